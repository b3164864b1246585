/*
 * Tests how single skid marks become a strip of quads. AddSkidMark links a mark to the index
 * passed in, or starts a trail on -1, and returns the index for the next call. The sections are
 * kept in a ring of maxMarks, while the quads that can still be drawn are packed one after another
 * in the mesh, four vertices and six indices each. The tests add marks, step the host, and then
 * read the mesh and the counts.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;

namespace Game.Tests.Driving;

[Collection("Engine")]
public sealed class SkidmarksTests
{
    /// <summary>
    /// The settings go into the component before AddComponent attaches it, so it never runs with
    /// other values.
    /// </summary>
    private static Skidmarks Create(int maxMarks = 1024, bool useMinDistance = true)
    {
        var obj = new SceneObject("Skidmarks");
        return obj.AddComponent(new Skidmarks { maxMarks = maxMarks, useMinDistance = useMinDistance });
    }

    [Fact]
    public void The_first_mark_of_a_trail_draws_nothing_and_each_further_one_draws_one_quad_with_the_marks_alpha()
    {
        using var host = new HeadlessHost();
        Skidmarks marks = Create();

        // Passing -1 starts a trail, and the returned index is what joins the next mark to it.
        int first = marks.AddSkidMark(new Vector3(0f, 0f, 0f), Vector3.UnitY, 1f, -1);
        host.Step();
        Assert.Equal(0, first);
        Assert.Equal(0, marks.QuadCount);

        int second = marks.AddSkidMark(new Vector3(0f, 0f, 1f), Vector3.UnitY, 0.5f, first);
        int third = marks.AddSkidMark(new Vector3(0f, 0f, 2f), Vector3.UnitY, 3f, second);
        host.Step();

        Assert.Equal((1, 2), (second, third));
        Assert.Equal(2, marks.QuadCount);
        Engine.Rendering.Mesh mesh = marks.Mesh;
        Assert.True(mesh.Dynamic);
        // Second quad: from the second section (alpha 0.5) to the third (clamped to 1), lifted by the ground offset,
        // half the mark width to each side of the trail.
        Assert.Equal(0.5f, mesh.Colors![4].A);
        // Vertices 4 and 5 belong to the earlier section and 6 and 7 to the later one. The first
        // section draws no quad, so the third section's quad is the second in the mesh and starts
        // at vertex 4.
        Assert.Equal(1f, mesh.Colors[6].A);
        Assert.Equal(0f, mesh.Colors[6].R);
        // The trail runs along +Z, so left is X = -0.1375 and right is 0.1375.
        Assert.Equal(new Vector3(-0.1375f, 0.02f, 2f), mesh.Vertices[6], new Vector3Comparer(1e-5f));
        Assert.Equal(new Vector3(0.1375f, 0.02f, 2f), mesh.Vertices[7], new Vector3Comparer(1e-5f));
        // The second quad's indices start at 6; its two triangles share the edge between vertices
        // 5 and 6.
        Assert.Equal([4, 6, 5, 6, 7, 5], mesh.Triangles[6..12]);
        Assert.Equal(new Vector2(1f, 0f), mesh.Uv![5]);
        Assert.Equal(new Vector2(0f, 1f), mesh.Uv[6]);
    }

    [Theory]
    [InlineData(0.05f, true, 0)]
    [InlineData(0.05f, false, 1)]
    [InlineData(0.2f, true, 1)]
    public void A_mark_too_close_to_the_previous_one_returns_the_previous_index_and_adds_nothing(float gap, bool useMinDistance, int expected)
    {
        using var host = new HeadlessHost();
        Skidmarks marks = Create(useMinDistance: useMinDistance);
        int first = marks.AddSkidMark(Vector3.Zero, Vector3.UnitY, 1f, -1);

        int next = marks.AddSkidMark(new Vector3(0f, 0f, gap), Vector3.UnitY, 1f, first);

        Assert.Equal(expected, next);
        // The index returned is one less than the number of marks: a refused mark gives 0 with one
        // mark stored, an accepted one gives 1 with two.
        Assert.Equal(expected + 1, marks.MarkCount);
    }

    [Fact]
    public void A_negative_intensity_adds_nothing_and_ends_the_trail()
    {
        using var host = new HeadlessHost();
        Skidmarks marks = Create();
        int first = marks.AddSkidMark(Vector3.Zero, Vector3.UnitY, 1f, -1);

        // Handing this -1 to the next call starts a new trail, so a gap in the skid is not bridged
        // by a quad.
        Assert.Equal(-1, marks.AddSkidMark(Vector3.UnitZ, Vector3.UnitY, -0.1f, first));
        Assert.Equal(1, marks.MarkCount);
    }

    [Fact]
    public void The_ring_overwrites_its_oldest_sections_and_drops_the_quads_that_lost_a_section()
    {
        using var host = new HeadlessHost();
        Skidmarks marks = Create(maxMarks: 4);
        int last = -1;
        // Four marks just fill the ring, and the quads left are 1-2 and 2-3.
        for (int i = 0; i < 4; i++) last = marks.AddSkidMark(new Vector3(0f, 0f, i), Vector3.UnitY, 1f, last);
        host.Step();
        // A full ring: the section whose predecessor is the oldest one starts no quad.
        Assert.Equal(2, marks.QuadCount);

        for (int i = 4; i < 6; i++) last = marks.AddSkidMark(new Vector3(0f, 0f, i), Vector3.UnitY, 1f, last);
        host.Step();

        // Sections 2 to 5 remain: quads 3-4 and 4-5; the ones reaching back to 1 and 2 are gone.
        Assert.Equal(6, marks.MarkCount);
        Assert.Equal(2, marks.QuadCount);
        // The quads are packed, so 3-4 comes first and vertex 2 is the left end of section 4. Its
        // X is half a width off the trail and is set to 0 to leave it out of the comparison.
        Assert.Equal(new Vector3(0f, 0.02f, 4f), marks.Mesh.Vertices[2] with { X = 0f });
        Assert.Equal(5, last);
        // The lookup uses the running index 5 although the ring has only four places.
        Assert.Equal(new Vector3(0f, 0.02f, 5f), marks.Section(5).pos);
    }

    [Fact]
    public void Fixed_height_marks_sit_at_that_height_and_the_three_argument_form_uses_its_own_normal()
    {
        using var host = new HeadlessHost();
        Skidmarks marks = Create();
        marks.useYFixedPos = true;
        marks.AddSkidMark(new Vector3(1f, 3f, 2f), Vector3.UnitY, 1f, -1);
        // The given height of 3 is ignored, and no ground offset is added to the 0.05.
        Assert.Equal(new Vector3(1f, 0.05f, 2f), marks.Section(0).pos);

        marks.useYFixedPos = false;
        marks.AddSkidMark(new Vector3(1f, 3f, 2f), 1f, -1);
        // The 0.02 offset shows up on Z and not on Y, so without a given normal the mark is lifted
        // along -Z.
        Assert.Equal(new Vector3(1f, 3f, 2f - 0.02f), marks.Section(1).pos, new Vector3Comparer(1e-6f));
    }

    [Fact]
    public void Reset_clears_the_marks_but_keeps_counting()
    {
        using var host = new HeadlessHost();
        Skidmarks marks = Create();
        int last = -1;
        for (int i = 0; i < 3; i++) last = marks.AddSkidMark(new Vector3(0f, 0f, i), Vector3.UnitY, 1f, last);
        host.Step();

        marks.ResetSkidmarks();

        // The vertices are gone at once, before another step.
        Assert.Empty(marks.Mesh.Vertices);
        Assert.Equal(3, marks.MarkCount);
        // Numbering goes on from the three marks already made, so the first mark after a reset is
        // 3.
        Assert.Equal(3, marks.AddSkidMark(new Vector3(5f, 0f, 5f), Vector3.UnitY, 1f, -1));
    }
}
