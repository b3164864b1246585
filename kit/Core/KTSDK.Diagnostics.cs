using Engine;
using Quorvin.Privacy;
using Quorvin;

namespace Vantrel.HyperCasual;

/// <summary>The project's own diagnostics of the kit: its state for the run report, the inspector and tests, and the operations the inspector (and a host's debug screens) drive the kit with.</summary>
public sealed partial class KTSDK
{
    /// <summary>
    /// Sets one consent status through the consent service, which announces nothing itself, then tells what depends
    /// on it as any other change is told: the provider check runs again and every SDK hears the new consent.
    /// </summary>
    public static void SetConsentStatus(ConsentType type, ConsentStatus status)
    {
        KTSDK? kit = Instance;
        IConsentService? consent = kit?._consent ?? Core.GetService<IConsentService>();
        if (kit == null || consent == null) return;
        consent.SetConsentStatus(type, status);
        kit.OnConsentStatusChanged(type, status);
    }

    /// <summary>Fetches the remote configuration again (it must have started).</summary>
    public static void FetchRemoteConfig()
    {
        if (Instance == null) return;
        FirebaseRemoteConfig.FetchFirebaseRemoteConfig();
    }

    /// <summary>
    /// Deletes the saved preferences (progress, consent, the kit's first-launch flags) and has the host restart the
    /// app as on a first launch: the rest of the saved files go with the restart. Without a host that can restart,
    /// the app quits and its next start is a first launch.
    /// </summary>
    public static void ClearDataAndRestart()
    {
        if (Instance == null) return;
        EngineLog.Warning("KTSDK: all saved data cleared; the app starts again as on a first launch.");
        Preferences.DeleteAll();
        Preferences.Flush();
        if (!AppInfo.RestartAsFirstLaunch()) AppInfo.Quit();
    }

    void IKitControls.ShowInterstitial(string placement) => ShowInterstitial(placement);

    void IKitControls.ShowRewarded(string placement) => ShowRewarded(placement);

    void IKitControls.ShowBanner() => ShowBanner();

    void IKitControls.HideBanner() => HideBanner();

    void IKitControls.SetConsentStatus(ConsentType type, ConsentStatus status) => SetConsentStatus(type, status);

    void IKitControls.FetchRemoteConfig() => FetchRemoteConfig();

    void IKitControls.ClearDataAndRestart() => ClearDataAndRestart();

    KitSnapshot IKitControls.GetSnapshot() => GetSnapshot();

    /// <summary>The kit inspector (F1).</summary>
    public KitInspector? Inspector { get; private set; }

    private static int _interstitialsShown;
    private static int _rewardedShown;
    private static int _rewardedEarned;
    private static int _bannersShown;
    private static int _adFailures;

    private static readonly bool AdCountsRegistered = RegisterAdCounts();

    private static bool RegisterAdCounts()
    {
        KitSnapshot.RegisterField("interstitialsShown", static () => _interstitialsShown);
        KitSnapshot.RegisterField("rewardedShown", static () => _rewardedShown);
        KitSnapshot.RegisterField("rewardedEarned", static () => _rewardedEarned);
        KitSnapshot.RegisterField("crossPromoInterstitialsShown", static () => InterstitialMechanism.CrossPromoShown);
        KitSnapshot.RegisterField("bannersShown", static () => _bannersShown);
        KitSnapshot.RegisterField("adFailures", static () => _adFailures);
        KitSnapshot.RegisterField("sdkConsent", static () => SdkConsent.Told);
        KitSnapshot.RegisterField("impressionsTracked", static () => AdImpressionTracker.ImpressionsTracked);
        KitSnapshot.RegisterField("impressionsUploaded", static () => AdImpressionTracker.ImpressionsUploaded);
        KitSnapshot.RegisterField("impressionsQueued", static () => AdImpressionTracker.ImpressionsQueued);
        KitSnapshot.RegisterField("lastUpload", static () => AdImpressionTracker.LastUpload);
        // Read only when the snapshot is taken (the report, the open inspector), never per frame.
        var queues = new Quorvin.CrossPromo.QueueStatesReader();
        IReadOnlyList<KeyValuePair<string, string>> noQueues = [];
        KitSnapshot.RegisterField("crossPromoQueues", () =>
            Quorvin.Core.GetService<Quorvin.CrossPromo.CrossPromoService>() is { } crossPromo ? queues.Read(crossPromo) : noQueues);
        KitSnapshot.RegisterField("lifetimeRevenue", static () =>
            double.TryParse(Preferences.GetString(AdImpressionTracker.LifetimeRevenueKey), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double revenue) ? revenue : 0d);
        return true;
    }

    /// <summary>The kit's diagnostics as it starts: the run's ad counts and the event log the inspector shows.</summary>
    private static void StartDiagnostics()
    {
        CountAds();
        if (KitEventLog.Listen()) LogKitEvents();
    }

    // What the inspector's event log shows of the kit's own events.
    private static void LogKitEvents()
    {
        InitializationStartEvent += static () => KitEventLog.Add("ads initialisation");
        InterstitialDisplayEvent += static () => KitEventLog.Add("interstitial shown");
        InterstitialCloseEvent += static () => KitEventLog.Add("interstitial closed");
        InterstitialFailEvent += static () => KitEventLog.Add("interstitial failed");
        InterstitialClickEvent += static () => KitEventLog.Add("interstitial clicked");
        VideoDisplayEvent += static () => KitEventLog.Add("rewarded shown");
        VideoSuccessEvent += static () => KitEventLog.Add("rewarded: reward earned");
        VideoCancelEvent += static () => KitEventLog.Add("rewarded: closed without reward");
        VideoFailEvent += static () => KitEventLog.Add("rewarded failed");
        BannerDisplayEvent += static () => KitEventLog.Add("banner shown");
        BackFromBackgroundEvent += static () => KitEventLog.Add("back from background");
    }

    /// <summary>The inspector (F1), open at once when its settings say so.</summary>
    private void CreateInspector()
    {
        Inspector = CreateChild<KitInspector>(KitInspector.ObjectName);
        if (InspectorSettings.OpenAtStart()) Inspector.Open();
    }

    private static void ResetAdCounts()
    {
        _ = AdCountsRegistered;
        _lastSnapshot = null;
        _interstitialsShown = _rewardedShown = _rewardedEarned = _bannersShown = _adFailures = 0;
        _providerBannerCounted = false;
        InterstitialMechanism.CrossPromoShown = 0;
    }

    // The run's ad counts follow the kit's own events, whichever source showed the ad.
    private static void CountAds()
    {
        InterstitialDisplayEvent += static () => _interstitialsShown++;
        VideoDisplayEvent += static () => _rewardedShown++;
        VideoSuccessEvent += static () => _rewardedEarned++;
        InterstitialFailEvent += static () => _adFailures++;
        VideoFailEvent += static () => _adFailures++;
    }

    // A provider raises its banner event both when a banner loads and when it shows (twice for a banner loaded to be
    // shown), so a provider banner counts once until it is hidden or fails; each cross-promotion banner counts as it shows.
    private static bool _providerBannerCounted;

    private static void CountProviderBanner()
    {
        if (_providerBannerCounted) return;
        _providerBannerCounted = true;
        _bannersShown++;
    }

    private static void ProviderBannerGone() => _providerBannerCounted = false;

    private static void CountCrossPromoBanner() => _bannersShown++;

    // The last snapshot taken: a snapshot never changes once taken, so the next shares its maps and lists while they
    // read the same, and is the very same object while nothing changed (the open inspector asks twice a second).
    private static KitSnapshot? _lastSnapshot;

    /// <summary>The kit's state now. Reading it does not start the kit.</summary>
    public static KitSnapshot GetSnapshot()
    {
        KTSDK? kit = wasDestroyed ? null : instance;
        FirebaseRemoteConfig? remote = FirebaseRemoteConfig.Instance;
        KitSnapshot? last = _lastSnapshot;
        IConsentService? service = kit?._consent ?? Quorvin.Core.GetService<IConsentService>();
        bool started = kit != null, attributionStarted = kit?.appsFlyer != null;
        string? attribution = kit?.appsFlyer?.Outcome, campaign = kit?.appsFlyer?.Campaign;
        bool remoteInitialized = FirebaseRemoteConfig.FirebaseConfigInitialized, remoteFetched = FirebaseRemoteConfig.FirebaseConfigFetched;
        bool remoteReady = FirebaseRemoteConfig.FirebaseConfigReady;
        int fetches = FirebaseRemoteConfig.FetchCount;
        string? provider = kit?._providerName, mediation = kit?._mediationTag;
        bool providerBuilt = kit?.adsProvider != null;
        string providerState = kit?._providerState ?? string.Empty, adsStage = kit?.AdsStage() ?? "not started";
        float? adsInitializedAt = kit?._adsInitializedAt;
        // Queries without effects: the mechanisms' could prepare a cross-promotion ad, the provider's start a load.
        bool interstitialReady = (kit?.adsProvider as IAdsProviderReadiness)?.HasInterstitial ?? false;
        bool rewardedReady = (kit?.adsProvider as IAdsProviderReadiness)?.HasVideo ?? false;
        bool bannerOnScreen = BannerMechanism.Instance?.BannerOnScreen ?? false;
        bool firstSession = kit?.isFirstSession ?? false, noAds = kit?.noAds ?? false;
        IReadOnlyDictionary<string, string> consent = ReadConsent(service, last?.Consent);
        IReadOnlyDictionary<string, string> remoteValues = ReadRemoteValues(remote, last?.RemoteValues);
        IReadOnlyList<KeyValuePair<string, object?>> fields = KitSnapshot.ReadFields(last?.Fields);
        if (last != null && last.Started == started && last.AttributionStarted == attributionStarted && last.Attribution == attribution
            && last.Campaign == campaign && last.RemoteConfigInitialized == remoteInitialized && last.RemoteConfigFetched == remoteFetched
            && last.RemoteConfigReady == remoteReady && last.RemoteConfigFetches == fetches && last.Provider == provider
            && last.ProviderBuilt == providerBuilt && last.ProviderState == providerState && last.Mediation == mediation
            && last.AdsStage == adsStage && last.AdsInitializedAt == adsInitializedAt && last.InterstitialReady == interstitialReady
            && last.RewardedReady == rewardedReady && last.BannerOnScreen == bannerOnScreen && last.FirstSession == firstSession
            && last.NoAds == noAds && ReferenceEquals(last.Consent, consent) && ReferenceEquals(last.RemoteValues, remoteValues)
            && ReferenceEquals(last.Fields, fields))
        {
            return last;
        }
        var now = new KitSnapshot
        {
            Started = started,
            Consent = consent,
            AttributionStarted = attributionStarted,
            Attribution = attribution,
            Campaign = campaign,
            RemoteConfigInitialized = remoteInitialized,
            RemoteConfigFetched = remoteFetched,
            RemoteConfigReady = remoteReady,
            RemoteConfigFetches = fetches,
            RemoteValues = remoteValues,
            Provider = provider,
            ProviderBuilt = providerBuilt,
            ProviderState = providerState,
            Mediation = mediation,
            AdsStage = adsStage,
            AdsInitializedAt = adsInitializedAt,
            InterstitialReady = interstitialReady,
            RewardedReady = rewardedReady,
            BannerOnScreen = bannerOnScreen,
            FirstSession = firstSession,
            NoAds = noAds,
            Fields = fields,
        };
        _lastSnapshot = now;
        return now;
    }

    /// <summary>Status name by consent kind name; <paramref name="last"/> again when every status reads the same.</summary>
    private static IReadOnlyDictionary<string, string> ReadConsent(IConsentService? service, IReadOnlyDictionary<string, string>? last)
    {
        ConsentType[] types = KitSnapshot.ConsentTypes;
        if (service == null) return last is { Count: 0 } ? last : new Dictionary<string, string>(StringComparer.Ordinal);
        bool same = last != null && last.Count == types.Length;
        for (int i = 0; i < types.Length && same; i++)
            same = last!.TryGetValue(ConsentNames[i], out string? status) && status == Enum.GetName(service.GetConsentStatus(types[i]));
        if (same) return last!;
        var consent = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i < types.Length; i++) consent[ConsentNames[i]] = Enum.GetName(service.GetConsentStatus(types[i])) ?? string.Empty;
        return consent;
    }

    private static readonly string[] ConsentNames = [.. KitSnapshot.ConsentTypes.Select(static t => t.ToString())];

    /// <summary>A copy of the remote values; <paramref name="last"/> again while they read the same.</summary>
    private static IReadOnlyDictionary<string, string> ReadRemoteValues(FirebaseRemoteConfig? remote, IReadOnlyDictionary<string, string>? last)
    {
        IReadOnlyDictionary<string, string>? values = remote?.Values;
        if (values == null || values.Count == 0) return last is { Count: 0 } ? last : new Dictionary<string, string>(StringComparer.Ordinal);
        if (last is Dictionary<string, string> copy && copy.Count == values.Count)
        {
            bool same = true;
            foreach (KeyValuePair<string, string> kv in copy)
            {
                if (values.TryGetValue(kv.Key, out string? value) && value == kv.Value) continue;
                same = false;
                break;
            }
            if (same) return last;
        }
        return new Dictionary<string, string>(values, StringComparer.Ordinal);
    }

    private string AdsStage() => _adsStage switch
    {
        AdsStartStage.WaitingForConsentService => "waiting for the consent service",
        AdsStartStage.WaitingForAnalyticsConsent => "waiting for analytics consent",
        AdsStartStage.WaitingForRemoteConfiguration => "waiting for remote configuration",
        AdsStartStage.Starting => "starting",
        AdsStartStage.WaitingForDeepLink => "waiting for deep link",
        AdsStartStage.WaitingForAttribution => "waiting for attribution",
        AdsStartStage.Started => "started",
        _ => "waiting",
    };
}
