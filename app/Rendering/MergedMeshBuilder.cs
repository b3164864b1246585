using System.Numerics;
using EColor = Engine.Color;

namespace Desktop.Rendering;

/// <summary>
/// Meshes merged into one in world space, each material's colour baked into its vertices. For a solid (drawn
/// without its far sides) the triangles come out sorted into blocks by the axis they face and their band of
/// <c>bandDepth</c> along it, with the <see cref="MeshBlocks"/> that leave a block out when the eye is behind it.
/// </summary>
internal sealed class MergedMeshBuilder(bool closed, float bandDepth)
{
    private readonly List<Vector3> _v = [];
    private readonly List<Vector3> _n = [];
    private readonly List<EColor> _c = [];
    // The triangles by block: the axis they face (or none) and their band along it.
    private readonly SortedDictionary<(int Facing, int Band), List<int>> _t = [];

    public int VertexCount => _v.Count;

    public void Append(Engine.Rendering.Mesh mesh, Matrix4x4 toWorld, EColor tint)
    {
        Matrix4x4.Invert(toWorld, out Matrix4x4 inv);
        Matrix4x4 normalMatrix = Matrix4x4.Transpose(inv);
        int start = _v.Count;
        for (int i = 0; i < mesh.Vertices.Length; i++)
        {
            _v.Add(Vector3.Transform(mesh.Vertices[i], toWorld));
            Vector3 n = mesh.Normals != null && i < mesh.Normals.Length ? mesh.Normals[i] : Vector3.UnitY;
            n = Vector3.TransformNormal(n, normalMatrix);
            _n.Add(n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY);
            EColor vc = mesh.Colors != null && i < mesh.Colors.Length ? mesh.Colors[i] : EColor.White;
            _c.Add(vc * tint);
        }
        int[] t = mesh.Triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            int a = start + t[i], b = start + t[i + 1], c = start + t[i + 2];
            var key = closed ? Block(a, b, c) : (MeshBlocks.AnyFacing, 0);
            if (!_t.TryGetValue(key, out List<int>? list)) _t[key] = list = [];
            list.Add(a); list.Add(b); list.Add(c);
        }
    }

    /// <summary>
    /// A triangle's block: the axis it faces, when its winding and its three normals agree on one (only then may
    /// it be left out for the eye being behind it), and its band along that axis.
    /// </summary>
    private (int Facing, int Band) Block(int a, int b, int c)
    {
        if ((uint)a >= (uint)_v.Count || (uint)b >= (uint)_v.Count || (uint)c >= (uint)_v.Count) return (MeshBlocks.AnyFacing, 0);
        // Clockwise triangles face the viewer in the engine's left-handed world.
        Vector3 face = Vector3.Cross(_v[b] - _v[a], _v[c] - _v[a]);
        if (face.LengthSquared() < 1e-12f) return (MeshBlocks.AnyFacing, 0);
        int facing = MeshBlocks.FacingOf(Vector3.Normalize(face));
        if (facing == MeshBlocks.AnyFacing || MeshBlocks.FacingOf(_n[a]) != facing || MeshBlocks.FacingOf(_n[b]) != facing || MeshBlocks.FacingOf(_n[c]) != facing)
            return (MeshBlocks.AnyFacing, 0);
        float along = Vector3.Dot(_v[a], MeshBlocks.Axis(facing));
        return (facing, (int)MathF.Floor(along / bandDepth));
    }

    public (Engine.Rendering.Mesh Mesh, MeshBlocks? Blocks) Build()
    {
        var triangles = new List<int>();
        var ranges = new List<(int, int, int)>();
        foreach (var ((facing, _), list) in _t)
        {
            ranges.Add((triangles.Count, list.Count, facing));
            triangles.AddRange(list);
        }
        var mesh = new Engine.Rendering.Mesh("static batch")
        {
            Vertices = [.. _v],
            Normals = [.. _n],
            Colors = [.. _c],
            Triangles = [.. triangles],
        };
        bool anyFacing = ranges.Exists(r => r.Item3 != MeshBlocks.AnyFacing);
        return (mesh, anyFacing ? new MeshBlocks(mesh, ranges, testBounds: false) : null);
    }

    public void Clear()
    {
        _v.Clear(); _n.Clear(); _c.Clear(); _t.Clear();
    }
}
