/*
 * Compares each axis on its own, with a difference equal to the tolerance still accepted.
 */
using System.Numerics;

namespace Game.Tests.Vehicle;

/// <summary>Compares vectors within a tolerance per component.</summary>
internal sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 x, Vector3 y) =>
        MathF.Abs(x.X - y.X) <= tolerance && MathF.Abs(x.Y - y.Y) <= tolerance && MathF.Abs(x.Z - y.Z) <= tolerance;

    /// <summary>
    /// Vectors that differ slightly can be equal here, and equal values need equal hashes, so the
    /// hash is constant.
    /// </summary>
    public int GetHashCode(Vector3 obj) => 0;
}
