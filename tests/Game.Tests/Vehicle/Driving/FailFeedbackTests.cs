/*
 * Checks what the player is shown when a run fails: the crash effects, the panel with its reason
 * and progress, and the retry. After a hit the panel waits for Manager.HitPanelDelay while the
 * crash plays in slow motion; after a fall or a standstill it comes up at once. The last test
 * loads level 1 itself and checks that a start without steering gets past the first obstacle.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Vehicle.Driving;

[Collection("Engine")]
public sealed class FailFeedbackTests
{
    [Fact]
    public void A_crash_shakes_flashes_throws_debris_and_slows_the_game_before_the_failed_panel_says_how_far_and_a_tap_anywhere_retries()
    {
        using var rig = new TrackRig((track, _) => TrackObjects.Block(track, new Vector3(0f, 0f, 40f), 4f), pair: false);
        // The pace is taken before the crash, because slow motion changes the time scale and it
        // has to return to exactly this value.
        float pace = Time.TimeScale;
        rig.Press();
        rig.Release();
        Assert.True(rig.Host.StepUntil(() => rig.Truck.GameOver, 600));
        rig.Host.Step();

        CameraController camera = rig.Scene.Camera!.SceneObject.GetComponent<CameraController>()!;
        Assert.True(camera.Shaking);
        Engine.Rendering.ParticleEffect debris = SceneObject.Find("Crash Bits")!.GetComponent<Engine.Rendering.ParticleEffect>()!;
        Assert.True(debris.AliveCount > 20);
        Assert.True(rig.Scene.CrashEffects!.flash!.SceneObject.ActiveSelf);
        Assert.InRange(Time.TimeScale, 0f, pace * 0.5f); // slow motion
        Assert.Equal(RunOutcome.Failed, rig.Manager.Outcome);
        Assert.False(rig.Scene.LevelFailed!.Active); // the crash is seen first
        Assert.False(rig.Scene.Steering!.SceneObject.ActiveInHierarchy);

        rig.Host.StepSeconds(Manager.HitPanelDelay + 0.1f);
        Assert.True(rig.Scene.LevelFailed.Active);
        Assert.False(camera.Shaking);
        Assert.False(rig.Scene.CrashEffects.flash.SceneObject.ActiveSelf);
        Assert.Equal(pace, Time.TimeScale); // back at the level's pace
        Assert.Equal(FailReason.Hit, rig.Manager.FailReason);
        Assert.Equal("YOU HIT AN OBSTACLE", rig.Scene.FailReasonLabel!.Text);
        // Progress is the truck's distance over that of the finish, rounded down: 37 of 200 would
        // be 18.5 and read 18. The bar is filled from the rounded figure, so it agrees with the
        // label.
        int percent = (int)MathF.Floor(100f * rig.Truck.Transform.Position.Z / rig.Scene.Finish!.Position.Z);
        Assert.Equal(percent + " % COMPLETE", rig.Scene.FailProgressLabel!.Text);
        Assert.Equal(percent / 100f, rig.Scene.FailProgressBar!.FillAmount, 3);

        // A tap far from RETRY, on the dimmer, retries too.
        rig.Host.StepSeconds(0.5f);
        rig.Host.Click(40f, 900f);
        rig.Host.Step();
        // The new run is read through Manager.Instance; an outcome of None shows that the failure
        // was cleared.
        Assert.Equal(RunOutcome.None, Manager.Instance!.Outcome);
        Assert.True(Manager.Instance.steering!.SceneObject.ActiveInHierarchy);
    }

    [Theory]
    [InlineData("fell", FailReason.Fell, "YOU FELL OFF THE ROAD")]
    [InlineData("stood", FailReason.StoodStill, "YOU STOOD STILL TOO LONG")]
    public void The_failed_panel_says_why_at_once_for_a_fall_or_a_standstill(string how, FailReason reason, string text)
    {
        using var rig = new TrackRig(
            (track, _) =>
            {
                // Only the fall needs water; the standstill is staged further down on an empty
                // road.
                if (how == "fell") TrackObjects.Water(track, new Vector3(0f, 0f, 40f), 5f, 6f);
            },
            pair: false);
        rig.Press();
        rig.Release();
        if (how == "stood")
        {
            rig.Host.Step(30);
            rig.Body.Position = new Vector3(0f, 0.75f, 30f); // hung up, its wheels off the ground
            rig.Body.Velocity = Vector3.Zero;
            // A kinematic body is not moved by gravity or forces, so the truck stays in the air
            // without a block to hold it.
            rig.Body.IsKinematic = true;
        }
        Assert.True(rig.Host.StepUntil(() => rig.Truck.GameOver, 600));
        rig.Host.Step();

        Assert.Equal(reason, rig.Manager.FailReason);
        Assert.Equal(text, rig.Scene.FailReasonLabel!.Text);
        // Only one frame has passed since the failure, so the delay used after a hit does not
        // apply here.
        Assert.True(rig.Scene.LevelFailed!.Active);
    }

    [Fact]
    public void On_level_1_a_first_tap_and_no_steering_passes_the_first_obstacle()
    {
        using var run = new GameHost();
        // The option takes the place of the first tap and is set before the level loads; no
        // steering input follows.
        RunOptions.AutoStart = true;
        run.LoadLevel(1);
        global::Vehicle truck = run.Scene.VehicleChanger!.Current;

        Assert.True(run.Host.StepUntil(() => truck.Transform.Position.Z > 60f, 1200));
        Assert.False(truck.GameOver);
    }
}
