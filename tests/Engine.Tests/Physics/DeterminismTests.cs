/*
 * Checks that the physics gives exactly equal results for equal scenes, since even a last-digit
 * difference grows over many contacts. PushIntoACorner compares runs within one process, with
 * shifted hash codes or a warm-up in between, while RamABrickWall turns its result into text that
 * separate child processes print. Both drive a body with Pusher, and each run has a host of its
 * own that is disposed before the next begins.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Physics;

namespace EngineTests.Physics;

[Collection("Engine")]
public sealed class DeterminismTests
{
    /// <summary>Writes its body's velocity every step, the way the game's trucks drive.</summary>
    private sealed class Pusher : Component
    {
        public Rigidbody? Body;
        /// <summary>
        /// With X and Z both positive the body is driven at both walls of the corner at once.
        /// </summary>
        public Vector3 Speed = new(6f, 0f, 9f);
        protected override void FixedUpdate()
        {
            // The vertical speed is kept, so gravity and the ground still act on a body whose
            // other two axes are overwritten.
            Vector3 v = Body!.Velocity;
            Body.Velocity = new Vector3(Speed.X, v.Y, Speed.Z);
        }
    }

    private static (Vector3 Position, Quaternion Rotation) PushIntoACorner(int clutter)
    {
        using var host = new HeadlessHost();
        // Hash codes handed out before the scene shift the hash codes of everything hashed after them.
        var keep = new HashSet<object>();
        // Adding to the set asks each object for its identity hash code, which is what uses the
        // codes up.
        for (int i = 0; i < clutter; i++) keep.Add(new object());
        PhysicsScene.Ground();
        var wallX = new SceneObject("Wall X");
        wallX.Transform.Position = new Vector3(3f, 1f, 0f);
        wallX.AddComponent(new BoxCollider { Size = new Vector3(0.5f, 2f, 20f) });
        var wallZ = new SceneObject("Wall Z");
        wallZ.Transform.Position = new Vector3(0f, 1f, 5f);
        wallZ.AddComponent(new BoxCollider { Size = new Vector3(20f, 2f, 0.5f) });
        // The walls' inner faces are at x = 2.75 and z = 4.75, so the 1 m box ends up wedged with
        // its centre near (2.25, 4.25).
        Rigidbody box = PhysicsScene.Box("Box", new Vector3(0f, 0.5f, 0f), new Vector3(1f, 1f, 1f), 50f);
        box.SceneObject.AddComponent(new Pusher { Body = box });
        host.Step(180);
        GC.KeepAlive(keep);
        return (box.Position, box.Rotation);
    }

    /// <summary>
    /// A box rammed through a wall of loose bricks, every brick touching several others: the final poses of the box
    /// and the bricks, written exactly.
    /// </summary>
    public static string RamABrickWall()
    {
        using var host = new HeadlessHost();
        PhysicsScene.Ground();
        var bricks = new List<Rigidbody>();
        for (int row = 0; row < 4; row++)
            for (int i = 0; i < 6; i++)
                bricks.Add(PhysicsScene.Box($"Brick {row}.{i}", new Vector3(i * 0.52f - 1.3f + (row % 2) * 0.26f, 0.25f + row * 0.5f, 6f), new Vector3(0.5f, 0.5f, 0.5f), 5f));
        Rigidbody ram = PhysicsScene.Box("Ram", new Vector3(0f, 0.75f, 0f), new Vector3(2f, 1.5f, 2f), 800f);
        ram.SceneObject.AddComponent(new Pusher { Body = ram, Speed = new Vector3(0f, 0f, 12f) });
        host.Step(120);
        var text = new System.Text.StringBuilder();
        foreach (Rigidbody rb in bricks.Prepend(ram))
        {
            Vector3 p = rb.Position;
            // The R format round-trips a float, so different values give different text, and the
            // invariant culture keeps the machine's settings out of it. Positions are written,
            // rotations are not.
            text.Append(CultureInfo.InvariantCulture, $"{p.X:R} {p.Y:R} {p.Z:R};");
        }
        return text.ToString();
    }

    [Fact]
    public void A_pile_of_contacts_ends_the_same_in_every_process()
    {
        // Each process seeds hashing afresh; nothing the solver does may depend on it.
        string[] runs = new string[3];
        for (int i = 0; i < runs.Length; i++)
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            start.ArgumentList.Add(typeof(DeterminismTests).Assembly.Location);
            start.ArgumentList.Add(ChildProcess.BrickWall);
            using Process child = Process.Start(start)!;
            // The output is read to its end before waiting for the exit. The other way round, a
            // child blocked on a full pipe would never exit.
            runs[i] = child.StandardOutput.ReadToEnd();
            child.WaitForExit();
            Assert.Equal(0, child.ExitCode);
        }
        // Three empty outputs would also be equal, so this guards the comparison below.
        Assert.NotEmpty(runs[0]);
        Assert.All(runs, r => Assert.Equal(runs[0], r));
    }

    [Fact]
    public void The_warm_up_runs_its_own_world_and_leaves_the_scene_as_it_would_have_been()
    {
        var before = PushIntoACorner(clutter: 0);
        PhysicsWarmUp.Run();
        PhysicsWarmUp.Run();
        var after = PushIntoACorner(clutter: 0);
        // The tuples compare by exact float values, with no tolerance.
        Assert.Equal(before, after);
    }

    [Fact]
    public void The_same_scene_and_input_give_the_same_result_bit_for_bit()
    {
        var first = PushIntoACorner(clutter: 0);
        var second = PushIntoACorner(clutter: 1013);
        Assert.Equal(first.Position, second.Position);
        Assert.Equal(first.Rotation, second.Rotation);
    }
}
