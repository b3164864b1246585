using System.Collections;
using System.Globalization;
using Device.AppsFlyer;
using Device.Facebook;
using Engine;
using Quorvin.Native;
using Quorvin.Privacy;
using Quorvin;

namespace Vantrel.HyperCasual;

/// <summary>Start-up: consent handling and the provider check, remote configuration (its start and the remote-first lookups), the waits before ads, the choice and start of the ads provider, and the ad event wiring.</summary>
public sealed partial class KTSDK
{
    public const string FirstSessionKey = "KTSDK_FIRST_SESSION";
    public const string NoAdsKey = "KTSDK_NO_ADS";

    private static bool _reportedNoConsentService;

    private IConsentService? _consent;

    private static void ResetStartupState()
    {
        _reportedNoConsentService = false;
    }

    /// <summary>Start-up after the object and the local configuration exist.</summary>
    private void StartUp()
    {
        StartDiagnostics();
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
        CreateInspector();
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
        ConsentServiceChanged();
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
        ConsentServiceChanged();
    }

    // Before attribution starts, the start waits for the consent service, then for the analytics consent.
    private void ConsentServiceChanged()
    {
        if (_adsStage <= AdsStartStage.WaitingForAnalyticsConsent)
            _adsStage = _consent == null ? AdsStartStage.WaitingForConsentService : AdsStartStage.WaitingForAnalyticsConsent;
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
            _adsStage = AdsStartStage.Waiting;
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
            if (facebookAppId.Length == 0) LocalConfiguration.ReportMissingKey("Facebook_appId", "Facebook");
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
        KitEvents.FbInitComplete?.Invoke();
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

    /// <summary>A local number in the device's number format, or null when absent or not a number.</summary>
    private static float? LocalNumber(string key) =>
        float.TryParse(GetLocalParameter(key), NumberStyles.Float, CultureInfo.CurrentCulture, out float value) && float.IsFinite(value) ? value : null;

    /// <summary>The remote value of <paramref name="key"/>; "" when there is none.</summary>
    public static string GetRemoteParameter(string key) => FirebaseRemoteConfig.GetValueForKey(key);

    /// <summary>The remote value when it is not ""; otherwise the local one ("" when absent).</summary>
    public static string GetParameter(string key) => KitParameters.Get(key);

    private void InitRemoteConfig()
    {
        if (LocalNumber("delay_for_remote_config") is float delay && delay > 0f) StartRoutine(nameof(DelayRemoteConfig), DelayRemoteConfig(delay));
        else StartRemoteConfig();
    }

    private IEnumerator DelayRemoteConfig(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        StartRemoteConfig();
    }

    private void StartRemoteConfig()
    {
        if (FirebaseRemoteConfig.FirebaseConfigInitialized) return;
        CreateChild<FirebaseRemoteConfig>(FirebaseRemoteConfig.ObjectName);
        BackFromBackgroundEvent += FetchAfterBackground;
        FirebaseRemoteConfig.Initialize();
        FirebaseRemoteConfig.FirebaseRemoteConfigInitializedSuccessfulEvent += OnRemoteConfigInitialized;
    }

    private static void FetchAfterBackground() => FirebaseRemoteConfig.FetchFirebaseRemoteConfig();

    private static void OnRemoteConfigInitialized() => FirebaseRemoteConfig.FetchFirebaseRemoteConfig();

    public const float DefaultDeeplinkWait = 6f;

    // Ads were to wait for the first fetch: if none succeeded by then, the log says the local values chose.
    private bool _waitedForFetch;
    private float? _adsInitializedAt;
    private string? _providerName;
    private string _providerState = string.Empty;
    private string? _mediationTag;

    /// <summary>
    /// Ads wait for the first fetch to end, however long remote configuration's start is delayed; a fetch that never
    /// answers ends at remote configuration's own time-out (<see cref="FirebaseRemoteConfig.FetchTimeout"/>), as a
    /// failure. A device that never fetches (Huawei services only) does not wait at all.
    /// </summary>
    private void WaitForFirstFetch()
    {
        if (_adsStage == AdsStartStage.WaitingForRemoteConfiguration) return;
        if (AndroidUtils.IsHmsOnly())
        {
            EngineLog.Info("KTSDK: remote configuration does not run on this device; ads start without waiting for it.");
            _waitedForFetch = true;
            StartRoutine(nameof(WaitBeforeInitAdsProvider), WaitBeforeInitAdsProvider());
            return;
        }
        _adsStage = AdsStartStage.WaitingForRemoteConfiguration;
        _waitedForFetch = true;
        FirebaseRemoteConfig.FirebaseRemoteConfigFetchedSuccessfulEvent += WaitForFetchConfig;
        FirebaseRemoteConfig.FirebaseRemoteConfigFetchedFailEvent += WaitForFetchConfig;
    }

    private void WaitForFetchConfig()
    {
        FirebaseRemoteConfig.FirebaseRemoteConfigFetchedSuccessfulEvent -= WaitForFetchConfig;
        FirebaseRemoteConfig.FirebaseRemoteConfigFetchedFailEvent -= WaitForFetchConfig;
        if (_adsStage != AdsStartStage.WaitingForRemoteConfiguration || !IsAlive) return;
        StartRoutine(nameof(WaitBeforeInitAdsProvider), WaitBeforeInitAdsProvider());
    }

    private IEnumerator WaitBeforeInitAdsProvider()
    {
        _adsStage = AdsStartStage.Starting;
        yield return WaitForEndOfFrame.Instance;
        if (isFirstSession && GetLocalParameter("wait_for_deeplink") == "TRUE")
        {
            _adsStage = AdsStartStage.WaitingForDeepLink;
            yield return new WaitForSecondsRealtime(LocalNumber("deepling_wait_time") ?? DefaultDeeplinkWait);
            _adsStage = AdsStartStage.Starting;
        }
        if (appsFlyer == null) yield break;
        if (appsFlyer.HasConversionData)
        {
            InitAds();
        }
        else
        {
            _adsStage = AdsStartStage.WaitingForAttribution;
            appsFlyer.ReceivedConversionData += InitAds;
        }
    }

    private void InitAds()
    {
        if (appsFlyer != null) appsFlyer.ReceivedConversionData -= InitAds;
        if (initializationComplete) return;
        if (_consent == null)
        {
            // The conversion data is in; the start goes on once the consent service is back.
            _adsStage = AdsStartStage.Starting;
            return;
        }
        initializationComplete = true;
        _adsStage = AdsStartStage.Started;
        _adsInitializedAt = Time.TimeSinceStart;
        KitEvents.InitializationStart?.Invoke();

        bool autoInterstitialCaching = GetLocalParameter("manual_interstitial_caching") != "TRUE";
        string tag = string.Empty;
        string[] ids;
        IAdsProvider? provider;
        if (AndroidUtils.GetCurrentStorefront() == Storefront.HuaweiAppGallery)
        {
            _providerName = "Huawei";
            ids = [];
            provider = CreateHuaweiProvider();
        }
        else
        {
            tag = GetParameter("ads_mediation");
            if (tag == "MP")
            {
                _providerName = "MoPub";
                ids = RequiredIds("MoPub provider", "MoPub_rewarded", "MoPub_interstitial", "MoPub_banner");
                provider = ids.Length == 0 ? null : CreateMoPubProvider();
            }
            else
            {
                _providerName = "IronSource";
                ids = RequiredIds("IronSource provider", "IronSource_id");
                provider = ids.Length == 0 ? null : CreateIronSourceProvider();
            }
        }
        _mediationTag = tag.Length == 0 ? "IS" : tag;
        if (_waitedForFetch && !FirebaseRemoteConfig.FirebaseConfigReady)
            EngineLog.Warning($"KTSDK: no remote-configuration fetch succeeded before ads started; the local values chose the {_providerName} provider.");
        adsProvider = provider;
        if (provider == null)
        {
            _providerState = "missing configuration";
            return;
        }
        _providerState = "initializing";

        _providerConsent = Status(ConsentType.PrivacyPolicy) == ConsentStatus.Granted;
        provider.SetConsent(_providerConsent.Value);
        SetAdEvents(provider);
        AppsFlyerSdk.setAdditionalData(new Dictionary<string, string>(StringComparer.Ordinal) { ["mediation"] = _mediationTag });
        provider.Initialize(ids, autoInterstitialCaching);
        _providerState = "initialized";

        if (BannerMechanism.Instance is { } banner) banner.AdsProvider = provider;
        if (interstitialMechanism != null) interstitialMechanism.AdsProvider = provider;
        if (rewardedMechanism != null) rewardedMechanism.AdsProvider = provider;
    }

    /// <summary>The local values of the keys, or none (each missing key reported) when any is missing.</summary>
    private static string[] RequiredIds(string component, params string[] keys)
    {
        string[] ids = new string[keys.Length];
        bool complete = true;
        for (int i = 0; i < keys.Length; i++)
        {
            ids[i] = GetLocalParameter(keys[i]);
            if (ids[i].Length > 0) continue;
            LocalConfiguration.ReportMissingKey(keys[i], "the " + component);
            complete = false;
        }
        return complete ? ids : [];
    }

    private IAdsProvider CreateMoPubProvider() => CreateChild<MoPubProvider>(MoPubProvider.ObjectName);

    private IAdsProvider CreateIronSourceProvider() => CreateChild<IronSourceProvider>(IronSourceProvider.ObjectName);

    private static IAdsProvider CreateHuaweiProvider() =>
        new HuaweiAdsService(HuaweiAdsService.STARTING_INTERSTITIAL_LOAD_DELAY, HuaweiAdsService.STARTING_VIDEO_LOAD_DELAY);

    /// <summary>
    /// The mechanisms' events become the kit's from the start: before the provider exists (or when its ids are
    /// missing) a cross-promotion ad or a failure still reaches the host, analytics and the banner.
    /// </summary>
    private void SetMechanismEvents()
    {
        if (interstitialMechanism != null)
        {
            interstitialMechanism.InterstitialCloseEvent += static () => KitEvents.InterstitialClose?.Invoke();
            interstitialMechanism.InterstitialDisplayEvent += placement =>
            {
                analyticsTracker?.TrackDisplay(AdType.interstitial, placement);
                KitEvents.InterstitialDisplay?.Invoke();
            };
            interstitialMechanism.InterstitialClickEvent += static () => KitEvents.InterstitialClick?.Invoke();
            interstitialMechanism.InterstitialFailEvent += static () => KitEvents.InterstitialFail?.Invoke();
        }
        if (rewardedMechanism != null)
        {
            rewardedMechanism.VideoCachedSuccessfulEvent += () => analyticsTracker?.TrackFill(AdType.rewarded);
            rewardedMechanism.VideoCanceledEvent += () =>
            {
                KitEvents.VideoCancel?.Invoke();
                analyticsTracker?.TrackFill(AdType.rewarded);
            };
            rewardedMechanism.VideoClickEvent += static () => KitEvents.VideoClick?.Invoke();
            rewardedMechanism.VideoSuccessEvent += static () => KitEvents.VideoSuccess?.Invoke();
            rewardedMechanism.VideoFailEvent += placement =>
            {
                analyticsTracker?.TrackAdFail(AdType.rewarded, placement);
                KitEvents.VideoFail?.Invoke();
            };
            rewardedMechanism.VideoDisplayEvent += placement =>
            {
                analyticsTracker?.TrackDisplay(AdType.rewarded, placement);
                KitEvents.VideoDisplay?.Invoke();
            };
        }
    }

    private void SetAdEvents(IAdsProvider provider)
    {
        provider.BannerShowEvent += () =>
        {
            CountProviderBanner();
            analyticsTracker?.TrackDisplay(AdType.banner, string.Empty);
            KitEvents.BannerDisplay?.Invoke();
        };
        provider.BannerHideEvent += ProviderBannerGone;
        provider.BannerIsNotShownEvent += ProviderBannerGone;
    }
}
