using Engine.Rendering;
using RMesh = Raylib_cs.Mesh;

namespace Desktop.Rendering;

/// <summary>Engine meshes uploaded to the GPU, re-uploaded when their data changes.</summary>
internal sealed unsafe class GpuMeshCache : IDisposable
{
    private const int EvictAfterFrames = 300;

    /// <summary>Dynamic meshes of at least this many triangles are drawn in blocks, each left out when out of view.</summary>
    public const int BlockTriangles = 64;

    private sealed class Entry(RMesh gpu, int version, MeshBlocks? blocks)
    {
        public RMesh Gpu = gpu;
        public int Version = version;
        public MeshBlocks? Blocks = blocks;
    }

    private readonly Dictionary<Mesh, Entry> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Mesh, MeshBlocks> _givenBlocks = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Mesh, int> _lastUsed = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> _stale = [];
    private int _frame;

    /// <summary>Frees the GPU copies of meshes not drawn for a while (objects of unloaded scenes).</summary>
    public void EndFrame()
    {
        if (++_frame % 120 != 0) return;
        foreach (var (mesh, used) in _lastUsed)
            if (_frame - used > EvictAfterFrames) _stale.Add(mesh);
        foreach (Mesh mesh in _stale)
        {
            if (_meshes.Remove(mesh, out var e)) Raylib_cs.Raylib.UnloadMesh(e.Gpu);
            _lastUsed.Remove(mesh);
        }
        _stale.Clear();
    }

    /// <summary>Draws <paramref name="mesh"/> in these blocks rather than whole (static scenery, merged with its faces sorted by direction).</summary>
    public void UseBlocks(Mesh mesh, MeshBlocks blocks)
    {
        _givenBlocks[mesh] = blocks;
        if (_meshes.TryGetValue(mesh, out var entry))
        {
            entry.Blocks = blocks;
            blocks.IndicesReset();
        }
    }

    /// <summary>Forgets the blocks given for meshes that are gone (a new scene's scenery replaced them).</summary>
    public void ForgetBlocks() => _givenBlocks.Clear();

    /// <summary>The GPU mesh, or null for an empty or too large mesh.</summary>
    public RMesh? Get(Mesh mesh) => Get(mesh, out _);

    /// <summary>The GPU mesh, or null for an empty or too large mesh, and the blocks it is drawn in, if any.</summary>
    public RMesh? Get(Mesh mesh, out MeshBlocks? blocks)
    {
        _lastUsed[mesh] = _frame;
        if (_meshes.TryGetValue(mesh, out var entry))
        {
            blocks = entry.Blocks;
            if (entry.Version == mesh.Version) return entry.Gpu;
            if (mesh.Dynamic && entry.Gpu.VertexCount == mesh.Vertices.Length && entry.Gpu.TriangleCount * 3 == mesh.Triangles.Length)
            {
                // A mesh rewritten while playing (skid marks) keeps its buffers: only what changed is copied and sent.
                RMesh same = entry.Gpu;
                var (first, count, triangles) = mesh.TakeChanges();
                Fill(mesh, same, first, count, triangles);
                Refresh(same, first, count, triangles);
                if (triangles) entry.Blocks = BlocksFor(mesh);
                else if (count > 0) entry.Blocks?.VerticesChanged(first, count);
                entry.Version = mesh.Version;
                blocks = entry.Blocks;
                return same;
            }
            Raylib_cs.Raylib.UnloadMesh(entry.Gpu);
            _meshes.Remove(mesh);
        }
        blocks = null;
        if (mesh.Vertices.Length == 0 || mesh.Triangles.Length < 3 || mesh.Vertices.Length > ushort.MaxValue) return null;
        RMesh gpu = Upload(mesh);
        blocks = BlocksFor(mesh);
        blocks?.IndicesReset();
        _meshes[mesh] = new Entry(gpu, mesh.Version, blocks);
        return gpu;
    }

    private MeshBlocks? BlocksFor(Mesh mesh)
    {
        if (_givenBlocks.TryGetValue(mesh, out MeshBlocks? given)) return given;
        return mesh.Dynamic && mesh.Triangles.Length >= BlockTriangles * 3 * 2 ? MeshBlocks.InRuns(mesh, BlockTriangles) : null;
    }

    private static RMesh Upload(Mesh m)
    {
        var gpu = new RMesh(m.Vertices.Length, m.Triangles.Length / 3);
        gpu.AllocVertices();
        gpu.AllocNormals();
        gpu.AllocTexCoords();
        gpu.AllocColors();
        gpu.AllocIndices();
        m.TakeChanges();
        Fill(m, gpu, 0, m.Vertices.Length, true);
        Raylib_cs.Raylib.UploadMesh(ref gpu, m.Dynamic);
        return gpu;
    }

    /// <summary>Copies vertices <paramref name="first"/> on (<paramref name="count"/> of them), and the triangles if asked, into the GPU mesh's CPU-side arrays, which match the mesh in size.</summary>
    private static void Fill(Mesh m, RMesh gpu, int first, int count, bool triangles)
    {
        int n = gpu.VertexCount;
        Span<float> v = new(gpu.Vertices, n * 3);
        Span<float> nr = new(gpu.Normals, n * 3);
        Span<float> uv = new(gpu.TexCoords, n * 2);
        Span<byte> col = new(gpu.Colors, n * 4);
        Span<ushort> idx = new(gpu.Indices, gpu.TriangleCount * 3);
        for (int i = first; i < first + count; i++)
        {
            var p = m.Vertices[i];
            v[i * 3] = p.X; v[i * 3 + 1] = p.Y; v[i * 3 + 2] = p.Z;
            var q = m.Normals != null && i < m.Normals.Length ? m.Normals[i] : System.Numerics.Vector3.UnitY;
            nr[i * 3] = q.X; nr[i * 3 + 1] = q.Y; nr[i * 3 + 2] = q.Z;
            var t = m.Uv != null && i < m.Uv.Length ? m.Uv[i] : System.Numerics.Vector2.Zero;
            uv[i * 2] = t.X; uv[i * 2 + 1] = t.Y;
            var c = m.Colors != null && i < m.Colors.Length ? m.Colors[i] : Engine.Color.White;
            col[i * 4] = ToByte(c.R); col[i * 4 + 1] = ToByte(c.G); col[i * 4 + 2] = ToByte(c.B); col[i * 4 + 3] = ToByte(c.A);
        }
        if (triangles)
            for (int i = 0; i < idx.Length; i++) idx[i] = (ushort)Math.Clamp(m.Triangles[i], 0, n - 1);
    }

    /// <summary>Sends the refilled part of the arrays to the mesh's existing GPU buffers.</summary>
    private static void Refresh(RMesh gpu, int first, int count, bool triangles)
    {
        if (count > 0)
        {
            Raylib_cs.Raylib.UpdateMeshBuffer(gpu, RMesh.VboIdIndexVertices, gpu.Vertices + first * 3, count * 3 * sizeof(float), first * 3 * sizeof(float));
            Raylib_cs.Raylib.UpdateMeshBuffer(gpu, RMesh.VboIdIndexTexCoords, gpu.TexCoords + first * 2, count * 2 * sizeof(float), first * 2 * sizeof(float));
            Raylib_cs.Raylib.UpdateMeshBuffer(gpu, RMesh.VboIdIndexNormals, gpu.Normals + first * 3, count * 3 * sizeof(float), first * 3 * sizeof(float));
            Raylib_cs.Raylib.UpdateMeshBuffer(gpu, RMesh.VboIdIndexColors, gpu.Colors + first * 4, count * 4, first * 4);
        }
        if (triangles)
            Raylib_cs.Rlgl.UpdateVertexBufferElements(gpu.VboId[RMesh.VboIdIndexIndices], gpu.Indices, gpu.TriangleCount * 3 * sizeof(ushort), 0);
    }

    public static byte ToByte(float f) => (byte)Math.Clamp((int)(f * 255f + 0.5f), 0, 255);

    public void Dispose()
    {
        foreach (Entry e in _meshes.Values) Raylib_cs.Raylib.UnloadMesh(e.Gpu);
        _meshes.Clear();
    }
}
