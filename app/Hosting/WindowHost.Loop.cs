using System.Diagnostics;
using Desktop.CommandLine;
using Engine;

namespace Desktop.Hosting;

internal sealed partial class WindowHost
{
    /// <summary>The GL context released by the thread that opened the window, until the drawing thread takes it.</summary>
    internal GlxContextHandoff.Held? HandedOver { get; set; }

    /// <summary>Opens the window on this thread, or says why it could not and returns null.</summary>
    internal static WindowHost? OpenHere(Options options)
    {
        ArgumentNullException.ThrowIfNull(options);
        try
        {
            return new WindowHost("Cargo Dash", options.Antialias);
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
        {
            Console.Error.WriteLine($"error: {e.Message} Use --headless to run without a window.");
            return null;
        }
    }

    /// <summary>
    /// Opens the audio device and runs the game's frames in the window opened by <see cref="WindowOpening"/>, on the booted
    /// engine, until the window closes, the game quits or <c>--frames</c> are done; then saves the screenshot asked
    /// for and closes the window. Returns the exit code.
    /// </summary>
    public static int Run(WindowHost window, Options options, RunStatistics stats)
    {
        ArgumentNullException.ThrowIfNull(window);
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(stats);
        window.Attach();
        using (window)
        using (Audio.RaylibAudio? audio = Audio.RaylibAudio.Open(Path.Combine(AppContext.BaseDirectory, "assets", "sounds")))
        {
            Engine.Audio.AudioOut.Backend = audio;
            PublisherBackend.EmbeddedBackend.WaitUntilStarted();
            window.Loop(options, stats, audio);
            if (options.WindowShotPath != null) Console.Error.WriteLine($"Window read-back saved to {Path.GetFullPath(options.WindowShotPath)}");
            if (options.ScreenshotPath != null)
            {
                window.SaveScreenshot(options.ScreenshotPath);
                Console.Error.WriteLine($"Screenshot saved to {Path.GetFullPath(options.ScreenshotPath)}");
            }
            Engine.Audio.AudioOut.Backend = null;
        }
        return 0;
    }

    private void Loop(Options options, RunStatistics stats, Audio.RaylibAudio? audio)
    {
        while (!ShouldClose && !AppBoot.QuitRequested)
        {
            ApplyTargetFrameRate(options.Unpaced);
            PollInput(EngineRuntime.InputFeed);
            if (Raylib_cs.Raylib.IsKeyPressed(Raylib_cs.KeyboardKey.F11)) Raylib_cs.Raylib.ToggleBorderlessWindowed();
            float dt = Math.Clamp(FrameTime, 0f, 0.1f);
            if (stats.Frames == 0) dt = 1f / 60f;
            long t0 = Stopwatch.GetTimestamp();
            EngineRuntime.Frame(dt, dt);
            audio?.Update();
            long t1 = Stopwatch.GetTimestamp();
            bool last = options.Frames is int limit && stats.Frames + 1 >= limit;
            Draw(keepScreen: last && options.ScreenshotPath != null, windowShotPath: last ? options.WindowShotPath : null);
            stats.FrameParts(Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds, Stopwatch.GetElapsedTime(t1).TotalMilliseconds, DrawCalls, Triangles);
            stats.FrameDone();
            AppBoot.RestartIfRequested();
            if (options.Frames is int n && stats.Frames >= n) break;
        }
    }
}
