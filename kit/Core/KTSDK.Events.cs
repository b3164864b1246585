namespace Vantrel.HyperCasual;

/// <summary>The kit's static events; adding and removing a listener replaces the list atomically.</summary>
public sealed partial class KTSDK
{
    public static event Action? InitializationStartEvent;
    public static event Action? InterstitialDisplayEvent;
    public static event Action? InterstitialClickEvent;
    public static event Action? InterstitialCloseEvent;
    public static event Action? InterstitialFailEvent;
    public static event Action? VideoDisplayEvent;
    public static event Action? VideoClickEvent;
    public static event Action? VideoSuccessEvent;
    public static event Action? VideoCancelEvent;
    public static event Action? VideoFailEvent;
    public static event Action? BannerDisplayEvent;
    public static event Action? BackFromBackgroundEvent;
    public static event Action? FbInitComplete;

    // Declared for a game-centre login, which this platform does not have.
    public static event Action? LoginInGCSuccessfullEvent { add { } remove { } }
    public static event Action? LoginInGCFailEvent { add { } remove { } }
    public static event Action? LoggedOutGC { add { } remove { } }

    private static void ResetStaticEvents()
    {
        InitializationStartEvent = null;
        InterstitialDisplayEvent = InterstitialClickEvent = InterstitialCloseEvent = InterstitialFailEvent = null;
        VideoDisplayEvent = VideoClickEvent = VideoSuccessEvent = VideoCancelEvent = VideoFailEvent = null;
        BannerDisplayEvent = BackFromBackgroundEvent = FbInitComplete = null;
    }

    private static void RaiseBannerDisplayEvent() => BannerDisplayEvent?.Invoke();

    /// <summary>The engine reports every pause and resume; a resume after a pause is a return from the background.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (isPaused && !paused) BackFromBackgroundEvent?.Invoke();
        isPaused = paused;
    }
}
