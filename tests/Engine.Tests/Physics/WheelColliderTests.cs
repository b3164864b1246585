/*
 * Runs a truck on wheel colliders through simulated time and checks its suspension, grip, brakes,
 * steering and motor torque. Each test creates the headless host first, builds a scene, steps the
 * host and then reads the truck's body, transform and wheels. Tests on the ground let the truck
 * settle for a second or two before measuring, since it starts above its rest height. Where a test
 * needs a fixed speed, Drive rewrites the body's velocity before each step; elsewhere the wheel
 * forces alone move it.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Physics;

namespace EngineTests.Physics;

[Collection("Engine")]
public sealed class WheelColliderTests
{
    /// <summary>
    /// Holds a forward speed by writing the velocity before each step, so eachFrame sees the state
    /// after contacts and suspension have acted on it. The frame count rounds up: with a Delta of
    /// 0.02, 1.01 s gives 51 frames.
    /// </summary>
    private static void Drive(HeadlessHost host, Truck truck, float seconds, float speed, Action? eachFrame = null)
    {
        int frames = (int)MathF.Ceiling(seconds / host.Delta);
        for (int i = 0; i < frames; i++)
        {
            Vector3 v = truck.Body.Velocity;
            // Y is carried over so that gravity, suspension and ramps still decide the vertical
            // motion; X is zeroed, which removes sideways drift.
            truck.Body.Velocity = new Vector3(0f, v.Y, speed);
            host.Step();
            eachFrame?.Invoke();
        }
    }

    [Fact]
    public void A_truck_on_four_wheels_settles_level_at_its_rest_height_within_two_seconds_and_stays()
    {
        using var host = new HeadlessHost();
        PhysicsScene.Ground();
        Truck truck = PhysicsScene.Truck(new Vector3(0f, 1.2f, 0f));
        float rest = truck.RestHeight();

        host.StepSeconds(2f);
        Assert.True(truck.AllGrounded);
        Assert.InRange(truck.Transform.Position.Y, rest - 0.02f, rest + 0.02f);

        // Low and high start at the opposite extremes so the first sample sets both; tilt starts
        // at 1, the largest Y a unit up vector can have.
        float low = float.MaxValue, high = float.MinValue, tilt = 1f;
        for (int i = 0; i < 180; i++)
        {
            host.Step();
            float y = truck.Transform.Position.Y;
            low = MathF.Min(low, y);
            high = MathF.Max(high, y);
            tilt = MathF.Min(tilt, truck.Transform.Up.Y);
        }
        Assert.True(high - low < 0.005f, $"the body moves between {low} and {high}");
        // Up.Y is the cosine of the lean, so 0.9995 allows about 1.8 degrees.
        Assert.True(tilt > 0.9995f, $"tilted: up.y = {tilt}");
        Assert.InRange(truck.Transform.Position.X, -0.01f, 0.01f);
        Assert.InRange(truck.Transform.Position.Z, -0.01f, 0.01f);

        Assert.True(truck.Wheels[0].GetGroundHit(out WheelHit hit));
        Assert.Equal("Ground", hit.Collider.Name);
        // One wheel should carry a quarter of the weight: 1500 * 9.81 / 4 = 3679 N, give or take
        // 5%.
        Assert.InRange(hit.Force, 1500f * 9.81f / 4f * 0.95f, 1500f * 9.81f / 4f * 1.05f);
        truck.Wheels[0].GetWorldPose(out Vector3 wheelPos, out _);
        Assert.InRange(wheelPos.Y, 0.39f, 0.41f);
    }

    [Fact]
    public void A_truck_with_its_velocity_written_holds_its_speed_climbs_a_ramp_and_lands_without_bouncing()
    {
        using var host = new HeadlessHost();
        PhysicsScene.Ground(1000f);
        // 15 degrees up over 12 m of track, then a drop: a jump.
        float rampLength = 12f;
        // 12 * tan(15°) is about 3.2 m of climb, between z = 60 and the edge at z = 72.
        float rampHeight = rampLength * MathF.Tan(15f * MathF.PI / 180f);
        PhysicsScene.Slope("Ramp", 6f, 60f, 0f, 60f + rampLength, rampHeight);
        Truck truck = PhysicsScene.Truck(new Vector3(0f, 1.2f, 0f));
        host.StepSeconds(1.5f);

        // Two seconds at 20 m/s cover about 40 m, so these checks see flat ground before the ramp
        // at z = 60. The 4 s drive below adds 80 m and carries the truck past the edge.
        Drive(host, truck, 2f, 20f);
        // Drive wrote exactly 20 before the last step, so this band limits how much speed a single
        // step may take away.
        Assert.InRange(truck.Body.Velocity.Z, 19.9f, 20.1f);
        Assert.InRange(truck.Transform.Position.Y, truck.RestHeight() - 0.03f, truck.RestHeight() + 0.03f);
        Assert.True(truck.Transform.Up.Y > 0.999f);

        float top = 0f;
        bool flew = false, landed = false, bouncedOff = false;
        float maxRiseAfterLanding = 0f;
        Drive(host, truck, 4f, 20f, () =>
        {
            top = MathF.Max(top, truck.Transform.Position.Y);
            // Flight counts only beyond the edge at z = 72, so a hop on the ramp itself can't set
            // it.
            if (!truck.AnyGrounded && truck.Transform.Position.Z > 60f + rampLength) flew = true;
            // Landing needs all four wheels down after a flight. The else leaves the landing frame
            // out, so rebound is measured from the next frame on.
            if (flew && !landed && truck.AllGrounded) landed = true;
            else if (landed)
            {
                if (!truck.AnyGrounded) bouncedOff = true;
                maxRiseAfterLanding = MathF.Max(maxRiseAfterLanding, truck.Body.Velocity.Y);
            }
        });

        Assert.True(top > rampHeight, $"it never climbed the ramp (top {top}, ramp {rampHeight})");
        Assert.True(flew, "it never left the ramp's edge");
        Assert.True(landed, "it never landed on all four wheels");
        Assert.False(bouncedOff, "it bounced off its wheels after landing");
        Assert.True(maxRiseAfterLanding < 1f, $"it rebounded at {maxRiseAfterLanding} m/s");
        Assert.InRange(truck.Body.Velocity.Z, 19.9f, 20.1f);
        Assert.True(truck.Transform.Up.Y > 0.99f);
    }

    [Fact]
    public void A_truck_rolls_over_light_debris_without_being_thrown()
    {
        using var host = new HeadlessHost();
        PhysicsScene.Ground(1000f);
        // Shards of a broken pane lying flat in both wheel tracks: a kilogram each under a wheel that carries 375.
        var shards = new List<Rigidbody>();
        // Six rows from z = 30 to 37.5, two shards to a row. Each is 0.1 m thick and centred at y
        // = 0.05, so its underside starts at y = 0.
        for (int i = 0; i < 6; i++)
            foreach (float x in new[] { -0.9f, 0.9f })
                shards.Add(PhysicsScene.Box($"Shard {i}{x}", new Vector3(x, 0.05f, 30f + i * 1.5f), new Vector3(0.7f, 0.1f, 0.7f), 1f));
        Truck truck = PhysicsScene.Truck(new Vector3(0f, 1.2f, 0f));
        host.StepSeconds(1.5f);

        // The peaks start at zero, so falling motion never counts; only upward speed and height
        // do.
        float rise = 0f, top = 0f, flung = 0f;
        Drive(host, truck, 4.5f, 14f, () =>
        {
            rise = MathF.Max(rise, truck.Body.Velocity.Y);
            top = MathF.Max(top, truck.Transform.Position.Y);
            foreach (Rigidbody shard in shards) flung = MathF.Max(flung, shard.Velocity.Y);
        });

        // The truck must pass z = 49, ten metres beyond 30 + 9; 4.5 s at 14 m/s give about 63 m.
        Assert.True(truck.Transform.Position.Z > 30f + 6 * 1.5f + 10f, "it never got past the shards");
        Assert.True(rise < 1.5f, $"thrown upwards at {rise} m/s");
        Assert.True(top < truck.RestHeight() + 0.3f, $"lifted to {top}");
        Assert.True(flung < 5f, $"a shard was flung up at {flung} m/s");
        Assert.True(truck.Transform.Up.Y > 0.99f, $"tipped: up.y = {truck.Transform.Up.Y}");
    }

    [Fact]
    public void Full_brake_torque_stops_a_rolling_truck()
    {
        using var host = new HeadlessHost();
        PhysicsScene.Ground(1000f);
        Truck truck = PhysicsScene.Truck(new Vector3(0f, 1.2f, 0f));
        host.StepSeconds(1.5f);
        Drive(host, truck, 1f, 20f);

        // Left alone it rolls on.
        host.StepSeconds(1f);
        Assert.True(truck.Body.Velocity.Z > 19f, $"it slowed to {truck.Body.Velocity.Z} without brakes");

        // Locked wheels slide at the forward curve's asymptote (half the load): about 4 s from 20 m/s.
        foreach (WheelCollider w in truck.Wheels) w.BrakeTorque = 1e6f;
        // Six seconds leave about two to spare after the slide, so the checks below see a truck at
        // rest.
        host.StepSeconds(6f);
        Assert.InRange(truck.Body.Velocity.Length(), 0f, 0.05f);
        Assert.True(truck.Wheels.TrueForAll(w => MathF.Abs(w.Rpm) < 1f));
        Assert.True(truck.Transform.Up.Y > 0.995f);
    }

    [Fact]
    public void Sideways_grip_holds_a_standing_truck_on_a_cross_slope()
    {
        using var host = new HeadlessHost();
        // A 10-degree slope falling towards +X.
        var slope = new SceneObject("Slope");
        // A negative turn about Z lowers the +X side, across the truck's forward Z axis, so only
        // sideways grip can stop the slide.
        slope.Transform.Rotation = Rotation.Euler(0f, 0f, -10f);
        slope.Transform.Position = new Vector3(0f, -0.5f, 0f);
        slope.AddComponent(new BoxCollider { Size = new Vector3(100f, 1f, 100f) });
        Truck truck = PhysicsScene.Truck(new Vector3(0f, 1.2f, 0f));
        // The truck is given the slope's tilt so that its wheels meet the surface together.
        truck.Transform.Rotation = slope.Transform.Rotation;
        foreach (WheelCollider w in truck.Wheels) w.BrakeTorque = 1e6f;

        host.StepSeconds(1.5f);
        // The start is taken after settling, so the drop onto the slope doesn't count as sliding.
        Vector3 start = truck.Transform.Position;
        host.StepSeconds(5f);
        Vector3 end = truck.Transform.Position;

        Assert.True(truck.AllGrounded);
        Assert.True(Vector3.Distance(start, end) < 0.02f, $"it slid from {start} to {end}");
        Assert.True(truck.Wheels[0].GetGroundHit(out WheelHit hit));
        // The normal leans downhill by sin(10°) = 0.174.
        Assert.InRange(hit.Normal.X, 0.15f, 0.19f);
    }

    [Fact]
    public void Grip_turns_the_truck_with_its_steered_wheels_and_motor_torque_drives_it()
    {
        using var host = new HeadlessHost();
        PhysicsScene.Ground(1000f);
        Truck truck = PhysicsScene.Truck(new Vector3(0f, 1.2f, 0f));
        host.StepSeconds(1.5f);

        foreach (WheelCollider w in truck.Wheels) w.MotorTorque = 400f;
        host.StepSeconds(3f);
        float speed = truck.Body.Velocity.Z;
        Assert.True(speed > 3f, $"motor torque gave {speed} m/s");
        Assert.True(truck.Wheels[0].Rpm > 0f);

        // A positive angle steers right: the test expects positive yaw and a drift towards +X.
        truck.Wheels[0].SteerAngle = truck.Wheels[1].SteerAngle = 20f;
        host.StepSeconds(1f);
        Assert.True(truck.Body.AngularVelocity.Y > 0.1f, $"no right turn: {truck.Body.AngularVelocity}");
        Assert.True(truck.Transform.Position.X > 0.05f);
    }

    [Fact]
    public void An_airborne_wheel_hangs_at_full_travel_and_reports_no_ground()
    {
        using var host = new HeadlessHost();
        Truck truck = PhysicsScene.Truck(new Vector3(0f, 50f, 0f));
        // Without gravity the body stays at y = 50, so the wheel's height shows the suspension
        // travel alone.
        truck.Body.UseGravity = false;
        host.Step(3);
        WheelCollider w = truck.Wheels[0];
        Assert.False(w.IsGrounded);
        Assert.False(w.GetGroundHit(out _));
        w.GetWorldPose(out Vector3 pos, out _);
        // The wheel hangs 0.3 m below the body, at y = 49.7 within a centimetre.
        Assert.InRange(pos.Y, 50f - 0.31f, 50f - 0.29f);
    }
}
