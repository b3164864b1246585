using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// Runs a second of a small throwaway simulation (a box rammed into a pile on a ramp) so that the simulation's
/// contact, manifold, island and sleeping code is compiled before play, and compiles the physics layer's own
/// code (events, trackers, bodies entering and leaving play). Without it the first crash of a run compiled that
/// code mid-frame: a stall of tens of milliseconds at the moment the player hits the first wall. Its world is its
/// own; the scene's world is untouched.
/// </summary>
public static class PhysicsWarmUp
{
    private static readonly Lock Gate = new();
    private static bool _done;
    private static Task? _background;

    /// <summary>
    /// Starts the warm-up on a thread of its own and returns at once (start-up does not wait for it); the world it
    /// steps shares nothing with the scene's. Once per process.
    /// </summary>
    public static Task Start()
    {
        lock (Gate) return _background ??= CodeWarmUp.InBackground("Physics", Run);
    }

    /// <summary>Runs once per process; later calls return at once.</summary>
    public static void Run()
    {
        lock (Gate)
        {
            if (_done) return;
            _done = true;
        }
        // Native code was compiled when the app was built.
        if (!CodeWarmUp.CompilesAtRunTime) return;
        using var world = new World { SolveMode = SolveMode.Deterministic, AllowDeactivation = true, SubstepCount = 2 };

        RigidBody ground = world.CreateRigidBody();
        ground.AddShape(new BoxShape(40f, 1f, 40f));
        ground.Position = new JVector(0f, -0.5f, 0f);
        ground.MotionType = MotionType.Static;

        // A ramp of two triangles, like the hills' meshes.
        var mesh = new TriangleMesh([new JVector(-3f, 0f, 4f), new JVector(-3f, 1f, 8f), new JVector(3f, 1f, 8f), new JVector(3f, 0f, 4f)], [0, 1, 2, 0, 2, 3], true);
        RigidBody ramp = world.CreateRigidBody();
        ramp.MotionType = MotionType.Static;
        for (int i = 0; i < mesh.Indices.Length; i++) ramp.AddShape(new TriangleShape(mesh, i), MassInertiaUpdateMode.Preserve);

        for (int i = 0; i < 6; i++)
        {
            RigidBody brick = world.CreateRigidBody();
            brick.AddShape(i % 3 == 2 ? new SphereShape(0.25f) : i % 3 == 1 ? new CapsuleShape(0.2f, 0.3f) : new BoxShape(0.5f));
            brick.Position = new JVector(i % 2 * 0.3f, 0.25f + i * 0.5f, 2f);
        }
        RigidBody ram = world.CreateRigidBody();
        ram.AddShape(new BoxShape(1f, 1f, 2f));
        ram.Position = new JVector(0f, 0.5f, -3f);
        ram.Velocity = new JVector(0f, 0f, 12f);

        // Also the calls the wheels make every step (the ray down, the impulses, the conversions to and from .NET's
        // vectors), 60 times: the runtime queues a method for its optimised recompile at its 30th call, and one queued
        // now is done long before the level starts; one first queued in the level waits behind all of start-up.
        for (int i = 0; i < 60; i++)
        {
            world.Step(0.02f, false);
            world.DynamicTree.RayCast(new JVector(0f, 3f, 0f), -JVector.UnitY, null, null, out _, out _, out _);
            world.DynamicTree.RayCast(new JVector(0f, 3f, 0f), -JVector.UnitY, 10f, null, null, out _, out _, out _);
            System.Numerics.Vector3 v = ram.Velocity;
            ram.ApplyImpulse((JVector)(v * -0.001f), ram.Position, true);
        }
        world.Remove(ram);

        if (CodeWarmUp.ListsCode)
            CodeWarmUp.Compile(typeof(PhysicsWorld).Assembly.GetTypes().Where(static t => t.Namespace is "Engine.Physics"));
    }
}
