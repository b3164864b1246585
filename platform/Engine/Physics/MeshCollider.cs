using System.Numerics;
using Engine.Rendering;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine.Physics;

/// <summary>
/// A triangle mesh for terrain and ramps. It is static geometry: on a static collider or a kinematic body only
/// (on a dynamic body it is left out, with a warning). Triangles face the side their clockwise winding faces, as
/// the renderer draws them; changes to the mesh (its version) are picked up at the next step.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;
    private int _builtVersion = -1;

    public Mesh? SharedMesh
    {
        get => _mesh;
        set
        {
            if (ReferenceEquals(_mesh, value)) return;
            _mesh = value;
            ShapeChanged();
        }
    }

    internal override bool SupportsDynamicBody => false;

    internal override bool GeometryChanged => _mesh != null && _mesh.Version != _builtVersion;

    internal override void BuildShapes(in ShapeFrame frame, List<RigidBodyShape> into)
    {
        Mesh? mesh = _mesh;
        _builtVersion = mesh?.Version ?? -1;
        if (mesh == null || mesh.Triangles.Length < 3) return;
        Vector3[] src = mesh.Vertices;
        int[] tri = mesh.Triangles;
        var vertices = new JVector[src.Length];
        for (int i = 0; i < src.Length; i++) vertices[i] = frame.Point(src[i] + Center);
        // The simulation's triangles face where the renderer's clockwise triangles face.
        var indices = new int[tri.Length - tri.Length % 3];
        Array.Copy(tri, indices, indices.Length);
        var tm = new TriangleMesh(vertices, indices, true);
        for (int i = 0; i < tm.Indices.Length; i++) into.Add(new ColliderTriangleShape(this, tm, i));
    }
}
