/*
 * Runs one physics scene twice and requires identical results. Between the runs only the number of
 * objects hashed beforehand differs, so a simulation whose order depended on hash codes could
 * drift apart. A box is driven into the corner of two walls, which keeps several contacts active
 * at once.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Physics;

namespace Platform.Tests.Physics;

[Collection("Engine")]
public sealed class DeterminismTests
{
    /// <summary>Writes its body's velocity every step, the way the game's trucks drive.</summary>
    private sealed class Pusher : Component
    {
        public Rigidbody? Body;
        protected override void FixedUpdate()
        {
            Vector3 v = Body!.Velocity;
            // X and Z are overwritten, so the box keeps pressing on both walls, while Y is kept so
            // that gravity and the ground still act.
            Body.Velocity = new Vector3(6f, v.Y, 9f);
        }
    }

    private static (Vector3 Position, Quaternion Rotation) PushIntoACorner(int clutter)
    {
        using var host = new HeadlessHost();
        // Hash codes handed out before the scene shift the hash codes of everything hashed after them.
        var keep = new HashSet<object>();
        // Adding an object to the set asks for its hash code, which is what assigns one.
        for (int i = 0; i < clutter; i++) keep.Add(new object());
        PhysicsScene.Ground();
        var wallX = new SceneObject("Wall X");
        wallX.Transform.Position = new Vector3(3f, 1f, 0f);
        wallX.AddComponent(new BoxCollider { Size = new Vector3(0.5f, 2f, 20f) });
        var wallZ = new SceneObject("Wall Z");
        wallZ.Transform.Position = new Vector3(0f, 1f, 5f);
        wallZ.AddComponent(new BoxCollider { Size = new Vector3(20f, 2f, 0.5f) });
        Rigidbody box = PhysicsScene.Box("Box", new Vector3(0f, 0.5f, 0f), new Vector3(1f, 1f, 1f), 50f);
        box.SceneObject.AddComponent(new Pusher { Body = box });
        host.Step(180);
        GC.KeepAlive(keep);
        return (box.Position, box.Rotation);
    }

    [Fact]
    public void The_same_scene_and_input_give_the_same_result_bit_for_bit()
    {
        var first = PushIntoACorner(clutter: 0);
        var second = PushIntoACorner(clutter: 1013);
        // Vector3 and Quaternion compare by exact components, with no tolerance.
        Assert.Equal(first.Position, second.Position);
        Assert.Equal(first.Rotation, second.Rotation);
    }
}
