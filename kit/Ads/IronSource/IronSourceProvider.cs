/*
 * Connects the IronSource SDK's class-level events and calls to the IAdsProvider contract, on a
 * scene component that can run routines. Initialize sends segment and consent and subscribes
 * before it starts the SDK; OnDestroy undoes the subscriptions. Show requests set a flag, the
 * SDK's callbacks clear it and raise the outcome, and a callback that finds its flag already
 * cleared is ignored for interstitial ends and video closes. A closed video is judged one second
 * later, so that a late reward can still count. Banners have their own small set of flags for
 * loading, loaded, visible and wanted.
 */
using System.Collections;
using System.Globalization;
using Device.IronSource;
using Engine;
using Quorvin;
using Quorvin.Privacy;

namespace Vantrel.HyperCasual;

/// <summary>
/// The ads provider over the IronSource mediation SDK: the SDK loads rewarded videos by itself and reports their
/// availability; interstitials load on demand and are not retried; the audience segment carries the video cancel
/// rate and device facts; impressions go to the impression tracker (unless switched off remotely) and to analytics.
/// </summary>
public sealed class IronSourceProvider : Component, IAdsProvider, IAdsProviderReadiness
{
    public const string ObjectName = "IronSourceProvider";
    public const string AdMediationName = "IronSource";

    private readonly LostCloseWatch _interstitialClose = new("IronSourceProvider interstitial");
    private readonly LostCloseWatch _videoClose = new("IronSourceProvider rewarded video");
    /// <summary>
    /// Reset when a video is shown and set by the reward callback; it decides the outcome only when
    /// _verdicts gave no record for the closed video.
    /// </summary>
    private bool wasRewarded;
    /// <summary>
    /// True from the show request until the close or show failure, so it is already set before the
    /// SDK reports the video open.
    /// </summary>
    private bool isVideoShowed;
    private bool isBannerVisible;
    private bool isBannerCached;
    /// <summary>
    /// Whether the banner is wanted once its load ends. HideBanner clears it during a load, and
    /// OnBannerLoaded then hides the banner instead of announcing it.
    /// </summary>
    private bool bannerShowed;
    private bool isBannerCaching;
    private bool consent;
    /// <summary>
    /// True from the show request to the first close or failure report. It blocks a second show
    /// meanwhile and lets only one end event out per show.
    /// </summary>
    private bool isAdShow;
    /// <summary>
    /// Keeps to one load request at a time; set just before the SDK is asked and cleared by the
    /// ready or load-failed callback.
    /// </summary>
    private bool whileCachingInterstitial;
    private string lastInterstitialPlacement = string.Empty;
    private string lastRewardedPlacement = string.Empty;
    private AdImpressionTracker? impressionTracker;
    private readonly RewardedVerdicts _verdicts = new();
    private bool _subscribed;

    public event Action? AdFailEvent;
    public event Action? EndOfAdEvent;
    public event Action? InterstitialCachedSuccessfulEvent;
    public event Action? InterstitialCachedFailEvent;
    public event Action<string>? InterstitialDisplayEvent;
    public event Action? InterstitialClickedEvent;
    public event Action? GetInterstitialRequestEvent;
    public event Action? VideoCachedSuccessfulEvent;
    public event Action? VideoCachedFailEvent;
    public event Action<string>? VideoDisplayEvent;
    public event Action? VideoSuccessEvent;
    public event Action<string>? VideoFailEvent;
    public event Action? VideoCaneceledEvent;
    public event Action? VideoClickEvent;
    public event Action? GetVideoRequestEvent;
    public event Action? BannerShowEvent;
    public event Action? BannerHideEvent;
    public event Action? BannerIsNotShownEvent;
    public event Action<string>? ClickOnBannerEvent;

    public bool IsBannerShowed => isBannerVisible && isBannerCached;

    public bool IsAdShowed => isAdShow;

    /// <summary>
    /// Asks the SDK directly: no load is started and placement caps are not considered, so this can
    /// be true while IsInterstitialReady is false for a capped placement.
    /// </summary>
    public bool HasInterstitial => IronSourceSdk.isInterstitialReady();

    public bool HasVideo => IronSourceSdk.isRewardedVideoAvailable();

    public AdImpressionTracker? ImpressionTracker => impressionTracker;

    /// <param name="ids">One element: the SDK's application key.</param>
    /// <param name="autoInterstitialCaching">Whether an interstitial is loaded at once, and again after each one shown.</param>
    public void Initialize(string[] ids, bool autoInterstitialCaching)
    {
        EngineLog.Info("START Init IronSource");
        // The tracker lives on a child object of this component's transform and is ready before
        // the SDK can report a first impression.
        var trackerObject = new SceneObject(nameof(AdImpressionTracker), Transform);
        impressionTracker = trackerObject.AddComponent<AdImpressionTracker>();
        impressionTracker.Initialize();

        IronSourceSdk.OnSegmentReceivedEvent += OnSegmentReceived;
        IronSourceSdk.setSegment(BuildSegment());

        IronSourceSdk.setClientSideCallbacks(true);
        // Callbacks are attached before init, so nothing the SDK reports while starting is missed.
        Subscribe();
        isBannerVisible = false;
        bannerShowed = false;
        isBannerCaching = false;

        // Pushes the consent stored by SetConsent to the SDK ahead of init; without a prior
        // SetConsent it is false.
        ChangeConsent(consent);
        // The advertising-identifier status is asked for; nothing follows from it on this platform.
        _ = Core.GetService<IConsentService>()?.GetConsentStatus(ConsentType.AdvertisingIdentifier);

        // A null array is treated as an empty one, so missing ids lead to the error log and not to
        // an exception. Elements after the first are not read.
        ids ??= [];
        if (ids.Length < 1) EngineLog.Error("IronSourceProvider :: Initialize :: no application key given");
        IronSourceSdk.init(ids.Length > 0 ? ids[0] ?? "" : "");
        // Put off to the end of the frame, so the load request and its event come after Initialize
        // has returned to its caller.
        if (autoInterstitialCaching) AtEndOfFrame(LoadInterstitial);
        EngineLog.Info("END Init IronSource");
    }

    /// <summary>The audience segment: the remote custom property, the video cancel rate and device facts.</summary>
    internal static IronSourceSegment BuildSegment()
    {
        var segment = new IronSourceSegment();
        string name = FirebaseRemoteConfig.GetValueForKey("ironsource_segment_custom_property_name");
        string value = FirebaseRemoteConfig.GetValueForKey("ironsource_segment_custom_property_value");
        // Both parts must be set remotely; a name without a value, or the reverse, adds nothing.
        if (name.Length > 0 && value.Length > 0) segment.setCustom(name, value);
        // Invariant, as the device-independent figures beside it: a server reads "33.3", never "33,3".
        segment.setCustom("CancelPercent", RewardedVideoCounters.CancelPercent.ToString(CultureInfo.InvariantCulture));
        // Whole mebibytes of the memory the runtime reports as available to the garbage collector,
        // rounded down: 3221225472 bytes become "3072".
        segment.setCustom("RAMMemory", (GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024)).ToString(CultureInfo.InvariantCulture));
        // Dots are spelled out, so a version "1.2.3" is sent as "1dot2dot3".
        segment.setCustom("KTSDKVersion", KTSDKVersion.Version.Replace(".", "dot", StringComparison.Ordinal));
        if (Preferences.HasKey("KTSDK_ad_source"))
        {
            string source = Preferences.GetString("KTSDK_ad_source");
            // Hyphens, underscores and spaces are removed: "my-ad_source 1" becomes "myadsource1".
            // The property is left out altogether when the preference is absent.
            segment.setCustom("AdSource", source.Replace("-", "", StringComparison.Ordinal).Replace("_", "", StringComparison.Ordinal)
                .Replace(" ", "", StringComparison.Ordinal));
        }
        // A missing whitelist mechanism counts as not installed, because null is not equal to
        // true.
        segment.setCustom("FbInstalled", WhitelistMechanism.Instance?.IsFacebookAppInstalled() == true ? "TRUE" : "FALSE");
        return segment;
    }

    private void OnSegmentReceived(string segment) => EngineLog.Info("IronSourceProvider :: segment :: " + segment);

    public void SetConsent(bool hasConsent) => consent = hasConsent;

    public void ChangeConsent(bool changeConsent)
    {
        if (changeConsent) FacebookDataProcessing.Send();
        consent = changeConsent;
        IronSourceSdk.setConsent(consent);
        // The flag is the inverse of consent: consent true sends "false", consent false sends
        // "true".
        IronSourceSdk.setMetaData("do_not_sell", consent ? "false" : "true");
        SdkConsent.Record(SdkConsent.IronSource, consent);
    }

    // Interstitials

    private void LoadInterstitial()
    {
        // The ways to request an interstitial all end here, so this check is what stops
        // overlapping loads when several of them ask at once.
        if (whileCachingInterstitial) return;
        EngineLog.Info("IronSourceProvider :: LoadInterstitial");
        GetInterstitialRequestEvent?.Invoke();
        whileCachingInterstitial = true;
        IronSourceSdk.loadInterstitial();
    }

    public void StartCachingInterstitial()
    {
        if (!IronSourceSdk.isInterstitialReady()) LoadInterstitial();
    }

    public bool IsInterstitialReady(string placement)
    {
        // A loaded interstitial whose placement is capped gives false without a new load; with
        // nothing loaded the answer is false too, but a load is started.
        if (!IronSourceSdk.isInterstitialPlacementCapped(placement) && IronSourceSdk.isInterstitialReady()) return true;
        if (!IronSourceSdk.isInterstitialReady()) LoadInterstitial();
        return false;
    }

    public void ShowAdWithLocation(string placement)
    {
        // Until the SDK has started a show does nothing at all, as with the other mediation provider.
        if (isAdShow || !IronSourceSdk.IsInitialized) return;
        if (!IronSourceSdk.isInterstitialPlacementCapped(placement) && IronSourceSdk.isInterstitialReady())
        {
            lastInterstitialPlacement = placement ?? string.Empty;
            // The flag is set before the SDK is called, since a close or failure arriving while it
            // is false would be ignored and no end event would follow.
            isAdShow = true;
            _interstitialClose.Shown();
            IronSourceSdk.showInterstitial(placement ?? string.Empty);
            return;
        }
        if (!whileCachingInterstitial) LoadInterstitial();
        isAdShow = false;
    }

    private void OnInterstitialReady()
    {
        whileCachingInterstitial = false;
        InterstitialCachedSuccessfulEvent?.Invoke();
    }

    private void OnInterstitialLoadFailed(IronSourceError error)
    {
        // Only the flag is cleared, with no retry here: the next load starts when somebody asks
        // for or shows an interstitial.
        whileCachingInterstitial = false;
        InterstitialCachedFailEvent?.Invoke();
    }

    private void OnInterstitialOpened() => InterstitialDisplayEvent?.Invoke(lastInterstitialPlacement);

    private void OnInterstitialClicked() => InterstitialClickedEvent?.Invoke();

    private void OnInterstitialShowSucceeded() => EngineLog.Info("IronSourceProvider :: InterstitialAdShowSucceeded");

    private void OnInterstitialClosed()
    {
        if (!isAdShow) return;
        // Cleared before the event, so a subscriber already sees the ad as over and a repeated
        // close report stops at the check above.
        isAdShow = false;
        EndOfAdEvent?.Invoke();
        // Runs after every close, whatever autoInterstitialCaching was; that argument decides only
        // about the load in Initialize. If a subscriber has already started one, this call returns
        // at once.
        LoadInterstitial();
    }

    private void OnInterstitialShowFailed(IronSourceError error)
    {
        if (!isAdShow) return;
        isAdShow = false;
        AdFailEvent?.Invoke();
        LoadInterstitial();
    }

    // Rewarded videos

    public bool IsVideoAvailable(string placement) =>
        IronSourceSdk.isRewardedVideoAvailable() && !IronSourceSdk.isRewardedVideoPlacementCapped(placement);

    public bool IsVideoShowed() => isVideoShowed;

    public void ShowVideo(string placement)
    {
        EngineLog.Info("IronSourceProvider :: ShowVideo :: " + placement);
        // Before the SDK has started, the request ends here with no outcome event.
        if (!IronSourceSdk.IsInitialized) return;
        lastRewardedPlacement = placement ?? string.Empty;
        if (IsVideoAvailable(lastRewardedPlacement))
        {
            isVideoShowed = true;
            _videoClose.Shown();
            GetVideoRequestEvent?.Invoke();
            wasRewarded = false;
            _verdicts.Shown();
            // Counted before the video opens; OnRewardedShowFailed takes it back with -1, so a
            // failed show leaves the count, and the cancel rate sent in the segment, as if it had
            // not happened.
            RewardedVideoCounters.AddShowed(1);
            IronSourceSdk.showRewardedVideo(lastRewardedPlacement);
            return;
        }
        // Copied to a local because the event is raised at the end of the frame, when another
        // ShowVideo may have replaced the field.
        string failed = lastRewardedPlacement;
        AtEndOfFrame(() => VideoFailEvent?.Invoke(failed));
    }

    private void OnAvailabilityChanged(bool available)
    {
        // The SDK loads videos by itself, so its availability reports serve as load results: a
        // change to unavailable, whatever its cause, comes out as a failed load.
        if (available) VideoCachedSuccessfulEvent?.Invoke();
        else VideoCachedFailEvent?.Invoke();
    }

    private void OnRewardedOpened() => VideoDisplayEvent?.Invoke(lastRewardedPlacement);

    private void OnRewarded(IronSourcePlacement placement)
    {
        wasRewarded = true;
        _verdicts.Rewarded();
    }

    private void OnRewardedClicked(IronSourcePlacement placement) => VideoClickEvent?.Invoke();

    private void OnRewardedStarted() => EngineLog.Info("IronSourceProvider :: RewardedVideoAdStarted");

    private void OnRewardedEnded() => EngineLog.Info("IronSourceProvider :: RewardedVideoAdEnded");

    private void OnRewardedClosed()
    {
        // A close reported twice (or with no video on screen) must not end a video twice: one reward, once.
        if (!isVideoShowed) return;
        isVideoShowed = false;
        // Closed() is evaluated now, before the wait, so the verdict stays tied to the video that
        // closed even if another is shown within the second.
        StartRoutine(VideoEndWait(_verdicts.Closed()));
    }

    private void OnRewardedShowFailed(IronSourceError error)
    {
        isVideoShowed = false;
        string failed = lastRewardedPlacement;
        AtEndOfFrame(() => VideoFailEvent?.Invoke(failed));
        _verdicts.Failed();
        RewardedVideoCounters.AddShowed(-1);
    }

    // A reward reported just after the close still counts, for the video that closed.
    private IEnumerator VideoEndWait(RewardedVerdicts.Video? video)
    {
        // With a close at 0 s, a reward at 0.4 s is in time for the check at 1 s and gives
        // success; one at 1.2 s comes after the cancel has been counted and raised.
        yield return new WaitForSecondsRealtime(1f);
        if (video == null ? wasRewarded : _verdicts.Verdict(video))
        {
            VideoSuccessEvent?.Invoke();
            yield break;
        }
        RewardedVideoCounters.AddCanceled();
        VideoCaneceledEvent?.Invoke();
    }

    // Banner

    public void ShowBanner()
    {
        if (isBannerCaching) return;
        bannerShowed = true;
        // A loaded banner is displayed again without a new load; otherwise the load starts and
        // OnBannerLoaded finishes the job.
        if (isBannerCached)
        {
            isBannerVisible = true;
            BannerShowEvent?.Invoke();
            IronSourceSdk.displayBanner();
            return;
        }
        LoadBanner();
    }

    public void HideBanner()
    {
        // During a load only the wish is withdrawn, and the hide follows when the load ends. With
        // no banner loaded or loading, nothing happens and no hide event is raised.
        if (isBannerCaching) bannerShowed = false;
        else if (isBannerCached) Hide();
    }

    private void LoadBanner()
    {
        isBannerCaching = true;
        isBannerCached = false;
        IronSourceSdk.loadBanner(IronSourceBannerSize.Smart, IronSourceBannerPosition.Bottom);
    }

    private void Hide()
    {
        isBannerVisible = false;
        IronSourceSdk.hideBanner();
        AtEndOfFrame(() =>
        {
            EngineLog.Info("IronSourceProvider OnBannerHide");
            BannerHideEvent?.Invoke();
        });
    }

    private void OnBannerLoaded()
    {
        // Announces the load itself. A banner still wanted raises the same event again below, so
        // subscribers must accept it twice for one load.
        BannerShowEvent?.Invoke();
        isBannerVisible = true;
        isBannerCached = true;
        isBannerCaching = false;
        if (bannerShowed) BannerShowEvent?.Invoke();
        else Hide();
    }

    private void OnBannerLoadFailed(IronSourceError error)
    {
        IronSourceSdk.destroyBanner();
        isBannerVisible = false;
        isBannerCached = false;
        isBannerCaching = false;
        BannerIsNotShownEvent?.Invoke();
        // A wanted banner is requested again at the end of the same frame, with no growing delay,
        // and BannerIsNotShownEvent is raised for every failed attempt.
        if (bannerShowed) AtEndOfFrame(LoadBanner);
    }

    private void OnBannerClicked() => ClickOnBannerEvent?.Invoke(AdMediationName);

    // Impressions

    private void OnImpression(IronSourceImpressionData impression)
    {
        if (impression == null) return;
        // Only the exact text "TRUE" switches the tracker off; an unset parameter or "true" leaves
        // it on. The analytics event below is sent either way.
        if (KitParameters.Get("KTSDK_DISABLE_SENDING_IMPRESSION_DATA_IS") != "TRUE")
            impressionTracker?.TrackImpression(impression.allData(), AdMediationName, impression.revenue);
        // An unknown revenue is logged here as 0, while the tracker above receives the null as it
        // is.
        FirebaseBinding.LogEvent("ad_impression", new Dictionary<string, object?>
        {
            ["ad_platform"] = "ironSource",
            ["ad_source"] = impression.adNetwork,
            ["ad_format"] = impression.adUnit,
            ["ad_unit_name"] = impression.instanceName,
            ["currency"] = "USD",
            ["value"] = impression.revenue ?? 0d,
        });
    }

    protected override void OnApplicationPause(bool paused)
    {
        IronSourceSdk.onApplicationPause(paused);
        if (paused) return;
        // After a resume, an ad still marked as shown may have lost its close report. The watch
        // gets a live check of the flag and the normal close handler, so a close it supplies takes
        // the same path as a real one, and whichever comes second is ignored.
        if (isAdShow) StartRoutine(_interstitialClose.Watch(() => isAdShow, () => OnInterstitialClosed()));
        if (isVideoShowed) StartRoutine(_videoClose.Watch(() => isVideoShowed, () => OnRewardedClosed()));
    }

    private void AtEndOfFrame(Action action)
    {
        // A routine needs a live component on an active object; otherwise the action is dropped,
        // not kept for later.
        if (IsAlive && SceneObject.ActiveInHierarchy) StartRoutine(EndOfFrame.Then(action));
    }

    private void Subscribe()
    {
        // Keeps a repeated call from attaching the handlers twice, which would raise each provider
        // event twice.
        if (_subscribed) return;
        _subscribed = true;
        IronSourceSdk.OnImpressionSuccessEvent += OnImpression;
        IronSourceSdk.OnRewardedVideoAdOpenedEvent += OnRewardedOpened;
        IronSourceSdk.OnRewardedVideoAdRewardedEvent += OnRewarded;
        IronSourceSdk.OnRewardedVideoAdClosedEvent += OnRewardedClosed;
        IronSourceSdk.OnRewardedVideoAvailabilityChangedEvent += OnAvailabilityChanged;
        IronSourceSdk.OnRewardedVideoAdStartedEvent += OnRewardedStarted;
        IronSourceSdk.OnRewardedVideoAdEndedEvent += OnRewardedEnded;
        IronSourceSdk.OnRewardedVideoAdShowFailedEvent += OnRewardedShowFailed;
        IronSourceSdk.OnRewardedVideoAdClickedEvent += OnRewardedClicked;
        IronSourceSdk.OnInterstitialAdReadyEvent += OnInterstitialReady;
        IronSourceSdk.OnInterstitialAdLoadFailedEvent += OnInterstitialLoadFailed;
        IronSourceSdk.OnInterstitialAdOpenedEvent += OnInterstitialOpened;
        IronSourceSdk.OnInterstitialAdShowSucceededEvent += OnInterstitialShowSucceeded;
        IronSourceSdk.OnInterstitialAdShowFailedEvent += OnInterstitialShowFailed;
        IronSourceSdk.OnInterstitialAdClickedEvent += OnInterstitialClicked;
        IronSourceSdk.OnInterstitialAdClosedEvent += OnInterstitialClosed;
        IronSourceSdk.OnBannerAdLoadedEvent += OnBannerLoaded;
        IronSourceSdk.OnBannerAdLoadFailedEvent += OnBannerLoadFailed;
        IronSourceSdk.OnBannerAdClickedEvent += OnBannerClicked;
    }

    protected override void OnDestroy()
    {
        // Stands before the check because it is attached outside Subscribe; removing a handler
        // that was never added does nothing.
        IronSourceSdk.OnSegmentReceivedEvent -= OnSegmentReceived;
        if (!_subscribed) return;
        _subscribed = false;
        // The SDK's events belong to the class and outlive this component, so a handler left
        // attached would keep it in memory and still be called. Each handler added in Subscribe
        // needs its removal here.
        IronSourceSdk.OnImpressionSuccessEvent -= OnImpression;
        IronSourceSdk.OnRewardedVideoAdOpenedEvent -= OnRewardedOpened;
        IronSourceSdk.OnRewardedVideoAdRewardedEvent -= OnRewarded;
        IronSourceSdk.OnRewardedVideoAdClosedEvent -= OnRewardedClosed;
        IronSourceSdk.OnRewardedVideoAvailabilityChangedEvent -= OnAvailabilityChanged;
        IronSourceSdk.OnRewardedVideoAdStartedEvent -= OnRewardedStarted;
        IronSourceSdk.OnRewardedVideoAdEndedEvent -= OnRewardedEnded;
        IronSourceSdk.OnRewardedVideoAdShowFailedEvent -= OnRewardedShowFailed;
        IronSourceSdk.OnRewardedVideoAdClickedEvent -= OnRewardedClicked;
        IronSourceSdk.OnInterstitialAdReadyEvent -= OnInterstitialReady;
        IronSourceSdk.OnInterstitialAdLoadFailedEvent -= OnInterstitialLoadFailed;
        IronSourceSdk.OnInterstitialAdOpenedEvent -= OnInterstitialOpened;
        IronSourceSdk.OnInterstitialAdShowSucceededEvent -= OnInterstitialShowSucceeded;
        IronSourceSdk.OnInterstitialAdShowFailedEvent -= OnInterstitialShowFailed;
        IronSourceSdk.OnInterstitialAdClickedEvent -= OnInterstitialClicked;
        IronSourceSdk.OnInterstitialAdClosedEvent -= OnInterstitialClosed;
        IronSourceSdk.OnBannerAdLoadedEvent -= OnBannerLoaded;
        IronSourceSdk.OnBannerAdLoadFailedEvent -= OnBannerLoadFailed;
        IronSourceSdk.OnBannerAdClickedEvent -= OnBannerClicked;
    }
}
