using Desktop.CommandLine;
using Desktop.Hosting;
using Device.Profile;
using Engine;
using Engine.Hosting;
using Engine.Rendering;

namespace Desktop;

/// <summary>Cargo Dash on the desktop: a window by default, or a headless run for tests and benchmarks.</summary>
internal static class Program
{
    public const int DefaultHeadlessFrames = 600;

    /// <summary>A level that runs by itself ends long before this (about five minutes of play).</summary>
    public const int MaxSelfRunningFrames = 60 * 60 * 5;

    private static DataDirectoryLock? _dataDirectoryLock;

    public static int Main(string[] args)
    {
        Options options;
        try
        {
            options = Options.Parse(args);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"error: {e.Message}");
            Console.Error.WriteLine(Options.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(Options.Usage);
            return 0;
        }
        if (options.Headless && (options.ScreenshotPath != null || options.WindowShotPath != null))
        {
            Console.Error.WriteLine("error: --screenshot and --window-shot need the window; leave out --headless.");
            return 2;
        }
        string? problem = (options.Headless ? null : Preflight.NoDisplay())
            ?? (options.RecordPath != null ? Preflight.UnwritableRecord(options.RecordPath) : null);
        if (problem != null)
        {
            Console.Error.WriteLine($"error: {problem}");
            return 1;
        }

        try
        {
            Boot(options);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"error: {e.Message}");
            Console.Error.WriteLine(Options.Usage);
            return 2;
        }
        catch (IOException e)
        {
            Console.Error.WriteLine($"error: {e.Message}");
            return 1;
        }

        var stats = new RunStatistics();
        int code = options.Headless ? RunHeadless(options, stats) : RunWindow(options, stats);
        if (code == 0 && LevelRun.RecordFailed) code = 1;
        // The kit's state is read while its services still run.
        Vantrel.HyperCasual.KitSnapshot kit = Vantrel.HyperCasual.KTSDK.GetSnapshot();
        AppBoot.Stop();
        EngineRuntime.Shutdown();
        PublisherBackend.EmbeddedBackend.Stop();
        _dataDirectoryLock?.Dispose();
        if (options.ReportJson) Console.WriteLine(stats.ToJson(windowed: !options.Headless, kit));
        return code;
    }

    private static void Boot(Options options)
    {
        // Code first reached mid-run is compiled on threads of their own while the game starts, not in the
        // frame of the first crate or the first crash.
        Engine.Physics.PhysicsWarmUp.Start();
        GameWarmUp.Start();
        string dataDirectory = Path.GetFullPath(options.DataDirectory ?? AppInfo.DefaultPersistentDataPath);
        // An unwritable directory is named here; two runs on one directory would overwrite each other's
        // progress, so the second one stops here too.
        AppInfo.UseDataDirectory(dataDirectory);
        _dataDirectoryLock = DataDirectoryLock.Acquire(dataDirectory);
        void BootEngine() => EngineBoot.Start(dataDirectory, () => Profile(options));
        BootEngine();
        AppBoot.Start(options, BootEngine);
    }

    /// <summary>The device profile of the run, with the scripted run's defaults.</summary>
    internal static DeviceProfile Profile(Options options)
    {
        DeviceProfile profile = options.DevicePath != null ? DeviceProfile.Load(options.DevicePath) : new DeviceProfile();
        if (options.Seed is int seed) profile.Seed = seed;
        // Nobody is there to press the privacy popup's button in a scripted run, so it accepts by itself
        // (a device profile with its own "privacy" section decides otherwise).
        bool scripted = options.Headless || options.Level != null || options.Scene != null || options.StartsByItself;
        if (scripted && !profile.Sections.ContainsKey(Device.Privacy.PrivacySettings.SectionName))
            profile.SetSection(Device.Privacy.PrivacySettings.SectionName, new Device.Privacy.PrivacySettings { PopupAnswer = Device.Privacy.PopupAnswer.Accept, AcceptDelay = 0f },
                Device.Privacy.PrivacyJsonContext.Default.PrivacySettings);
        // A person at the window taps the ads' buttons; in a headless run the scripted viewer acts by itself.
        Device.Ads.ViewerSettings.DefaultMode = options.Headless ? Device.Ads.ViewerMode.Script : Device.Ads.ViewerMode.User;
        return profile;
    }

    private static int RunHeadless(Options options, RunStatistics stats)
    {
        int frames = options.Frames ?? (options.StartsByItself ? MaxSelfRunningFrames : DefaultHeadlessFrames);
        const float delta = 1f / 60f;
        for (int i = 0; i < frames && !AppBoot.QuitRequested; i++)
        {
            EngineRuntime.Frame(delta, delta);
            stats.FrameDone();
            AppBoot.RestartIfRequested();
            if (AppBoot.RunFinished && options.Frames == null) break;
        }
        return 0;
    }

    private static int RunWindow(Options options, RunStatistics stats)
    {
        WindowHost window;
        try
        {
            window = new WindowHost("Cargo Dash");
        }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
        {
            Console.Error.WriteLine($"error: {e.Message} Use --headless to run without a window.");
            return 1;
        }
        using (window)
        using (Audio.RaylibAudio? audio = Audio.RaylibAudio.Open(Path.Combine(AppContext.BaseDirectory, "assets", "sounds")))
        {
            Engine.Audio.AudioOut.Backend = audio;
            while (!window.ShouldClose && !AppBoot.QuitRequested)
            {
                WindowHost.ApplyTargetFrameRate(options.Unpaced);
                window.PollInput(EngineRuntime.InputFeed);
                if (Raylib_cs.Raylib.IsKeyPressed(Raylib_cs.KeyboardKey.F11)) Raylib_cs.Raylib.ToggleBorderlessWindowed();
                float dt = Math.Clamp(WindowHost.FrameTime, 0f, 0.1f);
                if (stats.Frames == 0) dt = 1f / 60f;
                long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                EngineRuntime.Frame(dt, dt);
                audio?.Update();
                long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
                bool last = options.Frames is int limit && stats.Frames + 1 >= limit;
                window.Draw(keepScreen: last && options.ScreenshotPath != null, windowShotPath: last ? options.WindowShotPath : null);
                stats.FrameParts(System.Diagnostics.Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds, System.Diagnostics.Stopwatch.GetElapsedTime(t1).TotalMilliseconds, window.DrawCalls);
                stats.FrameDone();
                AppBoot.RestartIfRequested();
                if (options.Frames is int n && stats.Frames >= n) break;
            }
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
}
