using Engine;

/// <summary>
/// How the app's command line shapes a level run: the player's truck replaying the level's solution or a timeline
/// file, recording into a file, starting by itself, and a free camera. Read by the level scenes as they are built.
/// </summary>
public static class RunOptions
{
    static RunOptions() => EngineRuntime.RegisterReset(Reset);

    /// <summary>The player's truck replays the level's solution timeline (and the run starts by itself).</summary>
    public static bool Autoplay { get; set; }

    /// <summary>A timeline file the player's truck replays (and the run starts by itself).</summary>
    public static string? ReplayPath { get; set; }

    /// <summary>A file the player's run is recorded into when it ends.</summary>
    public static string? RecordPath { get; set; }

    /// <summary>Set when the recorded run could not be written into <see cref="RecordPath"/> (the app then exits with an error).</summary>
    public static bool RecordFailed { get; set; }

    /// <summary>The run starts by itself (a press of the space key on the first frames) with no further input.</summary>
    public static bool AutoStart { get; set; }

    /// <summary>The game shows the kit's ads a person can watch: an interstitial on moving on, an "x3 coins" rewarded offer.</summary>
    public static bool DemoAds { get; set; }

    /// <summary>The camera stops following and is moved with the three mouse buttons.</summary>
    public static bool FreeCamera { get; set; }

    /// <summary>Whether the run starts without a touch.</summary>
    public static bool StartsByItself => AutoStart || Autoplay || ReplayPath != null;

    public static void Reset()
    {
        Autoplay = false;
        ReplayPath = null;
        RecordPath = null;
        RecordFailed = false;
        AutoStart = false;
        FreeCamera = false;
        DemoAds = false;
    }
}
