/*
 * Checks when a component's routines resume, measured against frames, game time, real time and the
 * engine's other passes. Each test creates a HeadlessHost, starts routines on a component of a new
 * SceneObject, and then steps the host by hand; nothing advances between steps. The routines write
 * to captured locals, fields or a shared log, which the test compares with the static Time values.
 * StartRoutine itself runs a routine up to its first wait, so what is asserted before the first
 * step is the result of that call alone.
 */
using System.Collections;
using Engine;
using Engine.Hosting;

namespace EngineTests;

[Collection("Engine")]
public sealed class RoutineTests
{
    private sealed class Host : Component;

    /// <summary>
    /// Calls done at the moment the routine resumes, so a callback that reads Time captures the
    /// frame in which the wait ended.
    /// </summary>
    private static IEnumerator After(YieldInstruction wait, Action done)
    {
        yield return wait;
        done();
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void Waits_in_game_time_follow_the_time_scale(float scale)
    {
        using var host = new HeadlessHost();
        var c = new SceneObject("h").AddComponent<Host>();
        Time.TimeScale = scale;
        float? doneAt = null;
        c.StartRoutine("wait", After(new WaitForSeconds(1f), () => doneAt = Time.TimeSinceStart));
        host.StepUntil(() => doneAt != null, 600);
        Assert.NotNull(doneAt);
        // A wait can end only on a frame, so the bound leaves two sixtieths of a second times the
        // scale: up to about 1.033 at scale 1 and 1.067 at scale 2.
        Assert.InRange(doneAt!.Value, 1f, 1f + 2f * scale / 60f);
        // The same second of game time takes 1 / scale of unscaled time: 0.98 to 1.04 at scale 1,
        // 0.48 to 0.54 at scale 2. These bounds are absolute, so the clocks must start at about
        // zero with the new host.
        Assert.InRange(Time.UnscaledTime, 1f / scale - 0.02f, 1f / scale + 0.04f);
    }

    [Fact]
    public void A_routine_that_first_waits_for_the_end_of_the_frame_never_resumes_inside_the_call_that_started_it()
    {
        using var host = new HeadlessHost();
        var c = new SceneObject("h").AddComponent<Host>();
        int? doneInFrame = null;

        c.StartRoutine("end", After(WaitForEndOfFrame.Instance, () => doneInFrame = Time.FrameCount));

        Assert.Null(doneInFrame);
        host.Step();
        // The frame counter must not move between the end-of-frame waits and the return of Step,
        // or the two numbers would differ.
        Assert.Equal(Time.FrameCount, doneInFrame);
    }

    [Fact]
    public void While_the_app_is_paused_game_time_and_physics_steps_stand_still_and_real_time_waits_go_on()
    {
        using var host = new HeadlessHost();
        var c = new SceneObject("h").AddComponent<Host>();
        bool gameWaitDone = false, realWaitDone = false;
        c.StartRoutine("game", After(new WaitForSeconds(0.5f), () => gameWaitDone = true));
        c.StartRoutine("real", After(new WaitForSecondsRealtime(0.5f), () => realWaitDone = true));

        EngineRuntime.HoldPause();
        EngineRuntime.SetPaused(false); // the window restored meanwhile does not end a pause held by a screen in front
        // Taken after the pause began and before any step, so the later comparison can be exact,
        // with no tolerance for a last partial frame.
        float gameTime = Time.TimeSinceStart, fixedTime = Time.FixedTime;
        // One second is longer than both half-second waits, so the clock each wait follows is all
        // that decides which of them ends.
        host.StepSeconds(1f);

        Assert.True(EngineRuntime.Paused);
        Assert.Equal((gameTime, fixedTime), (Time.TimeSinceStart, Time.FixedTime));
        Assert.True(realWaitDone);
        Assert.False(gameWaitDone);

        EngineRuntime.ReleasePause();
        // None of the game wait's 0.5 s had passed before the pause, so it needs the whole time
        // now; 0.6 s leaves a margin of 0.1 s.
        host.StepSeconds(0.6f);
        Assert.False(EngineRuntime.Paused);
        Assert.True(gameWaitDone);
    }

    [Fact]
    public void One_wait_instance_serves_routines_that_began_waiting_at_different_times()
    {
        using var host = new HeadlessHost();
        var c = new SceneObject("h").AddComponent<Host>();
        // The start of a wait has to be kept per routine, not in this shared object. The first
        // routine is due at about 1.0 s and the later one, begun at 0.5 s, at about 1.5 s, so at
        // 1.1 s just the first has ended and at 1.6 s both have.
        var second = new WaitForSeconds(1f);
        float? first = null, later = null;
        c.StartRoutine(After(second, () => first = Time.TimeSinceStart));
        host.StepSeconds(0.5f);
        c.StartRoutine(After(second, () => later = Time.TimeSinceStart));
        host.StepSeconds(0.6f);
        Assert.NotNull(first);
        Assert.Null(later);
        host.StepSeconds(0.5f);
        Assert.NotNull(later);
        Assert.InRange(later!.Value - first!.Value, 0.45f, 0.55f);
    }

    [Fact]
    public void Real_time_waits_ignore_the_time_scale()
    {
        using var host = new HeadlessHost();
        var c = new SceneObject("h").AddComponent<Host>();
        // Game time stands still at scale 0, so a wait that followed it would not end. The real
        // wait of 0.5 s is still open after 0.45 s and over after 0.55 s.
        Time.TimeScale = 0f;
        bool done = false;
        c.StartRoutine("wait", After(new WaitForSecondsRealtime(0.5f), () => done = true));
        host.StepSeconds(0.45f);
        Assert.False(done);
        host.StepSeconds(0.1f);
        Assert.True(done);
    }

    [Fact]
    public void Routines_stop_by_name_and_with_their_object()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("h");
        var c = obj.AddComponent<Host>();
        int ticks = 0;
        IEnumerator Forever() { while (true) { ticks++; yield return null; } }
        c.StartRoutine("a", Forever());
        c.StartRoutine("b", Forever());
        host.Step(3);
        c.StopRoutine("a");
        // Read after the stop, so the result does not depend on how often both routines had ticked
        // until then.
        int before = ticks;
        host.Step(3);
        Assert.Equal(before + 3, ticks); // only "b" still runs
        obj.SetActive(false);
        host.Step(3);
        Assert.Equal(before + 3, ticks);
        // Deactivating the object ends the routine and forgets its name; it is not merely held
        // until the object is active again.
        Assert.False(c.IsRoutineRunning("b"));
    }

    [Fact]
    public void Nested_routines_conditions_and_end_of_frame_resume_in_order()
    {
        using var host = new HeadlessHost();
        var c = new SceneObject("h").AddComponent<Host>();
        var log = new List<string>();
        bool gate = false;
        IEnumerator Inner() { log.Add("inner"); yield return null; log.Add("inner done"); }
        IEnumerator Outer()
        {
            // Yielding another enumerator runs it to its end before Outer goes on.
            yield return Inner();
            log.Add("after inner");
            yield return new WaitUntil(() => gate);
            log.Add("gate");
            yield return WaitForEndOfFrame.Instance;
            log.Add("end of frame " + Time.FrameCount);
        }
        c.StartRoutine("o", Outer());
        // The nested routine, too, runs to its first yield inside StartRoutine.
        Assert.Equal(["inner"], log);
        host.Step(2);
        Assert.Equal(["inner", "inner done", "after inner"], log);
        // The condition is looked at again in the next frame. That one step then passes both the
        // gate and the end-of-frame wait, since the end of that same frame is still to come.
        gate = true;
        host.Step();
        Assert.Equal(["inner", "inner done", "after inner", "gate", "end of frame " + Time.FrameCount], log);
    }

    /// <summary>Logs its frame's updates and late updates.</summary>
    private sealed class FrameLog : Component
    {
        public List<string> log = [];

        protected override void Update() => log.Add("update");

        protected override void LateUpdate() => log.Add("late");
    }

    [Fact]
    public void Each_frame_runs_updates_then_routines_then_late_updates_then_end_of_frame_waits()
    {
        using var host = new HeadlessHost();
        FrameLog c = new SceneObject("h").AddComponent<FrameLog>();
        List<string> log = c.log;
        // Both loops stop after two rounds, matching the two steps below, and write to the
        // component's own list, so the order of entries is the order of the passes.
        IEnumerator EveryFrame() { for (int i = 0; i < 2; i++) { yield return null; log.Add("routine"); } }
        IEnumerator AtEndOfFrame() { for (int i = 0; i < 2; i++) { yield return WaitForEndOfFrame.Instance; log.Add("end"); } }
        c.StartRoutine("frames", EveryFrame());
        c.StartRoutine("ends", AtEndOfFrame());
        Assert.Empty(log); // both wait: the first for the next frame, the second for this frame's end

        host.Step(2);

        Assert.Equal(["update", "routine", "late", "end", "update", "routine", "late", "end"], log);
    }

    public static TheoryData<string, float> ZeroWaits => new()
    {
        { "game", 0f }, { "game", -1f }, { "real", 0f }, { "real", -0.5f },
    };

    [Theory]
    [MemberData(nameof(ZeroWaits))]
    public void A_wait_of_zero_or_less_ends_in_the_next_frame(string clock, float seconds)
    {
        using var host = new HeadlessHost();
        var c = new SceneObject("h").AddComponent<Host>();
        // Any clock name but "game" gives a real-time wait.
        YieldInstruction wait = clock == "game" ? new WaitForSeconds(seconds) : new WaitForSecondsRealtime(seconds);
        int started = Time.FrameCount;
        int? doneIn = null;

        c.StartRoutine("wait", After(wait, () => doneIn = Time.FrameCount - started));
        Assert.Null(doneIn);
        // More steps than needed, so a wait that ends late shows up as 2 or 3 rather than as null.
        host.Step(3);

        Assert.Equal(1, doneIn);
    }

    /// <summary>Starts a routine from its first Update that yields null once; records the frames it ran in.</summary>
    private sealed class StartsInUpdate : Component
    {
        /// <summary>
        /// Doubles as the guard that lets Update start the routine once.
        /// </summary>
        public int? startedIn;
        public int? resumedIn;

        protected override void Update()
        {
            if (startedIn != null) return;
            startedIn = Time.FrameCount;
            // Runs Next up to its yield at once, during the update pass. The routine pass of this
            // same frame comes afterwards and must skip it.
            StartRoutine("next", Next());
        }

        private IEnumerator Next()
        {
            yield return null;
            resumedIn = Time.FrameCount;
        }
    }

    [Fact]
    public void A_routine_started_in_update_that_yields_null_resumes_in_the_next_frame_not_the_same_one()
    {
        using var host = new HeadlessHost();
        StartsInUpdate c = new SceneObject("h").AddComponent<StartsInUpdate>();

        host.Step();
        Assert.NotNull(c.startedIn);
        Assert.Null(c.resumedIn); // the routine pass of the frame that started it leaves it be
        host.Step(2);

        Assert.Equal(c.startedIn + 1, c.resumedIn);
    }
}
