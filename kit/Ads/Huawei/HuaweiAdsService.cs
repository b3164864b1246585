/*
 * Drives a Java ads plug-in and turns its reports into the IAdsProvider events. Initialize must
 * run first: it obtains the plug-in object, attaches the receiver component, sends ids and
 * consent, and schedules the first loads. From then on requests go out through Call and Query,
 * while reports come back through the receiver to the internal On methods, which raise events and
 * schedule the next load. The service is not a component, so its timed loads run as routines on
 * the receiver. Until the plug-in object is obtained, calls do nothing and queries answer false.
 */
using System.Collections;
using Engine;
using Quorvin;
using Log = Vantrel.HyperCasual.Utils.Log;

namespace Vantrel.HyperCasual;

/// <summary>
/// The ads provider of the Huawei storefront, over the publisher's ads plug-in reached through the Java bridge. It
/// keeps one interstitial and one rewarded video loaded, retrying failed loads after a delay that doubles with each
/// failure, and passes the plug-in's reports, which arrive at a <see cref="HuaweiAdsComponent"/>, on as events.
/// </summary>
public sealed class HuaweiAdsService : IAdsProvider, IAdsProviderReadiness
{
    public const string PluginClass = "com.vantrel.plugins.huawei.ads.HuaweiAds";
    public const float STARTING_INTERSTITIAL_LOAD_DELAY = 0.5f;
    public const float STARTING_VIDEO_LOAD_DELAY = 0.5f;

    private const string Name = nameof(HuaweiAdsService);

    public event Action? AdFailEvent;
    public event Action? EndOfAdEvent;
    public event Action? InterstitialCachedSuccessfulEvent;
    public event Action? InterstitialCachedFailEvent;
    public event Action<string>? InterstitialDisplayEvent;
    public event Action? InterstitialClickedEvent;
    // The plug-in reports no load request of its own.
#pragma warning disable CS0067
    public event Action? GetInterstitialRequestEvent;
    public event Action? VideoCachedSuccessfulEvent;
    public event Action? VideoCachedFailEvent;
    public event Action<string>? VideoDisplayEvent;
    public event Action? VideoSuccessEvent;
    public event Action<string>? VideoFailEvent;
    public event Action? VideoCaneceledEvent;
    public event Action? VideoClickEvent;
    public event Action? GetVideoRequestEvent;
#pragma warning restore CS0067
    public event Action? BannerShowEvent;
    public event Action? BannerHideEvent;
    public event Action? BannerIsNotShownEvent;
    public event Action<string>? ClickOnBannerEvent;

    private AndroidJavaClass? javaClass;
    private AndroidJavaObject? javaObject;
    private string receiverObjectName = string.Empty;
    /// <summary>
    /// Waits here between SetConsent and Initialize; if nobody sets it, the plug-in is told false.
    /// </summary>
    private bool hasConsent;
    private string interstitialId = string.Empty;
    private string videoId = string.Empty;
    private string bannerId = string.Empty;
    /// <summary>
    /// Governs interstitials only: the next video is scheduled whatever this says.
    /// </summary>
    private bool shouldAutoloadInterstitials;
    // Carried for the plug-in's video fallback, which nothing here reads.
#pragma warning disable CS0169, IDE0051
    private bool shouldFallbackVideoToInterstitial;
    private bool fallingBackVideoToInterstitial;
#pragma warning restore CS0169, IDE0051
    /// <summary>
    /// Both delays are in seconds and double on each failed load: starting from 0.5, failures in a
    /// row give waits of 1, 2 and 4. A successful load puts the delay back to the starting
    /// constant.
    /// </summary>
    private float interstitialLoadDelay;
    private float videoLoadDelay;
    private HuaweiAdsComponent? _receiver;

    /// <summary>
    /// The arguments set only the waits up to the first successful load, because the reset uses the
    /// constants and not these values.
    /// </summary>
    public HuaweiAdsService(float interstitialLoadDelay = STARTING_INTERSTITIAL_LOAD_DELAY, float videoLoadDelay = STARTING_VIDEO_LOAD_DELAY)
    {
        this.interstitialLoadDelay = interstitialLoadDelay;
        this.videoLoadDelay = videoLoadDelay;
    }

    /// <summary>Seconds before the next interstitial load attempt.</summary>
    public float InterstitialLoadDelay => interstitialLoadDelay;

    /// <summary>Seconds before the next video load attempt.</summary>
    public float VideoLoadDelay => videoLoadDelay;

    // Unlogged: the state report asks these often.
    public bool HasInterstitial => Query("isInterstitialLoaded");

    public bool HasVideo => Query("isRewardedVideoLoaded");

    /// <summary>The component the plug-in's messages arrive at.</summary>
    public HuaweiAdsComponent? Receiver => _receiver;

    /// <summary>The ids are not used: the ad unit ids come from the local configuration.</summary>
    public void Initialize(string[] ids, bool autoInterstitialCaching)
    {
        Log.InfoFormat("{0}::Initialize", Name);
        shouldAutoloadInterstitials = autoInterstitialCaching;
        try
        {
            // Throws AndroidJavaException when the class is not in the app. The catch then leaves
            // before any receiver exists, and with javaObject still null the provider stays quiet:
            // queries answer false and no load is scheduled.
            javaClass = new AndroidJavaClass(PluginClass);
            javaObject = javaClass.CallStatic<AndroidJavaObject>("getInstance");
            // The plug-in itself names the scene object it will send messages to, so the name is
            // read from it and not chosen here.
            receiverObjectName = javaClass.GetStatic<string>("HOST_RECEIVER_OBJECT") ?? string.Empty;
        }
        catch (AndroidJavaException e)
        {
            Log.ErrorFormat("{0}::Initialize :: the ads plug-in is missing: {1}", Name, e.Message);
            return;
        }
        // The receiver is connected before "initialize" is called, so that reports sent during the
        // plug-in's start already find their service.
        _receiver = NativeProxyUtility.GetOrCreate<HuaweiAdsComponent>(receiverObjectName);
        _receiver.Service = this;

        interstitialId = LocalConfiguration.Get("HUAWEI_ADS_INTERSTITIAL_ID");
        videoId = LocalConfiguration.Get("HUAWEI_ADS_VIDEO_ID");
        bannerId = LocalConfiguration.Get("HUAWEI_ADS_BANNER_ID");
        Call("initialize", interstitialId, videoId, bannerId);
        // Only the word true, in any letter case, turns test mode on: "TRUE" does, "1" or "yes"
        // does not.
        Call("setTestMode", string.Equals(LocalConfiguration.Get("HUAWEI_ADS_TEST_MODE").ToLowerInvariant(), "true", StringComparison.Ordinal));
        // Delivers the consent stored earlier. It goes out before the first load request, since
        // those are only scheduled below and wait out their delay first.
        TellConsent();

        if (shouldAutoloadInterstitials) StartLoadingNextInterstitial();
        StartLoadingNextVideo();
    }

    /// <summary>Stored; it reaches the plug-in at <see cref="Initialize"/>.</summary>
    public void SetConsent(bool hasConsent)
    {
        Log.InfoFormat("{0}::SetConsent", Name);
        this.hasConsent = hasConsent;
    }

    /// <summary>A consent changed after the start: the plug-in hears it at once (before <see cref="Initialize"/> it is only stored).</summary>
    public void ChangeConsent(bool changeConsent)
    {
        Log.InfoFormat("{0}::ChangeConsent", Name);
        hasConsent = changeConsent;
        TellConsent();
    }

    private void TellConsent()
    {
        // Recorded only when the plug-in took the call. Before Initialize, Call returns false, so
        // the record never claims a consent that was not delivered.
        if (Call("setConsent", hasConsent)) SdkConsent.Record(SdkConsent.Huawei, hasConsent);
    }

    public void StartCachingInterstitial()
    {
        Log.InfoFormat("{0}::StartCachingInterstitial", Name);
        Call("loadInterstitial");
    }

    public bool IsInterstitialReady(string placement)
    {
        Log.InfoFormat("{0}::IsInterstitialReady", Name);
        return Query("isInterstitialLoaded");
    }

    public void ShowAdWithLocation(string placement)
    {
        Log.InfoFormat("{0}::ShowAdWithLocation", Name);
        // When none is loaded this shows nothing and raises no event; it requests a load unless
        // one is already running. The placement is not passed on to the plug-in.
        if (Query("isInterstitialLoaded")) Call("showInterstitial");
        else if (!Query("isInterstitialLoading")) Call("loadInterstitial");
    }

    public bool IsVideoAvailable(string placement)
    {
        Log.InfoFormat("{0}::IsVideoAvailable", Name);
        return Query("isRewardedVideoLoaded");
    }

    public bool IsVideoShowed()
    {
        Log.InfoFormat("{0}::IsVideoShowed", Name);
        return Query("isRewardedVideoShown");
    }

    public void ShowVideo(string placement)
    {
        Log.InfoFormat("{0}::ShowVideo", Name);
        // Without a loaded video the failure event is raised before this method returns, so
        // subscribers run inside the caller's own call. That is also the result when the plug-in
        // is missing, as Query then answers false.
        if (Query("isRewardedVideoLoaded")) Call("showRewardedVideo");
        else VideoFailEvent?.Invoke(videoId);
    }

    public void LoadVideo()
    {
        Log.InfoFormat("{0}::LoadVideo", Name);
        Call("loadRewardedVideo");
    }

    public void ShowBanner()
    {
        Log.InfoFormat("{0}::ShowBanner", Name);
        // Set before the query because an unloaded banner takes two passes: this call starts the
        // load, and OnBannerLoadSucceeded calls ShowBanner again if the flag still stands.
        _bannerWanted = true;
        if (Query("isBannerLoaded")) Call("showBanner");
        else Call("loadBanner");
    }

    public void HideBanner()
    {
        Log.InfoFormat("{0}::HideBanner", Name);
        _bannerWanted = false;
        Call("hideBanner");
    }

    // A banner that finishes loading shows only while it is still wanted: one hidden during its load (ads switched
    // off, a full-screen ad come up) stays hidden.
    private bool _bannerWanted;

    internal void OnBannerLoadSucceeded()
    {
        if (_bannerWanted) ShowBanner();
    }

    public void InvokeBannerShowEvent()
    {
        Log.InfoFormat("{0}::InvokeBannerShowEvent", Name);
        BannerShowEvent?.Invoke();
    }

    private void StartLoadingNextInterstitial()
    {
        Log.InfoFormat("{0}::StartLoadingNextInterstitial", Name);
        // Nothing is scheduled when an ad is already loaded, or when the receiver that would run
        // the routine is missing or destroyed.
        if (IsInterstitialReady(string.Empty) || _receiver == null || !_receiver.IsAlive) return;
        _receiver.StartRoutine(AfterRealSeconds(interstitialLoadDelay, StartCachingInterstitial));
    }

    private void StartLoadingNextVideo()
    {
        Log.InfoFormat("{0}::StartLoadingNextVideo", Name);
        if (IsVideoAvailable(string.Empty) || _receiver == null || !_receiver.IsAlive) return;
        _receiver.StartRoutine(AfterRealSeconds(videoLoadDelay, LoadVideo));
    }

    /// <summary>
    /// Counts real time and not game time. The caller passes the delay by value, so a later change
    /// to the delay field does not alter a wait already running.
    /// </summary>
    private static IEnumerator AfterRealSeconds(float seconds, Action action)
    {
        yield return new WaitForSecondsRealtime(seconds);
        action();
    }

    // The plug-in's reports, as the receiver passes them on.

    internal void OnInterstitialLoadSucceeded()
    {
        InterstitialCachedSuccessfulEvent?.Invoke();
        interstitialLoadDelay = STARTING_INTERSTITIAL_LOAD_DELAY;
    }

    internal void OnInterstitialLoadFailed()
    {
        InterstitialCachedFailEvent?.Invoke();
        // Doubled before the next attempt is scheduled, so the first failure after a 0.5 second
        // wait is followed by a wait of 1 second.
        interstitialLoadDelay *= 2f;
        if (shouldAutoloadInterstitials) StartLoadingNextInterstitial();
    }

    /// <summary>
    /// The event carries the configured ad unit id, as the placement given to ShowAdWithLocation is
    /// not kept.
    /// </summary>
    internal void OnInterstitialOpened() => InterstitialDisplayEvent?.Invoke(interstitialId);

    internal void OnInterstitialClicked() => InterstitialClickedEvent?.Invoke();

    internal void OnInterstitialClosed()
    {
        // Subscribers hear of the end first; the load of the next interstitial is scheduled after
        // they return.
        EndOfAdEvent?.Invoke();
        if (shouldAutoloadInterstitials) StartLoadingNextInterstitial();
    }

    internal void OnInterstitialFailed() => AdFailEvent?.Invoke();

    internal void OnVideoLoadSucceeded()
    {
        VideoCachedSuccessfulEvent?.Invoke();
        videoLoadDelay = STARTING_VIDEO_LOAD_DELAY;
    }

    internal void OnVideoLoadFailed()
    {
        VideoCachedFailEvent?.Invoke();
        videoLoadDelay *= 2f;
        StartLoadingNextVideo();
    }

    internal void OnVideoOpened() => VideoDisplayEvent?.Invoke(videoId);

    internal void OnVideoClicked() => VideoClickEvent?.Invoke();

    /// <summary>
    /// Raises no event, because closing does not say whether the reward was earned. It only
    /// schedules the next video.
    /// </summary>
    internal void OnVideoClosed() => StartLoadingNextVideo();

    internal void OnVideoCancelled() => VideoCaneceledEvent?.Invoke();

    internal void OnVideoRewarded() => VideoSuccessEvent?.Invoke();

    internal void OnVideoFailed() => VideoFailEvent?.Invoke(videoId);

    internal void OnBannerOpened() => BannerShowEvent?.Invoke();

    internal void OnBannerClicked() => ClickOnBannerEvent?.Invoke(bannerId);

    internal void OnBannerClosed() => BannerHideEvent?.Invoke();

    internal void OnBannerFailed() => BannerIsNotShownEvent?.Invoke();

    /// <summary>
    /// Returns true only if the plug-in accepted the call. A missing plug-in gives false silently,
    /// a Java exception gives false with an error in the log, and other exceptions pass through to
    /// the caller.
    /// </summary>
    private bool Call(string method, params object?[] args)
    {
        if (javaObject == null) return false;
        try
        {
            javaObject.Call(method, args);
            return true;
        }
        catch (AndroidJavaException e)
        {
            Log.ErrorFormat("{0}::{1} failed: {2}", Name, method, e.Message);
            return false;
        }
    }

    /// <summary>
    /// False can mean no, a missing plug-in or a failed call, so callers treat all three as "not
    /// ready".
    /// </summary>
    private bool Query(string method)
    {
        if (javaObject == null) return false;
        try
        {
            return javaObject.Call<bool>(method);
        }
        catch (AndroidJavaException e)
        {
            Log.ErrorFormat("{0}::{1} failed: {2}", Name, method, e.Message);
            return false;
        }
    }
}
