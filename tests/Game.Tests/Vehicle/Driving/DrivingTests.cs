/*
 * Drives the player's truck along small test tracks and checks how it starts, steers, settles at a
 * speed, rides on its suspension, fails and finishes. A test builds a TrackRig, placing hills,
 * water or blocks in its callback, then presses to start, since the truck stands still until then.
 * The host is stepped for a number of frames or until a condition holds, after which the truck,
 * its physics body and the logged events are read. StepUntil and DriveTo are asserted, so a truck
 * that never gets there fails the test.
 */
using System.Numerics;
using Engine;
using Engine.Physics;

namespace Game.Tests.Vehicle.Driving;

[Collection("Engine")]
public sealed class DrivingTests
{
    /// <summary>
    /// The first three rows fit a rise of 1/12 per level from 1.25: level 10 gives 1.25 + 9/12 = 2.
    /// At that rate level 30 would pass 3.5, so the last three rows show the cap.
    /// </summary>
    [Theory]
    [InlineData(1, 1.25f)]
    [InlineData(4, 1.5f)]
    [InlineData(10, 2f)]
    [InlineData(30, 3.5f)]
    [InlineData(31, 3.5f)]
    [InlineData(99, 3.5f)]
    public void The_level_sets_the_time_scale_up_to_its_cap_and_logs_it(int level, float scale)
    {
        var logged = new List<string>();
        // Only entries at error level are kept, so the time scale message has to be logged at that
        // level to be found.
        void Record(LogLevel l, string m)
        {
            if (l == LogLevel.Error) logged.Add(m);
        }
        // The handler is attached before the rig is built, because the message comes while the
        // level is set up. The event is static, so the handler must be removed again or it would
        // go on collecting in later tests.
        EngineLog.Logged += Record;
        try
        {
            using var rig = new TrackRig(level: level, pair: false);
            Assert.Equal(scale, Time.TimeScale);
            Assert.Contains(string.Format(System.Globalization.CultureInfo.CurrentCulture, "Setting time scale to {0}.", scale), logged);
        }
        finally
        {
            EngineLog.Logged -= Record;
        }
    }

    /// <summary>
    /// Angles beyond 180 degrees either way come back from the other side: 190 - 360 = -170, and
    /// -190 + 360 = 170. An angle already within the range stays as it is.
    /// </summary>
    [Theory]
    [InlineData(190f, -170f)]
    [InlineData(-190f, 170f)]
    [InlineData(45f, 45f)]
    public void Signed_angles_wrap_into_half_a_turn(float angle, float expected) =>
        Assert.Equal(expected, global::Vehicle.GetSignedAngle(angle));

    [Fact]
    public void Before_the_first_press_the_truck_keeps_still_whatever_the_input_and_a_press_starts_it_once()
    {
        using var rig = new TrackRig(pair: false);
        // A pointer that moves without pressing, a form key and a held steering key are all input
        // that must not start the run.
        rig.Host.PointerMove(500f, 300f);
        rig.Host.TapKey(Key.Alpha1);
        rig.Host.SetKey(Key.Left, true);
        for (int i = 0; i < 90; i++)
        {
            rig.Host.Step();
            Vector3 v = rig.Body.Velocity;
            // Only X and Z are checked, since the truck may still move up and down as it settles
            // on its suspension.
            Assert.True(MathF.Abs(v.X) < 1e-3f && MathF.Abs(v.Z) < 1e-3f, $"moved at {v} before the start");
        }
        Assert.False(rig.Truck.Started);
        Assert.Empty(rig.Game.Events);
        rig.Host.SetKey(Key.Left, false);

        rig.Press();
        // The space key and the second press come after the run has started, so either would show
        // as a second start event if starting were not limited to once.
        rig.Release();
        rig.Host.TapKey(Key.Space);
        rig.Press();
        rig.Host.Step(60);

        Assert.True(rig.Truck.Started);
        Assert.Equal(["LEVEL_01_STARTED"], rig.Game.Events);
        Assert.True(rig.Body.Velocity.Z > 5f);
    }

    [Fact]
    public void The_space_key_starts_the_run_too()
    {
        using var rig = new TrackRig(pair: false);
        rig.Host.TapKey(Key.Space);
        rig.Host.Step(30);
        Assert.True(rig.Truck.Started);
        Assert.Equal(["LEVEL_01_STARTED"], rig.Game.Events);
    }

    [Fact]
    public void A_quarter_screen_drag_to_the_right_takes_the_truck_to_the_right_lane_and_releasing_stops_its_sideways_motion()
    {
        using var rig = new TrackRig(pair: false);
        rig.Press();
        rig.Host.Step(120);
        // The road is steered at 24 units per screen width, so a quarter of the screen leads to x
        // = 0.25 * 24 = 6.
        rig.DragTo(0.25f);
        rig.Host.Step(240);

        Assert.InRange(rig.Truck.Transform.Position.X, 5.85f, 6.15f);
        // Another 120 frames with the pointer still down show that the truck stays in the lane and
        // was not just passing through it.
        rig.Host.Step(120);
        Assert.InRange(rig.Truck.Transform.Position.X, 5.85f, 6.15f);

        rig.Release();
        rig.Host.Step(60);
        Assert.InRange(rig.Truck.SideSpeed, -0.01f, 0.01f);
        Assert.InRange(rig.Body.Velocity.X, -0.05f, 0.05f);
        Assert.InRange(rig.Truck.Transform.Position.X, 5.8f, 6.2f);
    }

    /// <summary>
    /// Each crate takes 5 km/h off a top speed of 80, and the platform leaves 70 percent of the
    /// rest: three crates give (80 - 15) * 0.7 = 45.5.
    /// </summary>
    [Theory]
    [InlineData(0, false, 80f)]
    [InlineData(6, false, 50f)]
    [InlineData(6, true, 35f)]
    [InlineData(3, true, 45.5f)]
    public void The_truck_settles_at_its_top_speed_for_the_load_and_a_brake_platform_takes_30_percent_off(int crates, bool platform, float kmh)
    {
        using var rig = new TrackRig(
            (track, _) =>
            {
                if (platform) TrackObjects.BrakePlatform(track, new Vector3(0f, 0f, 150f), 400f);
            },
            pair: false, crates: crates);
        rig.Press();
        rig.Release();
        Assert.True(rig.DriveTo(250f));
        // The truck is given another 60 frames to settle before its speed is read.
        rig.Host.Step(60);

        Assert.Equal(platform, rig.Truck.Braking);
        Assert.InRange(rig.Truck.Speed, kmh - 0.5f, kmh + 0.01f);
        // Speed is in km/h while the body's velocity is in metres per second, hence the factor
        // 3.6. The looser range allows for physics trailing the target speed.
        Assert.InRange(rig.Body.Velocity.Z * 3.6f, kmh - 1f, kmh + 0.5f);
    }

    /// <summary>
    /// On the slope the empty truck runs 48 km/h below its top speed of 80, the full one only 28
    /// below its 50.
    /// </summary>
    [Theory]
    [InlineData(0, 32f)]
    [InlineData(6, 22f)]
    public void A_hill_slows_the_truck_by_a_fixed_rate_that_a_full_load_feels_less(int crates, float kmh)
    {
        using var rig = new TrackRig((track, _) => TrackObjects.Hill(track, new Vector3(0f, 0f, 160f), 140f, 1.5f), pair: false, crates: crates);
        rig.Press();
        rig.Release();
        Assert.True(rig.DriveTo(160f));
        rig.Host.Step(30);

        Assert.True(rig.Truck.OnHill);
        Assert.InRange(rig.Truck.Speed, kmh - 0.5f, kmh + 0.5f);
        // Beyond the hill the speed must recover, so the slowdown lasts only while the truck is on
        // the slope.
        Assert.True(rig.DriveTo(240f));
        rig.Host.Step(150);
        Assert.False(rig.Truck.OnHill);
        Assert.True(rig.Truck.Speed > kmh + 10f);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(1, 6)]
    [InlineData(10, 0)]
    [InlineData(10, 6)]
    [InlineData(16, 3)]
    [InlineData(22, 0)]
    [InlineData(22, 6)]
    public void The_truck_rides_steadily_through_lane_changes_at_every_time_scale(int level, int crates)
    {
        using var rig = new TrackRig(level: level, pair: false, crates: crates);
        rig.Press();
        // The start and its settling are left out of the measurement, or they would widen the
        // height range.
        rig.Host.Step(60);
        float minY = float.MaxValue, maxY = float.MinValue, worstTilt = 0f;
        // Going from 0.25 to -0.25 is the hardest change, half a screen or 12 units across.
        float[] lanes = [0.25f, -0.25f, 0.1f, 0f];
        foreach (float lane in lanes)
        {
            rig.DragTo(lane);
            for (int i = 0; i < 150; i++)
            {
                rig.Host.Step();
                Assert.True(rig.Truck.Grounded, "a wheel-less frame while driving on a flat road");
                Vector3 e = Rotation.ToEuler(rig.Body.Rotation);
                // Wrapping makes a reading such as 359 degrees count as a tilt of 1. Yaw is left
                // out, because steering turns the truck about that axis on purpose.
                worstTilt = MathF.Max(worstTilt, MathF.Max(MathF.Abs(Mathf.WrapAngle(e.X)), MathF.Abs(Mathf.WrapAngle(e.Z))));
                float y = rig.Truck.Transform.Position.Y;
                minY = MathF.Min(minY, y);
                maxY = MathF.Max(maxY, y);
            }
        }

        Assert.False(rig.Truck.GameOver);
        Assert.True(worstTilt < 2f, $"tilted by {worstTilt} degrees");
        Assert.True(maxY - minY < 0.05f, $"bounced between {minY} and {maxY}");
    }

    [Fact]
    public void Loading_shortens_the_rear_suspension_and_the_truck_sits_lower_at_the_back()
    {
        using var rig = new TrackRig(pair: false, crates: 0);
        // The truck first settles on its wheels, so that the rear height taken below is a resting
        // one.
        rig.Host.Step(60);
        global::Vehicle truck = rig.Truck;
        Assert.All(truck.rearWheels, w => Assert.Equal(0.4f, w.collider.SuspensionDistance, 1e-5f));
        float emptyRear = truck.rearWheels[0].Transform.Position.Y;

        truck.cratesCount = 6;
        // The new count is set first; UpdateCrates then shows the matching crates and shortens the
        // rear suspension.
        truck.UpdateCrates();
        rig.Host.Step(90);

        Assert.All(truck.rearWheels, w => Assert.Equal(0.1f, w.collider.SuspensionDistance, 1e-5f));
        Assert.All(truck.crates, c => Assert.True(c.ActiveSelf));
        float loadedRear = truck.rearWheels[0].Transform.Position.Y;
        // The wheel model keeps touching the road; the body comes down onto it.
        Assert.Equal(emptyRear, loadedRear, 0.03f);
        Vector3 e = Rotation.ToEuler(rig.Body.Rotation);
        // A negative pitch means the nose points up, which is what a lowered rear gives.
        Assert.True(Mathf.WrapAngle(e.X) < -1f, $"pitch {Mathf.WrapAngle(e.X)}: the loaded rear should sit lower");
        Assert.All(truck.Wheels, w => Assert.True(w.Grounded));
    }

    [Fact]
    public void Standing_still_for_two_seconds_after_the_start_fails_the_level_but_waiting_before_the_start_does_not()
    {
        using var rig = new TrackRig(
            (track, _) =>
            {
                // The block is a bare collider without the obstacle behaviour, so the failure has
                // to come from standing still and not from a hit.
                var block = new SceneObject("Block", track);
                block.Transform.Position = new Vector3(0f, 0.6f, 30f);
                block.AddComponent(new BoxCollider { Size = new Vector3(1.5f, 1.2f, 1.5f) });
            },
            pair: false);
        // Four seconds is twice the allowed standstill, so a timer running before the first press
        // would fail the run here.
        rig.Host.StepSeconds(4f);
        Assert.False(rig.Truck.GameOver);
        Assert.Empty(rig.Game.Events);

        rig.Press();
        rig.Release();
        rig.Host.Step(30);
        // Hung up on the block under its chassis, its wheels in the air, the truck cannot move.
        rig.Body.Position = new Vector3(0f, 0.75f, 30f);
        rig.Body.Velocity = Vector3.Zero;
        float hungAt = Time.TimeSinceStart;
        Assert.True(rig.Host.StepUntil(() => rig.Truck.GameOver, 600));
        float stoodFor = Time.TimeSinceStart - hungAt;

        Assert.False(rig.Truck.Grounded);
        // At least two seconds shows that the count begins only when the truck is hung up. The
        // upper bound leaves a little time for it to come to rest on the block.
        Assert.InRange(stoodFor, 2f, 2.3f);
        Assert.Equal(["LEVEL_01_STARTED", "LEVEL_01_FAILED"], rig.Game.Events);
        Assert.True(rig.Scene.LevelFailed!.Active);
    }

    [Fact]
    public void Hitting_an_obstacle_fails_the_level()
    {
        using var rig = new TrackRig((track, _) => TrackObjects.Block(track, new Vector3(0f, 0f, 40f), 4f), pair: false);
        rig.Press();
        rig.Release();
        Assert.True(rig.Host.StepUntil(() => rig.Truck.GameOver, 600));
        // The extra frames in contact with the block would bring out a second failure event if the
        // hit were reported again.
        rig.Host.Step(30);
        Assert.Equal(["LEVEL_01_STARTED", "LEVEL_01_FAILED"], rig.Game.Events);
        // The truck must have been stopped in front of the block and not have gone through it.
        Assert.True(rig.Truck.Transform.Position.Z < 40f);
    }

    [Fact]
    public void A_fail_zone_fails_the_player_but_lets_the_opponent_drive_on()
    {
        using var rig = new TrackRig(
            (track, _) =>
            {
                // The opponent drives at x = 8 and the player at x = 0, so each has water in its
                // own lane. The opponent's lies nearer, so it is crossed before the player reaches
                // the other.
                TrackObjects.Water(track, new Vector3(8f, 0f, 40f), 5f, 6f);
                TrackObjects.Water(track, new Vector3(0f, 0f, 60f), 5f, 6f);
            },
            pair: false, opponent: true);
        rig.Press();
        rig.Release();
        Assert.True(rig.Host.StepUntil(() => rig.Opponent.Transform.Position.Z > 50f, 600));
        Assert.False(rig.Opponent.GameOver);
        Assert.DoesNotContain("LEVEL_01_FAILED", rig.Game.Events);

        Assert.True(rig.Host.StepUntil(() => rig.Truck.GameOver, 600));
        Assert.Single(rig.Game.Events, e => e == "LEVEL_01_FAILED");
        // The opponent must keep going after the player's failure too, so it is watched for
        // another 60 frames.
        rig.Host.Step(60);
        Assert.False(rig.Opponent.GameOver);
        Assert.True(rig.Opponent.Transform.Position.Z > 70f);
    }

    [Fact]
    public void The_finish_completes_the_level_shows_the_win_spins_the_truck_and_brings_it_to_rest()
    {
        using var rig = new TrackRig((track, _) => TrackObjects.Finish(track, new Vector3(0f, 0f, 60f)), pair: false);
        rig.Press();
        rig.Release();
        Assert.True(rig.Host.StepUntil(() => rig.Truck.Finished, 600));
        // One more frame lets the finish take effect on the result text, brakes and steering
        // before they are read.
        rig.Host.Step();

        Assert.Equal(["LEVEL_01_STARTED", "LEVEL_01_COMPLETED"], rig.Game.Events);
        // Completing level 1 stores the next level, 2.
        Assert.Equal(2, Preferences.GetInt("level"));
        Assert.Equal("1ST PLACE", rig.Scene.Result!.Text!.Text);
        Assert.Equal(Palette.Gold, rig.Scene.Result.Text.Color);
        Assert.True(rig.Scene.Result.Active);
        Assert.True(rig.Body.AngularVelocity.Y < -1f, $"yaw rate {rig.Body.AngularVelocity.Y}");
        // The spin comes from full brakes on all wheels together with the first two wheels turned
        // to -30 degrees while the third stays straight, which matches the negative yaw rate
        // above.
        Assert.All(rig.Truck.Wheels, w => Assert.Equal(100f, w.BrakeTorque));
        Assert.Equal(-30f, rig.Truck.Wheels[0].SteerAngle);
        Assert.Equal(-30f, rig.Truck.Wheels[1].SteerAngle);
        Assert.Equal(0f, rig.Truck.Wheels[2].SteerAngle);

        rig.Host.StepSeconds(12f);
        Assert.True(rig.Body.Velocity.Length() < 1.5f, $"still moving at {rig.Body.Velocity}");
        // Coming to rest after the finish must not count as standing still for too long, so
        // neither the flag nor a failure event may appear.
        Assert.False(rig.Truck.GameOver);
        Assert.Equal(["LEVEL_01_STARTED", "LEVEL_01_COMPLETED"], rig.Game.Events);
    }

    [Fact]
    public void A_replaying_truck_steers_from_the_screen_centre_holds_without_a_touch_and_a_recording_truck_keeps_its_samples()
    {
        using var rig = new TrackRig(pair: false);
        float w = Screen.Width;
        // Two samples at the same place, at times 0 and 10, hold the steering at three quarters of
        // the screen width for that whole span.
        var replay = rig.Truck.SceneObject.AddComponent(new InputRecord
        {
            timeline = [new InputData(0f, new Vector3(w * 0.75f, 300f, 0f)), new InputData(10f, new Vector3(w * 0.75f, 300f, 0f))],
        });
        var record = rig.Truck.SceneObject.AddComponent<InputRecord>();
        // The truck takes its steering from load and writes what it used to save, so the recording
        // can be compared with the replay.
        rig.Truck.load = replay;
        rig.Truck.save = record;
        // Pressing at x = 0 starts the run and makes 0 the input centre, so the replayed position
        // is not shifted. The pointer is then lifted, which leaves the replay alone to steer.
        rig.Host.PointerDown(0f, 300f);
        rig.Host.Step();
        rig.Host.PointerUp();
        rig.Host.Step(300);

        // Measured from the centre plus the input centre (0 here): a quarter screen right, held though nobody touches.
        Assert.InRange(rig.Truck.Transform.Position.X, 5.85f, 6.15f);
        Assert.Equal(0.75f, rig.Manager.tutorial.Steering, 1e-4f);
        // About one sample per frame is expected over some 300 frames; the bound of 250 leaves
        // some slack.
        Assert.True(record.timeline.Count > 250);
        Assert.All(record.timeline, d => Assert.Equal(w * 0.75f, d.position.X));
        Assert.True(record.timeline[^1].time > record.timeline[0].time);

        // Past its last sample the live pointer is used again, and the truck still counts as held.
        rig.Host.Step(300);
        // The live pointer still rests at x = 0, where it was pressed, so that is what gets
        // recorded, and the truck leaves its lane at x = 6 for the left.
        Assert.Equal(0f, record.timeline[^1].position.X);
        Assert.True(rig.Truck.Transform.Position.X < 1f, $"x {rig.Truck.Transform.Position.X}");
    }
}
