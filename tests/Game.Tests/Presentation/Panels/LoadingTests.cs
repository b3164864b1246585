/*
 * Tests the loading screen, which is driven through static calls on Loading and not through the
 * instance. Build makes a canvas with one Loading and its bar; the first test uses it directly,
 * the second registers it as the content of two scenes and loads one after the other.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Ui;

namespace Game.Tests.Presentation.Panels;

[Collection("Engine")]
public sealed class LoadingTests
{
    private static Loading Build()
    {
        SceneObject canvas = Canvas.Create("Canvas");
        var obj = new SceneObject("Loading", canvas.Transform);
        obj.AddComponent(new UiRect { SizeDelta = new Vector2(540f, 960f) });
        var barObject = new SceneObject("Bar", obj.Transform);
        UiImage bar = barObject.AddComponent(new UiImage { FillMethod = FillMethod.Horizontal });
        // The bar exists before Loading is attached, so the component has it from the start.
        return obj.AddComponent(new Loading { bar = bar, covering = true });
    }

    [Fact]
    public void The_bar_runs_down_to_a_random_stop_waits_there_and_finishes_when_the_work_is_done()
    {
        using var host = new HeadlessHost();
        Loading loading = Build();
        bool reachedStop = false;

        Loading.SetActive(true, false, true, () => reachedStop = true);
        float target = Loading.Target;
        // The stop is random, so only its range can be checked; after that the bar is compared
        // with the stop actually drawn.
        Assert.InRange(target, 0.15f, 0.85f);
        Assert.Equal(1f, loading.bar.FillAmount);
        Assert.True(host.StepUntil(() => reachedStop, 120));
        Assert.Equal(target, loading.bar.FillAmount);
        // Reaching the stop does not end the loading: it stays active until the second SetActive
        // call.
        Assert.True(Loading.Active);

        bool hidden = false;
        Loading.SetActive(false, false, true, () => hidden = true);
        Assert.True(host.StepUntil(() => hidden, 120));
        Assert.False(loading.SceneObject.ActiveSelf);
        Assert.False(Loading.Active);
    }

    [Fact]
    public void A_loading_screen_wanted_across_a_scene_load_shows_at_once_in_the_next_scene_and_then_goes()
    {
        using var host = new HeadlessHost();
        Scenes.Register(90, "A", () => Build());
        Scenes.Register(91, "B", () => Build());
        host.LoadScene(90);
        Loading.SetActive(true, false, true, null);
        host.Step(5);

        Scenes.Load(91);
        host.Step();
        // Each scene builds its own Loading, so the second one has to be looked up after the load.
        Loading next = SceneObject.FindObjectOfType<Loading>()!;
        Assert.True(next.SceneObject.ActiveSelf);
        Assert.Equal(1f, next.TransparencyGroup.Alpha);

        // No call asks this screen to go; it hides by itself once the new scene is up.
        Assert.True(host.StepUntil(() => !next.SceneObject.ActiveSelf, 200));
        Scenes.ClearRegistrations();
    }
}
