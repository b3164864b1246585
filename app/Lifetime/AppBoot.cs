using Desktop.CommandLine;
using Engine;
using Engine.Hosting;

namespace Desktop.Lifetime;

/// <summary>
/// The app a host runs: prepares the game and loads the start scene, applying the command line's choices, and
/// carries out the quit and first-launch restart the game asks for, between the host's frames.
/// </summary>
/// <param name="options">The command line's choices.</param>
/// <param name="bootEngine">Boots the engine afresh (on the same data directory and device profile), for a restart.</param>
internal sealed class AppBoot(Options options, Action bootEngine) : IRunApp
{
    public bool QuitRequested { get; private set; }

    /// <summary>True after the game asked for a first-launch restart, until the host carried it out.</summary>
    public bool RestartRequested { get; private set; }

    /// <summary>True when the game says the run is over (a headless run without --frames stops there).</summary>
    public static bool RunFinished =>
        Engine.Hosting.RunReport.Get("outcome") is string outcome
        // With the demo ads a completed level ends once the interstitial on moving on is over.
        && (!RunOptions.DemoAds || outcome != "completed" || Engine.Hosting.RunReport.Get("demoInterstitial") is string);

    /// <summary>Stops the framework's services in reverse order.</summary>
    public static void Stop() => Quorvin.Core.Shutdown();

    /// <summary>Starts the game on an engine just booted by the boot this app was given.</summary>
    public void Start()
    {
        QuitRequested = false;
        RestartRequested = false;
        AppInfo.QuitRequested += () => QuitRequested = true;
        AppInfo.FirstLaunchRestartRequested += () => RestartRequested = true;
        PublisherBackend.EmbeddedBackend.Start(options.Backend);
        Scenes.ClearRegistrations();
        GameSetup.Initialize();
        EmbeddedSquareSlot.DemoAdsOn = options.DemoAds;
        // The framework's services (logger configuration, consent, assets, ...) start with the app.
        Quorvin.Core.Initialize(static ok => { if (!ok) EngineLog.Error("The framework did not start; see the log above."); });
        // The start scene loads the saved level, so a chosen level is saved first.
        if (options.Level is int level) Preferences.SetInt("level", level);
        RunOptions.Autoplay = options.Autoplay;
        RunOptions.AutoStart = options.AutoStart;
        RunOptions.ReplayPath = options.ReplayPath;
        RunOptions.RecordPath = options.RecordPath;
        RunOptions.FreeCamera = options.FreeCamera;
        RunOptions.DemoAds = options.DemoAds;
        if (options.Scene is int scene && !Scenes.IsRegistered(scene))
            throw new CommandLine.UsageException($"--scene {scene}: no scene has that build index.");
        Scenes.LoadImmediate(options.Scene ?? 0);
        Previews.AdPreview.Begin(options.Ads);
        Previews.CrossPromoPreview.Begin(options.CrossPromos);
    }

    /// <summary>Carries out a first-launch restart the game asked for in the frame just run; true when it did.</summary>
    public bool RestartIfRequested()
    {
        if (!RestartRequested) return false;
        Restart();
        return true;
    }

    /// <summary>
    /// Ends the app as a phone ends it on "clear data" and starts it again in this process: the framework's services
    /// stop, the engine drops every object and every class's state (the kit's too, its files closed), the data
    /// directory is emptied, and the engine, the game and the kit start anew as on a first launch. What belongs to
    /// the host (the window, the audio device, the data directory's lock, the embedded backend standing for the
    /// publisher's server, with its database) stays.
    /// </summary>
    private void Restart()
    {
        EngineLog.Warning("Restarting as on a first launch: the saved data is deleted.");
        Action<string>? urlOpener = AppInfo.UrlOpener;
        string dataDirectory = AppInfo.PersistentDataPath;
        Stop();
        // The reset leaves the preferences in memory, so nothing of the old run is written after the wipe.
        EngineRuntime.Reset();
        DataDirectoryWipe.Run(dataDirectory, PublisherBackend.EmbeddedBackend.Server != null ? PublisherBackend.EmbeddedBackend.DataFolder : null);
        bootEngine();
        AppInfo.UrlOpener = urlOpener;
        Start();
    }
}
