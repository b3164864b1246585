/*
 * Loads a level and checks that whatever is marked static can be merged into one mesh without
 * changing the picture: it must be active and carry nothing but renderers. Three levels stand as
 * samples.
 */
using Engine;
using Engine.Rendering;

namespace Game.Tests.Levels;

[Collection("Engine")]
public sealed class StaticSceneryTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(9)]
    public void The_scenery_marked_static_is_only_drawn_and_the_track_objects_are_not(int level)
    {
        using var game = new GameHost();
        game.Load(level, level: level);
        game.Host.Step();

        // The window merges static renderers into one mesh at load and skips them afterwards: one that moved,
        // hid or collided would be drawn where it no longer is.
        List<MeshRenderer> renderers = SceneObject.FindObjectsOfType<MeshRenderer>(includeInactive: true);
        List<MeshRenderer> merged = renderers.FindAll(static r => r.SceneObject.IsStaticInHierarchy);
        // A floor on the count keeps the loop below from passing on an empty or nearly empty list.
        Assert.True(merged.Count > 100, $"{merged.Count} static renderers");
        Assert.Contains(merged, static r => r.SceneObject.Name == "Kerb");
        Assert.Contains(merged, static r => r.SceneObject.Name == "Lane Mark");
        foreach (MeshRenderer r in merged)
        {
            Assert.True(r.SceneObject.ActiveInHierarchy, r.SceneObject.Name);
            // Climbs from the renderer through its static ancestors, since a component on a parent
            // could move or hide it too; the first ancestor that is not static ends the climb.
            for (Transform? t = r.Transform; t != null; t = t.Parent)
            {
                if (!t.SceneObject.IsStaticInHierarchy) break;
                Assert.All(t.SceneObject.GetComponents<Component>(), c => Assert.True(c is MeshRenderer, $"{c.GetType().Name} on static {t.SceneObject.Name}"));
            }
        }
        Assert.DoesNotContain(renderers, static r => r.SceneObject.IsStaticInHierarchy && r.SceneObject.Name is "Road" or "Ground Model");
    }
}
