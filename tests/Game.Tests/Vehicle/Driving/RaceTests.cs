/*
 * Runs the player's truck alongside an opponent and checks whose finish, crash or stall may change
 * the outcome, the stored level, the coins and the panels. The finish, blocks or rock are placed
 * in the rig's callback, a press starts both trucks, and the host steps until one reaches the
 * awaited state. The tests then step on, so that a late or repeated report would show in the event
 * counts and in Preferences. The player's own finish or failure settles the run, while the
 * opponent's affects only its own truck and the placing. Opponents that need a set route replay an
 * InputRecord given to each of their units.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Vehicle.Driving;

/// <summary>One end per run: the first end report of a scene decides it, whichever truck makes it.</summary>
[Collection("Engine")]
public sealed class RaceTests
{
    private static int Count(TrackRig rig, string name) => rig.Game.Events.Count(e => e == name);

    [Fact]
    public void When_both_trucks_reach_the_finish_the_level_completes_once_pays_once_and_advances_once()
    {
        // The finish stands at x = 4, between the player's lane at 0 and the opponent's at 8, so
        // that both trucks reach it.
        using var rig = new TrackRig((track, _) => TrackObjects.Finish(track, new Vector3(4f, 0f, 60f), 26f), level: 3, opponent: true);
        rig.Press();
        rig.Release();
        Assert.True(rig.Host.StepUntil(() => rig.Truck.Finished && rig.Opponent.Finished, 900));
        rig.Host.StepSeconds(2f);

        Assert.Equal(1, Count(rig, "LEVEL_03_COMPLETED"));
        Assert.Equal(0, Count(rig, "LEVEL_03_FAILED"));
        Assert.Equal(4, Preferences.GetInt("level"));
        // The reward is 30 coins, so paying for both trucks would show as 60.
        Assert.Equal(30, Preferences.GetInt("coins"));
        // The places are sorted first, because the test does not depend on which truck wins, only
        // on each place being given once.
        Assert.Equal([1, 2], new[] { rig.Truck.FinishPlace, rig.Opponent.FinishPlace }.Order());
        Assert.False(rig.Scene.LevelFailed!.Active);
    }

    [Fact]
    public void An_obstacle_hit_after_the_finish_leaves_the_run_completed()
    {
        using var rig = new TrackRig(
            (track, _) =>
            {
                TrackObjects.Finish(track, new Vector3(0f, 0f, 60f), 26f);
                // The block stands 8 units past the finish, close enough for the truck to run into
                // it before it has stopped.
                TrackObjects.Block(track, new Vector3(0f, 0f, 68f), 24f);
            });
        rig.Press();
        rig.Release();
        // The truck still gets its own GameOver flag from the hit; only the outcome of the run
        // must stay as the finish left it.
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
                // The block stops the player at 30, and the finish lies in the opponent's lane, so
                // only the opponent can reach it.
                TrackObjects.Block(track, new Vector3(0f, 0f, 30f), 4f);
                TrackObjects.Finish(track, new Vector3(8f, 0f, 60f), 2f);
            },
            level: 2, opponent: true);
        rig.Press();
        rig.Release();
        Assert.True(rig.Host.StepUntil(() => rig.Opponent.Finished, 900));
        rig.Host.StepSeconds(2f);

        Assert.True(rig.Truck.GameOver);
        Assert.Equal(RunOutcome.Failed, rig.Manager.Outcome);
        Assert.Equal(1, Count(rig, "LEVEL_02_FAILED"));
        Assert.Equal(0, Count(rig, "LEVEL_02_COMPLETED"));
        Assert.False(rig.Scene.LevelCompleted!.Active);
        Assert.False(rig.Scene.Chest!.IsOpen);
        // Level and coins must be as they were at the start, which shows that the opponent's
        // finish stored nothing.
        Assert.Equal(2, Preferences.GetInt("level"));
        Assert.Equal(0, Preferences.GetInt("coins"));
    }

    [Fact]
    public void A_rival_first_at_the_finish_ends_nothing_of_the_players_run_and_the_players_own_finish_completes_the_level_in_second_place()
    {
        // Six crates hold the player to 50 km/h while the empty rival runs at 80.
        using var rig = new TrackRig((track, _) => TrackObjects.Finish(track, new Vector3(4f, 0f, 60f), 26f), level: 3, crates: 6, opponent: true);
        rig.Press();
        rig.Release();
        Assert.True(rig.Host.StepUntil(() => rig.Opponent.Finished, 900));
        // The half second gives a wrongly reported end time to appear while the player is still on
        // the road.
        rig.Host.StepSeconds(0.5f);

        Assert.False(rig.Truck.Finished);
        Assert.Equal(RunOutcome.None, rig.Manager.Outcome);
        Assert.Equal(["LEVEL_03_STARTED"], rig.Game.Events);
        Assert.False(rig.Scene.LevelCompleted!.Active);
        Assert.False(rig.Scene.Result!.Active);
        Assert.False(rig.Scene.Chest!.IsOpen);
        Assert.Equal(3, Preferences.GetInt("level"));

        Assert.True(rig.Host.StepUntil(() => rig.Truck.Finished, 900));
        rig.Host.StepSeconds(2f);
        // Places follow the order of arrival, so the rival keeps first even though its finish
        // ended nothing.
        Assert.Equal((2, 1), (rig.Truck.FinishPlace, rig.Opponent.FinishPlace));
        Assert.Equal("2ND PLACE", rig.Scene.Result.Text!.Text);
        Assert.Equal(Palette.Silver, rig.Scene.Result.Text.Color);
        Assert.True(rig.Scene.LevelCompleted.Active);
        Assert.True(rig.Scene.Result.Active);
        // Losing the race still completes the level: the player delivered and reached the finish.
        Assert.Equal(RunOutcome.Completed, rig.Manager.Outcome);
        Assert.Equal(1, Count(rig, "LEVEL_03_COMPLETED"));
        Assert.Equal(4, Preferences.GetInt("level"));
    }

    [Fact]
    public void A_rival_that_stalls_ends_its_own_run_and_not_the_players()
    {
        // The rival's lane ends at a plain wall of rock (no obstacle): it stands there.
        using var rig = new TrackRig((track, _) => Rock(track, new Vector3(6f, 1f, 30f)), level: 2, opponent: true);
        // A single sample at time 600 holds the steering at one spot for the whole test. Three
        // quarters of the width is a quarter right of the centre, so x = 0.25 * 24 = 6, where the
        // rock stands.
        var lane = rig.OpponentChanger!.SceneObject.AddComponent(new InputRecord { timeline = [new InputData(600f, new Vector3(Screen.Width * 0.75f, 300f, 0f))] });
        // Each unit gets the record, so the route holds whichever form is current.
        foreach (global::Vehicle unit in rig.OpponentChanger.units) unit.load = lane;
        rig.Press();
        Assert.True(rig.Host.StepUntil(() => rig.Opponent.GameOver, 900));
        // The rival is out because it stood for more than two seconds, the same limit as for the
        // player.
        Assert.True(rig.Opponent.StopTime > 2f);
        rig.Host.StepSeconds(3f);

        Assert.Equal(RunOutcome.None, rig.Manager.Outcome);
        Assert.Equal(0, Count(rig, "LEVEL_02_FAILED"));
        Assert.False(rig.Scene.LevelFailed!.Active);
        Assert.False(rig.Truck.GameOver);
    }

    /// <summary>
    /// Adds a bare box collider with no obstacle behaviour, so a truck is held by it but not failed
    /// for a hit. Position and scale are local to the track.
    /// </summary>
    private static void Rock(Transform track, Vector3 position)
    {
        var rock = new SceneObject("Rock", track);
        rock.Transform.LocalPosition = position;
        rock.Transform.LocalScale = new Vector3(4f, 2f, 2f);
        rock.AddComponent(new Engine.Physics.BoxCollider());
    }

    /// <summary>
    /// The rows touch the left edge, the centre and the right edge. If the player's input centre
    /// leaked into the opponent's steering, its lane would move from row to row.
    /// </summary>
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
        foreach (global::Vehicle unit in rig.OpponentChanger.units) unit.load = replay;

        rig.Host.PointerDown(touchFraction * w, 300f);
        rig.Host.Step();
        rig.Host.Step(240);

        Assert.InRange(rig.Opponent.Transform.Position.X, 2.8f, 3.2f);
        // The press sets the input centre of the player's truck alone; the opponent's stays at 0,
        // so its replayed position is measured from the screen centre.
        Assert.Equal(0f, rig.Opponent.InputCenter.X);
        Assert.Equal(touchFraction * w, rig.Truck.InputCenter.X);
    }
}
