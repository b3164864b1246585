using System.Diagnostics;
using Desktop.CommandLine;
using Desktop.Report;
using Engine;
using Engine.Hosting;

namespace Desktop.Window;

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
    /// Opens the audio device and runs <paramref name="app"/>'s frames in the window opened by <see cref="WindowOpening"/>,
    /// on the booted engine, until the window closes, the game quits or <c>--frames</c> are done; then saves the
    /// screenshot asked for and closes the window. Returns the exit code.
    /// </summary>
    public static int Run(WindowHost window, Options options, RunStatistics stats, IRunApp app)
    {
        ArgumentNullException.ThrowIfNull(window);
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(stats);
        ArgumentNullException.ThrowIfNull(app);
        window.Attach();
        using (window)
        using (Audio.RaylibAudio? audio = Audio.RaylibAudio.Open(Path.Combine(AppContext.BaseDirectory, "assets", "sounds")))
        {
            Engine.Audio.AudioOut.Backend = audio;
            PublisherBackend.EmbeddedBackend.WaitUntilStarted();
            window._run = (options, stats, audio);
            window.Run(app, options.Frames ?? int.MaxValue, afterFrame: stats.FrameDone);
            window._run = default;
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

    private (Options Options, RunStatistics Stats, Audio.RaylibAudio? Audio) _run;
    private long _frameStarted;

    protected override bool IsClosing => ShouldClose;

    protected override void BeginFrame()
    {
        ApplyTargetFrameRate(_run.Options.Unpaced);
        PollInput(EngineRuntime.InputFeed);
        if (Raylib_cs.Raylib.IsKeyPressed(Raylib_cs.KeyboardKey.F11)) Raylib_cs.Raylib.ToggleBorderlessWindowed();
        _frameStarted = Stopwatch.GetTimestamp();
    }

    protected override void EndFrame(bool last)
    {
        _run.Audio?.Update();
        long drawStarted = Stopwatch.GetTimestamp();
        Draw(keepScreen: last && _run.Options.ScreenshotPath != null, windowShotPath: last ? _run.Options.WindowShotPath : null);
        _run.Stats.FrameParts(Stopwatch.GetElapsedTime(_frameStarted, drawStarted).TotalMilliseconds, Stopwatch.GetElapsedTime(drawStarted).TotalMilliseconds, DrawCalls, Triangles);
    }
}
