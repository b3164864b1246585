/*
 * Drives the static MoPubSdk and translates its callbacks into the events of IAdsProvider.
 * Initialize stores the ad unit ids, subscribes, and starts the SDK; OnSdkInitialized then passes
 * the consent on and begins the first loads. Each ad kind has a flag for a load in progress, which
 * stops a second request, and the full-screen kinds have another for an ad on screen, which
 * decides what a later callback means. Loaded, failed and closed callbacks clear these flags and
 * usually start the next load. Work put off to the end of the frame or to a timer runs as a
 * routine on this component.
 */
using System.Collections;
using Device.AppsFlyer;
using Device.MoPub;
using Engine;

namespace Vantrel.HyperCasual;

/// <summary>
/// The ads provider over the MoPub mediation SDK: keeps one interstitial and one rewarded video loaded, retries
/// failed loads with a growing delay, waits a second of real time before its verdict on a closed video (so a late
/// reward still counts), shows a bottom banner, passes consent on, and hands every impression with its revenue to
/// the impression tracker and to analytics.
/// </summary>
public sealed class MoPubProvider : Component, IAdsProvider, IAdsProviderReadiness
{
    public const string ObjectName = "MoPubProvider";
    public const string AdMediationName = "MoPub";

    /// <summary>
    /// Told of each show and consulted when the application resumes, for an ad whose close callback
    /// has not come.
    /// </summary>
    private readonly LostCloseWatch _interstitialClose = new("MoPubProvider interstitial");
    private readonly LostCloseWatch _videoClose = new("MoPubProvider rewarded video");
    /// <summary>
    /// Used for the verdict only when a closed video has no entry in _verdicts; otherwise the
    /// entry's own reward decides.
    /// </summary>
    private bool wasRewarded;
    private bool isVideoShowed;
    private bool isBannerCached;
    /// <summary>
    /// The banner is wanted. It can be set before the SDK starts, and it is read when a load ends
    /// to choose between showing, hiding and retrying.
    /// </summary>
    private bool bannerShowed;
    private bool isBannerCaching;
    private bool consent;
    private bool autoInterstitialCaching;
    private bool isAdShow;
    /// <summary>
    /// A load is in progress. Set by LoadInterstitial and cleared by the loaded or failed callback;
    /// while it is set, further load requests do nothing.
    /// </summary>
    private bool whileCachingInterstitial;
    private bool whileVideoCaching;
    private string lastInterstitialPlacement = string.Empty;
    private string lastRewardedPlacement = string.Empty;
    /// <summary>
    /// Failed loads since the last success, counted only after the retry wait; LoadAdAfterFail
    /// turns it into the next delay.
    /// </summary>
    private int videoFailCount;
    private int interstitialFailCoint;
    private string rewardedId = string.Empty;
    private string interstitialId = string.Empty;
    private string bannerId = string.Empty;
    private AdImpressionTracker? impressionTracker;
    private readonly RewardedVerdicts _verdicts = new();
    private bool _subscribed;

    public event Action? AdFailEvent;
    public event Action? EndOfAdEvent;
    public event Action? InterstitialCachedSuccessfulEvent;
    public event Action? InterstitialCachedFailEvent;
    public event Action<string>? InterstitialDisplayEvent;
    public event Action? InterstitialClickedEvent;
    /// <summary>
    /// Raised when an interstitial load is requested, whereas GetVideoRequestEvent is raised when a
    /// video is about to be shown.
    /// </summary>
    public event Action? GetInterstitialRequestEvent;
    public event Action? VideoCachedSuccessfulEvent;
    /// <summary>
    /// A load failed; VideoFailEvent instead reports that a requested show could not take place.
    /// </summary>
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

    /// <summary>An interstitial of this provider is on screen.</summary>
    public bool IsAdShowed => isAdShow;

    /// <summary>The impression tracker made at initialisation.</summary>
    public AdImpressionTracker? ImpressionTracker => impressionTracker;

    private static bool Started => MoPubSdk.IsSdkInitialized;

    /// <summary>
    /// Only looks, unlike IsInterstitialReady, which also starts a load when nothing is ready.
    /// </summary>
    public bool HasInterstitial => Started && MoPubSdk.IsInterstitialReady(interstitialId);

    public bool HasVideo => Started && MoPubSdk.HasRewardedVideo(rewardedId);

    /// <param name="ids">The rewarded, interstitial and banner ad unit ids, in that order.</param>
    /// <param name="autoInterstitialCaching">Whether an interstitial is loaded at once, and again after each one shown.</param>
    public void Initialize(string[] ids, bool autoInterstitialCaching)
    {
        EngineLog.Info("START Init MoPub");
        var trackerObject = new SceneObject(nameof(AdImpressionTracker), Transform);
        impressionTracker = trackerObject.AddComponent<AdImpressionTracker>();
        impressionTracker.Initialize();

        ids ??= [];
        // A short array is logged but does not stop the start: each missing or null id becomes an
        // empty text.
        if (ids.Length < 3) EngineLog.Error($"MoPubProvider :: Initialize :: expected rewarded, interstitial and banner ad unit ids, got {ids.Length}");
        rewardedId = ids.Length > 0 ? ids[0] ?? "" : "";
        interstitialId = ids.Length > 1 ? ids[1] ?? "" : "";
        bannerId = ids.Length > 2 ? ids[2] ?? "" : "";
        this.autoInterstitialCaching = autoInterstitialCaching;

        // Subscribed before InitializeSdk, so no callback of the starting SDK can come before its
        // handler is in place.
        Subscribe();
        // Uses the value left by SetConsent, which therefore has to be called before Initialize to
        // count here.
        if (consent) FacebookDataProcessing.Send();
        MoPubSdk.OnSdkInitializedEvent += OnSdkInitialized;
        AppsFlyerAdRevenue.start(AppsFlyerAdRevenueType.MoPub);

        MoPubSdk.LoadBannerPluginsForAdUnits([bannerId]);
        MoPubSdk.LoadInterstitialPluginsForAdUnits([interstitialId]);
        MoPubSdk.LoadRewardedVideoPluginsForAdUnits([rewardedId]);
        MoPubSdk.InitializeSdk(MoPubConfigurator.GetConfiguration(rewardedId));
        EngineLog.Info("END Init MoPub");
    }

    /// <summary>
    /// Only stores the value; OnSdkInitialized passes it to the SDK. ChangeConsent is the call that
    /// acts on a running SDK.
    /// </summary>
    public void SetConsent(bool hasConsent) => consent = hasConsent;

    /// <summary>
    /// A consent changed after the start: the Facebook data-processing options go again when it is given, and a
    /// started SDK is told at once (one not started yet hears it when it has).
    /// </summary>
    public void ChangeConsent(bool changeConsent)
    {
        if (changeConsent) FacebookDataProcessing.Send();
        consent = changeConsent;
        if (Started) TellPartnerConsent();
    }

    private void TellPartnerConsent()
    {
        if (consent) MoPubSdk.PartnerApi.GrantConsent();
        else MoPubSdk.PartnerApi.RevokeConsent();
        SdkConsent.Record(SdkConsent.MoPub, consent);
    }

    private void OnSdkInitialized(string adUnitId)
    {
        // Consent goes first, so that it is passed on before this method requests any ad.
        TellPartnerConsent();
        // The flag decides this first load only; after an interstitial closes,
        // OnInterstitialDismissed loads the next one whatever its value.
        if (autoInterstitialCaching) AtEndOfFrame(LoadInterstitial);
        LoadVideo();
        if (bannerShowed) LoadBanner();
    }

    // Interstitials

    private void LoadInterstitial()
    {
        if (!Started || whileCachingInterstitial) return;
        GetInterstitialRequestEvent?.Invoke();
        whileCachingInterstitial = true;
        MoPubSdk.RequestInterstitialAd(interstitialId, "", "");
    }

    public void StartCachingInterstitial()
    {
        if (Started && !MoPubSdk.IsInterstitialReady(interstitialId)) LoadInterstitial();
    }

    /// <summary>
    /// Asking has a side effect: when nothing is ready and no load is running, it starts one, so
    /// repeated polling also keeps an interstitial coming.
    /// </summary>
    public bool IsInterstitialReady(string placement)
    {
        if (!Started) return false;
        if (MoPubSdk.IsInterstitialReady(interstitialId)) return true;
        if (!whileCachingInterstitial) LoadInterstitial();
        return false;
    }

    public void ShowAdWithLocation(string placement)
    {
        // A call before the SDK has started, or while an interstitial is on screen, is ignored
        // without an event. When none is ready, the call starts a load but does not show the ad
        // later.
        if (!Started || isAdShow) return;
        if (MoPubSdk.IsInterstitialReady(interstitialId))
        {
            lastInterstitialPlacement = placement ?? string.Empty;
            // Set before the SDK call, because a dismissal or failure arriving with the flag unset
            // is treated as a failed load.
            isAdShow = true;
            _interstitialClose.Shown();
            MoPubSdk.ShowInterstitialAd(interstitialId);
        }
        else if (!whileCachingInterstitial)
        {
            LoadInterstitial();
        }
    }

    private void OnInterstitialLoaded(string adUnitId)
    {
        whileCachingInterstitial = false;
        interstitialFailCoint = 0;
        InterstitialCachedSuccessfulEvent?.Invoke();
    }

    private void OnInterstitialShown(string adUnitId) => InterstitialDisplayEvent?.Invoke(lastInterstitialPlacement);

    private void OnInterstitialClicked(string adUnitId) => InterstitialClickedEvent?.Invoke();

    private void OnInterstitialDismissed(string adUnitId)
    {
        // With an interstitial on screen this is the normal end, and the next load starts at once.
        // Otherwise it is reported as a failed load. Clearing the flag before the event lets a
        // listener see the ad as gone.
        if (isAdShow)
        {
            isAdShow = false;
            EndOfAdEvent?.Invoke();
            LoadInterstitial();
            return;
        }
        whileCachingInterstitial = false;
        InterstitialCachedFailEvent?.Invoke();
    }

    private void OnInterstitialFailed(string adUnitId, string error)
    {
        // The SDK uses one callback for two failures. On screen, the show failed: AdFailEvent is
        // raised and a load starts at once. Otherwise the load failed, and the retry waits by the
        // failure count.
        if (isAdShow)
        {
            isAdShow = false;
            AdFailEvent?.Invoke();
            LoadInterstitial();
            return;
        }
        whileCachingInterstitial = false;
        InterstitialCachedFailEvent?.Invoke();
        StartRoutine(LoadAdAfterFail(isRewarded: false));
    }

    private void OnInterstitialExpired(string adUnitId) => LoadInterstitial();

    // Rewarded videos

    private void LoadVideo()
    {
        if (!Started || whileVideoCaching) return;
        whileVideoCaching = true;
        MoPubSdk.RequestRewardedVideo(rewardedId, null, null, null, 99999, 99999, null);
    }

    /// <summary>
    /// Like IsInterstitialReady, a negative answer also starts a load unless one is running.
    /// </summary>
    public bool IsVideoAvailable(string placement)
    {
        if (!Started) return false;
        if (MoPubSdk.HasRewardedVideo(rewardedId)) return true;
        if (!whileVideoCaching) LoadVideo();
        return false;
    }

    public bool IsVideoShowed() => isVideoShowed;

    public void ShowVideo(string placement)
    {
        // Nothing is raised before the SDK has started, so a caller waiting for an outcome must
        // check IsVideoAvailable first, as RewardedMechanism does through ProviderReady.
        if (!Started) return;
        lastRewardedPlacement = placement ?? string.Empty;
        if (!IsVideoAvailable(placement ?? string.Empty))
        {
            // Copied so that a later ShowVideo cannot change the placement reported at the end of
            // the frame.
            string failed = lastRewardedPlacement;
            AtEndOfFrame(() => VideoFailEvent?.Invoke(failed));
            return;
        }
        // All bookkeeping comes before the SDK call, so that its callbacks find the video:
        // OnRewardedClosed ignores a close while this flag is unset, and a reward needs the entry
        // added by _verdicts.Shown.
        isVideoShowed = true;
        _videoClose.Shown();
        GetVideoRequestEvent?.Invoke();
        wasRewarded = false;
        _verdicts.Shown();
        // Counted before the outcome is known; OnRewardedFailedToPlay takes it back with -1.
        RewardedVideoCounters.AddShowed(1);
        MoPubSdk.ShowRewardedVideo(rewardedId, null);
    }

    private void OnRewardedLoaded(string adUnitId)
    {
        whileVideoCaching = false;
        videoFailCount = 0;
        VideoCachedSuccessfulEvent?.Invoke();
    }

    private void OnRewardedFailed(string adUnitId, string error)
    {
        whileVideoCaching = false;
        VideoCachedFailEvent?.Invoke();
        StartRoutine(LoadAdAfterFail(isRewarded: true));
    }

    private void OnRewardedExpired(string adUnitId) => LoadVideo();

    private void OnRewardedShown(string adUnitId) => VideoDisplayEvent?.Invoke(lastRewardedPlacement);

    private void OnRewardedClicked(string adUnitId) => VideoClickEvent?.Invoke();

    private void OnRewardReceived(string adUnitId, string label, float amount)
    {
        wasRewarded = true;
        _verdicts.Rewarded();
    }

    private void OnRewardedClosed(string adUnitId)
    {
        // A close reported twice (or with no video on screen) must not end a video twice: one reward, once.
        if (!isVideoShowed) return;
        isVideoShowed = false;
        // The entry is fixed now and handed to the wait, so that a video shown within the next
        // second is judged separately.
        RewardedVerdicts.Video? video = _verdicts.Closed();
        // The next load starts alongside the wait, not after it, so a new video may be ready
        // before this verdict is given.
        AtEndOfFrame(() =>
        {
            StartRoutine(VideoEndWait(video));
            LoadVideo();
        });
    }

    private void OnRewardedFailedToPlay(string adUnitId, string error)
    {
        isVideoShowed = false;
        string failed = lastRewardedPlacement;
        AtEndOfFrame(() => VideoFailEvent?.Invoke(failed));
        // Removes the entry of the video that did not play, so that a later reward cannot be given
        // to it.
        _verdicts.Failed();
        RewardedVideoCounters.AddShowed(-1);
    }

    // A reward reported just after the close still counts, for the video that closed.
    private IEnumerator VideoEndWait(RewardedVerdicts.Video? video)
    {
        // Real time, so a game that has stopped its clock still gets the verdict. For example,
        // with a close at 10.0 s and a reward at 10.4 s, the check at about 11.0 s finds the
        // reward and raises VideoSuccessEvent.
        yield return new WaitForSecondsRealtime(1f);
        // Verdict also removes the video from the list, so it must be asked once per closed video.
        if (video == null ? wasRewarded : _verdicts.Verdict(video))
        {
            VideoSuccessEvent?.Invoke();
            yield break;
        }
        RewardedVideoCounters.AddCanceled();
        VideoCaneceledEvent?.Invoke();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) return;
        // On resume, an ad still marked as on screen gets a watch, which is given the flag to
        // check and the same handler as the SDK's own close. That handler clears the flag, so a
        // video's close arriving after it is ignored.
        if (isAdShow) StartRoutine(_interstitialClose.Watch(() => isAdShow, () => OnInterstitialDismissed(interstitialId)));
        if (isVideoShowed) StartRoutine(_videoClose.Watch(() => isVideoShowed, () => OnRewardedClosed(rewardedId)));
    }

    /// <summary>Loads that kind again after 2 × (failures so far) seconds of real time: 0, 2, 4, 6 … until a load succeeds.</summary>
    private IEnumerator LoadAdAfterFail(bool isRewarded)
    {
        // The count is read before the wait and raised after it, so the first failure gives 2 × 0
        // = 0 seconds, the second 2 × 1 = 2 and the third 2 × 2 = 4. A successful load sets it
        // back to 0.
        int count = isRewarded ? videoFailCount : interstitialFailCoint;
        yield return new WaitForSecondsRealtime(2f * count);
        if (isRewarded)
        {
            videoFailCount++;
            LoadVideo();
        }
        else
        {
            interstitialFailCoint++;
            LoadInterstitial();
        }
    }

    // Banner

    public void ShowBanner()
    {
        // Asked before the SDK has started, the banner loads once it has.
        if (!Started)
        {
            bannerShowed = true;
            return;
        }
        if (isBannerCaching) return;
        bannerShowed = true;
        // With no banner loaded, the request only starts a load; OnBannerLoaded raises the event
        // when it ends.
        if (!isBannerCached)
        {
            LoadBanner();
            return;
        }
        BannerShowEvent?.Invoke();
        MoPubSdk.ShowBanner(bannerId, true);
    }

    public void HideBanner()
    {
        if (!Started)
        {
            bannerShowed = false;
            return;
        }
        // A load in progress cannot be hidden yet, so the wish is recorded and OnBannerLoaded
        // hides the banner when it arrives.
        if (isBannerCaching) bannerShowed = false;
        else if (isBannerCached) Hide();
    }

    private void LoadBanner()
    {
        if (!Started) return;
        isBannerCaching = true;
        // A new request makes the earlier banner count as not loaded until OnBannerLoaded confirms
        // the new one.
        isBannerCached = false;
        MoPubSdk.RequestBanner(bannerId, MoPubBannerPosition.BottomCenter, MoPubMaxAdSize.Width320Height50, "", "");
    }

    private void Hide()
    {
        MoPubSdk.ShowBanner(bannerId, false);
        AtEndOfFrame(() => BannerHideEvent?.Invoke());
    }

    private void OnBannerLoaded(string adUnitId, float height)
    {
        BannerShowEvent?.Invoke();
        isBannerCached = true;
        isBannerCaching = false;
        // HideBanner was called during the load, so the banner is hidden as soon as it has
        // arrived.
        if (!bannerShowed) Hide();
        else BannerShowEvent?.Invoke();
    }

    private void OnBannerFailed(string adUnitId, string error)
    {
        // The failed banner is destroyed before another is requested. While the banner is still
        // wanted, the retry comes at the end of the frame, without the growing delay of the
        // full-screen ads.
        MoPubSdk.DestroyBanner(adUnitId);
        isBannerCached = false;
        isBannerCaching = false;
        BannerIsNotShownEvent?.Invoke();
        if (bannerShowed) AtEndOfFrame(LoadBanner);
    }

    /// <summary>
    /// Listeners receive the mediation name, not a placement or an ad unit id.
    /// </summary>
    private void OnBannerClicked(string adUnitId) => ClickOnBannerEvent?.Invoke(AdMediationName);

    // Impressions

    private void OnImpressionTracked(string adUnitId, MoPubImpressionData impression)
    {
        // A missing revenue stays null here, and the tracker then adds nothing to the lifetime
        // total; the analytics event below reports it as 0.
        impressionTracker?.TrackImpression(impression.Fields(), AdMediationName, impression.PublisherRevenue);
        FirebaseBinding.LogEvent("ad_impression", new Dictionary<string, object?>
        {
            ["ad_platform"] = AdMediationName,
            ["ad_source"] = impression.NetworkName,
            ["ad_format"] = impression.AdUnitFormat,
            ["ad_unit_name"] = impression.AdUnitName,
            ["currency"] = impression.Currency,
            ["value"] = impression.PublisherRevenue ?? 0d,
        });
    }

    private void AtEndOfFrame(Action action)
    {
        // If the component is no longer alive or its object is inactive, the action is dropped,
        // neither run at once nor kept for later.
        if (IsAlive && SceneObject.ActiveInHierarchy) StartRoutine(EndOfFrame.Then(action));
    }

    private void Subscribe()
    {
        // The guard keeps a second Initialize from attaching these handlers twice, which would
        // handle each callback twice. The SDK events are static, so each handler added here needs
        // its removal in OnDestroy, or the SDK would go on calling a destroyed component.
        if (_subscribed) return;
        _subscribed = true;
        MoPubSdk.OnImpressionTrackedEvent += OnImpressionTracked;
        MoPubSdk.OnRewardedVideoShownEvent += OnRewardedShown;
        MoPubSdk.OnRewardedVideoReceivedRewardEvent += OnRewardReceived;
        MoPubSdk.OnRewardedVideoClosedEvent += OnRewardedClosed;
        MoPubSdk.OnRewardedVideoExpiredEvent += OnRewardedExpired;
        MoPubSdk.OnRewardedVideoLoadedEvent += OnRewardedLoaded;
        MoPubSdk.OnRewardedVideoFailedEvent += OnRewardedFailed;
        MoPubSdk.OnRewardedVideoFailedToPlayEvent += OnRewardedFailedToPlay;
        MoPubSdk.OnRewardedVideoClickedEvent += OnRewardedClicked;
        MoPubSdk.OnInterstitialLoadedEvent += OnInterstitialLoaded;
        MoPubSdk.OnInterstitialDismissedEvent += OnInterstitialDismissed;
        MoPubSdk.OnInterstitialShownEvent += OnInterstitialShown;
        MoPubSdk.OnInterstitialClickedEvent += OnInterstitialClicked;
        MoPubSdk.OnInterstitialFailedEvent += OnInterstitialFailed;
        MoPubSdk.OnInterstitialExpiredEvent += OnInterstitialExpired;
        MoPubSdk.OnAdLoadedEvent += OnBannerLoaded;
        MoPubSdk.OnAdFailedEvent += OnBannerFailed;
        MoPubSdk.OnAdClickedEvent += OnBannerClicked;
    }

    protected override void OnDestroy()
    {
        // Removed ahead of the guard because Initialize adds this handler outside Subscribe;
        // removing one that was never added does nothing.
        MoPubSdk.OnSdkInitializedEvent -= OnSdkInitialized;
        if (!_subscribed) return;
        _subscribed = false;
        MoPubSdk.OnImpressionTrackedEvent -= OnImpressionTracked;
        MoPubSdk.OnRewardedVideoShownEvent -= OnRewardedShown;
        MoPubSdk.OnRewardedVideoReceivedRewardEvent -= OnRewardReceived;
        MoPubSdk.OnRewardedVideoClosedEvent -= OnRewardedClosed;
        MoPubSdk.OnRewardedVideoExpiredEvent -= OnRewardedExpired;
        MoPubSdk.OnRewardedVideoLoadedEvent -= OnRewardedLoaded;
        MoPubSdk.OnRewardedVideoFailedEvent -= OnRewardedFailed;
        MoPubSdk.OnRewardedVideoFailedToPlayEvent -= OnRewardedFailedToPlay;
        MoPubSdk.OnRewardedVideoClickedEvent -= OnRewardedClicked;
        MoPubSdk.OnInterstitialLoadedEvent -= OnInterstitialLoaded;
        MoPubSdk.OnInterstitialDismissedEvent -= OnInterstitialDismissed;
        MoPubSdk.OnInterstitialShownEvent -= OnInterstitialShown;
        MoPubSdk.OnInterstitialClickedEvent -= OnInterstitialClicked;
        MoPubSdk.OnInterstitialFailedEvent -= OnInterstitialFailed;
        MoPubSdk.OnInterstitialExpiredEvent -= OnInterstitialExpired;
        MoPubSdk.OnAdLoadedEvent -= OnBannerLoaded;
        MoPubSdk.OnAdFailedEvent -= OnBannerFailed;
        MoPubSdk.OnAdClickedEvent -= OnBannerClicked;
    }
}
