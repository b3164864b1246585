/*
 * Times a single call to the physics world, without the rest of a frame, in a scene built once and
 * shared by the invocations. Setup places the colliders and bodies, runs the host for a second and
 * only then fetches the world. Step first rewrites the truck's speed and revives one crate, then
 * advances the world, so the load stays similar however long the run lasts.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Hosting;
using Engine.Physics;

namespace Bench.Physics;

/// <summary>
/// One physics step of a level-sized world: a six-wheeled truck driving with its velocity written, 200 static
/// colliders, 50 triggers it crosses and 20 dynamic crates (awake, tumbling on the ground).
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmark
{
    private HeadlessHost _host = null!;
    private Rigidbody _truck = null!;
    private PhysicsWorld _world = null!;
    private readonly List<Rigidbody> _crates = [];

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 500f);
        ground.AddComponent(new BoxCollider { Size = new Vector3(40f, 1f, 1200f) });
        // Together with the ground these 199 posts make the 200 static colliders; they alternate
        // sides, 5 units apart from z = 0 to z = 990.
        for (int i = 0; i < 199; i++)
        {
            var post = new SceneObject("Post" + i);
            post.Transform.Position = new Vector3(i % 2 == 0 ? -8f : 8f, 1f, i * 5f);
            post.AddComponent(new BoxCollider { Size = new Vector3(1f, 2f, 1f) });
        }
        for (int i = 0; i < 50; i++)
        {
            var coin = new SceneObject("Coin" + i);
            coin.Transform.Position = new Vector3(0f, 1f, 20f + i * 20f);
            coin.AddComponent(new BoxCollider { Size = new Vector3(3f, 2f, 1f), IsTrigger = true });
        }
        for (int i = 0; i < 20; i++)
        {
            var crate = new SceneObject("Crate" + i);
            // Integer division stacks the crates four to a layer: crate 6 gets x = 0 and y = 1.5,
            // and crate 19 sits in the fifth layer at y = 4.5.
            crate.Transform.Position = new Vector3(-4f + (i % 4) * 2f, 0.5f + i / 4, 15f);
            crate.AddComponent(new BoxCollider { Size = Vector3.One });
            _crates.Add(crate.AddComponent<Rigidbody>());
        }
        var truck = new SceneObject("Truck");
        truck.Transform.Position = new Vector3(0f, 1.2f, 0f);
        truck.AddComponent(new BoxCollider { Size = new Vector3(2f, 0.5f, 5f), Center = new Vector3(0f, 0.5f, 0f) });
        _truck = truck.AddComponent<Rigidbody>();
        _truck.Mass = 1500f;
        foreach (float z in new[] { 1.8f, 0f, -1.8f })
        {
            foreach (float x in new[] { -0.9f, 0.9f })
            {
                var w = new SceneObject("Wheel", truck.Transform);
                w.Transform.LocalPosition = new Vector3(x, 0f, z);
                w.AddComponent(new WheelCollider { Radius = 0.4f });
            }
        }
        _host.StepSeconds(1f);
        _world = (PhysicsWorld)EngineRuntime.Physics!;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Step()
    {
        Vector3 v = _truck.Velocity;
        // Only the vertical speed is carried over, so falling and suspension still act while the
        // forward speed is held at 20.
        _truck.Velocity = new Vector3(0f, v.Y, 20f);
        // The ground ends at z = 1100, so the truck goes back to the start before it can drive off
        // and crosses the triggers again.
        if (_truck.Transform.Position.Z > 1000f) _truck.Position = new Vector3(0f, 0.6f, 0f);
        // Keep the crates awake so the step does its full work.
        Rigidbody crate = _crates[(int)(PhysicsWorld.StepCount % _crates.Count)];
        // The step count picks one crate per step in turn; a sleeping or fallen one is dropped
        // again from height 3.
        if (crate.IsSleeping || crate.Transform.Position.Y < -5f)
        {
            crate.Position = new Vector3(crate.Position.X, 3f, 15f);
            crate.AngularVelocity = new Vector3(1f, 2f, 0f);
        }
        _world.Step(Time.FixedDeltaTime);
    }
}
