/*
 * Guards the drawing order of the level's interface: a panel that covers the screen must also
 * cover the steering, coins, race bar and level label. DrawOrder flattens the canvas into a list
 * in which later graphics lie on top, Under tells which of them belong to a HUD part, and the test
 * compares positions in that list.
 */
using Engine;
using Engine.Ui;

namespace Game.Tests.Presentation.Panels;

[Collection("Engine")]
public sealed class HudOrderTests
{
    /// <summary>The canvas's graphics in the order the interface draws them: depth first, parents before children.</summary>
    private static List<Graphic> DrawOrder(Transform t, List<Graphic>? into = null)
    {
        // The outermost call makes the list and the recursion fills that same one. Visibility is
        // not looked at, so hidden panels have a position too.
        into ??= [];
        into.AddRange(t.SceneObject.GetComponents<Graphic>());
        for (int i = 0; i < t.ChildCount; i++) DrawOrder(t.GetChild(i), into);
        return into;
    }

    private static bool Under(Graphic g, Transform root)
    {
        // Starts at the graphic's own transform, so a graphic on the root itself counts as under
        // it.
        for (Transform? t = g.Transform; t != null; t = t.Parent)
            if (ReferenceEquals(t, root)) return true;
        return false;
    }

    [Fact]
    public void Every_part_of_the_hud_draws_before_the_dim_of_every_covering_panel()
    {
        using var game = new GameHost();
        game.Load(2, level: 2);
        game.Host.Step(2);
        LevelScene scene = game.Scene;
        List<Graphic> order = DrawOrder(scene.Canvas.Transform);

        // What the player reads while driving, built in several steps (the race bar comes with the trucks).
        Transform[] hud = [scene.Steering!, scene.CoinIcon!, scene.Race!.bar!.Transform, scene.Race.badgeBack!.Transform, scene.LevelLabel!.Transform];
        int lastHud = order.FindLastIndex(g => hud.Any(h => Under(g, h)));
        Assert.True(lastHud >= 0);
        foreach (Panel panel in new Panel[] { scene.LevelFailed!, scene.LevelCompleted!, scene.Loading! })
        {
            // Looks for a graphic on the panel's own object, not on its children. If there is none
            // the index is -1, which fails the comparison below because lastHud is at least 0.
            int dim = order.FindIndex(g => ReferenceEquals(g.SceneObject, panel.SceneObject));
            Assert.True(dim > lastHud, $"{panel.SceneObject.Name}'s background draws at {dim}, before the HUD's last part at {lastHud}");
        }
    }
}
