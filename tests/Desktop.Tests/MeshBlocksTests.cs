using System.Numerics;
using Desktop.Rendering;
using Engine;
using Engine.Rendering;

namespace Desktop.Tests;

/// <summary>
/// Leaving blocks of a mesh out must never drop a triangle that can show: every triangle facing the eye (of a
/// solid), every triangle in view (of a spread mesh) stays among the packed indices.
/// </summary>
public sealed class MeshBlocksTests
{
    private const float BandDepth = 5f;

    // Kerb-like boxes on both sides of a road, lane marks down its middle and a few turned boxes (the props),
    // merged as the window merges static scenery.
    private static (Mesh Mesh, MeshBlocks Blocks) Scenery()
    {
        var builder = new MergedMeshBuilder(closed: true, BandDepth);
        for (int z = 0; z < 40; z += 4)
        {
            builder.Append(PrimitiveMeshes.Box, Matrix4x4.CreateScale(0.6f, 0.2f, 2f) * Matrix4x4.CreateTranslation(-7.8f, 0.05f, z), Color.White);
            builder.Append(PrimitiveMeshes.Box, Matrix4x4.CreateScale(0.6f, 0.2f, 2f) * Matrix4x4.CreateTranslation(7.8f, 0.05f, z), Color.White);
            builder.Append(PrimitiveMeshes.Box, Matrix4x4.CreateScale(0.25f, 0.02f, 3.5f) * Matrix4x4.CreateTranslation(2.5f, 0.015f, z), Color.White);
            builder.Append(PrimitiveMeshes.Box, Matrix4x4.CreateScale(0.6f, 2.2f, 0.6f) * Matrix4x4.CreateRotationY(0.3f * z) * Matrix4x4.CreateTranslation(14f, 1f, z), Color.White);
        }
        (Mesh mesh, MeshBlocks? blocks) = builder.Build();
        Assert.NotNull(blocks);
        return (mesh, blocks);
    }

    private static ViewFrustum LookingAt(Vector3 eye, Vector3 target, float far = 400f) =>
        new(eye, Rotation.LookRotation(target - eye), 60f, 540f / 960f, 0.1f, far);

    private static HashSet<(int, int, int)> Packed(Mesh mesh, MeshBlocks blocks, in ViewFrustum view, out bool changed, bool dropClear = false)
    {
        var target = new ushort[mesh.Triangles.Length];
        changed = blocks.Pack(mesh, target, view, Matrix4x4.Identity, out int count, dropClear);
        var set = new HashSet<(int, int, int)>();
        for (int i = 0; i < count; i += 3) set.Add((target[i], target[i + 1], target[i + 2]));
        return set;
    }

    [Theory]
    [InlineData(0f, 8f, -12f)]   // the game's camera: above and behind, between the kerbs
    [InlineData(-5f, 3f, 20f)]   // low, among the boxes, left of the middle
    [InlineData(9f, 1f, 10f)]    // beside the right kerbs, at their height
    [InlineData(20f, 0.1f, 60f)] // beyond the props, past the end, almost on the ground
    [InlineData(0f, -3f, 20f)]   // under the ground: the bottoms are what faces it
    public void Every_face_turned_to_the_eye_is_sent_and_the_ones_turned_away_mostly_are_not(float x, float y, float z)
    {
        (Mesh mesh, MeshBlocks blocks) = Scenery();
        var eye = new Vector3(x, y, z);
        // A view that takes in everything, so only the facing decides.
        ViewFrustum view = new(eye, Quaternion.Identity, 179f, 1f, 0.01f, 10_000f);
        HashSet<(int, int, int)> packed = Packed(mesh, blocks, view, out _);

        int facing = 0;
        for (int i = 0; i < mesh.Triangles.Length; i += 3)
        {
            int a = mesh.Triangles[i], b = mesh.Triangles[i + 1], c = mesh.Triangles[i + 2];
            Vector3 normal = Vector3.Cross(mesh.Vertices[b] - mesh.Vertices[a], mesh.Vertices[c] - mesh.Vertices[a]);
            if (Vector3.Dot(normal, eye - mesh.Vertices[a]) <= 1e-5f) continue;
            facing++;
            Assert.Contains((a, b, c), packed);
        }
        int total = mesh.Triangles.Length / 3;
        Assert.True(packed.Count < total * 0.75f, $"{packed.Count} of {total} triangles sent, {facing} face the eye");
    }

    [Fact]
    public void Packing_is_redone_only_when_the_eye_crosses_a_block()
    {
        (Mesh mesh, MeshBlocks blocks) = Scenery();
        Packed(mesh, blocks, LookingAt(new Vector3(0f, 8f, -12f), new Vector3(0f, 0f, 20f)), out bool first);
        Packed(mesh, blocks, LookingAt(new Vector3(0f, 8f, -11f), new Vector3(0f, 0f, 21f)), out bool moved);
        // Past the kerbs' far ends: their +Z faces come into sight.
        Packed(mesh, blocks, LookingAt(new Vector3(0f, 8f, 50f), new Vector3(0f, 0f, 80f)), out bool crossed);
        Assert.True(first);
        Assert.False(moved);
        Assert.True(crossed);
        blocks.IndicesReset();
        Packed(mesh, blocks, LookingAt(new Vector3(0f, 8f, 50f), new Vector3(0f, 0f, 80f)), out bool reset);
        Assert.True(reset);
    }

    [Fact]
    public void Flat_meshes_merged_as_not_solid_are_sent_whole()
    {
        var builder = new MergedMeshBuilder(closed: false, BandDepth);
        builder.Append(PrimitiveMeshes.Box, Matrix4x4.Identity, Color.White);
        Assert.Null(builder.Build().Blocks);
    }

    // A trail of quads down the road like the skid marks' ring: blocks far down the road or behind the eye are
    // left out, and a block rewritten into view is sent again.
    [Fact]
    public void A_spread_mesh_sends_only_the_runs_in_view_and_follows_rewritten_vertices()
    {
        const int Quads = 512;
        var vertices = new Vector3[Quads * 4];
        var triangles = new int[Quads * 6];
        for (int q = 0; q < Quads; q++)
        {
            float z = q * 1f;
            vertices[q * 4] = new Vector3(-0.2f, 0.02f, z);
            vertices[q * 4 + 1] = new Vector3(0.2f, 0.02f, z);
            vertices[q * 4 + 2] = new Vector3(-0.2f, 0.02f, z + 1f);
            vertices[q * 4 + 3] = new Vector3(0.2f, 0.02f, z + 1f);
            int[] quad = [0, 2, 1, 2, 3, 1];
            for (int k = 0; k < 6; k++) triangles[q * 6 + k] = q * 4 + quad[k];
        }
        var mesh = new Mesh("trail") { Vertices = vertices, Triangles = triangles, Dynamic = true };
        MeshBlocks blocks = MeshBlocks.InRuns(mesh, GpuMeshCache.BlockTriangles);
        ViewFrustum view = LookingAt(new Vector3(0f, 6f, 200f), new Vector3(0f, 0f, 230f), far: 80f);

        HashSet<(int, int, int)> packed = Packed(mesh, blocks, view, out _);
        for (int i = 0; i < triangles.Length; i += 3)
        {
            Vector3 centre = (vertices[triangles[i]] + vertices[triangles[i + 1]] + vertices[triangles[i + 2]]) / 3f;
            if (view.Touches(centre, 0.01f)) Assert.Contains((triangles[i], triangles[i + 1], triangles[i + 2]), packed);
        }
        Assert.True(packed.Count < Quads * 2 / 3, $"{packed.Count} of {Quads * 2} triangles sent");

        // The first quad (far behind the eye) is rewritten in front of it.
        for (int k = 0; k < 4; k++) vertices[k] += new Vector3(0f, 0f, 220f);
        blocks.VerticesChanged(0, 4);
        packed = Packed(mesh, blocks, view, out bool changed);
        Assert.True(changed);
        Assert.Contains((triangles[0], triangles[1], triangles[2]), packed);
    }

    // Skid marks laid while nothing slipped are fully clear: where the drawing drops clear fragments their runs are
    // not sent, a run with one mark showing is sent whole, and a run whose colours come back is sent again.
    [Fact]
    public void Runs_whose_vertices_are_all_clear_are_left_out_only_where_clear_fragments_are_dropped()
    {
        const int Quads = 4 * GpuMeshCache.BlockTriangles / 2;
        var vertices = new Vector3[Quads * 4];
        var colours = new Color[Quads * 4];
        var triangles = new int[Quads * 6];
        for (int q = 0; q < Quads; q++)
        {
            for (int k = 0; k < 4; k++) vertices[q * 4 + k] = new Vector3(k % 2 * 0.3f, 0.02f, q * 0.2f + k / 2 * 0.2f);
            int[] quad = [0, 2, 1, 2, 3, 1];
            for (int k = 0; k < 6; k++) triangles[q * 6 + k] = q * 4 + quad[k];
        }
        // The second run has one faint mark in it; the others are clear.
        int faint = GpuMeshCache.BlockTriangles / 2 + 5;
        colours[faint * 4 + 2] = new Color(0f, 0f, 0f, 0.01f);
        var mesh = new Mesh("marks") { Vertices = vertices, Colors = colours, Triangles = triangles, Dynamic = true };
        MeshBlocks blocks = MeshBlocks.InRuns(mesh, GpuMeshCache.BlockTriangles);
        ViewFrustum view = LookingAt(new Vector3(0.15f, 5f, -5f), new Vector3(0.15f, 0f, 10f));

        Assert.Equal(Quads * 2, Packed(mesh, blocks, view, out _).Count);
        HashSet<(int, int, int)> packed = Packed(mesh, blocks, view, out bool changed, dropClear: true);
        Assert.True(changed);
        Assert.Equal(GpuMeshCache.BlockTriangles, packed.Count);
        Assert.Contains((triangles[faint * 6], triangles[faint * 6 + 1], triangles[faint * 6 + 2]), packed);

        // A mark in the first run shows again once its colour is rewritten.
        colours[0] = new Color(0f, 0f, 0f, 0.5f);
        blocks.VerticesChanged(0, 4);
        packed = Packed(mesh, blocks, view, out changed, dropClear: true);
        Assert.True(changed);
        Assert.Equal(2 * GpuMeshCache.BlockTriangles, packed.Count);
        Assert.Contains((triangles[0], triangles[1], triangles[2]), packed);
    }

    [Theory]
    [InlineData(1f, 0f, 0f, 0)]
    [InlineData(0f, -1f, 0f, 3)]
    [InlineData(0f, 0f, -1f, 5)]
    [InlineData(0.7071f, 0.7071f, 0f, MeshBlocks.AnyFacing)]
    public void A_face_normal_is_given_its_axis_only_when_it_lies_on_one(float x, float y, float z, int facing) =>
        Assert.Equal(facing, MeshBlocks.FacingOf(Vector3.Normalize(new Vector3(x, y, z))));
}
