using Desktop.Rendering;
using Engine.Rendering;

namespace Desktop.Tests;

/// <summary>
/// A mesh counts as hiding everything under its top only when its triangles cover all of that top: the sky is left
/// out below such faces, so a wrong yes shows the clear colour through a hole.
/// </summary>
public sealed class MeshShapeTests
{
    [Theory]
    [InlineData("box", true)]
    [InlineData("cylinder", false)]  // its top is a disc inside the bounds' square
    [InlineData("sphere", false)]
    [InlineData("wedge", false)]     // a ridge, no top face
    [InlineData("plane", false)]     // flat: not a solid
    [InlineData("box without one top triangle", false)]
    public void Only_a_mesh_whose_triangles_fill_its_top_counts_as_covering_it(string mesh, bool covers)
    {
        Mesh m = mesh switch
        {
            "box" => PrimitiveMeshes.Box,
            "cylinder" => PrimitiveMeshes.Cylinder,
            "sphere" => PrimitiveMeshes.Sphere,
            "wedge" => PrimitiveMeshes.Wedge,
            "plane" => PrimitiveMeshes.Plane,
            _ => WithoutATopTriangle(PrimitiveMeshes.Box),
        };
        Assert.Equal(covers, MeshShape.Of(m).FullTop);
    }

    private static Mesh WithoutATopTriangle(Mesh box)
    {
        float top = box.Bounds.Max.Y;
        var kept = new List<int>();
        bool dropped = false;
        for (int i = 0; i < box.Triangles.Length; i += 3)
        {
            bool onTop = box.Vertices[box.Triangles[i]].Y == top && box.Vertices[box.Triangles[i + 1]].Y == top && box.Vertices[box.Triangles[i + 2]].Y == top;
            if (onTop && !dropped) { dropped = true; continue; }
            kept.AddRange(box.Triangles.AsSpan(i, 3).ToArray());
        }
        Assert.True(dropped);
        return new Mesh("holed box") { Vertices = box.Vertices, Normals = box.Normals, Triangles = [.. kept] };
    }
}
