/*
 * Builds the primitive shapes on first use and keeps each in a static field, so later requests,
 * through the properties or Get, return the same Mesh object. Changing a returned mesh therefore
 * changes it for everything that draws it. The Create methods fill a Builder with vertices and
 * triangle indices and turn it into a Mesh. Triangles are wound so that the cross product of their
 * first two edges points outwards, matching Mesh.RecalculateNormals. The capsule is the exception
 * to unit size, being 2 tall.
 */
using System.Numerics;

namespace Engine.Rendering;

/// <summary>The shared primitive meshes, each of unit size centred on its origin (the plane is 1 x 1 in X and Z, facing up).</summary>
public static class PrimitiveMeshes
{
    private static Mesh? _box, _sphere, _cylinder, _plane, _capsule, _wedge;

    public static Mesh Box => _box ??= CreateBox();
    public static Mesh Sphere => _sphere ??= CreateSphere(16, 10);
    public static Mesh Cylinder => _cylinder ??= CreateCylinder(16);
    public static Mesh Plane => _plane ??= CreatePlane();
    public static Mesh Capsule => _capsule ??= CreateCapsule(16, 8);

    /// <summary>A ramp: full height at +Z, zero at -Z, unit size.</summary>
    public static Mesh Wedge => _wedge ??= CreateWedge();

    /// <summary>
    /// Returns the shared instance, not a copy; a value outside the named cases throws.
    /// </summary>
    public static Mesh Get(PrimitiveType type) => type switch
    {
        PrimitiveType.Box => Box,
        PrimitiveType.Sphere => Sphere,
        PrimitiveType.Cylinder => Cylinder,
        PrimitiveType.Plane => Plane,
        PrimitiveType.Capsule => Capsule,
        PrimitiveType.Wedge => Wedge,
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "Unknown primitive."),
    };

    /// <summary>
    /// Collects vertices in parallel lists. Add appends to all three at once, so one index in T
    /// addresses position, normal and texture coordinate together.
    /// </summary>
    private sealed class Builder
    {
        public readonly List<Vector3> V = [];
        public readonly List<Vector3> N = [];
        public readonly List<Vector2> Uv = [];
        public readonly List<int> T = [];

        public int Add(Vector3 v, Vector3 n, Vector2 uv) { V.Add(v); N.Add(n); Uv.Add(uv); return V.Count - 1; }

        /// <summary>A quad with corners listed clockwise as seen from its front.</summary>
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n)
        {
            int i = Add(a, n, new Vector2(0, 0)); Add(b, n, new Vector2(0, 1)); Add(c, n, new Vector2(1, 1)); Add(d, n, new Vector2(1, 0));
            // Splits the quad along the a-c diagonal, both halves keeping the clockwise order. A
            // quad whose first vertex is 4 gives 4, 5, 6 and 4, 6, 7.
            T.AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
        }

        /// <summary>
        /// The spreads copy the lists into new arrays, so the mesh shares nothing with the builder.
        /// Colors stays null.
        /// </summary>
        public Mesh Build(string name) => new(name) { Vertices = [.. V], Normals = [.. N], Uv = [.. Uv], Triangles = [.. T] };
    }

    private static Mesh CreateBox()
    {
        // Each face brings its own four vertices, 24 in all for 12 triangles, because a corner
        // shared by three faces needs three different normals to keep the edges sharp.
        var b = new Builder();
        const float h = 0.5f;
        // +Z (front seen from +Z looking back), etc. Corners clockwise from the outside.
        b.Quad(new(h, -h, h), new(h, h, h), new(-h, h, h), new(-h, -h, h), Vector3.UnitZ);
        b.Quad(new(-h, -h, -h), new(-h, h, -h), new(h, h, -h), new(h, -h, -h), -Vector3.UnitZ);
        b.Quad(new(h, -h, -h), new(h, h, -h), new(h, h, h), new(h, -h, h), Vector3.UnitX);
        b.Quad(new(-h, -h, h), new(-h, h, h), new(-h, h, -h), new(-h, -h, -h), -Vector3.UnitX);
        b.Quad(new(-h, h, -h), new(-h, h, h), new(h, h, h), new(h, h, -h), Vector3.UnitY);
        b.Quad(new(-h, -h, h), new(-h, -h, -h), new(h, -h, -h), new(h, -h, h), -Vector3.UnitY);
        return b.Build("Box");
    }

    private static Mesh CreatePlane()
    {
        var b = new Builder();
        // A single quad wound to face up; there is no second one for the underside.
        b.Quad(new(-0.5f, 0, -0.5f), new(-0.5f, 0, 0.5f), new(0.5f, 0, 0.5f), new(0.5f, 0, -0.5f), Vector3.UnitY);
        return b.Build("Plane");
    }

    private static Mesh CreateWedge()
    {
        var b = new Builder();
        const float h = 0.5f;
        // The slope climbs along (0, 1, 1) from the low edge at -Z, so its outward normal is the
        // perpendicular (0, 1, -1), scaled to length one.
        Vector3 slopeN = Vector3.Normalize(new Vector3(0, 1, -1));
        b.Quad(new(-h, -h, -h), new(-h, h, h), new(h, h, h), new(h, -h, -h), slopeN);
        b.Quad(new(h, -h, h), new(h, h, h), new(-h, h, h), new(-h, -h, h), Vector3.UnitZ);
        b.Quad(new(-h, -h, h), new(-h, -h, -h), new(h, -h, -h), new(h, -h, h), -Vector3.UnitY);
        // The sides are triangles, so they are added by hand rather than through Quad. Only the
        // first index is kept, as the next two vertices follow it directly.
        int i = b.Add(new(h, -h, -h), Vector3.UnitX, new(0, 0)); b.Add(new(h, h, h), Vector3.UnitX, new(1, 1)); b.Add(new(h, -h, h), Vector3.UnitX, new(1, 0));
        b.T.AddRange([i, i + 1, i + 2]);
        i = b.Add(new(-h, -h, h), -Vector3.UnitX, new(0, 0)); b.Add(new(-h, h, h), -Vector3.UnitX, new(1, 1)); b.Add(new(-h, -h, -h), -Vector3.UnitX, new(1, 0));
        b.T.AddRange([i, i + 1, i + 2]);
        return b.Build("Wedge");
    }

    private static Mesh CreateSphere(int slices, int stacks)
    {
        var b = new Builder();
        // Rows run from the top pole (phi 0) to the bottom one (phi pi), both ends included, so 10
        // stacks make 11 rows.
        for (int s = 0; s <= stacks; s++)
        {
            float phi = MathF.PI * s / stacks;
            // The last column repeats the first one's position with u at 1 instead of 0. Sharing
            // those vertices would squeeze the whole texture backwards into the final slice. With
            // 16 slices a row therefore holds 17 vertices.
            for (int i = 0; i <= slices; i++)
            {
                float theta = 2f * MathF.PI * i / slices;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.Add(n * 0.5f, n, new Vector2((float)i / slices, (float)s / stacks));
            }
        }
        for (int s = 0; s < stacks; s++)
            for (int i = 0; i < slices; i++)
            {
                // Here a is a vertex and c the one straight below it, a full row later: with 16
                // slices, row 1 and column 2 give a = 19 and c = 36. At each pole one of the two
                // triangles collapses to practically no area, which does no harm to the shape.
                int a = s * (slices + 1) + i, c = a + slices + 1;
                b.T.AddRange([a, a + 1, c, a + 1, c + 1, c]);
            }
        return b.Build("Sphere");
    }

    /// <summary>Unit-diameter cylinder along Y, height 1.</summary>
    private static Mesh CreateCylinder(int slices)
    {
        var b = new Builder();
        // Vertices go in bottom and top pairs, so column i holds indices 2i and 2i + 1, and the
        // loop that makes the side triangles steps by two.
        for (int i = 0; i <= slices; i++)
        {
            float th = 2f * MathF.PI * i / slices;
            var n = new Vector3(MathF.Cos(th), 0, MathF.Sin(th));
            b.Add(n * 0.5f + new Vector3(0, -0.5f, 0), n, new Vector2((float)i / slices, 0));
            b.Add(n * 0.5f + new Vector3(0, 0.5f, 0), n, new Vector2((float)i / slices, 1));
        }
        for (int i = 0; i < slices; i++)
        {
            int a = i * 2;
            b.T.AddRange([a, a + 1, a + 3, a, a + 3, a + 2]);
        }
        // The caps get their own rim vertices, since their normals point along Y while those of
        // the side point outwards.
        foreach (float y in new[] { 0.5f, -0.5f })
        {
            var n = new Vector3(0, MathF.Sign(y), 0);
            // With 16 slices the side uses 34 vertices, so the top centre is index 34 and the
            // bottom one 52. Rim vertex i then sits at center + 1 + i.
            int center = b.Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
            for (int i = 0; i <= slices; i++)
            {
                float th = 2f * MathF.PI * i / slices;
                b.Add(new Vector3(MathF.Cos(th) * 0.5f, y, MathF.Sin(th) * 0.5f), n, new Vector2(0.5f + MathF.Cos(th) * 0.5f, 0.5f + MathF.Sin(th) * 0.5f));
            }
            for (int i = 0; i < slices; i++)
            {
                // Seen from outside, the angle runs in opposite directions on the two caps, so the
                // rim order is swapped to keep both facing outwards. The first top triangle is 34,
                // 36, 35.
                if (y > 0) b.T.AddRange([center, center + i + 2, center + i + 1]);
                else b.T.AddRange([center, center + i + 1, center + i + 2]);
            }
        }
        return b.Build("Cylinder");
    }

    /// <summary>Capsule along Y: diameter 1, height 2.</summary>
    private static Mesh CreateCapsule(int slices, int stacks)
    {
        var b = new Builder();
        int rows = stacks + 1;
        for (int s = 0; s <= stacks; s++)
        {
            float phi = MathF.PI * s / stacks;
            // A sphere cut in two: rows up to the middle move up by 0.5 and the rest down by 0.5,
            // putting the poles at 1 and -1. With 8 stacks, rows 0 to 4 go up and 5 to 8 go down,
            // so the band between rows 4 and 5 stretches to form the body.
            float offset = s <= stacks / 2 ? 0.5f : -0.5f;
            for (int i = 0; i <= slices; i++)
            {
                float theta = 2f * MathF.PI * i / slices;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.Add(n * 0.5f + new Vector3(0, offset, 0), n, new Vector2((float)i / slices, (float)s / stacks));
            }
        }
        // There is one band fewer than there are rows; going one further would index past the last
        // row.
        for (int s = 0; s < rows - 1; s++)
            for (int i = 0; i < slices; i++)
            {
                int a = s * (slices + 1) + i, c = a + slices + 1;
                b.T.AddRange([a, a + 1, c, a + 1, c + 1, c]);
            }
        return b.Build("Capsule");
    }
}
