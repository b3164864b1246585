using System.Numerics;
using Engine;
using Engine.Rendering;
using EColor = Engine.Color;

namespace Desktop.Rendering;

/// <summary>
/// Static scenery merged into a few meshes per stretch of track, each drawn in one call with the materials'
/// colours baked into the vertices. Software GL pays per draw call, and a level has hundreds of kerbs and trees.
/// Rebuilt after every scene load; only plain opaque, untextured materials are merged.
/// </summary>
internal sealed class StaticBatches
{
    private const float ChunkLength = 40f;
    private const int MaxVertices = 60000;

    private readonly HashSet<Renderer> _merged = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Engine.Rendering.Mesh Mesh, Engine.Rendering.Material Material, bool Closed)> _batches = [];
    private bool _dirty = true;
    private int _framesSinceLoad;

    public StaticBatches() => Scenes.SceneLoaded += _ => { _dirty = true; _framesSinceLoad = 0; };

    /// <summary>The merged meshes; <c>Closed</c> when every piece in one is a solid (drawn without its far sides).</summary>
    public IReadOnlyList<(Engine.Rendering.Mesh Mesh, Engine.Rendering.Material Material, bool Closed)> Batches => _batches;

    public bool IsMerged(Renderer r) => _merged.Contains(r);

    /// <summary>Rebuilds the batches once a freshly loaded scene has run its first frame.</summary>
    public void Update()
    {
        if (!_dirty) return;
        if (_framesSinceLoad++ < 1) return;
        _dirty = false;
        Rebuild();
    }

    /// <summary>Raised when the batches were rebuilt, so bounds cached for the old ones can go.</summary>
    public event Action? Rebuilt;

    private void Rebuild()
    {
        _merged.Clear();
        _batches.Clear();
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
            var builder = new MeshBuilder();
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

    private void Flush(MeshBuilder builder, bool lit, bool closed)
    {
        if (builder.VertexCount == 0) return;
        var material = new Engine.Rendering.Material(lit ? "Standard" : "Unlit", "static batch");
        _batches.Add((builder.Build(), material, closed));
        builder.Clear();
    }

    private sealed class MeshBuilder
    {
        private readonly List<Vector3> _v = [];
        private readonly List<Vector3> _n = [];
        private readonly List<EColor> _c = [];
        private readonly List<int> _t = [];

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
            foreach (int index in mesh.Triangles) _t.Add(start + index);
        }

        public Engine.Rendering.Mesh Build() => new("static batch")
        {
            Vertices = [.. _v],
            Normals = [.. _n],
            Colors = [.. _c],
            Triangles = [.. _t],
        };

        public void Clear()
        {
            _v.Clear(); _n.Clear(); _c.Clear(); _t.Clear();
        }
    }
}
