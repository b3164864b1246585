using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Triangle mesh data: vertices, optional normals, colours and texture coordinates, and triangles (three indices
/// each). Dynamic meshes change their arrays in place and call <see cref="MarkChanged"/>; the window re-uploads.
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

    public void MarkChanged() => Version++;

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
