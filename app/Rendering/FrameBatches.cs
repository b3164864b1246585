using System.Numerics;
using Engine.Rendering;
using EColor = Engine.Color;
using RMesh = Raylib_cs.Mesh;

namespace Desktop.Rendering;

/// <summary>
/// The small opaque meshes of a frame (crystals, kerbs, lane marks, truck parts, coins, crates) put into a few
/// shared vertex buffers in world space, with each material's colour baked into the vertices, and drawn in one call
/// per buffer. Software GL pays for every draw call far more than for the vertices, and a level shows hundreds of
/// these. Filled again every frame from what is in view, so moving objects need nothing special; the buffers are
/// made once and only the part used is sent.
/// </summary>
internal sealed unsafe class FrameBatches : IDisposable
{
    /// <summary>Meshes above this size are drawn on their own: copying them each frame would cost more than a call.</summary>
    public const int MaxMeshVertices = 1024;

    private const int BufferVertices = 16384;
    private const int BufferIndices = BufferVertices * 3;

    private readonly List<Buffer>[] _buffers = [[], [], [], [], [], [], [], []];
    private readonly int[] _used = new int[Kind.Count];
    private readonly List<Entry> _entries = new(1024);

    // Small things first: they stand in front of the big ones (trucks on the road, kerbs on the ground), so the
    // depth test spares most of the big ones' hidden pixels.
    private static readonly Comparison<Entry> SmallFirst = static (a, b) => a.Radius.CompareTo(b.Radius);

    private readonly record struct Entry(Mesh Mesh, Material Material, MaterialStyle Style, Matrix4x4 ToWorld, float Radius, Kind Kind);

    /// <summary>What a buffer holds: lit or not, solids (drawn without their far sides) or not, reaching into the fog or not.</summary>
    public readonly record struct Kind(bool Lit, bool Closed, bool Fogged)
    {
        public const int Count = 8;

        public int Index => (Lit ? 1 : 0) + (Closed ? 2 : 0) + (Fogged ? 4 : 0);
    }

    private static readonly Kind[] DrawingOrder =
    [
        new(true, true, false), new(false, true, false), new(true, true, true), new(false, true, true),
        new(true, false, false), new(false, false, false), new(true, false, true), new(false, false, true),
    ];

    /// <summary>Whether a renderer's mesh and material can go into a batch rather than a draw call of its own.</summary>
    public static bool Accepts(Mesh mesh, MaterialStyle style) =>
        style.Blend == MaterialBlend.Opaque && !style.Textured && !mesh.Dynamic
        && mesh.Vertices.Length > 0 && mesh.Vertices.Length <= MaxMeshVertices && mesh.Triangles.Length >= 3
        && mesh.Triangles.Length <= BufferIndices;

    /// <summary>Empties the batches for a new frame (the buffers stay).</summary>
    public void Begin()
    {
        _entries.Clear();
        for (int kind = 0; kind < _buffers.Length; kind++)
        {
            _used[kind] = 0;
            foreach (Buffer b in _buffers[kind]) b.Clear();
        }
    }

    /// <summary>
    /// Adds a mesh drawn with <paramref name="toWorld"/> and the material's colour (times its vertex colours when
    /// <paramref name="style"/> uses them); <paramref name="radius"/> is the size of its bounds in the world,
    /// <paramref name="closed"/> whether it is a solid whose far sides need not be drawn, <paramref name="fogged"/>
    /// whether any of it can lie in the fog.
    /// </summary>
    public void Add(Mesh mesh, Material material, MaterialStyle style, Matrix4x4 toWorld, float radius, bool closed, bool fogged) =>
        _entries.Add(new Entry(mesh, material, style, toWorld, radius, new Kind(style.Lit, closed, fogged)));

    private void Append(Mesh mesh, Material material, MaterialStyle style, Matrix4x4 toWorld, Kind kind)
    {
        int lit = kind.Index;
        List<Buffer> list = _buffers[lit];
        int n = mesh.Vertices.Length;
        Buffer? b = _used[lit] < list.Count ? list[_used[lit]] : null;
        if (b == null || !b.Fits(n, mesh.Triangles.Length))
        {
            if (b != null && b.VertexCount > 0) _used[lit]++;
            if (_used[lit] == list.Count) list.Add(new Buffer());
            b = list[_used[lit]];
        }
        EColor tint = material.Color;
        bool vertexColours = style.VertexColor && mesh.Colors != null;
        b.Append(mesh, toWorld, tint, vertexColours);
    }

    /// <summary>Sends each filled buffer's used part and hands it to <paramref name="draw"/> with what it holds.</summary>
    public void Draw(Action<RMesh, Kind> draw)
    {
        _entries.Sort(SmallFirst);
        for (int i = 0; i < _entries.Count; i++)
        {
            Entry e = _entries[i];
            Append(e.Mesh, e.Material, e.Style, e.ToWorld, e.Kind);
        }
        // Solids first: they are most of what covers the screen; the near ones (out of the fog) before the far.
        foreach (Kind kind in DrawingOrder)
        {
            List<Buffer> list = _buffers[kind.Index];
            for (int i = 0; i < list.Count; i++)
            {
                Buffer b = list[i];
                if (b.VertexCount == 0) continue;
                draw(b.Upload(), kind);
            }
        }
    }

    public void Dispose()
    {
        foreach (List<Buffer> list in _buffers)
        {
            foreach (Buffer b in list) b.Dispose();
            list.Clear();
        }
    }

    /// <summary>One GPU mesh of fixed capacity, filled from the front each frame.</summary>
    private sealed class Buffer : IDisposable
    {
        private RMesh _gpu;
        private bool _uploaded;

        public int VertexCount { get; private set; }
        public int IndexCount { get; private set; }

        public Buffer()
        {
            _gpu = new RMesh(BufferVertices, BufferIndices / 3);
            _gpu.AllocVertices();
            _gpu.AllocNormals();
            _gpu.AllocTexCoords();
            _gpu.AllocColors();
            _gpu.AllocIndices();
        }

        public bool Fits(int vertices, int indices) => VertexCount + vertices <= BufferVertices && IndexCount + indices <= BufferIndices;

        public void Clear()
        {
            VertexCount = 0;
            IndexCount = 0;
        }

        public void Append(Mesh mesh, Matrix4x4 toWorld, EColor tint, bool vertexColours)
        {
            Matrix4x4.Invert(toWorld, out Matrix4x4 inverse);
            Matrix4x4 normalMatrix = Matrix4x4.Transpose(inverse);
            Vector3[] vertices = mesh.Vertices;
            Vector3[]? normals = mesh.Normals;
            EColor[]? colours = vertexColours ? mesh.Colors : null;
            int start = VertexCount, n = vertices.Length;
            float* v = _gpu.Vertices + start * 3;
            float* nr = _gpu.Normals + start * 3;
            byte* col = _gpu.Colors + start * 4;
            byte r = GpuMeshCache.ToByte(tint.R), g = GpuMeshCache.ToByte(tint.G), bl = GpuMeshCache.ToByte(tint.B), a = GpuMeshCache.ToByte(tint.A);
            for (int i = 0; i < n; i++)
            {
                Vector3 p = Vector3.Transform(vertices[i], toWorld);
                v[0] = p.X; v[1] = p.Y; v[2] = p.Z; v += 3;
                // The shader normalises, so the normal may keep the transform's scale.
                Vector3 q = Vector3.TransformNormal(normals != null && i < normals.Length ? normals[i] : Vector3.UnitY, normalMatrix);
                nr[0] = q.X; nr[1] = q.Y; nr[2] = q.Z; nr += 3;
                if (colours != null && i < colours.Length)
                {
                    EColor c = colours[i] * tint;
                    col[0] = GpuMeshCache.ToByte(c.R); col[1] = GpuMeshCache.ToByte(c.G); col[2] = GpuMeshCache.ToByte(c.B); col[3] = GpuMeshCache.ToByte(c.A);
                }
                else
                {
                    col[0] = r; col[1] = g; col[2] = bl; col[3] = a;
                }
                col += 4;
            }
            int[] triangles = mesh.Triangles;
            ushort* idx = _gpu.Indices + IndexCount;
            for (int i = 0; i < triangles.Length; i++) idx[i] = (ushort)(start + Math.Clamp(triangles[i], 0, n - 1));
            VertexCount += n;
            IndexCount += triangles.Length;
        }

        /// <summary>The GPU mesh with this frame's part sent, set to draw only that part.</summary>
        public RMesh Upload()
        {
            if (!_uploaded)
            {
                Raylib_cs.Raylib.UploadMesh(ref _gpu, true);
                _uploaded = true;
            }
            else
            {
                Raylib_cs.Raylib.UpdateMeshBuffer(_gpu, RMesh.VboIdIndexVertices, _gpu.Vertices, VertexCount * 3 * sizeof(float), 0);
                Raylib_cs.Raylib.UpdateMeshBuffer(_gpu, RMesh.VboIdIndexNormals, _gpu.Normals, VertexCount * 3 * sizeof(float), 0);
                Raylib_cs.Raylib.UpdateMeshBuffer(_gpu, RMesh.VboIdIndexColors, _gpu.Colors, VertexCount * 4, 0);
                Raylib_cs.Rlgl.UpdateVertexBufferElements(_gpu.VboId[RMesh.VboIdIndexIndices], _gpu.Indices, IndexCount * sizeof(ushort), 0);
            }
            RMesh part = _gpu;
            part.TriangleCount = IndexCount / 3;
            return part;
        }

        public void Dispose()
        {
            if (_uploaded) Raylib_cs.Raylib.UnloadMesh(_gpu);
            else
            {
                Raylib_cs.Raylib.MemFree(_gpu.Vertices);
                Raylib_cs.Raylib.MemFree(_gpu.Normals);
                Raylib_cs.Raylib.MemFree(_gpu.TexCoords);
                Raylib_cs.Raylib.MemFree(_gpu.Colors);
                Raylib_cs.Raylib.MemFree(_gpu.Indices);
            }
        }
    }
}
