using Desktop.CommandLine;
using Desktop.Lifetime;
using Desktop.Report;
using Desktop.Window;
using Device.Profile;
using Engine;
using Engine.Hosting;

namespace Desktop;

/// <summary>Cargo Dash on the desktop: a window by default, or a headless run for tests and benchmarks.</summary>
internal static class Program
{
    public const int DefaultHeadlessFrames = 600;

    /// <summary>A level that runs by itself ends long before this (about five minutes of play).</summary>
    public const int MaxSelfRunningFrames = 60 * 60 * 5;

    private static DataDirectoryLock? _dataDirectoryLock;
    private static HeadlessHost? _headless;
    private static AppBoot? _app;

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

        // Code and data descriptions that the boot and the first frames need are prepared on threads of their own,
        // beside the main thread's work (the window's opening, the boot), rather than each at its first use on it.
        Engine.Physics.PhysicsWarmUp.Start();
        GameWarmUp.Start();
        StartUpWarmUp.Start();
        WindowOpening? opening = null;
        WindowHost? window = null;
        try
        {
            string dataDirectory = OpenDataDirectory(options);
            if (options.Backend == null) PublisherBackend.EmbeddedBackend.Launch(dataDirectory);
            // The window opens beside the boot (see WindowOpening); the warm-ups and the backend's start get ahead
            // meanwhile too.
            if (!options.Headless) opening = WindowOpening.Start(options);
            Boot(options, dataDirectory);
            if (opening != null && (window = opening.Finish()) == null) return 1;
        }
        catch (UsageException e)
        {
            CloseWindow(opening);
            Console.Error.WriteLine($"error: {e.Message}");
            Console.Error.WriteLine(Options.Usage);
            return 2;
        }
        catch (IOException e)
        {
            CloseWindow(opening);
            Console.Error.WriteLine($"error: {e.Message}");
            return 1;
        }

        var stats = new RunStatistics { MeasuresCpu = window != null };
        int code = window == null ? RunHeadless(options, stats) : WindowHost.Run(window, options, stats, _app!);
        if (code == 0 && RunOptions.RecordFailed) code = 1;
        // The kit's state is read while its services still run.
        Vantrel.HyperCasual.KitSnapshot kit = Vantrel.HyperCasual.KTSDK.GetSnapshot();
        AppBoot.Stop();
        EngineRuntime.Shutdown();
        PublisherBackend.EmbeddedBackend.Stop();
        if (options.ReportJson) Console.WriteLine(stats.ToJson(windowed: !options.Headless, kit));
        // The report reads the engine's last state, so the headless engine is reset only after it.
        _headless?.Dispose();
        _dataDirectoryLock?.Dispose();
        return code;
    }

    /// <summary>Closes the window of a run that stops before its first frame.</summary>
    private static void CloseWindow(WindowOpening? opening) => opening?.Finish()?.Dispose();

    /// <summary>
    /// Takes the run's data directory: an unwritable directory is named here, and two runs on one directory would
    /// overwrite each other's progress, so the second one stops here too. Returns its full path.
    /// </summary>
    private static string OpenDataDirectory(Options options)
    {
        string dataDirectory = Path.GetFullPath(options.DataDirectory ?? AppInfo.DefaultPersistentDataPath);
        AppInfo.UseDataDirectory(dataDirectory);
        _dataDirectoryLock = DataDirectoryLock.Acquire(dataDirectory);
        return dataDirectory;
    }

    private static void Boot(Options options, string dataDirectory)
    {
        Action bootEngine;
        if (options.Headless)
        {
            _headless = new HeadlessHost(dataDirectory, () => Profile(options));
            bootEngine = _headless.Reboot;
        }
        else
        {
            bootEngine = () => EngineBoot.Start(dataDirectory, () => Profile(options));
            bootEngine();
        }
        _app = new AppBoot(options, bootEngine);
        _app.Start();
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

    /// <summary>
    /// Runs the headless frames on the host the tests use: until the run ends when it starts by itself, else for
    /// <c>--frames</c> (600 by default), and never past a quit.
    /// </summary>
    private static int RunHeadless(Options options, RunStatistics stats)
    {
        int frames = options.Frames ?? (options.StartsByItself ? MaxSelfRunningFrames : DefaultHeadlessFrames);
        bool untilFinished = options.Frames == null;
        PublisherBackend.EmbeddedBackend.WaitUntilStarted();
        _headless!.Run(_app, frames, () => untilFinished && AppBoot.RunFinished, stats.FrameDone);
        return 0;
    }
}
