/*
 * Plays the part of a mediation SDK by turning app calls into simulated ads and their callbacks
 * into static events. Start-up goes from InitializeSdk through a timer to StartWhenOnline, which
 * sets IsSdkInitialized once the network is reachable; ads load and show only after that.
 * Interstitial and rewarded units are created when their plug-ins are registered, while a banner
 * is created by its first accepted request. So the app has to register an ad unit, wait for the
 * start, request, and then show. All state is static and shared, and Reset returns it to its
 * initial values.
 */
using System.Globalization;
using Device.Ads;
using Engine;

namespace Device.MoPub;

/// <summary>
/// The simulated MoPub mediation SDK: started once with a configuration, ad units registered through their
/// plug-ins, then interstitials, rewarded videos and banners requested, shown and reported through the events
/// below, always on the main thread and never inside the call that caused them. Fill, latency and outcomes come
/// from the device profile's section "mopub" (or the shared "ads").
/// </summary>
public static class MoPubSdk
{
    public const string SectionName = "mopub";

    private const int Salt = 0x4D50;

    private static readonly Dictionary<string, SimulatedFullScreenAd> _interstitials = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, SimulatedFullScreenAd> _rewarded = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, SimulatedBanner> _banners = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds ids only: registering a banner plug-in allows requests for that id, and RequestBanner
    /// creates the banner itself later.
    /// </summary>
    private static readonly HashSet<string> _bannerPlugins = new(StringComparer.Ordinal);
    /// <summary>
    /// Grows with each recorded call until Reset, and keeps references to the arguments, so an
    /// object changed after the call shows its new content here.
    /// </summary>
    private static readonly List<(string Operation, object?[] Arguments)> _calls = [];
    /// <summary>
    /// Null until the Inventory property is first read, and again after Reset, so the next use
    /// builds a new one.
    /// </summary>
    private static AdInventory? _inventory;

    /// <summary>
    /// Runs when the class is first used, so the reset is registered before any unit, banner or
    /// handler can be stored.
    /// </summary>
    static MoPubSdk() => EngineRuntime.RegisterReset(Reset);

    /// <summary>The configuration the SDK was started with, or null.</summary>
    public static SdkConfiguration? Configuration { get; private set; }

    /// <summary>True once the SDK has started.</summary>
    public static bool IsSdkInitialized { get; private set; }

    /// <summary>Every operation called so far with its arguments, oldest first (tests read what the SDK was given).</summary>
    public static IReadOnlyList<(string Operation, object?[] Arguments)> Calls => _calls;

    public static event Action<string>? OnSdkInitializedEvent;
    public static event Action<string, MoPubImpressionData>? OnImpressionTrackedEvent;

    public static event Action<string>? OnInterstitialLoadedEvent;
    /// <summary>
    /// Carries the ad unit id and an error, for a failed load and a failed show alike; rewarded
    /// videos have a separate event for each.
    /// </summary>
    public static event Action<string, string>? OnInterstitialFailedEvent;
    public static event Action<string>? OnInterstitialShownEvent;
    public static event Action<string>? OnInterstitialClickedEvent;
    public static event Action<string>? OnInterstitialDismissedEvent;
    public static event Action<string>? OnInterstitialExpiredEvent;

    public static event Action<string>? OnRewardedVideoLoadedEvent;
    public static event Action<string, string>? OnRewardedVideoFailedEvent;
    public static event Action<string>? OnRewardedVideoExpiredEvent;
    public static event Action<string>? OnRewardedVideoShownEvent;
    public static event Action<string>? OnRewardedVideoClickedEvent;
    public static event Action<string, string>? OnRewardedVideoFailedToPlayEvent;
    public static event Action<string, string, float>? OnRewardedVideoReceivedRewardEvent;
    public static event Action<string>? OnRewardedVideoClosedEvent;

    /// <summary>
    /// The number is 50 for every banner, whatever maximum size was requested.
    /// </summary>
    public static event Action<string, float>? OnAdLoadedEvent;
    public static event Action<string, string>? OnAdFailedEvent;
    public static event Action<string>? OnAdClickedEvent;

    /// <summary>Starts the SDK; it reports itself initialised after the profile's start time. Later calls do nothing.</summary>
    public static void InitializeSdk(SdkConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        // Recorded ahead of the check for an earlier start, so a repeated call still appears in
        // Calls although it changes nothing.
        Record(nameof(InitializeSdk), configuration);
        CallLog.DeviceCallLog.Record("MoPub", nameof(InitializeSdk));
        // Configuration marks that a start was asked for, while IsSdkInitialized marks that it
        // finished. Testing the former also stops a second call from scheduling another start
        // during the wait.
        if (Configuration != null) return;
        Configuration = configuration;
        AdsSettings settings = Inventory.Settings;
        // The log level decides only whether this line is written; the start goes the same way at
        // every level.
        if (configuration.LogLevel != MoPubLogLevel.None)
        {
            string networks = string.Join(", ", configuration.MediatedNetworks.Select(static n => n.AdapterConfigurationClassName));
            EngineLog.Info($"MoPub: starting with ad unit {configuration.AdUnitId}, log level {configuration.LogLevel}, networks [{networks}]");
        }
        // The SDK starts once it reaches its servers; one drawn never to start stays silent.
        if (Inventory.Faults.NeverStarts) return;
        AdTimers.After(settings.StartSeconds, StartWhenOnline);
    }

    /// <summary>
    /// Runs after the start time and polls until the network is up, with no limit on tries. With a
    /// start time of 2 seconds and a network that returns at 2.7, it looks at about 2, 2.5 and 3,
    /// and starts at the third look.
    /// </summary>
    private static void StartWhenOnline()
    {
        if (!NetworkConnection.IsReachable)
        {
            AdTimers.After(0.5f, StartWhenOnline);
            return;
        }
        // Set before the event goes out, so a handler can request ads straight away without being
        // ignored.
        IsSdkInitialized = true;
        string adUnitId = Configuration!.AdUnitId;
        // Goes through the fault simulation instead of being raised directly. The event is read
        // when the delegate runs, so handlers added up to then are called too.
        Inventory.Faults.Deliver(() => OnSdkInitializedEvent?.Invoke(adUnitId));
    }

    public static void LoadBannerPluginsForAdUnits(string[] adUnitIds)
    {
        // A string array is taken as the params array itself, so the recorded Arguments are the
        // ids: for "a" and "b" there are two entries, not one entry holding an array. The other
        // two plug-in loaders record the same way.
        Record(nameof(LoadBannerPluginsForAdUnits), adUnitIds);
        foreach (string id in adUnitIds ?? []) _bannerPlugins.Add(id);
    }

    public static void LoadInterstitialPluginsForAdUnits(string[] adUnitIds)
    {
        Record(nameof(LoadInterstitialPluginsForAdUnits), adUnitIds);
        // An id registered again keeps its existing unit, along with whatever that has loaded.
        foreach (string id in adUnitIds ?? []) Register(_interstitials, id, AdFormat.Interstitial);
    }

    public static void LoadRewardedVideoPluginsForAdUnits(string[] adUnitIds)
    {
        Record(nameof(LoadRewardedVideoPluginsForAdUnits), adUnitIds);
        foreach (string id in adUnitIds ?? []) Register(_rewarded, id, AdFormat.Rewarded);
    }

    public static void RequestInterstitialAd(string adUnitId, string keywords = "", string userDataKeywords = "")
    {
        Record(nameof(RequestInterstitialAd), adUnitId, keywords, userDataKeywords);
        // The unit is looked up first, so a missing plug-in is warned about even before the start.
        // A request for a known unit before the start is dropped, not queued, and raises no event;
        // the app has to ask again.
        if (Unit(_interstitials, adUnitId, nameof(RequestInterstitialAd)) is { } unit && IsSdkInitialized) unit.Load();
    }

    /// <summary>
    /// A null id is looked up as the empty string, which Register refuses, so the answer is false.
    /// </summary>
    public static bool IsInterstitialReady(string adUnitId) =>
        IsSdkInitialized && _interstitials.TryGetValue(adUnitId ?? "", out SimulatedFullScreenAd? unit) && unit.IsReady;

    public static void ShowInterstitialAd(string adUnitId)
    {
        Record(nameof(ShowInterstitialAd), adUnitId);
        if (Unit(_interstitials, adUnitId, nameof(ShowInterstitialAd)) is not { } unit) return;
        // Before the start Show is not even tried. The zero-second timer moves the failure out of
        // this call, so the app's handler cannot run inside its own ShowInterstitialAd. An
        // unregistered unit gets only the warning, with no event.
        if (!IsSdkInitialized || !unit.Show(adUnitId))
            AdTimers.After(0f, () => OnInterstitialFailedEvent?.Invoke(adUnitId, "No ad ready to show"));
    }

    /// <summary>
    /// Only the ad unit id affects the load; the other parameters are recorded in Calls and go no
    /// further.
    /// </summary>
    public static void RequestRewardedVideo(string adUnitId, List<Dictionary<string, string>>? mediationSettings = null, string? keywords = null,
        string? userDataKeywords = null, double latitude = 99999.0, double longitude = 99999.0, string? customerId = null)
    {
        Record(nameof(RequestRewardedVideo), adUnitId, mediationSettings, keywords, userDataKeywords, latitude, longitude, customerId);
        if (Unit(_rewarded, adUnitId, nameof(RequestRewardedVideo)) is { } unit && IsSdkInitialized) unit.Load();
    }

    public static bool HasRewardedVideo(string adUnitId) =>
        IsSdkInitialized && _rewarded.TryGetValue(adUnitId ?? "", out SimulatedFullScreenAd? unit) && unit.IsReady;

    public static void ShowRewardedVideo(string adUnitId, string? customData = null)
    {
        Record(nameof(ShowRewardedVideo), adUnitId, customData);
        if (Unit(_rewarded, adUnitId, nameof(ShowRewardedVideo)) is not { } unit) return;
        // Same path as for interstitials, but the refusal goes to the failed-to-play event, since
        // OnRewardedVideoFailedEvent reports loads only.
        if (!IsSdkInitialized || !unit.Show(adUnitId))
            AdTimers.After(0f, () => OnRewardedVideoFailedToPlayEvent?.Invoke(adUnitId, "No video ready to play"));
    }

    /// <summary>
    /// Position, size and keywords are recorded but do not reach the simulated banner.
    /// </summary>
    public static void RequestBanner(string adUnitId, MoPubBannerPosition position, MoPubMaxAdSize maxAdSize, string keywords = "",
        string userDataKeywords = "")
    {
        Record(nameof(RequestBanner), adUnitId, position, maxAdSize, keywords, userDataKeywords);
        if (!_bannerPlugins.Contains(adUnitId ?? ""))
        {
            EngineLog.Warning($"MoPub: RequestBanner for {adUnitId}: its banner plug-in was not loaded.");
            return;
        }
        if (!IsSdkInitialized) return;
        // Handlers are attached only on creation. Later requests reuse the banner, since attaching
        // them again would raise each event twice.
        if (!_banners.TryGetValue(adUnitId!, out SimulatedBanner? banner))
        {
            banner = new SimulatedBanner(Inventory, adUnitId!);
            banner.Loaded += () =>
            {
                // A loaded banner shows at once unless the app hides it.
                banner.SetVisible(true);
                OnAdLoadedEvent?.Invoke(banner.AdUnitId, 50f);
            };
            banner.LoadFailed += error => OnAdFailedEvent?.Invoke(banner.AdUnitId, error);
            banner.Clicked += () => OnAdClickedEvent?.Invoke(banner.AdUnitId);
            banner.ImpressionTracked += Impression;
            _banners[adUnitId!] = banner;
        }
        banner.Load();
    }

    public static void ShowBanner(string adUnitId, bool shouldShow)
    {
        Record(nameof(ShowBanner), adUnitId, shouldShow);
        // An id without a banner is passed over silently. Visibility is not remembered here, and
        // each completed load makes the banner visible again.
        if (_banners.TryGetValue(adUnitId ?? "", out SimulatedBanner? banner)) banner.SetVisible(shouldShow);
    }

    public static void DestroyBanner(string adUnitId)
    {
        Record(nameof(DestroyBanner), adUnitId);
        // The plug-in registration stays, so a later RequestBanner for the same id builds a fresh
        // banner.
        if (_banners.Remove(adUnitId ?? "", out SimulatedBanner? banner)) banner.Destroy();
    }

    /// <summary>The banner of an ad unit, if one was requested (tests and the inspector look at it).</summary>
    public static SimulatedBanner? Banner(string adUnitId) => _banners.GetValueOrDefault(adUnitId ?? "");

    /// <summary>The consent of the user to the collection of personal information, as the SDK was told.</summary>
    public static class PartnerApi
    {
        /// <summary>Null until the app has granted or revoked consent.</summary>
        public static bool? ConsentGranted { get; internal set; }

        /// <summary>
        /// Works before the start as well, and the latest of grant and revoke wins. Consent is only
        /// stored and logged here; no request in this class consults it.
        /// </summary>
        public static void GrantConsent()
        {
            Record("PartnerApi.GrantConsent");
            CallLog.DeviceCallLog.Record("MoPub", "PartnerApi.GrantConsent");
            ConsentGranted = true;
        }

        public static void RevokeConsent()
        {
            Record("PartnerApi.RevokeConsent");
            CallLog.DeviceCallLog.Record("MoPub", "PartnerApi.RevokeConsent");
            ConsentGranted = false;
        }
    }

    private static AdInventory Inventory => _inventory ??= new AdInventory(SectionName, Salt);

    /// <summary>
    /// Creates a full-screen unit and forwards its callbacks to the events of its format. The early
    /// return for empty or known ids also keeps handlers from being attached twice.
    /// </summary>
    private static void Register(Dictionary<string, SimulatedFullScreenAd> units, string adUnitId, AdFormat format)
    {
        if (string.IsNullOrEmpty(adUnitId) || units.ContainsKey(adUnitId)) return;
        var unit = new SimulatedFullScreenAd(Inventory, format, adUnitId);
        units[adUnitId] = unit;
        unit.ImpressionTracked += Impression;
        if (format == AdFormat.Interstitial)
        {
            unit.Loaded += () => OnInterstitialLoadedEvent?.Invoke(adUnitId);
            unit.LoadFailed += error => OnInterstitialFailedEvent?.Invoke(adUnitId, error);
            unit.Expired += () => OnInterstitialExpiredEvent?.Invoke(adUnitId);
            unit.Opened += () => OnInterstitialShownEvent?.Invoke(adUnitId);
            unit.Clicked += () => OnInterstitialClickedEvent?.Invoke(adUnitId);
            // Shares the event with LoadFailed above, so an interstitial handler has only the
            // error text to tell the two apart.
            unit.ShowFailed += error => OnInterstitialFailedEvent?.Invoke(adUnitId, error);
            unit.Closed += () => OnInterstitialDismissedEvent?.Invoke(adUnitId);
        }
        else
        {
            unit.Loaded += () => OnRewardedVideoLoadedEvent?.Invoke(adUnitId);
            unit.LoadFailed += error => OnRewardedVideoFailedEvent?.Invoke(adUnitId, error);
            unit.Expired += () => OnRewardedVideoExpiredEvent?.Invoke(adUnitId);
            unit.Opened += () => OnRewardedVideoShownEvent?.Invoke(adUnitId);
            unit.Clicked += () => OnRewardedVideoClickedEvent?.Invoke(adUnitId);
            unit.ShowFailed += error => OnRewardedVideoFailedToPlayEvent?.Invoke(adUnitId, error);
            // The reward is fixed at 1 "coins" for every unit.
            unit.Rewarded += () => OnRewardedVideoReceivedRewardEvent?.Invoke(adUnitId, "coins", 1f);
            unit.Closed += () => OnRewardedVideoClosedEvent?.Invoke(adUnitId);
        }
    }

    /// <summary>
    /// Returns null after a warning when the id was never registered; callers then stop without
    /// raising an event.
    /// </summary>
    private static SimulatedFullScreenAd? Unit(Dictionary<string, SimulatedFullScreenAd> units, string adUnitId, string operation)
    {
        if (units.TryGetValue(adUnitId ?? "", out SimulatedFullScreenAd? unit)) return unit;
        EngineLog.Warning(string.Create(CultureInfo.InvariantCulture, $"MoPub: {operation} for {adUnitId}: its plug-in was not loaded."));
        return null;
    }

    private static void Impression(AdImpression impression) =>
        OnImpressionTrackedEvent?.Invoke(impression.AdUnitId, MoPubImpressionData.From(impression));

    private static void Record(string operation, params object?[] arguments) => _calls.Add((operation, arguments));

    /// <summary>
    /// Banners are destroyed before their dictionary is cleared, while they can still be reached.
    /// Dropping the handlers means that subscribers must subscribe again afterwards. A new static
    /// field or event has to be added here, or its value carries over past the reset.
    /// </summary>
    private static void Reset()
    {
        foreach (SimulatedBanner b in _banners.Values) b.Destroy();
        _interstitials.Clear();
        _rewarded.Clear();
        _banners.Clear();
        _bannerPlugins.Clear();
        _calls.Clear();
        _inventory = null;
        Configuration = null;
        IsSdkInitialized = false;
        PartnerApi.ConsentGranted = null;
        OnSdkInitializedEvent = null;
        OnImpressionTrackedEvent = null;
        OnInterstitialLoadedEvent = OnInterstitialShownEvent = OnInterstitialClickedEvent = OnInterstitialDismissedEvent = OnInterstitialExpiredEvent = null;
        OnInterstitialFailedEvent = null;
        OnRewardedVideoLoadedEvent = OnRewardedVideoExpiredEvent = OnRewardedVideoShownEvent = OnRewardedVideoClickedEvent = OnRewardedVideoClosedEvent = null;
        OnRewardedVideoFailedEvent = OnRewardedVideoFailedToPlayEvent = null;
        OnRewardedVideoReceivedRewardEvent = null;
        OnAdLoadedEvent = null;
        OnAdFailedEvent = null;
        OnAdClickedEvent = null;
    }
}
