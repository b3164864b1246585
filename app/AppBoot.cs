using Desktop.CommandLine;
using Engine;

namespace Desktop;

/// <summary>Registers the scenes and starts the first one.</summary>
internal static class AppBoot
{
    public static bool QuitRequested { get; private set; }

    /// <summary>True when the game says the run is over (a headless run without --frames stops there).</summary>
    public static bool RunFinished => Engine.Hosting.RunReport.Get("outcome") is string;

    public static void Start(Options options)
    {
        _ = options;
        QuitRequested = false;
        AppInfo.QuitRequested += static () => QuitRequested = true;
        Scenes.ClearRegistrations();
        Scenes.Register(0, "Demo", Demo.DemoScene.Build);
        Scenes.LoadImmediate(0);
    }
}
