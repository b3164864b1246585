using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Triangle mesh data: vertices, optional normals, colours and texture coordinates, and triangles (three indices
/// each). Dynamic meshes change their arrays in place and call <see cref="MarkChanged"/> (or
/// <see cref="MarkVerticesChanged"/> for a part of them); the window re-uploads what changed.
/// </summary>
public sealed class Mesh
{
    public Mesh(string name = "mesh") => Name = name;

    public string Name { get; set; }

    public Vector3[] Vertices { get; set; } = [];
    public Vector3[]? Normals { get; set; }
    public Color[]? Colors { get; set; }
    public Vector2[]? Uv { get; set; }
    public int[] Triangles { get; set; } = [];

    /// <summary>Changes whenever the data changes.</summary>
    public int Version { get; private set; }

    /// <summary>True for meshes rewritten while playing (skid marks); the window keeps a dynamic buffer for them.</summary>
    public bool Dynamic { get; set; }

    // Vertices changed since the window last took the changes: [_changedFrom, _changedTo), or everything.
    private int _changedFrom, _changedTo = int.MaxValue;
    private bool _trianglesChanged = true;

    /// <summary>Everything may have changed (arrays replaced or rewritten).</summary>
    public void MarkChanged()
    {
        Version++;
        _changedFrom = 0;
        _changedTo = int.MaxValue;
        _trianglesChanged = true;
    }

    /// <summary>
    /// Only the vertices (positions, normals, colours, texture coordinates) from <paramref name="first"/> on,
    /// <paramref name="count"/> of them, changed in place; the arrays and the triangles are as before. The window
    /// then sends only that range.
    /// </summary>
    public void MarkVerticesChanged(int first, int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(first);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (count == 0) return;
        Version++;
        bool none = _changedFrom >= _changedTo;
        _changedFrom = none ? first : Math.Min(_changedFrom, first);
        _changedTo = none ? first + count : Math.Max(_changedTo, first + count);
    }

    /// <summary>
    /// What changed since the last call, for the one consumer that keeps a copy (the window's GPU buffers):
    /// the changed vertex range, clamped to the vertices, and whether the triangles changed; then forgets it.
    /// </summary>
    public (int First, int Count, bool Triangles) TakeChanges()
    {
        int from = Math.Min(_changedFrom, Vertices.Length), to = Math.Min(_changedTo, Vertices.Length);
        var changes = (from, Math.Max(0, to - from), _trianglesChanged);
        _changedFrom = _changedTo = 0;
        _trianglesChanged = false;
        return changes;
    }

    /// <summary>Smooth vertex normals from the triangles.</summary>
    public void RecalculateNormals()
    {
        var normals = Normals != null && Normals.Length == Vertices.Length ? Normals : new Vector3[Vertices.Length];
        Array.Clear(normals);
        int[] t = Triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            Vector3 a = Vertices[t[i]], b = Vertices[t[i + 1]], c = Vertices[t[i + 2]];
            // Clockwise triangles face the viewer in a left-handed world.
            Vector3 n = Vector3.Cross(b - a, c - a);
            normals[t[i]] += n; normals[t[i + 1]] += n; normals[t[i + 2]] += n;
        }
        for (int i = 0; i < normals.Length; i++)
            normals[i] = normals[i].LengthSquared() > 0f ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        Normals = normals;
        MarkChanged();
    }

    /// <summary>Axis-aligned bounds of the vertices in local space.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (Vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
            Vector3 min = Vertices[0], max = Vertices[0];
            foreach (Vector3 v in Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
            return (min, max);
        }
    }
}
