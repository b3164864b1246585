/*
 * Turns calls in the ad SDK's own style into loads and shows on simulated ad units, and turns the
 * units' events back into the SDK's static events. Operations enter through the lower-case
 * methods, which note themselves in the call list before they act, so refused calls appear there
 * too. init must come first: it builds the interstitial and rewarded units, wires them, and sets
 * the started flag from a timer; until then loads wait or fail and shows fail. Rewarded videos
 * then reload in a loop of their own, while interstitials and banners load only when asked. All
 * state is static and is put back by Reset.
 */
using Device.Ads;
using Engine;

namespace Device.IronSource;

/// <summary>
/// The simulated IronSource mediation SDK: started with an application key, it loads rewarded videos by itself and
/// reports their availability, loads interstitials and banners on request, caps placements, and reports every step
/// through the events below, on the main thread and never inside the call that caused them. Fill, latency and
/// outcomes come from the device profile's section "ironsource" (or the shared "ads").
/// </summary>
public static class IronSourceSdk
{
    public const string SectionName = "ironsource";

    /// <summary>Seconds the SDK waits before it tries again to load a rewarded video that did not fill.</summary>
    public const float RewardedRetrySeconds = 5f;

    private const int Salt = 0x4953;

    private static readonly List<(string Operation, object?[] Arguments)> _calls = [];
    private static readonly Dictionary<string, string> _metaData = new(StringComparer.Ordinal);
    private static AdInventory? _inventory;
    private static SimulatedFullScreenAd? _interstitial;
    private static SimulatedFullScreenAd? _rewarded;
    private static SimulatedBanner? _banner;
    private static double _lifetimeRevenue;
    /// <summary>
    /// Last availability told to the app, which SetAvailable compares against.
    /// isRewardedVideoAvailable asks the unit itself instead.
    /// </summary>
    private static bool _available;
    /// <summary>
    /// Turns true only in init's timer, after both full-screen units exist, so code that has
    /// checked it may use them without a null check.
    /// </summary>
    private static bool _started;
    private static bool _loadInterstitialAtStart;

    /// <summary>
    /// Runs before the first use of any static member here, so the reset is registered before there
    /// is state to clear.
    /// </summary>
    static IronSourceSdk() => EngineRuntime.RegisterReset(Reset);

    public static string? AppKey { get; private set; }
    public static bool IsInitialized => _started;
    public static IronSourceSegment? Segment { get; private set; }
    public static bool ClientSideCallbacks { get; private set; }
    /// <summary>
    /// Null until setConsent is called, which keeps "not asked yet" apart from a refusal.
    /// </summary>
    public static bool? Consent { get; private set; }
    public static IReadOnlyDictionary<string, string> MetaData => _metaData;

    /// <summary>The last pause state the app reported, or null.</summary>
    public static bool? ApplicationPaused { get; private set; }

    /// <summary>Every operation called so far with its arguments, oldest first.</summary>
    public static IReadOnlyList<(string Operation, object?[] Arguments)> Calls => _calls;

    public static SimulatedBanner? Banner => _banner;

    public static event Action<string>? OnSegmentReceivedEvent;
    public static event Action<IronSourceImpressionData>? OnImpressionSuccessEvent;

    public static event Action? OnRewardedVideoAdOpenedEvent;
    public static event Action<IronSourcePlacement>? OnRewardedVideoAdRewardedEvent;
    public static event Action? OnRewardedVideoAdClosedEvent;
    public static event Action<bool>? OnRewardedVideoAvailabilityChangedEvent;
    public static event Action? OnRewardedVideoAdStartedEvent;
    public static event Action? OnRewardedVideoAdEndedEvent;
    public static event Action<IronSourceError>? OnRewardedVideoAdShowFailedEvent;
    public static event Action<IronSourcePlacement>? OnRewardedVideoAdClickedEvent;

    public static event Action? OnInterstitialAdReadyEvent;
    public static event Action<IronSourceError>? OnInterstitialAdLoadFailedEvent;
    public static event Action? OnInterstitialAdOpenedEvent;
    public static event Action? OnInterstitialAdShowSucceededEvent;
    public static event Action<IronSourceError>? OnInterstitialAdShowFailedEvent;
    public static event Action? OnInterstitialAdClickedEvent;
    public static event Action? OnInterstitialAdClosedEvent;

    public static event Action? OnBannerAdLoadedEvent;
    public static event Action<IronSourceError>? OnBannerAdLoadFailedEvent;
    public static event Action? OnBannerAdClickedEvent;
    public static event Action? OnBannerAdScreenPresentedEvent;
    public static event Action? OnBannerAdScreenDismissedEvent;
    public static event Action? OnBannerAdLeftApplicationEvent;

    public static void setClientSideCallbacks(bool enabled)
    {
        Record(nameof(setClientSideCallbacks), enabled);
        ClientSideCallbacks = enabled;
    }

    /// <summary>Stores the segment; the SDK reports it back as text.</summary>
    public static void setSegment(IronSourceSegment segment)
    {
        // Checked before recording, so a null segment throws and leaves no entry in Calls.
        ArgumentNullException.ThrowIfNull(segment);
        Record(nameof(setSegment), segment);
        Segment = segment;
        // The text is taken now, so properties added to the segment before the timer fires do not
        // show in the event. Calls and Segment hold the object itself and do show them.
        string text = segment.ToString();
        AdTimers.After(0f, () => OnSegmentReceivedEvent?.Invoke(text));
    }

    public static void setConsent(bool consent)
    {
        Record(nameof(setConsent), consent);
        CallLog.DeviceCallLog.Record("IronSource", nameof(setConsent), consent ? "true" : "false");
        Consent = consent;
    }

    public static void setMetaData(string key, string value)
    {
        Record(nameof(setMetaData), key, value);
        CallLog.DeviceCallLog.Record("IronSource", nameof(setMetaData), key + "=" + value);
        // A dictionary key cannot be null, so null becomes empty text here, while Calls keeps the
        // null as passed. A repeated key overwrites its earlier value.
        _metaData[key ?? ""] = value ?? "";
    }

    public static void onApplicationPause(bool paused)
    {
        Record(nameof(onApplicationPause), paused);
        ApplicationPaused = paused;
    }

    /// <summary>Starts the SDK; after the profile's start time it begins loading rewarded videos by itself.</summary>
    public static void init(string appKey)
    {
        Record(nameof(init), appKey);
        CallLog.DeviceCallLog.Record("IronSource", nameof(init));
        // Only the first init takes effect; later ones are recorded and dropped, even with another
        // key. A null key is stored as empty text so that it, too, counts as the first.
        if (AppKey != null) return;
        AppKey = appKey ?? string.Empty;
        AdInventory inventory = Inventory;
        _interstitial = new SimulatedFullScreenAd(inventory, AdFormat.Interstitial, "interstitial");
        _rewarded = new SimulatedFullScreenAd(inventory, AdFormat.Rewarded, "rewarded_video");
        // Wired before any load can start, so no event of the units is missed.
        WireInterstitial(_interstitial);
        WireRewarded(_rewarded);
        // The units exist by now but the started flag stays false, so shows and banner loads keep
        // failing and interstitial requests stay pending for the whole run.
        if (inventory.Faults.NeverStarts) return;
        AdTimers.After(inventory.Settings.StartSeconds, () =>
        {
            _started = true;
            _rewarded.Load();
            if (_loadInterstitialAtStart) _interstitial.Load();
        });
    }

    public static void loadInterstitial()
    {
        Record(nameof(loadInterstitial));
        // A request made while the SDK starts is served once it has started.
        if (_started) _interstitial!.Load();
        else if (_interstitial != null) _loadInterstitialAtStart = true;
    }

    public static bool isInterstitialReady() => _started && _interstitial!.IsReady;

    public static bool isInterstitialPlacementCapped(string placement) => IsCapped(AdFormat.Interstitial, placement);

    public static void showInterstitial(string placement)
    {
        Record(nameof(showInterstitial), placement);
        // The order matters: the started check guards the unit against null, and the cap check
        // keeps Show from being called for a capped placement. Any of the three refusals gives the
        // same 509 error.
        if (!_started || IsCapped(AdFormat.Interstitial, placement) || !_interstitial!.Show(placement ?? ""))
            AdTimers.After(0f, () => OnInterstitialAdShowFailedEvent?.Invoke(new IronSourceError(509, "No ads to show")));
    }

    public static bool isRewardedVideoAvailable() => _started && _rewarded!.IsReady;

    public static bool isRewardedVideoPlacementCapped(string placement) => IsCapped(AdFormat.Rewarded, placement);

    public static void showRewardedVideo(string placement)
    {
        Record(nameof(showRewardedVideo), placement);
        string name = placement ?? "";
        if (!_started || IsCapped(AdFormat.Rewarded, name) || !_rewarded!.Show(name))
        {
            AdTimers.After(0f, () => OnRewardedVideoAdShowFailedEvent?.Invoke(new IronSourceError(509, "No ads to show")));
            return;
        }
        // Set only once Show has accepted, so a refused call cannot rename the placement that a
        // running ad's click and reward events will carry.
        _rewardedPlacement = name;
        // The loaded video is used up by this show; availability returns when the reload that
        // follows closing or a failed show succeeds.
        SetAvailable(false);
    }

    /// <summary>
    /// Placement of the last accepted rewarded show, read by the click and reward handlers because
    /// those unit events carry no placement.
    /// </summary>
    private static string _rewardedPlacement = string.Empty;

    public static void loadBanner(IronSourceBannerSize size, IronSourceBannerPosition position)
    {
        Record(nameof(loadBanner), size, position);
        if (!_started)
        {
            AdTimers.After(0f, () => OnBannerAdLoadFailedEvent?.Invoke(new IronSourceError(508, "Init not finished")));
            return;
        }
        // The banner is built and wired once and reused by later loads, so handlers do not pile up
        // and fire twice. After destroyBanner the next load builds a new one. Size and position
        // are recorded but do not reach the banner.
        if (_banner == null)
        {
            _banner = new SimulatedBanner(Inventory, "banner");
            _banner.Loaded += () =>
            {
                // Made visible before the event, so an app that calls hideBanner from its handler
                // has the last word.
                _banner.SetVisible(true);
                OnBannerAdLoadedEvent?.Invoke();
            };
            _banner.LoadFailed += e => OnBannerAdLoadFailedEvent?.Invoke(new IronSourceError(606, e));
            _banner.Clicked += () =>
            {
                OnBannerAdClickedEvent?.Invoke();
                OnBannerAdLeftApplicationEvent?.Invoke();
            };
            _banner.ImpressionTracked += Impression;
        }
        _banner.Load();
    }

    public static void displayBanner()
    {
        Record(nameof(displayBanner));
        _banner?.SetVisible(true);
    }

    public static void hideBanner()
    {
        Record(nameof(hideBanner));
        _banner?.SetVisible(false);
    }

    public static void destroyBanner()
    {
        Record(nameof(destroyBanner));
        _banner?.Destroy();
        _banner = null;
    }

    /// <summary>
    /// Built on first need, which may be a cap query made before init, and then shared by both
    /// full-screen units and the banner.
    /// </summary>
    private static AdInventory Inventory => _inventory ??= new AdInventory(SectionName, Salt);

    /// <summary>
    /// A null placement is never capped. The rewarded show passes empty text in place of null, so
    /// there the list is searched for the empty name.
    /// </summary>
    private static bool IsCapped(AdFormat format, string? placement) =>
        placement != null && Inventory.For(format).CappedPlacements.Contains(placement);

    private static void WireInterstitial(SimulatedFullScreenAd unit)
    {
        unit.Loaded += () => OnInterstitialAdReadyEvent?.Invoke();
        unit.LoadFailed += e => OnInterstitialAdLoadFailedEvent?.Invoke(new IronSourceError(509, e));
        // Unlike a rewarded video, an expired interstitial is neither reported nor reloaded; the
        // app has to ask for another.
        unit.Expired += () => { };
        unit.Opened += () =>
        {
            OnInterstitialAdOpenedEvent?.Invoke();
            OnInterstitialAdShowSucceededEvent?.Invoke();
        };
        unit.Clicked += () => OnInterstitialAdClickedEvent?.Invoke();
        unit.ShowFailed += e => OnInterstitialAdShowFailedEvent?.Invoke(new IronSourceError(520, e));
        unit.Closed += () => OnInterstitialAdClosedEvent?.Invoke();
        unit.ImpressionTracked += Impression;
    }

    private static void WireRewarded(SimulatedFullScreenAd unit)
    {
        unit.Loaded += () => SetAvailable(true);
        unit.LoadFailed += _ =>
        {
            SetAvailable(false);
            // A failed load waits before the next try, so a profile that never fills does not load
            // in a tight loop. Expiry, a failed show and closing reload at once.
            AdTimers.After(RewardedRetrySeconds, () => unit.Load());
        };
        unit.Expired += () =>
        {
            SetAvailable(false);
            unit.Load();
        };
        unit.Opened += () =>
        {
            OnRewardedVideoAdOpenedEvent?.Invoke();
            OnRewardedVideoAdStartedEvent?.Invoke();
        };
        unit.Clicked += () => OnRewardedVideoAdClickedEvent?.Invoke(new IronSourcePlacement(_rewardedPlacement, "coins", 1));
        unit.Completed += () => OnRewardedVideoAdEndedEvent?.Invoke();
        // The reward is 1 "coins" whatever the placement; only the placement name varies.
        unit.Rewarded += () => OnRewardedVideoAdRewardedEvent?.Invoke(new IronSourcePlacement(_rewardedPlacement, "coins", 1));
        unit.ShowFailed += e =>
        {
            OnRewardedVideoAdShowFailedEvent?.Invoke(new IronSourceError(520, e));
            unit.Load();
        };
        unit.Closed += () =>
        {
            // The app hears of the close before the next load begins.
            OnRewardedVideoAdClosedEvent?.Invoke();
            unit.Load();
        };
        unit.ImpressionTracked += Impression;
    }

    // Availability is reported on changes only.
    private static void SetAvailable(bool available)
    {
        // Starting from false, the results fail, load, show, fail report only true (load) and
        // false (show). The field changes before the event is raised, so a handler that shows the
        // video at once still gets its own change to false reported.
        if (_available == available) return;
        _available = available;
        OnRewardedVideoAvailabilityChangedEvent?.Invoke(available);
    }

    private static void Impression(AdImpression impression)
    {
        // Added before the data is built, so the total includes this impression. Revenues of 0.01,
        // none and 0.02 pass on totals of 0.01, 0.01 and 0.03.
        _lifetimeRevenue += impression.Revenue ?? 0;
        OnImpressionSuccessEvent?.Invoke(IronSourceImpressionData.From(impression, _lifetimeRevenue));
    }

    private static void Record(string operation, params object?[] arguments) => _calls.Add((operation, arguments));

    /// <summary>
    /// Returns the class to its state before init; clearing AppKey is what lets init work again.
    /// The events are emptied too, since static events would otherwise keep the last run's
    /// subscribers. A new static field or event needs a line here.
    /// </summary>
    private static void Reset()
    {
        _banner?.Destroy();
        _banner = null;
        _interstitial = null;
        _rewarded = null;
        _inventory = null;
        _calls.Clear();
        _metaData.Clear();
        _lifetimeRevenue = 0;
        _available = false;
        _started = false;
        _loadInterstitialAtStart = false;
        _rewardedPlacement = string.Empty;
        AppKey = null;
        Segment = null;
        ClientSideCallbacks = false;
        Consent = null;
        ApplicationPaused = null;
        OnSegmentReceivedEvent = null;
        OnImpressionSuccessEvent = null;
        OnRewardedVideoAdOpenedEvent = OnRewardedVideoAdClosedEvent = OnRewardedVideoAdStartedEvent = OnRewardedVideoAdEndedEvent = null;
        OnRewardedVideoAdRewardedEvent = OnRewardedVideoAdClickedEvent = null;
        OnRewardedVideoAvailabilityChangedEvent = null;
        OnRewardedVideoAdShowFailedEvent = null;
        OnInterstitialAdReadyEvent = OnInterstitialAdOpenedEvent = OnInterstitialAdShowSucceededEvent = OnInterstitialAdClickedEvent = OnInterstitialAdClosedEvent = null;
        OnInterstitialAdLoadFailedEvent = OnInterstitialAdShowFailedEvent = null;
        OnBannerAdLoadedEvent = OnBannerAdClickedEvent = OnBannerAdScreenPresentedEvent = OnBannerAdScreenDismissedEvent = OnBannerAdLeftApplicationEvent = null;
        OnBannerAdLoadFailedEvent = null;
    }
}
