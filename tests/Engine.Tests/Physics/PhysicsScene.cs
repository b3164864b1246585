using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

namespace EngineTests.Physics;

/// <summary>Small builders for physics test scenes.</summary>
internal static class PhysicsScene
{
    public static BoxCollider Ground(float size = 400f)
    {
        var obj = new SceneObject("Ground");
        obj.Transform.Position = new Vector3(0f, -0.5f, 0f);
        return obj.AddComponent(new BoxCollider { Size = new Vector3(size, 1f, size) });
    }

    public static Rigidbody Box(string name, Vector3 position, Vector3 size, float mass = 1f)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        obj.AddComponent(new BoxCollider { Size = size });
        var rb = obj.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    public static BoxCollider Trigger(string name, Vector3 position, Vector3 size)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        return obj.AddComponent(new BoxCollider { Size = size, IsTrigger = true });
    }

    /// <summary>A 1500 kg truck: a chassis box (2 x 0.5 x 4 m) whose bottom sits 0.5 m above its wheels' origins.</summary>
    public static Truck Truck(Vector3 position, int wheelPairs = 2)
    {
        var root = new SceneObject("Truck");
        root.Transform.Position = position;
        root.AddComponent(new BoxCollider { Size = new Vector3(2f, 0.5f, 4f), Center = new Vector3(0f, 0.5f, 0f) });
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 1500f;
        var wheels = new List<WheelCollider>();
        for (int i = 0; i < wheelPairs; i++)
        {
            float z = wheelPairs == 1 ? 0f : 1.4f - 2.8f * i / (wheelPairs - 1);
            foreach (float x in new[] { -0.9f, 0.9f })
            {
                var w = new SceneObject($"Wheel{i}{(x < 0 ? "L" : "R")}", root.Transform);
                w.Transform.LocalPosition = new Vector3(x, 0f, z);
                wheels.Add(w.AddComponent(new WheelCollider { Radius = 0.4f, SuspensionDistance = 0.3f }));
            }
        }
        return new Truck(rb, wheels);
    }

    /// <summary>A static mesh of one quad from (x0, y0, z0) to (x1, y1, z1), rising along Z, facing up.</summary>
    public static MeshCollider Slope(string name, float width, float z0, float y0, float z1, float y1)
    {
        float h = width / 2f;
        var mesh = new Mesh(name)
        {
            Vertices = [new(-h, y0, z0), new(-h, y1, z1), new(h, y1, z1), new(h, y0, z0)],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
        var obj = new SceneObject(name);
        return obj.AddComponent(new MeshCollider { SharedMesh = mesh });
    }
}

internal sealed record Truck(Rigidbody Body, List<WheelCollider> Wheels)
{
    public Transform Transform => Body.Transform;

    public bool AllGrounded => Wheels.TrueForAll(w => w.IsGrounded);

    public bool AnyGrounded => Wheels.Exists(w => w.IsGrounded);

    /// <summary>Where the body rests: the spring carries its share of the weight below its rest position.</summary>
    public float RestHeight(float groundY = 0f)
    {
        WheelCollider w = Wheels[0];
        float share = Body.Mass * 9.81f / Wheels.Count;
        float extension = w.SuspensionSpring.TargetPosition * w.SuspensionDistance - share / w.SuspensionSpring.Spring;
        return groundY + w.Radius + extension;
    }
}

/// <summary>Counts the trigger and collision callbacks a component receives.</summary>
internal sealed class EventProbe : Component, ITriggerListener, ICollisionListener
{
    public List<string> Events { get; } = [];
    public List<CollisionRecord> Collisions { get; } = [];

    void ITriggerListener.OnTriggerEnter(Collider other) => Events.Add("enter " + other.Name);

    void ITriggerListener.OnTriggerExit(Collider other) => Events.Add("exit " + other.Name);

    void ICollisionListener.OnCollisionEnter(Collision collision)
    {
        Events.Add("hit " + collision.Collider.Name);
        // The collision is only valid during the call: keep a copy.
        Collisions.Add(new CollisionRecord(collision.Collider, collision.Rigidbody, collision.SceneObject, collision.Contacts.ToArray(), collision.RelativeVelocity));
    }
}

/// <summary>What a probe copied out of a collision.</summary>
internal sealed record CollisionRecord(Collider Collider, Rigidbody? Rigidbody, SceneObject SceneObject, ContactPoint[] Contacts, Vector3 RelativeVelocity);
