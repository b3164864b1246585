using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Hosting;
using Engine.Physics;

namespace Bench.Physics;

/// <summary>
/// A pile of boxes that never settles: every step one box is lifted and dropped back onto the others, so contacts
/// begin in every step, like debris falling after a wall breaks. Without a collision listener the step allocates
/// nothing; with one on every box the listeners get a reused collision and it still allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class ContactPileBenchmark
{
    private const int Boxes = 24;

    private HeadlessHost _host = null!;
    private PhysicsWorld _world = null!;
    private readonly List<Rigidbody> _boxes = [];
    private int _next;

    [Params(false, true)]
    public bool Listener { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent(new BoxCollider { Size = new Vector3(40f, 1f, 40f) });
        for (int i = 0; i < Boxes; i++)
        {
            var box = new SceneObject("Debris" + i);
            box.Transform.Position = new Vector3((i % 4) * 1.1f - 1.6f, 0.5f + i / 4 * 1.05f, (i / 4 % 2) * 0.3f);
            box.AddComponent(new BoxCollider { Size = Vector3.One });
            if (Listener) box.AddComponent<CollisionCounter>();
            _boxes.Add(box.AddComponent<Rigidbody>());
        }
        _host.StepSeconds(1f);
        _world = (PhysicsWorld)EngineRuntime.Physics!;

        // The case is only worth its figure if contacts keep beginning.
        long before = _world.ContactsBegun;
        for (int i = 0; i < 100; i++) Step();
        long begun = _world.ContactsBegun - before;
        if (begun < 50) throw new InvalidOperationException($"Only {begun} contacts began in 100 steps: the pile settled.");
        if (Listener && CollisionCounter.Heard == 0) throw new InvalidOperationException("The listeners heard nothing.");
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Step()
    {
        // Lift the next box above the pile with a tumble; it lands a few steps later.
        Rigidbody box = _boxes[_next];
        _next = (_next + 1) % Boxes;
        box.Position = new Vector3(box.Position.X * 0.5f, 3.5f, box.Position.Z * 0.5f);
        box.Velocity = new Vector3(0f, -2f, 0f);
        box.AngularVelocity = new Vector3(1.5f, 0f, 2f);
        box.WakeUp();
        _world.Step(Time.FixedDeltaTime);
    }

    private sealed class CollisionCounter : Component, ICollisionListener
    {
        public static long Heard;

        void ICollisionListener.OnCollisionEnter(Collision collision)
        {
            for (int i = 0; i < collision.ContactCount; i++)
                if (collision.GetContact(i).Separation < 1f) Heard++;
        }
    }
}
