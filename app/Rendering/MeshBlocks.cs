using System.Numerics;
using Mesh = Engine.Rendering.Mesh;

namespace Desktop.Rendering;

/// <summary>
/// A mesh drawn in blocks of its triangles (runs of its index list): a block is left out when its bounds are out of
/// view, when all its faces share one direction and the eye is behind every one of them, or, where the drawing drops
/// fully clear fragments, when every vertex it uses is fully clear (skid marks laid while nothing slipped). A software GL shades
/// every vertex and sets up every triangle it is sent, turned away or not, so what cannot show is better not sent.
/// The visible blocks' indices are packed at the front of the mesh's GPU index buffer, written again only when the
/// set of visible blocks changes (the eye crossing a block's planes, a block coming into view, a block's vertices
/// rewritten), and the draw is cut to them.
/// </summary>
internal sealed class MeshBlocks
{
    /// <summary>No shared direction: the block is only tested against the view.</summary>
    public const int AnyFacing = -1;

    private static readonly Vector3[] Axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];

    private readonly Block[] _blocks;
    private readonly bool _testBounds;
    private readonly bool[] _shown;
    private bool _packed;
    private int _packedIndices;

    private struct Block
    {
        public int FirstIndex, IndexCount, FirstVertex, LastVertex, Facing;
        // The least distance of the block's vertices along its facing: the eye at or below it sees none of the faces.
        public float NearestPlane;
        public Vector3 Center;
        public float Radius;
        public bool Stale;
        // Every vertex the block uses has a colour of alpha 0.
        public bool Clear;
    }

    /// <param name="ranges">Each block's first index, index count and facing (one of <see cref="FacingOf"/>'s values).</param>
    /// <param name="testBounds">Whether each block is also tested against the view (a mesh spread far, like a ring of skid marks).</param>
    /// <param name="mesh">The mesh the blocks cut up.</param>
    public MeshBlocks(Mesh mesh, IReadOnlyList<(int FirstIndex, int IndexCount, int Facing)> ranges, bool testBounds)
    {
        _testBounds = testBounds;
        _blocks = new Block[ranges.Count];
        _shown = new bool[ranges.Count];
        int[] triangles = mesh.Triangles;
        for (int b = 0; b < _blocks.Length; b++)
        {
            (int first, int count, int facing) = ranges[b];
            int lo = int.MaxValue, hi = -1;
            for (int i = first; i < first + count; i++)
            {
                lo = Math.Min(lo, triangles[i]);
                hi = Math.Max(hi, triangles[i]);
            }
            _blocks[b] = new Block { FirstIndex = first, IndexCount = count, FirstVertex = lo, LastVertex = hi, Facing = facing, Stale = true };
        }
    }

    /// <summary>Blocks of <paramref name="trianglesPerBlock"/> triangles in the mesh's order, each tested against the view.</summary>
    public static MeshBlocks InRuns(Mesh mesh, int trianglesPerBlock)
    {
        var ranges = new List<(int, int, int)>();
        int length = mesh.Triangles.Length - mesh.Triangles.Length % 3, step = trianglesPerBlock * 3;
        for (int first = 0; first < length; first += step) ranges.Add((first, Math.Min(step, length - first), AnyFacing));
        return new MeshBlocks(mesh, ranges, testBounds: true);
    }

    /// <summary>The axis a face normal lies on (0..5: +X, -X, +Y, -Y, +Z, -Z), or <see cref="AnyFacing"/>.</summary>
    public static int FacingOf(Vector3 normal)
    {
        const float Tolerance = 1e-4f;
        for (int a = 0; a < Axes.Length; a++)
            if (Vector3.Dot(normal, Axes[a]) > 1f - Tolerance) return a;
        return AnyFacing;
    }

    /// <summary>The unit vector of a facing.</summary>
    public static Vector3 Axis(int facing) => Axes[facing];

    /// <summary>The mesh's vertices from <paramref name="first"/> on (<paramref name="count"/> of them) were rewritten: the blocks using them need new bounds.</summary>
    public void VerticesChanged(int first, int count)
    {
        int last = first + count - 1;
        for (int b = 0; b < _blocks.Length; b++)
        {
            ref Block block = ref _blocks[b];
            if (block.FirstVertex <= last && block.LastVertex >= first)
            {
                block.Stale = true;
                // The rewritten vertices may move the block into or out of view: pack again.
                _packed = false;
            }
        }
    }

    /// <summary>The GPU copy of the indices was rewritten whole: pack again before the next draw.</summary>
    public void IndicesReset() => _packed = false;

    /// <summary>
    /// Works out which blocks show from <paramref name="view"/> for a mesh drawn with <paramref name="toWorld"/> and,
    /// when that differs from what <paramref name="target"/> holds, packs their indices at its front (clamped to the
    /// mesh's vertices) and says so through the return value. <paramref name="indexCount"/> is the number to draw.
    /// With <paramref name="dropClear"/> (the drawing discards fully clear fragments, and takes the mesh's vertex
    /// colours), blocks whose vertices are all fully clear are left out too.
    /// </summary>
    public bool Pack(Mesh mesh, Span<ushort> target, in ViewFrustum view, Matrix4x4 toWorld, out int indexCount, bool dropClear = false)
    {
        Matrix4x4.Invert(toWorld, out Matrix4x4 toMesh);
        Vector3 eye = Vector3.Transform(view.Eye, toMesh);
        bool changed = !_packed;
        for (int b = 0; b < _blocks.Length; b++)
        {
            ref Block block = ref _blocks[b];
            if (block.Stale) Measure(ref block, mesh);
            bool shows = block.Radius >= 0f
                && !(dropClear && block.Clear)
                && (block.Facing == AnyFacing || Vector3.Dot(eye, Axes[block.Facing]) > block.NearestPlane)
                && (!_testBounds || view.Touches(block.Center, block.Radius, toWorld, out _));
            if (shows != _shown[b]) changed = true;
            _shown[b] = shows;
        }
        if (!changed)
        {
            indexCount = _packedIndices;
            return false;
        }
        int[] triangles = mesh.Triangles;
        int top = mesh.Vertices.Length - 1, n = 0;
        for (int b = 0; b < _blocks.Length; b++)
        {
            if (!_shown[b]) continue;
            Block block = _blocks[b];
            for (int i = block.FirstIndex; i < block.FirstIndex + block.IndexCount; i++) target[n++] = (ushort)Math.Clamp(triangles[i], 0, top);
        }
        _packed = true;
        _packedIndices = indexCount = n;
        return true;
    }

    // Over the vertices the block's triangles use, not the span between them: blocks of one mesh may interleave.
    private static void Measure(ref Block block, Mesh mesh)
    {
        block.Stale = false;
        Vector3[] vertices = mesh.Vertices;
        Engine.Color[]? colours = mesh.Colors;
        int[] triangles = mesh.Triangles;
        Vector3 axis = block.Facing == AnyFacing ? Vector3.Zero : Axes[block.Facing];
        bool clear = colours != null;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        float nearest = float.MaxValue;
        for (int i = block.FirstIndex; i < block.FirstIndex + block.IndexCount; i++)
        {
            int v = triangles[i];
            if ((uint)v >= (uint)vertices.Length) continue;
            Vector3 p = vertices[v];
            if (clear && (v >= colours!.Length || colours[v].A > 0f)) clear = false;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
            nearest = MathF.Min(nearest, Vector3.Dot(p, axis));
        }
        if (nearest == float.MaxValue)
        {
            block.Radius = -1f;
            return;
        }
        block.Clear = clear;
        block.Center = (min + max) * 0.5f;
        block.Radius = Vector3.Distance(min, max) * 0.5f;
        block.NearestPlane = nearest;
    }
}
