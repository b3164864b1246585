/*
 * Plays every listed level in a headless engine, once with the autoplayed solution and once
 * without steering, and compares the outcome in RunReport with what the scene shows. Each test
 * creates a GameHost, sets the static RunOptions, loads a level and then steps the engine until a
 * condition holds or the report is in. The options are set before the load so that the run begins
 * with them in place.
 */
using System.Numerics;
using Engine.Hosting;

namespace Game.Tests.Levels;

/// <summary>
/// xUnit runs the tests of one collection one after another; RunOptions and RunReport are static,
/// so tests running side by side would overwrite each other's values.
/// </summary>
[Collection("Engine")]
public sealed class LevelRunTests
{
    /// <summary>
    /// The same nine levels that SolutionRecorder has routes for; a new level is tested only once
    /// its number is added here as well.
    /// </summary>
    public static TheoryData<int> Levels => [1, 2, 3, 4, 5, 6, 7, 8, 9];

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_solution_wins_the_level_and_the_race_with_coins_and_the_opponent_finishes_too(int level)
    {
        using var run = new GameHost();
        RunOptions.Autoplay = true;
        run.LoadLevel(level);

        // From the finish on, the camera comes round the truck without once passing through the gate or near a post.
        Assert.True(run.Host.StepUntil(() => run.Scene.VehicleChanger!.Current.Finished, 60 * 120));
        float finish = run.Scene.Finish!.Position.Z;
        Engine.Transform camera = run.Scene.CameraController!.Transform;
        float post = SceneryBuilder.RoadHalfWidth + 0.8f;
        for (int i = 0; i < 240; i++)
        {
            if (i == 30) Assert.True(run.Scene.Confetti!.Visible > 0);
            run.Host.Step();
            Vector3 c = camera.Position;
            // Only a camera within 2 m of the finish along the road and no higher than 7.5 m is
            // checked against the gate.
            if (MathF.Abs(c.Z - finish) > 2f || c.Y > 7.5f) continue;
            // Together the conditions demand |X| > post + 2.5. The distance to the post alone
            // would also accept a camera in the middle of the road, which is inside the gate.
            Assert.True(MathF.Abs(MathF.Abs(c.X) - post) > 2.5f && MathF.Abs(c.X) > post, $"the camera passes the gate at {c}");
        }

        string outcome = run.RunToReport();

        Assert.Equal("completed", outcome);
        Assert.True((int)RunReport.Get("coins")! > Manager.CompletionReward, "coins gained: " + RunReport.Get("coins"));
        Assert.Equal("finished", RunReport.Get("opponent"));
        Assert.Equal("won", RunReport.Get("race"));
        Assert.Equal("1ST PLACE", run.Scene.Result!.Text!.Text);
        Assert.Equal(level, RunReport.Get("level"));
        Assert.True(run.Scene.VehicleChanger!.Current.Finished);

        // The win ends with the truck at rest on the road past the gate, the camera come round in front of it.
        run.Host.StepSeconds(3f);
        global::Vehicle truck = run.Scene.VehicleChanger.Current;
        Assert.InRange(MathF.Abs(truck.Transform.Position.X), 0f, SceneryBuilder.RoadHalfWidth - 1f);
        Assert.InRange(truck.Transform.Position.Z, finish + 4f, finish + 25f);
        Assert.True(truck.Body!.Velocity.Length() < 1f, $"still moving at {truck.Body.Velocity}");
        Assert.True(camera.Position.Z > truck.Transform.Position.Z, "the camera has come round in front of the truck");
        Vector3 toTruck = Vector3.Normalize(truck.Transform.Position - camera.Position);
        // Angle between the camera's forward axis (+Z) and the truck: a dot product of 0.995 gives
        // about 5.7 degrees and passes, 0.98 about 11.5 and fails. Rounding can push the product
        // just past 1, where Acos returns NaN, hence the clamp.
        float offAxis = MathF.Acos(Math.Clamp(Vector3.Dot(toTruck, Vector3.Transform(Vector3.UnitZ, camera.Rotation)), -1f, 1f)) * 180f / MathF.PI;
        Assert.InRange(offAxis, 0f, 8f); // framed in the middle of the picture
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Doing_nothing_after_the_start_fails_while_the_opponent_still_finishes(int level)
    {
        using var run = new GameHost();
        RunOptions.AutoStart = true;
        run.LoadLevel(level);

        string outcome = run.RunToReport();

        Assert.Equal("failed", outcome);
        Assert.Equal("finished", RunReport.Get("opponent"));
        Assert.False(run.Scene.VehicleChanger!.Current.Finished);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_run_that_starts_by_itself_hides_the_steering_hint_as_a_touch_does(bool autoplay)
    {
        using var run = new GameHost();
        RunOptions.AutoStart = !autoplay;
        RunOptions.Autoplay = autoplay;
        run.LoadLevel(1);
        Assert.True(run.Scene.Tutorial!.Active);

        Assert.True(run.Host.StepUntil(() => run.Scene.VehicleChanger!.Current.Started, 60));
        // One more step gives the hint a frame to react to the start.
        run.Host.Step();

        Assert.False(run.Scene.Tutorial.Active);
    }
}
