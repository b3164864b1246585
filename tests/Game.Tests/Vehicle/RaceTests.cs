/*
 * Checks that a run with two trucks, or with two end events for one truck, gets a single outcome.
 * The tests place finish lines and blocks on a TrackRig, start the run, and step until a truck's
 * Finished or GameOver flag is set. Two more seconds then pass before the shared results are read:
 * the Manager's outcome, the event log, the panels and the stored level and coins. The last test
 * instead checks that the player's touch doesn't leak into the rival's replayed steering.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Driving;

/// <summary>One end per run: the first end report of a scene decides it, whichever truck makes it.</summary>
[Collection("Engine")]
public sealed class RaceTests
{
    /// <summary>
    /// Matches the full event name, so a repeated report shows as 2 and fails a check for 1.
    /// </summary>
    private static int Count(TrackRig rig, string name) => rig.Game.Events.Count(e => e == name);

    [Fact]
    public void When_both_trucks_reach_the_finish_the_level_completes_once_pays_once_and_advances_once()
    {
        using var rig = new TrackRig((track, _) => TrackObjects.FinishLine(track, new Vector3(4f, 0f, 60f), 30f), level: 3, opponent: true);
        rig.Press();
        rig.Release();
        Assert.True(rig.Host.StepUntil(() => rig.Truck.Finished && rig.Opponent.Finished, 900));
        // A second completion from the truck that came in later would have to show within these
        // two seconds.
        rig.Host.StepSeconds(2f);

        Assert.Equal(1, Count(rig, "LEVEL_03_COMPLETED"));
        Assert.Equal(0, Count(rig, "LEVEL_03_FAILED"));
        Assert.Equal(4, Preferences.GetInt("level"));
        Assert.Equal(30, Preferences.GetInt("coins"));
        // The text is read after both trucks are in, so the later arrival must not have replaced
        // it.
        Assert.Equal(global::Vehicle.YouWin, rig.Scene.Result!.Text!.Text);
        Assert.False(rig.Scene.LevelFailed!.Active);
    }

    [Fact]
    public void An_obstacle_hit_after_the_finish_leaves_the_run_completed()
    {
        using var rig = new TrackRig(
            (track, _) =>
            {
                TrackObjects.FinishLine(track, new Vector3(0f, 0f, 60f), 30f);
                // Z 68 is 8 units past the line at Z 60, so the finish comes first and the crash
                // second.
                TrackObjects.Block(track, new Vector3(0f, 0f, 68f), 24f);
            });
        rig.Press();
        rig.Release();
        Assert.True(rig.Host.StepUntil(() => rig.Truck.GameOver, 900));
        rig.Host.StepSeconds(2f);

        Assert.True(rig.Truck.Finished);
        Assert.Equal(RunOutcome.Completed, rig.Manager.Outcome);
        Assert.Equal(["LEVEL_01_STARTED", "LEVEL_01_COMPLETED"], rig.Game.Events);
        Assert.False(rig.Scene.LevelFailed!.Active);
        Assert.True(rig.Scene.LevelCompleted!.Active);
        Assert.Equal(2, Preferences.GetInt("level"));
        Assert.Equal(30, Preferences.GetInt("coins"));
    }

    [Fact]
    public void A_failed_run_is_not_completed_by_the_opponent_reaching_the_finish_afterwards()
    {
        using var rig = new TrackRig(
            (track, _) =>
            {
                TrackObjects.Block(track, new Vector3(0f, 0f, 30f), 4f);
                // The line is at X = 8, away from the block at X = 0, so the rival can reach it
                // after the player has crashed at Z = 30.
                TrackObjects.FinishLine(track, new Vector3(8f, 0f, 60f), 6f);
            },
            level: 2, opponent: true);
        rig.Press();
        rig.Release();
        // The outcome is read only once the rival has finished, since its arrival is what might
        // overturn the failure.
        Assert.True(rig.Host.StepUntil(() => rig.Opponent.Finished, 900));
        rig.Host.StepSeconds(2f);

        Assert.True(rig.Truck.GameOver);
        Assert.Equal(RunOutcome.Failed, rig.Manager.Outcome);
        Assert.Equal(1, Count(rig, "LEVEL_02_FAILED"));
        Assert.Equal(0, Count(rig, "LEVEL_02_COMPLETED"));
        Assert.False(rig.Scene.LevelCompleted!.Active);
        Assert.False(rig.Scene.Chest!.IsOpen);
        Assert.Equal(2, Preferences.GetInt("level"));
        Assert.Equal(0, Preferences.GetInt("coins"));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void Where_the_player_touches_to_start_leaves_the_replaying_opponents_route_unchanged(float touchFraction)
    {
        using var rig = new TrackRig(opponent: true);
        float w = Screen.Width;
        // An eighth of the screen right of the centre: lane X = 3.
        var replay = rig.OpponentChanger!.SceneObject.AddComponent(new InputRecord { timeline = [new InputData(600f, new Vector3(w * 0.625f, 300f, 0f))] });
        // The record goes to each unit, so the current rival follows it whichever unit that is.
        foreach (global::Vehicle unit in rig.OpponentChanger.units) unit.load = replay;

        // The pointer goes down and is never lifted, so the player's touch is held for the whole
        // drive.
        rig.Host.PointerDown(touchFraction * w, 300f);
        rig.Host.Step();
        rig.Host.Step(240);

        Assert.InRange(rig.Opponent.Transform.Position.X, 2.8f, 3.2f);
        // With a touch at 1 the player's centre is the full screen width and the rival's must
        // still be 0. A touch at 0 gives 0 for both, so that row alone would not show a mix-up.
        Assert.Equal(0f, rig.Opponent.InputCenter.X);
        Assert.Equal(touchFraction * w, rig.Truck.InputCenter.X);
    }
}
