using System.Collections;
using Engine;
using Engine.Hosting;
using Vantrel.HyperCasual;

/// <summary>
/// The ads a person can watch with <c>--demo-ads</c>, since the game itself asks for none: an interstitial when the
/// player moves on from a completed level, and a rewarded "x3 coins" offer on the completed panel whose coins are
/// paid only when the reward is earned. Lives on the start scene's surviving object.
/// </summary>
public sealed class DemoAds : BaseObject
{
    public const string InterstitialPlacement = "level_end";
    public const string RewardedPlacement = "x3_coins";

    /// <summary>Wall-clock seconds to wait for an ad to appear before the game moves on without it; a failing ad ends the
    /// wait at once, so this bounds only an ad whose first picture is slow (a busy machine decoding its video).</summary>
    public const float AppearWait = 10f;

    /// <summary>Wall-clock seconds a self-running demo waits after an ad for its impressions to be uploaded.</summary>
    public const float UploadWait = 5f;

    private static DemoAds? _instance;
    private bool _busy;
    private bool _displayed;
    private bool _ended;

    static DemoAds() => EngineRuntime.RegisterReset(static () =>
    {
        _instance = null;
        _lastGiven = 0;
    });

    /// <summary>The run's demo, created on first use when demo ads are on.</summary>
    public static DemoAds? Instance
    {
        get
        {
            if (!RunOptions.DemoAds) return null;
            if (_instance != null && _instance.IsAlive) return _instance;
            var obj = new SceneObject("Demo Ads");
            SceneObject.DontDestroyOnLoad(obj);
            _instance = obj.AddComponent<DemoAds>();
            return _instance;
        }
    }

    /// <summary>Shows an interstitial, then runs <paramref name="next"/> once it has closed or failed (or never appeared).</summary>
    public void InterstitialThen(Action next)
    {
        ArgumentNullException.ThrowIfNull(next);
        if (_busy) return;
        StartRoutine(ShowInterstitial(next));
    }

    private IEnumerator ShowInterstitial(Action next)
    {
        _busy = true;
        _displayed = _ended = false;
        KTSDK.InterstitialDisplayEvent += OnDisplayed;
        KTSDK.InterstitialCloseEvent += OnEnded;
        KTSDK.InterstitialFailEvent += OnEnded;
        KTSDK.ShowInterstitial(InterstitialPlacement);
        // Wall-clock time: an ad's first picture comes from outside the frame loop (a decoder process, a download),
        // and a headless run's frames pass far faster than real seconds.
        var asked = System.Diagnostics.Stopwatch.StartNew();
        while (!_ended && (_displayed || asked.Elapsed.TotalSeconds < AppearWait))
        {
            if (!_displayed) GiveWallClockTime();
            yield return null;
        }
        KTSDK.InterstitialDisplayEvent -= OnDisplayed;
        KTSDK.InterstitialCloseEvent -= OnEnded;
        KTSDK.InterstitialFailEvent -= OnEnded;
        if (RunOptions.StartsByItself) yield return WaitForUploads();
        _busy = false;
        RunReport.Set("demoInterstitial", _displayed ? "shown" : "none");
        next();
    }

    // Uploads take wall-clock time, which a headless run's frames do not measure.
    private static IEnumerator WaitForUploads()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (AdImpressionTracker.ImpressionsUploaded < AdImpressionTracker.ImpressionsTracked && clock.Elapsed.TotalSeconds < UploadWait)
        {
            GiveWallClockTime();
            yield return null;
        }
    }

    private const long FrameFloorMs = 2;
    private static long _lastGiven;

    /// <summary>
    /// Called once a frame while waiting on something outside the frame loop: a headless run's frames are unpaced and
    /// its frames are counted, so without this a wait of wall-clock seconds would spend tens of thousands of them.
    /// Frames that already take their time (a paced window) are not slowed.
    /// </summary>
    public static void GiveWallClockTime()
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        long sinceMs = (long)System.Diagnostics.Stopwatch.GetElapsedTime(_lastGiven, now).TotalMilliseconds;
        if (sinceMs < FrameFloorMs) Thread.Sleep((int)(FrameFloorMs - sinceMs));
        _lastGiven = System.Diagnostics.Stopwatch.GetTimestamp();
    }

    private void OnDisplayed() => _displayed = true;

    private void OnEnded() => _ended = true;

    /// <summary>Offers a rewarded video; <paramref name="earned"/> runs only when the reward is earned.</summary>
    public void Rewarded(Action earned, Action? after = null)
    {
        ArgumentNullException.ThrowIfNull(earned);
        void Success() { Finish(); earned(); }
        void NoReward() => Finish();
        void Finish()
        {
            KTSDK.VideoSuccessEvent -= Success;
            KTSDK.VideoCancelEvent -= NoReward;
            KTSDK.VideoFailEvent -= NoReward;
            after?.Invoke();
        }
        KTSDK.VideoSuccessEvent += Success;
        KTSDK.VideoCancelEvent += NoReward;
        KTSDK.VideoFailEvent += NoReward;
        KTSDK.ShowRewarded(RewardedPlacement);
    }
}
