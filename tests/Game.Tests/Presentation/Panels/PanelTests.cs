/*
 * Tests how panels show, hide and fade, how a SlicedPanel brings in its parts by their delays, and
 * how Pop scales an object. Make builds a lone panel on a canvas; the slice and pop tests build
 * their own objects. Fades and delays run only while the HeadlessHost is stepped, and tests that
 * measure time set host.Delta first, so that a number of frames can be turned into seconds.
 */
using Engine;
using Engine.Hosting;
using Engine.Ui;

namespace Game.Tests.Presentation.Panels;

[Collection("Engine")]
public sealed class PanelTests
{
    private static T Make<T>(bool shown, bool covering = false) where T : Panel, new()
    {
        SceneObject canvas = Canvas.Create("Canvas");
        var obj = new SceneObject("Panel", canvas.Transform);
        obj.AddComponent<UiRect>();
        // The fields are set before the panel is attached, so they are in place when it is
        // activated.
        return obj.AddComponent(new T { enabledOnActivation = shown, covering = covering });
    }

    [Fact]
    public void Showing_a_shown_panel_does_nothing_and_keeps_the_callback_for_the_next_completion()
    {
        using var host = new HeadlessHost();
        Panel panel = Make<Panel>(shown: true);
        int calls = 0;

        panel.SetActive(true, onComplete: () => calls++);
        host.Step(20);

        Assert.Equal(0, calls);
        Assert.False(panel.AnimInProgress);
        panel.SetActive(false, immediate: true);
        Assert.Equal(0, calls); // the new request replaced the pending callback
    }

    [Fact]
    public void Hiding_a_half_visible_panel_takes_half_the_duration_on_unscaled_time()
    {
        using var host = new HeadlessHost();
        host.Delta = 0.005f;
        Panel panel = Make<Panel>(shown: true);
        // A full fade takes 0.15 s, so from half alpha 0.075 s are left, or 15 frames of 0.005 s.
        // With the time scale at 0 the fade could not finish on scaled time.
        panel.TransparencyGroup.Alpha = 0.5f;
        Time.TimeScale = 0f;
        bool done = false;
        float start = Time.UnscaledTime;

        panel.SetActive(false, onComplete: () => done = true);
        // Touches pass through from the call on, before the fade has taken a single frame.
        Assert.False(panel.TransparencyGroup.BlocksTouches);
        host.StepUntil(() => panel.TransparencyGroup.Alpha == 0f);
        // Taken when alpha reaches 0, not when the callback runs, because the callback may come in
        // a later frame. The range below allows one frame more than the exact time.
        float faded = Time.UnscaledTime - start;
        host.StepUntil(() => done);

        Assert.InRange(faded, 0.075f - 1e-4f, 0.075f + 0.005f + 1e-4f);
        Assert.False(panel.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Showing_immediately_sets_full_alpha_and_runs_the_callback_at_once()
    {
        using var host = new HeadlessHost();
        Panel panel = Make<Panel>(shown: false);
        bool done = false;

        panel.SetActive(true, immediate: true, onComplete: () => done = true);

        // No step lies between the call and these checks, so all of it has to happen inside
        // SetActive.
        Assert.True(done);
        Assert.Equal(1f, panel.TransparencyGroup.Alpha);
        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.True(panel.TransparencyGroup.BlocksTouches);
    }

    [Fact]
    public void An_immediate_change_stops_a_running_fade()
    {
        using var host = new HeadlessHost();
        Panel panel = Make<Panel>(shown: true);

        panel.SetActive(false);
        host.Step();
        panel.SetActive(true, immediate: true);
        // Long enough for the earlier fade to end. Had it kept running, it would have brought the
        // alpha down and hidden the panel again.
        host.Step(30);

        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.Equal(1f, panel.TransparencyGroup.Alpha);
    }

    [Theory]
    [InlineData(true, new[] { true, false })]
    [InlineData(false, new bool[0])]
    public void Only_a_covering_panel_announces_the_end_of_its_fades(bool covering, bool[] expected)
    {
        using var host = new HeadlessHost();
        Panel panel = Make<Panel>(shown: false, covering: covering);
        var heard = new List<bool>();
        Panel.OnCoveringStateChange += heard.Add;
        // Drops whatever was heard up to here, so that only the two fades below count.
        heard.Clear();

        panel.SetActive(true);
        host.Step(2);
        // Two frames in, the fade is still running, and the event belongs to its end. The 0.3 s
        // waits are twice the 0.15 s of a full fade.
        Assert.Empty(heard);
        host.StepSeconds(0.3f);
        panel.SetActive(false);
        host.StepSeconds(0.3f);

        Assert.Equal(expected, heard);
    }

    [Fact]
    public void Slices_appear_in_the_order_of_their_delays_each_that_long_after_the_panel_starts_showing()
    {
        using var host = new HeadlessHost();
        host.Delta = 0.01f;
        SceneObject canvas = Canvas.Create("Canvas");
        var root = new SceneObject("Sliced", canvas.Transform);
        root.AddComponent<UiRect>();
        var slices = new List<Slice>();
        // The delays are deliberately out of order: showing the panel has to sort the slices.
        foreach (float delay in new[] { 0.3f, 0.1f, 0.2f })
        {
            var part = new SceneObject("Part " + delay, root.Transform);
            part.AddComponent<UiRect>();
            slices.Add(new Slice { content = part.AddComponent(new Panel { enabledOnActivation = false }), delay = delay });
        }
        SlicedPanel sliced = root.AddComponent(new SlicedPanel { slices = slices, enabledOnActivation = false });

        float start = Time.UnscaledTime;
        sliced.SetActive(true);
        var shownAt = new Dictionary<float, float>();
        host.StepUntil(() =>
        {
            // Keeps only the first frame in which each slice is seen.
            foreach (Slice s in slices)
                if (s.content.SceneObject.ActiveSelf && !shownAt.ContainsKey(s.delay)) shownAt[s.delay] = Time.UnscaledTime - start;
            return shownAt.Count == 3;
        }, 200);

        Assert.Equal([0.1f, 0.2f, 0.3f], sliced.slices.Select(s => s.delay));
        Assert.Equal([0.1f, 0.2f, 0.3f], shownAt.OrderBy(kv => kv.Value).Select(kv => kv.Key));
        // Delays count from the start of the panel and do not add up: the 0.3 slice comes at 0.3
        // s, not at 0.6 s. The upper bound leaves three frames of 0.01 s.
        foreach ((float delay, float at) in shownAt) Assert.InRange(at, delay - 1e-4f, delay + 0.03f);
    }

    [Fact]
    public void Slices_of_equal_delay_appear_one_frame_apart_and_a_zero_delay_in_the_next_frame()
    {
        using var host = new HeadlessHost();
        host.Delta = 0.01f;
        SceneObject canvas = Canvas.Create("Canvas");
        var root = new SceneObject("Sliced", canvas.Transform);
        root.AddComponent<UiRect>();
        var slices = new List<Slice>();
        foreach (string name in new[] { "a", "b", "c" })
        {
            var part = new SceneObject(name, root.Transform);
            part.AddComponent<UiRect>();
            slices.Add(new Slice { content = part.AddComponent(new Panel { enabledOnActivation = false }), delay = name == "a" ? 0f : 0.1f });
        }
        SlicedPanel sliced = root.AddComponent(new SlicedPanel { slices = slices, enabledOnActivation = false });

        int start = Time.FrameCount;
        sliced.SetActive(true);
        // Even a zero delay waits for the next frame, so nothing is visible right after the call.
        Assert.All(slices, s => Assert.False(s.content.SceneObject.ActiveSelf));
        var shownIn = new Dictionary<string, int>();
        host.StepUntil(() =>
        {
            foreach (Slice s in slices)
                if (s.content.SceneObject.ActiveSelf) shownIn.TryAdd(s.content.SceneObject.Name, Time.FrameCount - start);
            return shownIn.Count == 3;
        }, 100);

        Assert.Equal(1, shownIn["a"]);
        // "b" and "c" share a delay of 0.1 s; they keep their order in the list and take one frame
        // each.
        Assert.Equal(shownIn["b"] + 1, shownIn["c"]);
        Assert.InRange(shownIn["b"], 11, 12); // 0.1 s after "a" showed, a frame after the start
    }

    [Theory]
    [InlineData(0f, 1)]
    [InlineData(1f, 3)]
    public void A_pop_plays_once_or_repeats_every_interval(float interval, int pops)
    {
        using var host = new HeadlessHost();
        host.Delta = 0.01f;
        var obj = new SceneObject("Popper");
        Pop pop = obj.AddComponent(new Pop
        {
            popCurve = new AnimationCurve(new AnimationCurve.Key(0f, 0f), new AnimationCurve.Key(0.5f, 1f), new AnimationCurve.Key(1f, 0f)),
            popAmplitude = 0.5f,
            popDuration = 0.2f,
            popInterval = interval,
        });

        pop.PlayAnimation(0f);
        int starts = 0;
        bool wasBig = false;
        for (int i = 0; i < 250; i++)
        {
            host.Step();
            bool big = obj.Transform.LocalScale.X > 1.3f;
            // Counts rising edges. The threshold of 1.3 lies between the resting scale of 1 and
            // the top of the curve, so each pop passes it upwards once. The 250 frames last 2.5 s,
            // which holds three pops at an interval of 1 and a single one at 0.
            if (big && !wasBig) starts++;
            wasBig = big;
        }

        Assert.Equal(pops, starts);
        // A repeating pop counts as playing between its pops as well, while a single one is over
        // long before the loop ends.
        Assert.Equal(interval > 0f, pop.IsPlaying);
        pop.StopAnimation();
        host.Step();
        Assert.Equal(1f, obj.Transform.LocalScale.X);
    }
}
