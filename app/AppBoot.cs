using Desktop.CommandLine;
using Engine;

namespace Desktop;

/// <summary>Prepares the game and loads the start scene, applying the command line's choices.</summary>
internal static class AppBoot
{
    public static bool QuitRequested { get; private set; }

    /// <summary>True when the game says the run is over (a headless run without --frames stops there).</summary>
    public static bool RunFinished =>
        Engine.Hosting.RunReport.Get("outcome") is string outcome
        // With the demo ads a completed level ends once the interstitial on moving on is over.
        && (!LevelRun.DemoAds || outcome != "completed" || Engine.Hosting.RunReport.Get("demoInterstitial") is string);

    /// <summary>Stops the framework's services in reverse order.</summary>
    public static void Stop() => Quorvin.Core.Shutdown();

    public static void Start(Options options)
    {
        QuitRequested = false;
        AppInfo.QuitRequested += static () => QuitRequested = true;
        PublisherBackend.EmbeddedBackend.Start(options.Backend);
        Scenes.ClearRegistrations();
        GameSetup.Initialize();
        EmbeddedSquareSlot.DemoAdsOn = options.DemoAds;
        // The framework's services (logger configuration, consent, assets, ...) start with the app.
        Quorvin.Core.Initialize(static ok => { if (!ok) EngineLog.Error("The framework did not start; see the log above."); });
        // The start scene loads the saved level, so a chosen level is saved first.
        if (options.Level is int level) Preferences.SetInt("level", level);
        LevelRun.Autoplay = options.Autoplay;
        LevelRun.AutoStart = options.AutoStart;
        LevelRun.ReplayPath = options.ReplayPath;
        LevelRun.RecordPath = options.RecordPath;
        LevelRun.FreeCamera = options.FreeCamera;
        LevelRun.DemoAds = options.DemoAds;
        if (options.Scene is int scene && !Scenes.IsRegistered(scene))
            throw new CommandLine.UsageException($"--scene {scene}: no scene has that build index.");
        Scenes.LoadImmediate(options.Scene ?? 0);
        if (options.Ad != null) Hosting.AdPreview.Begin(options.Ad);
        if (options.CrossPromo != null) Hosting.CrossPromoPreview.Begin(options.CrossPromo);
    }
}
