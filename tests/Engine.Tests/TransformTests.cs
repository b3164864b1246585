/*
 * Checks how transforms combine through their parents, and how rotations convert to and from Euler
 * angles and look directions. The transform tests build small hierarchies under a HeadlessHost and
 * compare world and local results within a small distance; the rotation tests are pure
 * calculation.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;

namespace EngineTests;

[Collection("Engine")]
public sealed class TransformTests
{
    /// <summary>
    /// Compares by distance, since float rounding through rotations rules out exact equality.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_pose_combines_the_parents_and_survives_reparenting()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = Rotation.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // Yaw 90 turns forward (+Z) to the right (+X); the parent's scale doubles the offset.
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(Vector3.UnitX, child.Transform.Forward);
        // The way back: (12, 0, 0) less the parent's position is (2, 0, 0), undoing the yaw gives
        // (0, 0, 2), and halving it gives (0, 0, 1).
        Near(new Vector3(0, 0, 1), parent.Transform.InverseTransformPoint(child.Transform.Position));

        // Detaching must rewrite the local values, as the parent's offset, yaw and scale no longer
        // contribute.
        child.Transform.SetParent(null);
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(Vector3.UnitX, child.Transform.Forward);
    }

    [Fact]
    public void A_world_point_comes_back_through_a_chain_of_rotated_and_unevenly_scaled_parents()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("root");
        root.Transform.Position = new Vector3(3, -1, 7);
        root.Transform.Rotation = Rotation.Euler(20, 60, -10);
        root.Transform.LocalScale = new Vector3(2, 0.5f, 3);
        var middle = new SceneObject("middle", root.Transform);
        middle.Transform.LocalPosition = new Vector3(-1, 2, 0.5f);
        middle.Transform.LocalRotation = Rotation.Euler(-35, 10, 80);
        middle.Transform.LocalScale = new Vector3(1, 4, 0.25f);
        var leaf = new SceneObject("leaf", middle.Transform);
        leaf.Transform.LocalPosition = new Vector3(0.3f, 0, -2);
        leaf.Transform.LocalRotation = Rotation.Euler(5, -120, 15);

        // The skew the uneven scales give the chain is undone as the whole matrix's inverse undoes it.
        foreach (Vector3 world in new[] { Vector3.Zero, new Vector3(4, 5, -6), new Vector3(-100, 0.25f, 30) })
        {
            Vector3 expected = Vector3.Transform(world, leaf.Transform.WorldToLocal), actual = leaf.Transform.InverseTransformPoint(world);
            // The tolerance grows with the result's length, because float error does too.
            Assert.True(Vector3.Distance(expected, actual) < 1e-5f * (1f + expected.Length()), $"expected {expected}, got {actual}");
            Near(world, leaf.Transform.TransformPoint(leaf.Transform.InverseTransformPoint(world)));
        }
    }

    /// <summary>
    /// Angles come back within 0 to 360: 270 and 350 must not return as -90 and -10.
    /// </summary>
    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(0f, 270f, 0f)]
    [InlineData(350f, 0f, 45f)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        Vector3 e = Rotation.ToEuler(Rotation.Euler(x, y, z));
        Assert.Equal(x, e.X, 2);
        Assert.Equal(y, e.Y, 2);
        Assert.Equal(z, e.Z, 2);
    }

    [Fact]
    public void Look_rotation_points_forward_at_the_target()
    {
        // The direction is not of unit length, so LookRotation has to cope with that. It lies
        // halfway between +Z and +X, hence a yaw of 45.
        Quaternion q = Rotation.LookRotation(new Vector3(1, 0, 1));
        Near(Vector3.Normalize(new Vector3(1, 0, 1)), Vector3.Transform(Vector3.UnitZ, q));
        Assert.Equal(45f, Rotation.ToEuler(q).Y, 2);
    }
}
