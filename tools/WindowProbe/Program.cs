using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace WindowProbe;

/// <summary>
/// The yardstick for the game's window: a 540 x 960 window drawing 400 lit-free cubes and a line of text, unpaced,
/// the plainest frame this machine's GL can draw with as many objects as a level shows. Prints one JSON line with
/// the median and worst frame time after a warm-up:
/// <c>dotnet run -c Release --project bench/WindowProbe -- [frames]</c>.
/// </summary>
internal static class Program
{
    private const int WarmUpFrames = 60;

    public static int Main(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > WarmUpFrames ? n : 600;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(540, 960, "window probe");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("error: no window (is there a display?)");
            return 1;
        }
        Raylib.SetTargetFPS(0);
        var camera = new Camera3D(new Vector3(0, 12, -14), new Vector3(0, 0, 14), Vector3.UnitY, 60f, CameraProjection.Perspective);
        var times = new List<double>(frames);
        TimeSpan cpuAtWarmUp = TimeSpan.Zero;
        long last = Stopwatch.GetTimestamp();
        for (int f = 0; f < frames && !Raylib.WindowShouldClose(); f++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(135, 190, 235, 255));
            Raylib.BeginMode3D(camera);
            float t = f * 0.02f;
            for (int i = 0; i < 400; i++)
            {
                // A 20 x 20 field of cubes ahead of the camera, bobbing so nothing can be cached between frames.
                var p = new Vector3(i % 20 * 1.5f - 14f, MathF.Sin(t + i) * 0.3f, i / 20 * 1.5f);
                Raylib.DrawCube(p, 1f, 1f, 1f, new Color((byte)(i * 7), (byte)(120 + i % 100), (byte)(200 - i % 150), (byte)255));
            }
            Raylib.EndMode3D();
            Raylib.DrawText("400 cubes", 20, 20, 40, Color.White);
            Raylib.DrawFPS(20, 80);
            Raylib.EndDrawing();
            long now = Stopwatch.GetTimestamp();
            if (f == WarmUpFrames - 1) cpuAtWarmUp = Environment.CpuUsage.TotalTime;
            if (f >= WarmUpFrames) times.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
            last = now;
        }
        // The whole process's CPU per frame, the GL's rasterising threads included, as the game's report gives it.
        double cpuMsPerFrame = times.Count > 0 ? (Environment.CpuUsage.TotalTime - cpuAtWarmUp).TotalMilliseconds / times.Count : 0;
        Raylib.CloseWindow();
        times.Sort();
        double median = times.Count > 0 ? times[times.Count / 2] : 0, worst = times.Count > 0 ? times[^1] : 0;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{{\"probe\":\"400 cubes\",\"frames\":{times.Count},\"medianFrameMs\":{median:F3},\"worstFrameMs\":{worst:F3},\"cpuMsPerFrame\":{cpuMsPerFrame:F3}}}"));
        return 0;
    }
}
