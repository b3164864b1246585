/*
 * Tests the small helpers of the presentation code: delayed calls, a saved average, logging,
 * interpolation, child layout, screenshots and the frame time label. Each test that touches the
 * engine opens a HeadlessHost and moves time on only through its Step calls, so frame counts are
 * exact. The screenshot tests share FlatRenderer and LateMarker, which together record whether a
 * picture was taken after the late updates of its frame. Static hooks such as the log event and
 * the screenshot backend are restored in finally blocks.
 */
using System.Numerics;
using Engine;
using Engine.Hosting;

namespace Game.Tests.Presentation.Utilities;

[Collection("Engine")]
public sealed class UtilityTests
{
    [Fact]
    public void Delay_by_frames_runs_in_the_next_frame_and_by_seconds_on_the_first_frame_past_them()
    {
        using var host = new HeadlessHost();
        int byFrame = -1, bySeconds = -1, later = -1;
        int start = Time.FrameCount;

        // The argument's type picks the unit: the ints 1 and 3 count frames, the float 0.5f counts
        // seconds.
        MethodInvoker.Delay(() => byFrame = Time.FrameCount - start, 1);
        MethodInvoker.Delay(() => bySeconds = Time.FrameCount - start, 0.5f);
        MethodInvoker.Delay(() => later = Time.FrameCount - start, 3);
        // Half a second is 30 frames at 60 a second. In scaled time it would take 300 frames, and
        // the call would not run within the 40 stepped here.
        Time.TimeScale = 0.1f; // unscaled time counts
        host.Step(40);

        Assert.Equal(1, byFrame);
        Assert.Equal(3, later);
        Assert.Equal(30, bySeconds);
        // All three delays are served by one MethodInvoker in the scene.
        Assert.Single(SceneObject.FindObjectsOfType<MethodInvoker>());
    }

    [Fact]
    public void Average_keeps_a_saved_ring_of_the_last_values()
    {
        using var host = new HeadlessHost();
        var avg = new Average("avg", 3);
        // With no values yet, the average reads as float.MaxValue and not as zero.
        Assert.Equal(float.MaxValue, avg.Value);

        // The ring has three slots, so 4 overwrites the 1 in slot 0 and leaves 4, 2, 3 with a mean
        // of 9 / 3 = 3. The index then points at slot 1, the next to be written, and the count
        // stays at 3.
        foreach (float v in new[] { 1f, 2f, 3f, 4f }) avg.Add(v);

        Assert.Equal(3f, avg.Value);
        Assert.Equal([4f, 2f, 3f], new[] { Preferences.GetFloat("avg_0"), Preferences.GetFloat("avg_1"), Preferences.GetFloat("avg_2") });
        Assert.Equal((1, 3), (Preferences.GetInt("avg_index"), Preferences.GetInt("avg_count")));
        // A second instance under the same key starts from the saved slots, so it gives the same
        // mean without any Add.
        Assert.Equal(3f, new Average("avg", 3).Value);
    }

    [Fact]
    public void Logger_joins_its_arguments_and_logs_an_error_unless_told_otherwise()
    {
        using var host = new HeadlessHost();
        var lines = new List<(LogLevel, string)>();
        void OnLogged(LogLevel l, string t) => lines.Add((l, t));
        EngineLog.Logged += OnLogged;
        try
        {
            Logger.Write("a", 1);
            // A null argument becomes empty text but keeps its separator, hence "b, , 2.5" below.
            Logger.Write(Logger.Type.Warning, "b", null, 2.5);
            Logger.Write(Logger.Type.Log);
        }
        finally
        {
            EngineLog.Logged -= OnLogged;
        }
        Assert.Equal([(LogLevel.Error, "a, 1"), (LogLevel.Warning, "b, , 2.5"), (LogLevel.Info, "")], lines);
    }

    /// <summary>
    /// Second row: the slope is (5 - 1) / (2 - 0) = 2, so x = 1 gives 1 + 2 * 1 = 3.
    /// </summary>
    [Theory]
    [InlineData(2f, 0f, 0f, 4f, 8f, 4f)]
    [InlineData(1f, 0f, 1f, 2f, 5f, 3f)]
    public void LinearFunction_is_the_line_through_both_points(float x, float x1, float y1, float x2, float y2, float expected) =>
        Assert.Equal(expected, LinearFunction.Calculate(x, x1, y1, x2, y2), 4);

    [Fact]
    public void ChildrenSetter_copies_the_first_item_evenly_between_the_ends()
    {
        using var host = new HeadlessHost();
        var row = new SceneObject("Row");
        var first = new SceneObject("Item", row.Transform);
        first.Transform.LocalScale = new Vector3(2f);
        var dot = new SceneObject("Dot", first.Transform);
        dot.AddComponent(new Engine.Ui.UiText { Text = "1" });
        var last = new SceneObject("Last", row.Transform);
        last.Transform.LocalPosition = new Vector3(8f, 0f, 0f);

        // The children must exist before this call, because the copies are made by the time it
        // returns; no frame is stepped. The count of 5 includes both ends, so three copies are
        // added at a spacing of 8 / 4 = 2.
        row.AddComponent(new ChildrenSetter { first = first.Transform, last = last.Transform, count = 5, nameFormat = "Dot {0}" });

        Assert.Equal(5, row.Transform.ChildCount);
        var copies = Enumerable.Range(0, 3).Select(i => row.Transform.Find("Dot " + i)!).ToList();
        Assert.Equal([2f, 4f, 6f], copies.Select(c => c.LocalPosition.X));
        Assert.All(copies, c => Assert.Equal(new Vector3(2f), c.LocalScale));
        Assert.All(copies, c => Assert.Equal("1", c.Find("Dot")!.SceneObject.GetComponent<Engine.Ui.UiText>()!.Text));
        // The last item must stay last among its siblings, so the copies go in before it.
        Assert.Same(last.Transform, row.Transform.GetChild(4));
    }

    [Fact]
    public void Without_a_renderer_no_screenshot_is_claimed_and_the_callback_does_not_run()
    {
        using var host = new HeadlessHost();
        var cam = new SceneObject("Camera") { Tag = "MainCamera" };
        cam.AddComponent<Engine.Rendering.Camera>();
        new SceneObject("Shot").AddComponent<Screenshot>();
        // An old picture is left in place to show that a request removes it even when no new one
        // can be made.
        File.WriteAllText(Screenshot.FullPath, "old");
        bool done = false;

        Screenshot.Take(() => done = true);
        host.Step(5);

        Assert.False(done);
        Assert.False(File.Exists(Screenshot.FullPath));
    }

    /// <summary>A renderer that paints every picture one colour and notes its size and the frame's phase.</summary>
    private sealed class FlatRenderer : Engine.Rendering.IRenderBackend
    {
        public readonly List<(int Width, int Height, bool AfterLateUpdate)> Rendered = [];
        /// <summary>
        /// Must be set before the first picture, since RenderToImage reads it without a null check.
        /// </summary>
        public LateMarker? Marker;

        public byte[]? RenderToImage(Engine.Rendering.Camera camera, int width, int height)
        {
            // The marker's frame equals the current one only if LateUpdate has already run in this
            // frame.
            Rendered.Add((width, height, Marker!.LateFrame == Time.FrameCount));
            // Four bytes for each pixel, the size the caller gets for the width and height it
            // asked for.
            byte[] rgba = new byte[width * height * 4];
            rgba.AsSpan().Fill(200);
            return rgba;
        }
    }

    private sealed class LateMarker : Component
    {
        /// <summary>
        /// Starts at -1 so that it matches no frame until the first late update.
        /// </summary>
        public int LateFrame = -1;

        protected override void LateUpdate() => LateFrame = Time.FrameCount;
    }

    [Fact]
    public void A_screenshot_is_rendered_at_its_own_size_after_the_frames_late_updates_and_the_callback_runs_once_with_the_file_complete()
    {
        using var host = new HeadlessHost();
        var renderer = new FlatRenderer { Marker = new SceneObject("Marker").AddComponent<LateMarker>() };
        Engine.Rendering.Screenshots.Backend = renderer;
        try
        {
            var cam = new SceneObject("Camera") { Tag = "MainCamera" };
            cam.AddComponent<Engine.Rendering.Camera>();
            new SceneObject("Shot").AddComponent(new Screenshot { width = 1080, height = 1080 });
            File.WriteAllText(Screenshot.FullPath, "old");
            var sizes = new List<long>();

            // The length is taken inside the callback and compared with the finished file below. A
            // callback that ran before the file was fully written would record a smaller size.
            Screenshot.Take(() => sizes.Add(new FileInfo(Screenshot.FullPath).Length));
            host.Step(10);

            Assert.Equal([(1080, 1080, true)], renderer.Rendered);
            Assert.Single(sizes);
            byte[] png = File.ReadAllBytes(Screenshot.FullPath);
            Assert.Equal(sizes[0], png.Length);
            // A PNG has an 8-byte signature, then the length and type of its header chunk, 4 bytes
            // each. The width therefore starts at byte 16 and the height at byte 20, both
            // big-endian.
            Assert.Equal((1080, 1080), (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20))));
        }
        finally
        {
            Engine.Rendering.Screenshots.Backend = null;
        }
    }

    [Fact]
    public void The_frame_time_overlay_shows_the_smoothed_frame_time()
    {
        using var host = new HeadlessHost();
        FPS fps = new SceneObject("FPS").AddComponent<FPS>();

        // Enough frames for the smoothed value to settle at 1000 / 60 = 16.7 ms.
        host.Step(200);

        Assert.Equal("16.7 ms (60 fps)", fps.Label!.Text);
        Assert.Equal(64f, fps.Label.FontSize);
    }
}
