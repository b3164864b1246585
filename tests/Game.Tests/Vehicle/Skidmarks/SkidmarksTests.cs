/*
 * Tests the component that turns a moving wheel's contact points into a strip of quads.
 * AddSkidMark takes the index of the trail's previous section, or -1 for none, and returns the
 * index to pass in next time, so the caller holds each trail together. Sections live in a ring of
 * maxMarks slots, and each slot has four fixed vertices in the mesh. The tests add marks, step the
 * host so that the mesh catches up, and then read vertices, colours and counts. The last one
 * compares the partly updated mesh with quads worked out afresh from the sections.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;

namespace Game.Tests.Vehicle.Skidmarks;

[Collection("Engine")]
public sealed class SkidmarksTests
{
    /// <summary>
    /// Both settings are given before AddComponent, so they are in place when the component is
    /// attached to its object.
    /// </summary>
    private static global::Skidmarks Create(int maxMarks = 1024, bool useMinDistance = true)
    {
        var obj = new SceneObject("Skidmarks");
        return obj.AddComponent(new global::Skidmarks { maxMarks = maxMarks, useMinDistance = useMinDistance });
    }

    [Fact]
    public void The_first_mark_of_a_trail_draws_nothing_and_each_further_one_draws_one_quad_with_the_marks_alpha()
    {
        using var host = new HeadlessHost();
        global::Skidmarks marks = Create();

        // The -1 says there is no previous section; the returned index links the next mark to this
        // one.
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
        // The third section's quad, at its ring slot: from the second section (alpha 0.5) to the third (clamped to
        // 1), lifted by the ground offset, half the mark width to each side of the trail.
        int v = marks.QuadVertex(third);
        // Four vertices per slot put section 2 at vertex 8. Its six triangle indices likewise
        // start at 2 * 6 = 12, which gives the range 12 to 18 below.
        Assert.Equal(8, v);
        // Vertices v and v + 1 are the left and right ends of the earlier section, v + 2 and v + 3
        // those of the new one, so the alpha runs from 0.5 to 1 along the quad.
        Assert.Equal(0.5f, mesh.Colors![v].A);
        Assert.Equal(1f, mesh.Colors[v + 2].A);
        Assert.Equal(0f, mesh.Colors[v + 2].R);
        // The trail runs along +Z, so its sides lie at X = -0.1375 and 0.1375, a full width of
        // 0.275.
        Assert.Equal(new Vector3(-0.1375f, 0.02f, 2f), mesh.Vertices[v + 2], new Vector3Comparer(1e-5f));
        Assert.Equal(new Vector3(0.1375f, 0.02f, 2f), mesh.Vertices[v + 3], new Vector3Comparer(1e-5f));
        Assert.Equal([8, 10, 9, 10, 11, 9], mesh.Triangles[12..18]);
        Assert.Equal(new Vector2(1f, 0f), mesh.Uv![v + 1]);
        Assert.Equal(new Vector2(0f, 1f), mesh.Uv[v + 2]);
        // The first section starts the trail: its slot draws nothing.
        Assert.Equal(0f, mesh.Colors[marks.QuadVertex(first)].A);
    }

    [Theory]
    [InlineData(0.05f, true, 0)]
    [InlineData(0.05f, false, 1)]
    [InlineData(0.2f, true, 1)]
    public void A_mark_too_close_to_the_previous_one_returns_the_previous_index_and_adds_nothing(float gap, bool useMinDistance, int expected)
    {
        using var host = new HeadlessHost();
        global::Skidmarks marks = Create(useMinDistance: useMinDistance);
        int first = marks.AddSkidMark(Vector3.Zero, Vector3.UnitY, 1f, -1);

        int next = marks.AddSkidMark(new Vector3(0f, 0f, gap), Vector3.UnitY, 1f, first);

        Assert.Equal(expected, next);
        // Indices count from 0, so a returned index of 0 means one mark and 1 means two. A gap of
        // 0.05 is refused only while the distance check is on; 0.2 passes it.
        Assert.Equal(expected + 1, marks.MarkCount);
    }

    [Fact]
    public void A_negative_intensity_adds_nothing_and_ends_the_trail()
    {
        using var host = new HeadlessHost();
        global::Skidmarks marks = Create();
        int first = marks.AddSkidMark(Vector3.Zero, Vector3.UnitY, 1f, -1);

        // The result is the same -1 that stands for no predecessor, so a caller that passes it on
        // starts a new trail with its next mark.
        Assert.Equal(-1, marks.AddSkidMark(Vector3.UnitZ, Vector3.UnitY, -0.1f, first));
        Assert.Equal(1, marks.MarkCount);
    }

    [Fact]
    public void The_ring_overwrites_its_oldest_sections_and_drops_the_quads_that_lost_a_section()
    {
        using var host = new HeadlessHost();
        global::Skidmarks marks = Create(maxMarks: 4);
        int last = -1;
        // Sections 0 to 3 just fill the ring. Section 0 has no predecessor and section 1 reaches
        // back to the oldest, so only 1-2 and 2-3 are drawn.
        for (int i = 0; i < 4; i++) last = marks.AddSkidMark(new Vector3(0f, 0f, i), Vector3.UnitY, 1f, last);
        host.Step();
        // A full ring: the section whose predecessor is the oldest one starts no quad.
        Assert.Equal(2, marks.QuadCount);

        // Sections 4 and 5 take slots 0 and 1, which held sections 0 and 1.
        for (int i = 4; i < 6; i++) last = marks.AddSkidMark(new Vector3(0f, 0f, i), Vector3.UnitY, 1f, last);
        host.Step();

        // Sections 2 to 5 remain: quads 3-4 and 4-5; the ones reaching back to 1 and 2 are gone.
        Assert.Equal(6, marks.MarkCount);
        Assert.Equal(2, marks.QuadCount);
        // Section 4 sits in slot 0, so this is vertex 2, its left end. X is set to 0 because that
        // end lies half a width off the trail; only height and distance are compared.
        Assert.Equal(new Vector3(0f, 0.02f, 4f), marks.Mesh.Vertices[marks.QuadVertex(4) + 2] with { X = 0f });
        Assert.Equal(5, last);
        // Section takes the running index, not the slot, and the stored position already includes
        // the ground offset.
        Assert.Equal(new Vector3(0f, 0.02f, 5f), marks.Section(5).pos);
    }

    [Fact]
    public void Fixed_height_marks_sit_at_that_height_and_the_three_argument_form_uses_its_own_normal()
    {
        using var host = new HeadlessHost();
        global::Skidmarks marks = Create();
        marks.useYFixedPos = true;
        marks.AddSkidMark(new Vector3(1f, 3f, 2f), Vector3.UnitY, 1f, -1);
        // The mark's own height of 3 is dropped, and the result is exactly 0.05 with no ground
        // offset on top.
        Assert.Equal(new Vector3(1f, 0.05f, 2f), marks.Section(0).pos);

        marks.useYFixedPos = false;
        marks.AddSkidMark(new Vector3(1f, 3f, 2f), 1f, -1);
        // The offset of 0.02 moves the mark along -Z and leaves Y at 3, so the normal used by this
        // form points along -Z, not up.
        Assert.Equal(new Vector3(1f, 3f, 2f - 0.02f), marks.Section(1).pos, new Vector3Comparer(1e-6f));
    }

    [Fact]
    public void Reset_clears_the_marks_but_keeps_counting()
    {
        using var host = new HeadlessHost();
        global::Skidmarks marks = Create();
        int last = -1;
        for (int i = 0; i < 3; i++) last = marks.AddSkidMark(new Vector3(0f, 0f, i), Vector3.UnitY, 1f, last);
        host.Step();

        marks.ResetSkidmarks();

        // The mesh is empty right after the call, without a step in between.
        Assert.Empty(marks.Mesh.Vertices);
        Assert.Equal(3, marks.MarkCount);
        // The new trail gets index 3, not 0, so an index handed out before the reset is not given
        // out again.
        Assert.Equal(3, marks.AddSkidMark(new Vector3(5f, 0f, 5f), Vector3.UnitY, 1f, -1));
    }

    [Theory]
    [InlineData(8, 1)]
    [InlineData(8, 3)]
    [InlineData(64, 4)]
    public void Writing_only_the_changed_quads_gives_the_mesh_a_full_rebuild_would_and_reports_every_changed_vertex(int maxMarks, int wheels)
    {
        using var host = new HeadlessHost();
        global::Skidmarks marks = Create(maxMarks);
        // The fixed seed repeats the same sequence of steps on each run, so a failure can be
        // replayed.
        var random = new Random(7);
        // Each wheel keeps the last index of its own trail, while all wheels share one ring. With
        // 8 slots and 3 wheels the ring can wrap about every third frame, cutting trails that are
        // still growing.
        int[] last = new int[wheels];
        Array.Fill(last, -1);
        Vector3[] shown = [];
        Color[] shownColours = [];
        for (int frame = 0; frame < 120; frame++)
        {
            for (int w = 0; w < wheels; w++)
            {
                // Trails break off now and then, and some steps are too short to leave a section.
                float intensity = random.Next(12) == 0 ? -1f : (float)random.NextDouble();
                // Wheels run 2 apart with up to 0.1 of sideways jitter and move 0.3 per frame. One
                // time in six a mark lands 0.25 further on, which leaves only 0.05 in Z to the
                // next ordinary spot, and that can be too close for a new section.
                var at = new Vector3(w * 2f + (float)random.NextDouble() * 0.1f, 0f, frame * 0.3f + (random.Next(6) == 0 ? 0.3f - 0.05f : 0f));
                last[w] = marks.AddSkidMark(at, Vector3.UnitY, intensity, last[w]);
            }
            // The wheels keep their old indices across the reset. While the mesh is empty the
            // reference loop is skipped, so the quad count must then be 0.
            if (frame == 70) marks.ResetSkidmarks();
            host.Step();

            Engine.Rendering.Mesh mesh = marks.Mesh;
            // What the window would keep: its copy, refreshed only in the range the mesh reports.
            var (first, count, _) = mesh.TakeChanges();
            // A change of size means new arrays, so everything is copied whatever range was
            // reported. At an unchanged size, a changed vertex outside the range stays stale in
            // the copy and fails the comparison below.
            if (shown.Length != mesh.Vertices.Length) { shown = new Vector3[mesh.Vertices.Length]; shownColours = new Color[mesh.Vertices.Length]; first = 0; count = shown.Length; }
            Array.Copy(mesh.Vertices, first, shown, first, count);
            // The mesh may have no colours, so the length is capped to keep the copy from running
            // past the end.
            Array.Copy(mesh.Colors ?? [], first, shownColours, first, Math.Min(count, mesh.Colors?.Length ?? 0));

            // The reference: every section with a predecessor still in the ring draws the quad from it.
            int live = 0, oldest = marks.MarkCount - maxMarks;
            // The loop goes over slots: below maxMarks an index is its own slot, so Section(i)
            // gives whichever section occupies slot i now. With 10 marks in 8 slots the oldest is
            // 2, so a predecessor must be 3 or later.
            for (int i = 0; i < Math.Min(marks.MarkCount, maxMarks) && mesh.Vertices.Length > 0; i++)
            {
                global::Skidmarks.MarkSection s = marks.Section(i);
                int v = i * 4;
                if (s.lastIndex != -1 && s.lastIndex > oldest)
                {
                    live++;
                    global::Skidmarks.MarkSection p = marks.Section(s.lastIndex);
                    // The copy is compared exactly, with no tolerance, because the quad should
                    // hold the very values stored in the two sections.
                    Assert.Equal([p.posl, p.posr, s.posl, s.posr], shown[v..(v + 4)]);
                    Assert.Equal([p.intensity, p.intensity, s.intensity, s.intensity], shownColours[v..(v + 4)].Select(c => c.A));
                }
                else
                {
                    // An unused slot may be hidden in either of two ways: all four corners on one
                    // point, or all four fully transparent.
                    Assert.True(shown[v] == shown[v + 1] && shown[v] == shown[v + 2] && shown[v] == shown[v + 3] || shownColours[v..(v + 4)].All(c => c.A == 0f),
                        $"slot {i} draws a quad without a live predecessor (frame {frame})");
                }
            }
            Assert.Equal(live, marks.QuadCount);
        }
    }
}
