/*
 * Checks single bodies through what a game can see of them: position, velocity, sleep, and the
 * link between a body and its transform. The tests build boxes with PhysicsScene, step a headless
 * host, and compare with values worked out by hand. The ground's top face is at y = 0, so a 1 m
 * box rests with its centre at 0.5. Velocities and poses change in fixed steps of 0.02 s, and
 * tests that need an undisturbed motion leave out the ground or switch gravity off.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Physics;

namespace EngineTests.Physics;

[Collection("Engine")]
public sealed class RigidbodyTests
{
    [Fact]
    public void A_dropped_box_rests_on_its_face_at_half_height_and_sleeps()
    {
        using var host = new HeadlessHost();
        PhysicsScene.Ground();
        Rigidbody box = PhysicsScene.Box("Box", new Vector3(0f, 3f, 0f), new Vector3(1f, 1f, 1f));
        box.Rotation = Rotation.Euler(0f, 30f, 0f);

        // StepUntil gives up after 600 frames and returns false, so a body that never settles
        // fails here rather than hanging the test.
        Assert.True(host.StepUntil(() => box.IsSleeping, 600), "the box never went to sleep");

        Vector3 p = box.Transform.Position;
        Assert.InRange(p.Y, 0.47f, 0.53f);
        Vector3 up = box.Transform.Up;
        // An up.Y of 0.999 allows a tilt of about 2.6 degrees. The 30-degree turn about Y does not
        // affect it.
        Assert.True(up.Y > 0.999f, $"tilted: up = {up}");
        Assert.InRange(box.Velocity.Length(), 0f, 0.05f);
    }

    [Fact]
    public void A_body_that_leaves_the_numbers_is_put_back_and_the_others_go_on()
    {
        var errors = new List<string>();
        void Listen(LogLevel l, string m) { if (l == LogLevel.Error) errors.Add(m); }
        // Subscribed before the host exists and removed after it is disposed, so errors logged
        // during either are caught too.
        EngineLog.Logged += Listen;
        try
        {
            using var host = new HeadlessHost();
            PhysicsScene.Ground();
            Rigidbody blown = PhysicsScene.Box("Blown", new Vector3(0f, 0.5f, 0f), new Vector3(1f, 1f, 1f));
            Rigidbody lost = PhysicsScene.Box("Lost", new Vector3(3f, 0.5f, 0f), new Vector3(1f, 1f, 1f));
            // Only 0.05 m separates this box from the blown one, so a runaway body or a broken
            // contact would show in its position.
            Rigidbody neighbour = PhysicsScene.Box("Neighbour", new Vector3(1.05f, 0.5f, 0f), new Vector3(1f, 1f, 1f));
            host.Step(30);

            // Two forces that each fit in a float but not their sum, and a transform set to nothing.
            blown.AddForce(new Vector3(float.MaxValue, 0f, 0f));
            blown.AddForce(new Vector3(float.MaxValue, 0f, 0f));
            lost.Position = new Vector3(float.NaN, 0f, 0f);
            host.Step(60);

            Assert.True(float.IsFinite(blown.Position.X) && float.IsFinite(blown.Velocity.X), $"blown: {blown.Position} {blown.Velocity}");
            Assert.InRange(blown.Position.X, -0.1f, 0.1f);
            // The two bad bodies end differently: the one with overflowing forces is put back near
            // its old place, while the one given a NaN position is switched off.
            Assert.False(lost.SceneObject.ActiveSelf);
            Assert.InRange(neighbour.Position.X, 1f, 1.2f);
            Assert.InRange(neighbour.Position.Y, 0.45f, 0.55f);
            // One error for each of the two bodies over 60 frames, so a bad body is not reported
            // again step after step.
            Assert.Equal(2, errors.Count(e => e.Contains("left the numbers", StringComparison.Ordinal)));
        }
        finally
        {
            EngineLog.Logged -= Listen;
        }
    }

    [Fact]
    public void Colliders_follow_their_nearest_body_as_bodies_enter_and_leave_play()
    {
        using var host = new HeadlessHost();
        PhysicsScene.Ground();
        // A shelf on a body, with a post below it on an object of its own; another body stands elsewhere.
        Rigidbody shelf = PhysicsScene.Box("Shelf", new Vector3(0f, 2f, 0f), new Vector3(2f, 0.2f, 2f), 10f);
        shelf.UseGravity = false;
        shelf.IsKinematic = true;
        var post = new SceneObject("Post", shelf.Transform);
        // The post is centred at y = 1.3 and 1 m long, so its foot is at 0.8, which is 1.2 below
        // the shelf's centre. That distance sets the resting height checked at the end.
        post.Transform.LocalPosition = new Vector3(0f, -0.7f, 0f);
        post.AddComponent(new BoxCollider { Size = new Vector3(0.2f, 1f, 0.2f) });
        Rigidbody other = PhysicsScene.Box("Other", new Vector3(5f, 0.5f, 0f), new Vector3(1f, 1f, 1f));
        host.Step(5);

        // The shelf's body leaves play: its colliders stay where they are as static geometry, and hold a box up.
        shelf.Enabled = false;
        Rigidbody dropped = PhysicsScene.Box("Dropped", new Vector3(0f, 4f, 0f), new Vector3(0.5f, 0.5f, 0.5f));
        host.StepSeconds(2f);
        // The shelf's top is at 2.1 and half the box is 0.25, so the box rests at 2.35. Had the
        // colliders left play with the body, it would have fallen to the ground.
        Assert.InRange(dropped.Position.Y, 2.3f, 2.4f);

        // It comes back as a dynamic body: the shelf falls until its post stands on the ground, the box with it.
        shelf.IsKinematic = false;
        shelf.UseGravity = true;
        shelf.Enabled = true;
        host.StepSeconds(2f);
        // Standing on its post the shelf is at 1.2, and the box at 1.2 + 0.1 + 0.25 = 1.55.
        Assert.InRange(shelf.Position.Y, 1.15f, 1.3f);
        Assert.InRange(dropped.Position.Y, 1.45f, 1.6f);
        // A body elsewhere was never touched.
        Assert.InRange(other.Position.Y, 0.47f, 0.53f);
    }

    [Fact]
    public void The_pair_table_shrinks_to_what_the_scene_needs_and_still_finds_every_pair()
    {
        using var host = new HeadlessHost();
        PhysicsScene.Ground();
        // Two layers of boxes side by side: every box touches its neighbours, the ground or the box below.
        var boxes = new List<Rigidbody>();
        // Makes 288 boxes with gaps of 0.01 m. The lower layer comes first and z runs fastest, so
        // the first four in the list are a row on the ground at x = 0, which the Skip(4) below
        // relies on.
        for (int layer = 0; layer < 2; layer++)
            for (int x = 0; x < 12; x++)
                for (int z = 0; z < 12; z++)
                    boxes.Add(PhysicsScene.Box($"Box {layer}.{x}.{z}", new Vector3(x * 1.01f, 0.5f + layer * 1.01f, z * 1.01f), Vector3.One));
        host.StepSeconds(2f);

        PhysicsWorld world = PhysicsWorld.Current!;
        Assert.True(world.PairTableTrimmed, "the pinned Jitter2 no longer lets the pair table be trimmed");
        (int size, int count) = world.PairTable;
        Assert.True(count > 1000, $"only {count} pairs");
        // At least two slots per pair: trimming must not pack the table tighter than that.
        Assert.True(size >= count * 2, $"{size} slots for {count} pairs");
        foreach (Rigidbody box in boxes)
        {
            // The layer is read back from the name. The upper layer rests one box higher, at 1.5.
            float expected = box.Name.StartsWith("Box 0", StringComparison.Ordinal) ? 0.5f : 1.5f;
            Assert.InRange(box.Position.Y, expected - 0.05f, expected + 0.05f);
        }

        foreach (Rigidbody box in boxes.Skip(4)) SceneObject.Destroy(box.SceneObject);
        // Gives the world a few frames to drop the pairs of the destroyed boxes and shrink the
        // table.
        host.Step(3);
        // Jitter2 alone would keep 16 384 slots, all walked every step.
        Assert.True(world.PairTable.Size <= 1024, $"{world.PairTable.Size} slots left for {world.PairTable.Count} pairs");
        // Dropped over Box 0.0.0, one of the four kept. It comes to rest at 1.5 only if the
        // smaller table still finds new pairs.
        Rigidbody dropped = PhysicsScene.Box("Dropped", new Vector3(0f, 4f, 0f), Vector3.One);
        host.StepSeconds(2f);
        Assert.InRange(dropped.Position.Y, 1.45f, 1.6f); // on the box left standing below it
    }

    [Fact]
    public void Transforms_follow_the_body_and_writing_one_teleports_it()
    {
        using var host = new HeadlessHost();
        Rigidbody ball = PhysicsScene.Box("Ball", new Vector3(0f, 10f, 0f), Vector3.One);
        host.StepSeconds(1f);
        // Free fall: about g t² / 2 after one second (steps of 0.02 s).
        Assert.InRange(ball.Transform.Position.Y, 10f - 5.3f, 10f - 4.5f);

        ball.Transform.Position = new Vector3(5f, 20f, 0f);
        // With the 9.8 m/s of the fall kept, a single step would drop the ball 0.2 m, below the
        // 19.9 asked for.
        ball.Velocity = Vector3.Zero;
        host.Step(2);
        Assert.InRange(ball.Transform.Position.X, 4.99f, 5.01f);
        Assert.InRange(ball.Transform.Position.Y, 19.9f, 20.01f);
    }

    [Theory]
    [InlineData(ForceMode.Force, 100f, 1f)]          // 100 N on 2 kg for one 0.02 s step: 1 m/s
    [InlineData(ForceMode.Acceleration, 50f, 1f)]    // 50 m/s² for 0.02 s
    [InlineData(ForceMode.Impulse, 2f, 1f)]          // 2 N·s on 2 kg
    [InlineData(ForceMode.VelocityChange, 1f, 1f)]
    public void Forces_change_the_velocity_on_the_next_step(ForceMode mode, float amount, float expected)
    {
        using var host = new HeadlessHost();
        Rigidbody rb = PhysicsScene.Box("Box", Vector3.Zero, Vector3.One, mass: 2f);
        rb.UseGravity = false;
        host.Step(3);
        rb.AddForce(new Vector3(amount, 0f, 0f), mode);
        // AddForce only stores the push, so the velocity reads unchanged until a physics step has
        // run.
        Assert.Equal(0f, rb.Velocity.X);
        // A frame need not contain a physics step, so this waits for the first change, up to 5
        // frames. Stopping there means the force has acted for one step.
        host.StepUntil(() => rb.Velocity.X != 0f, 5);
        Assert.InRange(rb.Velocity.X, expected - 0.01f, expected + 0.01f);
    }

    [Fact]
    public void A_force_off_the_centre_turns_the_body_and_drag_slows_it()
    {
        using var host = new HeadlessHost();
        Rigidbody rb = PhysicsScene.Box("Box", Vector3.Zero, Vector3.One, mass: 1f);
        rb.UseGravity = false;
        // Without this, drag would slow the spin before it is read.
        rb.AngularDrag = 0f;
        host.Step(2);
        // An arm of 0.5 along X with a push of 1 along Z gives an angular impulse of -0.5 about Y.
        // A 1 kg unit cube has an inertia of 1/6, so the spin is about -3 rad/s.
        rb.AddForceAtPosition(new Vector3(0f, 0f, 1f), new Vector3(0.5f, 0f, 0f), ForceMode.Impulse);
        host.Step(2);
        Assert.True(rb.AngularVelocity.Y < -0.5f, $"no turn: {rb.AngularVelocity}");

        rb.AngularVelocity = Vector3.Zero;
        rb.Velocity = new Vector3(10f, 0f, 0f);
        rb.Drag = 1f;
        host.StepSeconds(1f);
        // 1 / (1 + 0.02)^50 of the speed is left after 50 steps.
        Assert.InRange(rb.Velocity.X, 3.5f, 3.9f);
    }

    [Fact]
    public void The_centre_of_mass_defaults_to_the_colliders_and_can_be_set()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("Body");
        obj.AddComponent(new BoxCollider { Size = Vector3.One, Center = new Vector3(0f, 1f, 0f) });
        var rb = obj.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        // Read before any step has run, so the centre must already be worked out from the
        // collider, whose middle is 1 m above the object.
        Assert.Equal(1f, rb.CenterOfMass.Y, 3);
        Assert.Equal(1f, rb.WorldCenterOfMass.Y, 3);

        rb.CenterOfMass = new Vector3(0f, -0.5f, 0f);
        host.Step(3);
        Assert.Equal(-0.5f, rb.WorldCenterOfMass.Y, 3);
        // Moving the centre of mass must not drag the object along: its transform stays at the
        // origin.
        Assert.Equal(0f, obj.Transform.Position.Y, 3);
    }

    [Fact]
    public void A_kinematic_body_is_moved_by_its_transform_and_pushes_a_dynamic_one()
    {
        using var host = new HeadlessHost();
        PhysicsScene.Ground();
        Rigidbody pusher = PhysicsScene.Box("Pusher", new Vector3(-3f, 0.5f, 0f), Vector3.One, mass: 100f);
        pusher.IsKinematic = true;
        Rigidbody crate = PhysicsScene.Box("Crate", new Vector3(0f, 0.5f, 0f), Vector3.One, mass: 1f);
        host.Step(10);
        for (int i = 0; i < 120; i++)
        {
            // Moves the transform rather than the velocity: 120 frames of 0.05 m are 6 m, from -3
            // to 3.
            pusher.Transform.Position += new Vector3(0.05f, 0f, 0f);
            host.Step();
        }
        Assert.InRange(pusher.Transform.Position.X, 2.99f, 3.01f);
        // The pusher's front face ends at x = 3.5, so a crate whose centre is beyond that was
        // pushed ahead and not passed through.
        Assert.True(crate.Transform.Position.X > 3.5f, $"the crate stayed at {crate.Transform.Position}");
    }
}
