using System.Globalization;
using Device.Facebook;
using Engine;
using Quorvin;
using Quorvin.Native;
using Quorvin.Privacy;

namespace Vantrel.HyperCasual;

/// <summary>Start-up, consent handling and the provider check.</summary>
public sealed partial class KTSDK
{
    public const string FirstSessionKey = "KTSDK_FIRST_SESSION";
    public const string NoAdsKey = "KTSDK_NO_ADS";

    private static readonly HashSet<string> _reportedMissingKeys = new(StringComparer.Ordinal);
    private static bool _reportedNoConsentService;

    private IConsentService? _consent;

    private static void ResetStartupState()
    {
        _reportedMissingKeys.Clear();
        _reportedNoConsentService = false;
    }

    /// <summary>Start-up after the object and the local configuration exist.</summary>
    private void StartUp()
    {
        CountAds();
        KitEventLog.Listen();
        if (string.Equals(GetLocalParameter("KT_MidCore").ToUpperInvariant(), "TRUE", StringComparison.Ordinal)) _ = new MidCoreConversionReporter();
        else _ = new ConversionReporter();

        interstitialMechanism = CreateChild<InterstitialMechanism>(InterstitialMechanism.ObjectName);
        interstitialMechanism.Initialize();
        rewardedMechanism = CreateChild<RewardedMechanism>(RewardedMechanism.ObjectName);
        rewardedMechanism.Initialize();

        CreateChild<FirebaseManager>(FirebaseManager.ObjectName);
        FirebaseBinding.RequestAppInstanceId();

        if (Preferences.GetInt(FirstSessionKey, 1) == 1)
        {
            isFirstSession = true;
            Preferences.SetInt(FirstSessionKey, 0);
        }
        if (Preferences.GetInt(NoAdsKey, 0) == 1) noAds = true;

        SubscribeConsent();

        whitelistMechanism = CreateChild<WhitelistMechanism>(WhitelistMechanism.ObjectName);
        whitelistMechanism.Register();
        deviceRegionMechanism = CreateChild<DeviceRegionMechanism>(DeviceRegionMechanism.ObjectName);
        Inspector = CreateChild<KitInspector>(KitInspector.ObjectName);
        if (InspectorSettings.OpenAtStart()) Inspector.Open();
        analyticsTracker = new AnalyticsTracker();
        SetMechanismEvents();

        CheckAndInitProviders();

        Core.InitializationSucceeded += OnCoreInitializationSucceeded;
        Core.WillDeinitialize += OnCoreWillDeinitialize;
    }

    private T CreateChild<T>(string name) where T : Component, new()
    {
        var child = new SceneObject(name, Transform);
        return child.AddComponent<T>();
    }

    private void SubscribeConsent()
    {
        if (_consent != null) _consent.ConsentStatusChanged -= OnConsentStatusChanged;
        _consent = Core.GetService<IConsentService>();
        if (_consent != null)
        {
            _consent.ConsentStatusChanged += OnConsentStatusChanged;
            return;
        }
        if (_reportedNoConsentService) return;
        _reportedNoConsentService = true;
        EngineLog.Warning("KTSDK: the consent service is not running yet; attribution, remote configuration and ads wait for it.");
    }

    private void OnCoreInitializationSucceeded()
    {
        SubscribeConsent();
        // Statuses stored by an earlier launch raise no change event, so a kit that started before the
        // consent service would otherwise wait for ever.
        CheckAndInitProviders();
    }

    private void OnCoreWillDeinitialize()
    {
        if (_consent != null) _consent.ConsentStatusChanged -= OnConsentStatusChanged;
        _consent = null;
    }

    private void StopListening()
    {
        OnCoreWillDeinitialize();
        Core.InitializationSucceeded -= OnCoreInitializationSucceeded;
        Core.WillDeinitialize -= OnCoreWillDeinitialize;
        if (appsFlyer != null) appsFlyer.ReceivedConversionData -= InitAds;
        FirebaseRemoteConfig.FirebaseRemoteConfigFetchedSuccessfulEvent -= WaitForFetchConfig;
        FirebaseRemoteConfig.FirebaseRemoteConfigFetchedFailEvent -= WaitForFetchConfig;
        FirebaseRemoteConfig.FirebaseRemoteConfigInitializedSuccessfulEvent -= OnRemoteConfigInitialized;
    }

    private ConsentStatus Status(ConsentType type) => _consent?.GetConsentStatus(type) ?? ConsentStatus.Unknown;

    /// <summary>
    /// Every path that changes a consent ends here (the kit's own call, the consent service's views, a storage that
    /// reports a change): the provider check runs, then every SDK already told a consent hears the new one, in the
    /// same frame.
    /// </summary>
    public void OnConsentStatusChanged(ConsentType type, ConsentStatus status)
    {
        _ = type;
        _ = status;
        CheckAndInitProviders();
        PassConsentOn();
    }

    /// <summary>
    /// Tells a consent that changed after the start to whoever heard the earlier one: the ads provider the privacy
    /// policy, the analytics plug-in, crash reporting and attribution the analytics consent. An answer taken back
    /// (Unknown again) counts as no consent.
    /// </summary>
    private void PassConsentOn()
    {
        if (wasDestroyed || !IsAlive) return;
        if (fConsent)
        {
            bool analytics = Status(ConsentType.Analytics) == ConsentStatus.Granted;
            if (SdkConsent.Get(SdkConsent.Analytics) != analytics) FirebaseBinding.SetConsent(analytics);
            if (SdkConsent.Get(SdkConsent.CrashReporting) != analytics) SetCrashlyticsCollectionEnabled(analytics);
            if (appsFlyer != null && appsFlyer.hasGdprConsent != analytics) appsFlyer.ChangeConsent(analytics);
        }
        if (adsProvider != null && _providerConsent is bool told)
        {
            bool privacy = Status(ConsentType.PrivacyPolicy) == ConsentStatus.Granted;
            if (told != privacy) TellProvider(adsProvider, privacy);
        }
    }

    // What the ads provider was last given; null before ads initialisation.
    private bool? _providerConsent;

    // A started provider hears a change through its ChangeConsent; before ads initialisation SetConsent is enough.
    private void TellProvider(IAdsProvider provider, bool granted)
    {
        _providerConsent = granted;
        switch (provider)
        {
            case MoPubProvider mopub: mopub.ChangeConsent(granted); break;
            case IronSourceProvider ironSource: ironSource.ChangeConsent(granted); break;
            case HuaweiAdsService huawei: huawei.ChangeConsent(granted); break;
            default: provider.SetConsent(granted); break;
        }
    }

    /// <summary>The advertising-identifier gate: never closed on Android, where no tracking prompt is awaited.</summary>
    private bool AdvertisingIdentifierGatePasses() =>
        !shouldWaitForAttPopup || Status(ConsentType.AdvertisingIdentifier) != ConsentStatus.Unknown;

    /// <summary>Runs at start-up, on every consent change and when Facebook has started; each step happens once.</summary>
    public void CheckAndInitProviders()
    {
        if (wasDestroyed || !IsAlive) return;
        ConsentStatus analytics = Status(ConsentType.Analytics);

        if (analytics != ConsentStatus.Unknown && appsFlyer == null && AdvertisingIdentifierGatePasses())
        {
            appsFlyer = CreateChild<AppsFlyerProvider>(AppsFlyerProvider.ObjectName);
            appsFlyer.SetConsent(analytics == ConsentStatus.Granted);
            appsFlyer.Initialize(GetLocalParameter("AppsFlyer_appId"), GetLocalParameter("AppsFlyer_devKey"));
        }

        if (SceneObject.Find(BannerMechanism.ObjectName, includeInactive: true) == null)
        {
            BannerMechanism banner = CreateChild<BannerMechanism>(BannerMechanism.ObjectName);
            banner.BannerShown += CountCrossPromoBanner;
            banner.BannerShown += RaiseBannerDisplayEvent;
        }

        if (!fConsent && analytics != ConsentStatus.Unknown)
        {
            bool granted = analytics == ConsentStatus.Granted;
            FirebaseBinding.SetConsent(granted);
            SetCrashlyticsCollectionEnabled(granted);
            InitRemoteConfig();
            fConsent = true;
        }

        if (!adsInitialized && appsFlyer != null && AdvertisingIdentifierGatePasses())
        {
            if (GetLocalParameter("initialize_after_remote_config") == "TRUE" && !FirebaseRemoteConfig.FirebaseConfigFetched) WaitForFirstFetch();
            else StartRoutine(nameof(WaitBeforeInitAdsProvider), WaitBeforeInitAdsProvider());
        }

        if (!isFbInitStarted && !FacebookSdk.IsInitialized)
        {
            isFbInitStarted = true;
            string facebookAppId = GetLocalParameter("Facebook_appId");
            if (facebookAppId.Length == 0) ReportMissingLocalKey("Facebook_appId", "Facebook");
            else FacebookSdk.Init(facebookAppId, null, true, true, true, false, true, null, "en_US", null, OnFbInitComplete);
        }

        if (FacebookSdk.IsInitialized)
        {
            if (!isFbCcpaSet && Status(ConsentType.PrivacyPolicy) == ConsentStatus.Granted)
            {
                FacebookSdk.SetDataProcessingOptions([]);
                isFbCcpaSet = true;
            }
            ConsentStatus advertising = Status(ConsentType.AdvertisingIdentifier);
            if (advertising == ConsentStatus.Granted) FacebookSdk.SetAdvertiserTrackingEnabled(true);
            else if (advertising == ConsentStatus.Denied) FacebookSdk.SetAdvertiserTrackingEnabled(false);
        }

        analyticsTracker?.TrackNoTablet();
    }

    private void OnFbInitComplete()
    {
        FbInitComplete?.Invoke();
        CheckAndInitProviders();
    }

    /// <summary>Switches crash-report collection through the framework's crash-reporting service.</summary>
    public static void SetCrashlyticsCollectionEnabled(bool enabled)
    {
        if (Instance == null || Crashlytics() is not { } crashlytics) return;
        crashlytics.SetCrashlyticsCollectionEnabled(enabled);
        SdkConsent.Record(SdkConsent.CrashReporting, enabled);
    }

    private static IFirebaseCrashlyticsService? Crashlytics()
    {
        IFirebaseCrashlyticsService? service = Core.GetService<IFirebaseCrashlyticsService>();
        if (service == null) EngineLog.Warning("KTSDK: no crash-reporting service is running; the call is dropped.");
        return service;
    }

    /// <summary>One clear error line per missing required key; the caller then carries on without its component.</summary>
    internal static void ReportMissingLocalKey(string key, string component)
    {
        if (!_reportedMissingKeys.Add(key)) return;
        EngineLog.Error($"KTSDK: the local configuration lacks the required key \"{key}\"; the kit carries on without {component}.");
    }

    /// <summary>A local number in the device's number format, or null when absent or not a number.</summary>
    private static float? LocalNumber(string key) =>
        float.TryParse(GetLocalParameter(key), NumberStyles.Float, CultureInfo.CurrentCulture, out float value) && float.IsFinite(value) ? value : null;
}
