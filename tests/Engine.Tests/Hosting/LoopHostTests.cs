/*
 * Checks the frame loop in LoopHost: how it turns clock time into real and game time, and when it
 * stops or restarts. ClockedHost replaces the wall clock with scripted frame lengths, so a stall
 * can be tested without waiting. App scripts the quit and restart requests, and its frame count is
 * advanced by the test's afterFrame callback.
 */
using System.Collections;
using Engine;
using Engine.Hosting;

namespace EngineTests.Hosting;

[Collection("Engine")]
public sealed class LoopHostTests
{
    private sealed class Host : Component;

    /// <summary>A host on the wall clock, as the window is, whose frames take as long as it is told.</summary>
    private sealed class ClockedHost(params double[] frameSeconds) : LoopHost
    {
        /// <summary>
        /// Starts away from zero, so the loop has to work with differences between readings.
        /// </summary>
        private double _clock = 100d;
        private int _frame;

        protected override double Now() => _clock;

        /// <summary>
        /// Time passes only when a frame ends, so the next frame is the one that sees it. After the
        /// last entry, that entry repeats.
        /// </summary>
        protected override void EndFrame(bool last) => _clock += frameSeconds[Math.Min(_frame++, frameSeconds.Length - 1)];
    }

    private sealed class App : IRunApp
    {
        /// <summary>
        /// By default the app does not ask to quit within a test's budget, and a RestartAfter of -1
        /// matches no frame count.
        /// </summary>
        public int QuitAfter { get; init; } = int.MaxValue;
        public int RestartAfter { get; init; } = -1;
        public int Frames { get; set; }
        public List<int> Restarts { get; } = [];

        public bool QuitRequested => Frames >= QuitAfter;

        public bool RestartIfRequested()
        {
            // True only while the count equals RestartAfter. The expected "3" therefore also shows
            // that the loop asked once at that count.
            if (Frames != RestartAfter) return false;
            Restarts.Add(Frames);
            return true;
        }
    }

    private static IEnumerator After(YieldInstruction wait, Action done)
    {
        yield return wait;
        done();
    }

    [Fact]
    public void A_stalled_frame_advances_real_time_by_the_whole_stall_and_the_game_by_one_clamped_step()
    {
        using var boot = new HeadlessHost();
        var c = new SceneObject("h").AddComponent<Host>();
        bool realWaitDone = false, gameWaitDone = false;
        c.StartRoutine("real", After(new WaitForSecondsRealtime(1.5f), () => realWaitDone = true));
        c.StartRoutine("game", After(new WaitForSeconds(1.5f), () => gameWaitDone = true));
        const float frame = 1f / 60f;

        // The second frame stalls for 2 s: the third frame covers it.
        int frames = new ClockedHost(frame, 2.0, frame).Run(null, 3);

        Assert.Equal(3, frames);
        // The first frame counts as 1/60 s, the second covers the 1/60 s before it, and the third
        // covers the 2 s stall: about 2.033 s, which is past the 1.5 s wait.
        Assert.Equal(frame + frame + 2f, Time.RealtimeSinceStartup, 3);
        Assert.Equal(LoopHost.MaxGameStep, Time.UnscaledDeltaTime, 5);
        // The same sum for game time, with the stall cut down to MaxGameStep, so the game's 1.5 s
        // wait is still pending.
        Assert.Equal(frame + frame + LoopHost.MaxGameStep, Time.TimeSinceStart, 3);
        Assert.True(realWaitDone, "A real-time wait ran slow across the stall.");
        Assert.False(gameWaitDone, "The game jumped ahead by the whole stall.");
    }

    [Theory]
    [InlineData(10, int.MaxValue, -1, 10, "")] // the frame budget
    [InlineData(10, 4, -1, 4, "")] // the app quits: no frame after it asked
    [InlineData(10, int.MaxValue, 3, 10, "3")] // a restart between frames, and the run goes on
    public void The_loop_runs_to_its_budget_or_the_apps_quit_and_restarts_between_frames(int budget, int quitAfter, int restartAfter, int expected, string restarts)
    {
        using var host = new HeadlessHost();
        var app = new App { QuitAfter = quitAfter, RestartAfter = restartAfter };
        var after = new List<int>();

        // With quitAfter at 4, the fourth callback makes QuitRequested true and the loop returns
        // 4, although the budget was 10.
        int frames = host.Run(app, budget, afterFrame: () => after.Add(++app.Frames));

        Assert.Equal(expected, frames);
        Assert.Equal(Enumerable.Range(1, expected), after);
        Assert.Equal(restarts, string.Join(",", app.Restarts));
    }
}
