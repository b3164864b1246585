using System.Numerics;
using Engine.Rendering;

namespace Desktop.Rendering;

/// <summary>What the renderer needs to know of a mesh's shape, worked out once per version of it.</summary>
/// <param name="Min">The low corner of its bounds, in its own space.</param>
/// <param name="Max">The high corner of its bounds.</param>
/// <param name="Center">The centre of its bounds.</param>
/// <param name="Radius">Half the diagonal of its bounds.</param>
/// <param name="Closed">A solid, not flat: only its outside shows, so the faces turned away can be culled.</param>
/// <param name="FullTop">Its triangles cover the whole top of its bounds (a box, a slab), so from above it hides all behind that; worked out for meshes that do not change.</param>
/// <param name="Version">The mesh's version this was worked out for.</param>
/// <param name="LongestEdge">The longest edge of its triangles, in its own space (infinite for a mesh that changes).</param>
internal readonly record struct MeshShape(Vector3 Min, Vector3 Max, Vector3 Center, float Radius, bool Closed, bool FullTop, int Version, float LongestEdge)
{
    public static MeshShape Of(Mesh mesh)
    {
        var (min, max) = mesh.Bounds;
        Vector3 size = max - min;
        // A flat mesh (a quad, a decal, a banner) may be meant to be seen from both sides; a solid shows only its outside.
        bool closed = MathF.Min(size.X, MathF.Min(size.Y, size.Z)) > 1e-4f;
        bool fullTop = closed && !mesh.Dynamic && CoversTop(mesh, min, max);
        float longest = mesh.Dynamic ? float.PositiveInfinity : LongestEdgeOf(mesh);
        return new MeshShape(min, max, (min + max) * 0.5f, Vector3.Distance(min, max) * 0.5f, closed, fullTop, mesh.Version, longest);
    }

    private static float LongestEdgeOf(Mesh mesh)
    {
        Vector3[] v = mesh.Vertices;
        int[] t = mesh.Triangles;
        float longest = 0f;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            if ((uint)t[i] >= (uint)v.Length || (uint)t[i + 1] >= (uint)v.Length || (uint)t[i + 2] >= (uint)v.Length) return float.PositiveInfinity;
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            longest = MathF.Max(longest, MathF.Max(Vector3.DistanceSquared(a, b), MathF.Max(Vector3.DistanceSquared(b, c), Vector3.DistanceSquared(c, a))));
        }
        return MathF.Sqrt(longest);
    }

    /// <summary>Whether the triangles lying in the top plane of the bounds add up to its whole area.</summary>
    private static bool CoversTop(Mesh mesh, Vector3 min, Vector3 max)
    {
        Vector3[] v = mesh.Vertices;
        int[] t = mesh.Triangles;
        float top = max.Y, tolerance = 1e-5f * MathF.Max(1f, MathF.Abs(top));
        double area = 0;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            if ((uint)t[i] >= (uint)v.Length || (uint)t[i + 1] >= (uint)v.Length || (uint)t[i + 2] >= (uint)v.Length) return false;
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            if (top - a.Y > tolerance || top - b.Y > tolerance || top - c.Y > tolerance) continue;
            area += Math.Abs((double)(b.X - a.X) * (c.Z - a.Z) - (double)(c.X - a.X) * (b.Z - a.Z)) * 0.5;
        }
        double whole = (double)(max.X - min.X) * (max.Z - min.Z);
        return whole > 0 && area >= whole * (1 - 1e-4);
    }
}
