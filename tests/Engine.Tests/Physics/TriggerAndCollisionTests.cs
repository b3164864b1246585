/*
 * Checks what physics reports to the game: trigger enters and exits, collision enters, layer
 * filtering, raycasts, and how a pushed body behaves at a wall. EventProbe components record the
 * callbacks as strings in order of arrival, so comparing the whole list also catches repeats and
 * missing events. Mover supplies weightless bodies that keep a given velocity, which lets many
 * scenes do without a ground. The host must be stepped before events can be expected, since they
 * come out of physics steps and not out of the calls that cause them.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Physics;

namespace EngineTests.Physics;

[Collection("Engine")]
public sealed class TriggerAndCollisionTests
{
    private static Rigidbody Mover(string name, Vector3 position, Vector3 velocity)
    {
        Rigidbody rb = PhysicsScene.Box(name, position, Vector3.One);
        // Without gravity the body travels in a straight line at the velocity given, so the time
        // it reaches something can be worked out by hand.
        rb.UseGravity = false;
        rb.Velocity = velocity;
        return rb;
    }

    [Fact]
    public void A_body_crossing_a_trigger_reports_one_enter_and_one_exit_on_both_sides_and_is_not_pushed()
    {
        using var host = new HeadlessHost();
        BoxCollider gate = PhysicsScene.Trigger("Gate", new Vector3(0f, 0f, 0f), new Vector3(4f, 4f, 1f));
        EventProbe gateProbe = gate.SceneObject.AddComponent<EventProbe>();
        Rigidbody car = Mover("Car", new Vector3(0f, 0f, -5f), new Vector3(0f, 0f, 5f));
        EventProbe carProbe = car.SceneObject.AddComponent<EventProbe>();

        // The gate covers z from -0.5 to 0.5, so the 1 m car touches it from z = -1 to z = 1, that
        // is from 0.8 s to 1.2 s. The rest of the time gives room for a wrong second event to
        // show.
        host.StepSeconds(2.5f);

        Assert.Equal(["enter Gate", "exit Gate"], carProbe.Events);
        Assert.Equal(["enter Car", "exit Car"], gateProbe.Events);
        // The speed is the same after the crossing, so the trigger has neither slowed nor
        // deflected the car.
        Assert.Equal(5f, car.Velocity.Z, 3);
        Assert.Equal(0f, car.Velocity.X, 3);
        Assert.Equal(0f, car.Velocity.Y, 3);
    }

    [Fact]
    public void A_body_with_several_colliders_crosses_a_trigger_once()
    {
        using var host = new HeadlessHost();
        BoxCollider crate = PhysicsScene.Trigger("Crate", Vector3.Zero, new Vector3(4f, 4f, 1f));
        EventProbe crateProbe = crate.SceneObject.AddComponent<EventProbe>();
        Rigidbody truck = Mover("Truck", new Vector3(0f, 0f, -5f), new Vector3(0f, 0f, 5f));
        // A cab and a load bed on children, beside the root's own box.
        foreach (float z in new[] { 0.8f, -0.8f })
        {
            var part = new SceneObject("Part", truck.Transform);
            part.Transform.LocalPosition = new Vector3(0f, 0.5f, z);
            part.AddComponent(new BoxCollider { Size = new Vector3(1f, 0.5f, 0.5f) });
        }
        EventProbe truckProbe = truck.SceneObject.AddComponent<EventProbe>();

        host.StepSeconds(2.5f);

        Assert.Equal(["enter Crate", "exit Crate"], truckProbe.Events);
        // Only the number is checked on this side, as the collider named could be the root's or a
        // part's.
        Assert.Equal(2, crateProbe.Events.Count);
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("hide")]
    [InlineData("destroy")]
    public void A_trigger_that_leaves_play_while_occupied_reports_the_exit(string how)
    {
        using var host = new HeadlessHost();
        BoxCollider zone = PhysicsScene.Trigger("Zone", Vector3.Zero, new Vector3(6f, 6f, 6f));
        // The car starts inside the zone and stands still, so any exit must come from the zone
        // leaving play and not from movement.
        Rigidbody car = Mover("Car", Vector3.Zero, Vector3.Zero);
        EventProbe probe = car.SceneObject.AddComponent<EventProbe>();
        host.Step(10);
        Assert.Equal(["enter Zone"], probe.Events);

        switch (how)
        {
            case "disable": zone.Enabled = false; break;
            case "hide": zone.SceneObject.SetActive(false); break;
            default: SceneObject.Destroy(zone.SceneObject); break;
        }
        host.Step(10);
        // Each way of leaving play has to end the overlap with one exit, the destroyed zone
        // included, whose name must still be readable in the callback.
        Assert.Equal(["enter Zone", "exit Zone"], probe.Events);

        // A destroyed object cannot be switched on again, so this case ends here.
        if (how == "destroy") return;
        // Back in play while the body still sits inside: a new overlap.
        if (how == "disable") zone.Enabled = true; else zone.SceneObject.SetActive(true);
        // The car has not moved and may have fallen asleep, so it is woken to make sure the new
        // overlap is looked at.
        car.WakeUp();
        host.Step(10);
        Assert.Equal(["enter Zone", "exit Zone", "enter Zone"], probe.Events);
    }

    [Fact]
    public void A_resting_body_inside_a_trigger_stays_inside_while_it_sleeps()
    {
        using var host = new HeadlessHost();
        PhysicsScene.Ground();
        PhysicsScene.Trigger("Zone", new Vector3(0f, 1f, 0f), new Vector3(4f, 2f, 4f));
        Rigidbody box = PhysicsScene.Box("Box", new Vector3(0f, 0.5f, 0f), Vector3.One);
        EventProbe probe = box.SceneObject.AddComponent<EventProbe>();
        Assert.True(host.StepUntil(() => box.IsSleeping, 600));
        // Sixty more frames asleep: a sleeping body must neither be reported as gone nor enter
        // again.
        host.Step(60);
        // The probe also hears the box landing on the ground, so the hit events are filtered out.
        Assert.Equal(["enter Zone"], probe.Events.Where(e => !e.StartsWith("hit", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_body_driven_into_a_wall_reports_one_collision_enter_naming_the_wall()
    {
        using var host = new HeadlessHost();
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0f, 0f, 3f);
        wall.AddComponent(new BoxCollider { Size = new Vector3(10f, 10f, 1f) });
        EventProbe wallProbe = wall.AddComponent<EventProbe>();
        Rigidbody car = Mover("Car", Vector3.Zero, Vector3.Zero);
        EventProbe carProbe = car.SceneObject.AddComponent<EventProbe>();

        for (int i = 0; i < 120; i++)
        {
            // The wall takes the speed away, so it is written anew each frame to keep the car
            // pressing. That lasting contact must not raise further enter events.
            car.Velocity = new Vector3(0f, 0f, 5f);
            host.Step();
        }

        Assert.Equal(["hit Wall"], carProbe.Events);
        Assert.Equal(["hit Car"], wallProbe.Events);
        CollisionRecord hit = carProbe.Collisions[0];
        // The wall has no rigidbody, so the car gets null here, while the wall is given the car's
        // body further down.
        Assert.Null(hit.Rigidbody);
        Assert.Same(wall, hit.SceneObject);
        Assert.NotEmpty(hit.Contacts);
        // As the car sees it the relative velocity points towards the wall. The wall's record must
        // hold the same contact mirrored, with normal and velocity negated.
        Assert.True(hit.RelativeVelocity.Z > 1f, $"the car closes on the wall: {hit.RelativeVelocity}");
        CollisionRecord back = wallProbe.Collisions[0];
        Assert.Equal(hit.Contacts.Length, back.Contacts.Length);
        Assert.Equal(-hit.Contacts[0].Normal, back.Contacts[0].Normal);
        Assert.Equal(-hit.RelativeVelocity, back.RelativeVelocity);
        foreach (ContactPoint p in hit.Contacts)
        {
            // The wall's near face is at 3 - 0.5 = 2.5, where the contact points must lie. The
            // car's centre therefore stops at 2.0.
            Assert.InRange(p.Point.Z, 2.4f, 2.6f);
            Assert.True(p.Normal.Z < -0.9f, $"normal {p.Normal} should point back at the car");
        }
        Assert.Same(car, wallProbe.Collisions[0].Rigidbody);
        Assert.InRange(car.Transform.Position.Z, 1.9f, 2.1f);
    }

    [Theory]
    [InlineData("box", 1f)]
    [InlineData("box", 0.3f)]
    [InlineData("truck on wheels", 1f)]
    public void A_body_pushed_into_a_wall_with_its_velocity_written_every_frame_stops_straight_and_stands_still(string kind, float wallThickness)
    {
        using var host = new HeadlessHost();
        PhysicsScene.Ground();
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0f, 1.5f, 12f);
        wall.AddComponent(new BoxCollider { Size = new Vector3(6f, 3f, wallThickness) });
        // Box and chassis are both 4 m long, so the stopping place below holds for either. Both
        // start a little above their rest height and get half a second to settle.
        Rigidbody body = kind == "box"
            ? PhysicsScene.Box("Car", new Vector3(0f, 0.6f, 0f), new Vector3(2f, 1f, 4f), 1500f)
            : PhysicsScene.Truck(new Vector3(0f, 0.9f, 0f)).Body;
        host.StepSeconds(0.5f);

        // The impact itself may nudge the body a little; after it, pressing on shows no sideways motion at all.
        float impactSideways = 0f, sideways = 0f, turn = 0f, onward = 0f;
        int stepsAtWall = -1;
        long steps = PhysicsWorld.StepCount;
        for (int i = 0; i < 600; i++)
        {
            Vector3 v = body.Velocity;
            // Only the horizontal part is overwritten, so gravity and the truck's suspension keep
            // working.
            body.Velocity = new Vector3(0f, v.Y, 22f);
            host.Step();
            // A frame may pass without a physics step, and the velocity would then just be the 22
            // m/s written above. Such frames are left out of the measurement.
            if (PhysicsWorld.StepCount == steps) continue;
            steps = PhysicsWorld.StepCount;
            Vector3 after = body.Velocity;
            // A step that leaves less than 1 of the 22 m/s means the wall has been reached, and
            // the count starts from there.
            if (stepsAtWall < 0 && after.Z < 1f) stepsAtWall = 0;
            if (stepsAtWall < 0) continue;
            // The first 25 steps at the wall count as the impact and have a looser limit. Later
            // ones go into the strict maxima.
            if (stepsAtWall++ < 25)
            {
                impactSideways = MathF.Max(impactSideways, MathF.Abs(after.X));
                continue;
            }
            sideways = MathF.Max(sideways, MathF.Abs(after.X));
            turn = MathF.Max(turn, body.AngularVelocity.Length());
            onward = MathF.Max(onward, MathF.Abs(after.Z));
        }

        // Without enough steps at the wall the maxima would stay near 0 and the checks below would
        // pass without proving anything.
        Assert.True(stepsAtWall > 200, "the body should reach the wall and stay there");
        Assert.True(impactSideways < 0.5f, $"the impact throws it sideways at {impactSideways} m/s");
        Assert.True(sideways < 0.02f, $"sideways speed up to {sideways} m/s while pressing on");
        Assert.True(turn < 0.05f, $"turning up to {turn} rad/s while pressing on");
        Assert.True(onward < 0.05f, $"still moving at {onward} m/s against the wall");
        // Where the body's centre should stop, half its 4 m length before the near face: 12 - 0.5
        // - 2 = 9.5 for the 1 m wall and 9.85 for the 0.3 m one.
        float front = wall.Transform.Position.Z - wallThickness / 2f - 2f;
        Assert.InRange(body.Transform.Position.Z, front - 0.05f, front + 0.05f);
        Assert.InRange(body.Transform.Position.X, -0.05f, 0.05f);
    }

    [Fact]
    public void Layers_kept_apart_by_the_matrix_pass_through_silently_and_a_layer_change_acts_at_the_next_step()
    {
        using var host = new HeadlessHost();
        const int ghost = 9;
        // The wall stays on layer 0 and the car goes on layer 9, so this one pair of layers is
        // what separates them.
        PhysicsSettings.IgnoreLayerCollision(ghost, 0);
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(0f, 0f, 3f);
        wall.AddComponent(new BoxCollider { Size = new Vector3(10f, 10f, 1f) });
        Rigidbody car = Mover("Car", Vector3.Zero, Vector3.Zero);
        car.SceneObject.Layer = ghost;
        EventProbe probe = car.SceneObject.AddComponent<EventProbe>();

        for (int i = 0; i < 90; i++)
        {
            car.Velocity = new Vector3(0f, 0f, 5f);
            host.Step();
        }
        Assert.Empty(probe.Events);
        // The wall's far face is at 3.5, so the car is well past it, and the empty list shows it
        // went through unreported.
        Assert.True(car.Transform.Position.Z > 6f);

        // Back on the default layer, driving back through the wall: it blocks again.
        car.SceneObject.Layer = 0;
        for (int i = 0; i < 120; i++)
        {
            car.Velocity = new Vector3(0f, 0f, -5f);
            host.Step();
        }
        Assert.Equal(["hit Wall"], probe.Events);
        // Coming from behind, the car stops at the far face plus half its length: 3.5 + 0.5 = 4.0.
        Assert.InRange(car.Transform.Position.Z, 3.9f, 4.1f);
    }

    [Fact]
    public void Raycasts_hit_the_nearest_collider_of_the_mask_and_skip_triggers_unless_asked()
    {
        using var host = new HeadlessHost();
        PhysicsScene.Ground();
        PhysicsScene.Trigger("Zone", new Vector3(0f, 5f, 0f), new Vector3(2f, 2f, 2f));
        var roof = new SceneObject("Roof") { Layer = 8 };
        roof.Transform.Position = new Vector3(0f, 2f, 0f);
        roof.AddComponent(new BoxCollider { Size = new Vector3(2f, 0.2f, 2f) });

        Assert.True(PhysicsWorld.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, out RaycastHit hit));
        Assert.Equal("Roof", hit.Collider.Name);
        // The roof's top is at 2.1, so the distance from y = 10 is 7.9. The zone's top at 6 is
        // nearer but is a trigger and is passed over.
        Assert.InRange(hit.Distance, 7.89f, 7.91f);
        Assert.InRange(hit.Normal.Y, 0.99f, 1.01f);

        // Mask 1 has just bit 0 set, the default layer, so the roof on layer 8 is ignored and the
        // ray goes on to the ground at y = 0.
        Assert.True(PhysicsWorld.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, out hit, layerMask: 1));
        Assert.Equal("Ground", hit.Collider.Name);
        Assert.InRange(hit.Point.Y, -0.01f, 0.01f);

        Assert.True(PhysicsWorld.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, out hit, hitTriggers: true));
        Assert.Equal("Zone", hit.Collider.Name);

        // A ray of 5 m ends at y = 5, inside the zone, which does not count, and short of the
        // roof.
        Assert.False(PhysicsWorld.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, maxDistance: 5f));
        Assert.False(PhysicsWorld.Raycast(new Vector3(0f, 10f, 0f), Vector3.UnitY));
    }

    [Theory]
    [InlineData(5f, false)]
    [InlineData(90f, true)]
    public void A_turning_trigger_turns_its_volume_once_past_a_few_degrees(float degrees, bool reachesAcross)
    {
        using var host = new HeadlessHost();
        var zone = new SceneObject("Bar");
        zone.AddComponent(new BoxCollider { Size = new Vector3(10f, 1f, 1f), IsTrigger = true });
        host.Step();
        // The bar's side is at z = 0.5, so the ray passes 0.1 outside it. Turned by 5 degrees its
        // end would reach z = 0.93, so the expected miss shows that a turn this small is not yet
        // taken over. At 90 degrees the bar lies across the ray.
        Vector3 from = new(-10f, 0f, 0.6f); // just outside the bar; a 5-degree turn would bring its ends across
        Assert.False(PhysicsWorld.Raycast(from, Vector3.UnitX, out _, hitTriggers: true));

        zone.Transform.Rotation = Rotation.Euler(0f, degrees, 0f);
        host.Step(2);

        Assert.Equal(reachesAcross, PhysicsWorld.Raycast(from, Vector3.UnitX, out _, hitTriggers: true));
    }

    [Fact]
    public void Layer_names_resolve_both_ways_and_make_masks()
    {
        using var host = new HeadlessHost();
        Assert.Equal(0, LayerMask.NameToLayer("Default"));
        Assert.Equal(4, LayerMask.NameToLayer("Water"));
        Assert.Equal(-1, LayerMask.NameToLayer("NoSuchLayer"));
        LayerMask.Define(20, "PhysicsTestLayer");
        // Defining the same name for the same layer again is allowed. Just a clash throws, as
        // tested below.
        LayerMask.Define(20, "PhysicsTestLayer");
        Assert.Equal(20, LayerMask.NameToLayer("PhysicsTestLayer"));
        Assert.Equal("PhysicsTestLayer", LayerMask.LayerToName(20));
        // An unknown name adds no bit and does not throw, so the mask holds layers 20 and 5:
        // 1048576 + 32.
        Assert.Equal((1 << 20) | (1 << 5), LayerMask.GetMask("PhysicsTestLayer", "UI", "NoSuchLayer"));
        // The two clashes are a name that already belongs to another layer, and a layer that
        // already has another name.
        Assert.Throws<ArgumentException>(() => LayerMask.Define(21, "Water"));
        Assert.Throws<ArgumentException>(() => LayerMask.Define(4, "Lava"));
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_others_still_hear_the_event()
    {
        using var host = new HeadlessHost();
        PhysicsScene.Trigger("Zone", Vector3.Zero, new Vector3(4f, 4f, 4f));
        Rigidbody car = Mover("Car", Vector3.Zero, Vector3.Zero);
        // Added before the recording probe, so if handlers are called in the order they were
        // added, an exception that cut the round short would leave the second list empty.
        car.SceneObject.AddComponent<ThrowingProbe>();
        EventProbe probe = car.SceneObject.AddComponent<EventProbe>();
        var logged = new List<string>();
        EngineLog.Logged += OnLog;
        try
        {
            host.Step(5);
        }
        finally
        {
            EngineLog.Logged -= OnLog;
        }
        Assert.Equal(["enter Zone"], probe.Events);
        Assert.Contains(logged, l => l.Contains("OnTriggerEnter", StringComparison.Ordinal));

        void OnLog(LogLevel level, string message) => logged.Add(message);
    }

    /// <summary>
    /// Implements just the enter callback, which compiles because the interface gives the exit one
    /// a default body.
    /// </summary>
    private sealed class ThrowingProbe : Component, ITriggerListener
    {
        void ITriggerListener.OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }
}
