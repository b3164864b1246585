using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Desktop.Rendering;

/// <summary>
/// Static scenery merged into a few meshes per stretch of track, each drawn in one call with the materials'
/// colours baked into the vertices. Software GL pays per draw call, and a level has hundreds of kerbs and trees.
/// In a merged solid the faces are sorted into blocks by the axis they face and how far along it they lie, so a
/// whole block the eye is behind (the kerbs' bottoms and far ends, the sides turned from the road) is not sent at
/// all. Rebuilt after every scene load; only plain opaque, untextured materials are merged.
/// </summary>
internal sealed class StaticBatches
{
    private const float ChunkLength = 40f;
    private const int MaxVertices = 60000;
    // Faces of one direction are split into bands this deep along it, so the kerbs left of the road and those right of it fall apart.
    private const float BandDepth = 5f;

    private readonly HashSet<Renderer> _merged = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Engine.Rendering.Mesh Mesh, Engine.Rendering.Material Material, bool Closed)> _batches = [];
    private readonly List<(Engine.Rendering.Mesh Mesh, MeshBlocks Blocks)> _blocks = [];
    private bool _dirty = true;
    private bool _drawnBefore;

    public StaticBatches() => Scenes.SceneLoaded += _ => _dirty = true;

    /// <summary>The merged meshes; <c>Closed</c> when every piece in one is a solid (drawn without its far sides).</summary>
    public IReadOnlyList<(Engine.Rendering.Mesh Mesh, Engine.Rendering.Material Material, bool Closed)> Batches => _batches;

    /// <summary>The merged solids drawn in blocks of faces, with their blocks.</summary>
    public IReadOnlyList<(Engine.Rendering.Mesh Mesh, MeshBlocks Blocks)> Blocks => _blocks;

    public bool IsMerged(Renderer r) => _merged.Contains(r);

    /// <summary>
    /// Rebuilds the batches for a freshly loaded scene before its first frame is drawn: drawn piece by piece, that
    /// frame cost as much again as the merging, in the frame that already loads the scene (a level change). Only
    /// the app's very first frame is drawn before merging, so that it shows sooner.
    /// </summary>
    public void Update()
    {
        bool first = !_drawnBefore;
        _drawnBefore = true;
        if (!_dirty) return;
        if (first) return;
        _dirty = false;
        Rebuild();
    }

    /// <summary>Raised when the batches were rebuilt, so bounds cached for the old ones can go.</summary>
    public event Action? Rebuilt;

    private void Rebuild()
    {
        _merged.Clear();
        _batches.Clear();
        _blocks.Clear();
        var groups = new SortedDictionary<(bool Lit, bool Closed, int Chunk), List<MeshRenderer>>();
        foreach (Renderer r in RenderRegistry.Renderers)
        {
            if (r is not MeshRenderer { Mesh: { } mesh } mr || !r.Visible || r.SharedMaterial is not { } m) continue;
            // Every material of the scene gets its style worked out now, at load, rather than the first time it
            // comes into view while playing.
            MaterialStyle style = MaterialStyle.Of(m);
            if (!r.SceneObject.IsStaticInHierarchy || mesh.Dynamic) continue;
            if (style.Blend != MaterialBlend.Opaque || style.Textured) continue;
            int chunk = (int)MathF.Floor(r.Transform.Position.Z / ChunkLength);
            Vector3 size = mesh.Bounds.Max - mesh.Bounds.Min;
            var key = (style.Lit, MathF.Min(size.X, MathF.Min(size.Y, size.Z)) > 1e-4f, chunk);
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = [];
            list.Add(mr);
        }
        foreach (var ((lit, closed, _), renderers) in groups)
        {
            var builder = new MergedMeshBuilder(closed, BandDepth);
            foreach (MeshRenderer r in renderers)
            {
                if (builder.VertexCount + r.Mesh!.Vertices.Length > MaxVertices) Flush(builder, lit, closed);
                builder.Append(r.Mesh!, r.Transform.LocalToWorld, r.SharedMaterial!.Color);
                _merged.Add(r);
            }
            Flush(builder, lit, closed);
        }
        Rebuilt?.Invoke();
    }

    private void Flush(MergedMeshBuilder builder, bool lit, bool closed)
    {
        if (builder.VertexCount == 0) return;
        var material = new Engine.Rendering.Material(lit ? "Standard" : "Unlit", "static batch");
        (Engine.Rendering.Mesh mesh, MeshBlocks? blocks) = builder.Build();
        _batches.Add((mesh, material, closed));
        if (blocks != null) _blocks.Add((mesh, blocks));
        builder.Clear();
    }
}
