/*
 * Drives the test track from start to finish with one touch and no steering, then checks what the
 * truck passed through, its final form and load, and the coins saved.
 */
using Engine;

namespace Game.Tests.Levels.TestTrack;

[Collection("Engine")]
public sealed class TestTrackTests
{
    [Fact]
    public void Driving_straight_down_the_test_track_loads_delivers_breaks_through_and_wins()
    {
        using var game = new GameHost();
        game.Load(TestTrackBuilder.BuildIndex);
        VehicleChanger changer = game.Manager.vehicleChanger!;
        // Glass is itself a kind of Wall, so it is filtered out to get the plain one.
        Wall wall = SceneObject.FindObjectsOfType<Wall>().First(w => w is not Glass);
        Glass glass = SceneObject.FindObjectOfType<Glass>()!;
        game.Host.Step(10);
        game.Host.PointerDown(270f, 300f);
        game.Host.Step();
        game.Host.PointerUp();

        // At 60 steps a second, 3000 steps allow the run 50 seconds.
        Assert.True(game.Host.StepUntil(() => game.Manager.Outcome != RunOutcome.None, 3000));

        Assert.Equal(RunOutcome.Completed, game.Manager.Outcome);
        Assert.True(wall.Destroyed);
        Assert.True(glass.Destroyed);
        // The change arch put it in its loaded form with two crates before the finish.
        Assert.Equal(1, changer.CurrentId);
        Assert.Equal(2, changer.Current.cratesCount);
        Assert.True(Skidmarks.Instance!.QuadCount > 0);
        game.Host.StepSeconds(2f);
        // Load saved zero coins, so this whole amount was earned in the run.
        Assert.True(Preferences.GetInt("coins") > 30);
    }
}
