/*
 * Exercises the video requests of Services, its comparison of app and store versions, and its life
 * as a component across scene loads. A request stores a callback in a static field, raises
 * OnVideoResult for the listeners, and then hands the caller a plain Result. Several tests depend
 * on that order, because what a listener or a caller may do next depends on whether the callback
 * is still pending. Each test builds its own HeadlessHost, and the shared "Engine" collection
 * keeps xUnit from running these classes in parallel over the same static state.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Ui;

namespace Game.Tests.Flow.Services;

[Collection("Engine")]
public sealed class ServicesTests
{
    [Fact]
    public void A_video_succeeds_before_the_request_returns_and_restores_the_volume()
    {
        using var host = new HeadlessHost();
        // Moves the clock on first, so that the VideoTick check compares with a time after
        // start-up.
        host.Step(3);
        // Silenced beforehand, so the 1 expected below can only come from the request.
        AudioListener.Volume = 0f;
        var heard = new List<VideoResult>();
        global::Services.OnVideoResult += (r, _) => heard.Add(r);
        var answers = new List<Result>();

        global::Services.ShowVideo(Video.Placement.CoinsBooster, answers.Add);

        // No step runs between the request and this check, so the answer must arrive inside the
        // ShowVideo call.
        Assert.Equal([Result.Success], answers);
        Assert.Equal([VideoResult.Success], heard);
        Assert.Equal(1f, AudioListener.Volume);
        Assert.Equal(Time.UnscaledTime, global::Services.VideoTick);
        Assert.Equal((int)Video.Placement.CoinsBooster, global::Services.VideoPlacementId);
    }

    [Fact]
    public void A_request_made_while_one_is_waiting_gets_no_answer()
    {
        using var host = new HeadlessHost();
        var answers = new List<string>();
        // The listener runs while the first callback is still pending, so this nested request is
        // dropped. Were it accepted, it would raise the event again and call itself without end.
        global::Services.OnVideoResult += (_, _) =>
            global::Services.ShowVideo(Video.Placement.Shop, r => answers.Add("second " + r));

        global::Services.ShowVideo(Video.Placement.Upgrade, r => answers.Add("first " + r));

        Assert.Equal(["first Success"], answers);
    }

    [Fact]
    public void A_caller_may_ask_for_the_next_video_from_its_answer()
    {
        using var host = new HeadlessHost();
        var answers = new List<string>();
        // Here the nested request comes from the callback, not from a listener. It gets its answer
        // only if the pending callback is cleared before it is invoked.
        global::Services.ShowVideo(Video.Placement.Upgrade, r =>
        {
            answers.Add("first " + r);
            global::Services.ShowVideo(Video.Placement.Shop, r2 => answers.Add("second " + r2));
        });

        Assert.Equal(["first Success", "second Success"], answers);
    }

    [Theory]
    [InlineData(false, VideoResult.Fail)]
    [InlineData(true, VideoResult.Cancellation)]
    public void A_failed_or_cancelled_video_answers_fail(bool cancelled, VideoResult raised)
    {
        using var host = new HeadlessHost();
        var heard = new List<VideoResult>();
        var answers = new List<Result>();
        AudioListener.Volume = 0.2f;
        // The placeholder never fails on its own, so the pending request is set up the way a real video leaves it.
        global::Services.OnVideoResult += (r, _) => heard.Add(r);
        SetPending(answers.Add);

        if (cancelled) global::Services.VideoCancelled();
        else global::Services.VideoFailed();

        // Listeners can tell a failure from a cancellation, while the caller gets Result.Fail for
        // both.
        Assert.Equal([raised], heard);
        Assert.Equal([Result.Fail], answers);
        Assert.Equal(1f, AudioListener.Volume);

        // Answered once only.
        global::Services.VideoFailed();
        // With nothing pending any more, the second VideoFailed must neither throw nor repeat the
        // answer.
        Assert.Single(answers);
    }

    [Fact]
    public void The_continuation_handed_to_listeners_hides_the_loading_screen_without_the_bar_animation()
    {
        using var host = new HeadlessHost();
        SceneObject canvas = Canvas.Create("Canvas");
        var obj = new SceneObject("Loading", canvas.Transform);
        obj.AddComponent(new UiRect { SizeDelta = new Vector2(540f, 960f) });
        UiImage bar = new SceneObject("Bar", obj.Transform).AddComponent(new UiImage { FillMethod = FillMethod.Horizontal });
        obj.AddComponent(new Loading { bar = bar, covering = true });
        Loading.SetActive(true, true, true, null);
        host.Step(2);
        Assert.True(Loading.Active);
        global::Services.OnVideoResult += (_, continuation) => continuation();

        // A null callback is a valid request: the listener still gets its continuation, which is
        // what hides the screen here.
        global::Services.ShowVideo(Video.Placement.Default, null);
        host.StepSeconds(1f);

        Assert.False(Loading.Active);
        Assert.Equal(0.5f, bar.FillAmount);
    }

    [Fact]
    public void Survives_scene_loads_once_and_sets_the_frame_rate()
    {
        using var host = new HeadlessHost();
        // Scene 0 creates a Services each time it loads, so loading it again produces a second one
        // that has to give way to the first.
        Scenes.Register(0, "Start", () => new SceneObject("Services").AddComponent<global::Services>());
        Scenes.Register(1, "Level", () => new SceneObject("Level"));
        host.LoadScene(0);
        global::Services? first = global::Services.Instance;

        host.LoadScene(1);
        host.LoadScene(0);
        host.Step(2);

        Assert.NotNull(first);
        Assert.True(first.IsAlive);
        Assert.Same(first, global::Services.Instance);
        Assert.Single(SceneObject.FindObjectsOfType<global::Services>());
        Assert.Equal(60, Time.TargetFrameRate);
    }

    [Fact]
    public void Review_mode_compares_the_app_version_with_the_store_one()
    {
        using var host = new HeadlessHost();
        AppInfo.Version = "1.0.3";
        // Holds only while the store version that ReviewMode compares with is below 1.0.3.
        Assert.True(global::Services.ReviewMode);
    }

    /// <summary>
    /// Puts a callback straight into the private static field, as no public call leaves a request
    /// waiting. The field is found by name, so renaming it still compiles but makes GetField return
    /// null and the test throw.
    /// </summary>
    private static void SetPending(Action<Result> callback)
    {
        typeof(global::Services)
            .GetField("_videoCallback", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
            .SetValue(null, callback);
    }
}
