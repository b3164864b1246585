/*
 * Brings the kit up in two stages. StartUp runs once and creates the parts that need no consent:
 * ad mechanisms, analytics, whitelist, region and inspector. CheckAndInitProviders then starts
 * attribution, remote configuration, ads and Facebook as their conditions are met. It is called
 * again after each consent change, framework start and Facebook start, and flags or null checks
 * keep finished steps from repeating. Consent is read through _consent, which SubscribeConsent
 * fills and framework shutdown clears.
 */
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

    /// <summary>
    /// Static, so a key stays reported for the whole run; ResetStartupState empties the set.
    /// </summary>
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
        // Subscribed before any ad mechanism exists, so the first ad event is already counted.
        CountAds();
        KitEventLog.Listen();
        // Upper-casing lets a boolean configuration value match too, since true reads as "True" in
        // text form.
        if (string.Equals(GetLocalParameter("KT_MidCore").ToUpperInvariant(), "TRUE", StringComparison.Ordinal)) _ = new MidCoreConversionReporter();
        else _ = new ConversionReporter();

        interstitialMechanism = CreateChild<InterstitialMechanism>(InterstitialMechanism.ObjectName);
        interstitialMechanism.Initialize();
        rewardedMechanism = CreateChild<RewardedMechanism>(RewardedMechanism.ObjectName);
        rewardedMechanism.Initialize();

        CreateChild<FirebaseManager>(FirebaseManager.ObjectName);
        FirebaseBinding.RequestAppInstanceId();

        // An absent key reads as 1, so the first launch enters and stores 0; the next launch reads
        // 0 and isFirstSession stays false.
        if (Preferences.GetInt(FirstSessionKey, 1) == 1)
        {
            isFirstSession = true;
            Preferences.SetInt(FirstSessionKey, 0);
        }
        // The key is written by DisableAds(true); nothing here turns noAds back off.
        if (Preferences.GetInt(NoAdsKey, 0) == 1) noAds = true;

        SubscribeConsent();

        whitelistMechanism = CreateChild<WhitelistMechanism>(WhitelistMechanism.ObjectName);
        whitelistMechanism.Register();
        deviceRegionMechanism = CreateChild<DeviceRegionMechanism>(DeviceRegionMechanism.ObjectName);
        Inspector = CreateChild<KitInspector>(KitInspector.ObjectName);
        if (InspectorSettings.OpenAtStart()) Inspector.Open();
        analyticsTracker = new AnalyticsTracker();

        // Needs the consent subscription and the analytics tracker from the steps above: without
        // them the pass sees each status as Unknown and skips the tracker call.
        CheckAndInitProviders();

        Core.InitializationSucceeded += OnCoreInitializationSucceeded;
        Core.WillDeinitialize += OnCoreWillDeinitialize;
    }

    /// <summary>
    /// Makes a new child of the kit's object on every call, so callers that can run repeatedly must
    /// check for an existing one first.
    /// </summary>
    private T CreateChild<T>(string name) where T : Component, new()
    {
        var child = new SceneObject(name, Transform);
        return child.AddComponent<T>();
    }

    private void SubscribeConsent()
    {
        // This runs at start-up and after each framework start; detaching first leaves one handler
        // even when the same service comes back.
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

    /// <summary>
    /// With _consent null, Status answers Unknown, so steps still waiting for consent stay waiting
    /// until the framework starts again. Components already created are kept.
    /// </summary>
    private void OnCoreWillDeinitialize()
    {
        if (_consent != null) _consent.ConsentStatusChanged -= OnConsentStatusChanged;
        _consent = null;
    }

    /// <summary>
    /// Called from OnDestroy. Removing a handler that was never added does nothing, so it works at
    /// whatever stage start-up had reached.
    /// </summary>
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

    /// <summary>
    /// Unknown covers both an undecided user and an absent service, so either one holds the gates
    /// closed.
    /// </summary>
    private ConsentStatus Status(ConsentType type) => _consent?.GetConsentStatus(type) ?? ConsentStatus.Unknown;

    /// <summary>
    /// Reached from the service's event and directly from SetConsentStatus, so one change may
    /// trigger two checks. The arguments are ignored because the check reads the current statuses
    /// itself.
    /// </summary>
    public void OnConsentStatusChanged(ConsentType type, ConsentStatus status)
    {
        _ = type;
        _ = status;
        CheckAndInitProviders();
    }

    /// <summary>The advertising-identifier gate: never closed on Android, where no tracking prompt is awaited.</summary>
    private bool AdvertisingIdentifierGatePasses() =>
        !shouldWaitForAttPopup || Status(ConsentType.AdvertisingIdentifier) != ConsentStatus.Unknown;

    /// <summary>Runs at start-up, on every consent change and when Facebook has started; each step happens once.</summary>
    public void CheckAndInitProviders()
    {
        // The Facebook callback is not detached on destruction and may still arrive afterwards.
        if (wasDestroyed || !IsAlive) return;
        ConsentStatus analytics = Status(ConsentType.Analytics);

        // A denial also starts attribution, with consent set to false before Initialize; only
        // Unknown waits.
        if (analytics != ConsentStatus.Unknown && appsFlyer == null && AdvertisingIdentifierGatePasses())
        {
            appsFlyer = CreateChild<AppsFlyerProvider>(AppsFlyerProvider.ObjectName);
            appsFlyer.SetConsent(analytics == ConsentStatus.Granted);
            appsFlyer.Initialize(GetLocalParameter("AppsFlyer_appId"), GetLocalParameter("AppsFlyer_devKey"));
        }

        // The object in the scene serves as the guard, inactive ones included, so the handlers are
        // attached once per banner object.
        if (SceneObject.Find(BannerMechanism.ObjectName, includeInactive: true) == null)
        {
            BannerMechanism banner = CreateChild<BannerMechanism>(BannerMechanism.ObjectName);
            banner.BannerShown += CountCrossPromoBanner;
            banner.BannerShown += RaiseBannerDisplayEvent;
        }

        // Applies the first known status only; later changes reach Firebase through
        // SetConsentStatus. Remote configuration starts after a denial as well.
        if (!fConsent && analytics != ConsentStatus.Unknown)
        {
            bool granted = analytics == ConsentStatus.Granted;
            FirebaseBinding.SetConsent(granted);
            SetCrashlyticsCollectionEnabled(granted);
            InitRemoteConfig();
            fConsent = true;
        }

        // Attribution may have been created earlier in this same pass, so ads can follow without
        // another trigger.
        if (!adsInitialized && appsFlyer != null && AdvertisingIdentifierGatePasses())
        {
            if (GetLocalParameter("initialize_after_remote_config") == "TRUE" && !FirebaseRemoteConfig.FirebaseConfigFetched) WaitForFirstFetch();
            else StartRoutine(nameof(WaitBeforeInitAdsProvider), WaitBeforeInitAdsProvider());
        }

        if (!isFbInitStarted && !FacebookSdk.IsInitialized)
        {
            // Set before the key check and Init, so later passes neither repeat the attempt nor
            // retry a missing app id.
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
            // Repeated on every pass so that a changed choice reaches Facebook; Unknown leaves its
            // setting untouched.
            ConsentStatus advertising = Status(ConsentType.AdvertisingIdentifier);
            if (advertising == ConsentStatus.Granted) FacebookSdk.SetAdvertiserTrackingEnabled(true);
            else if (advertising == ConsentStatus.Denied) FacebookSdk.SetAdvertiserTrackingEnabled(false);
        }

        analyticsTracker?.TrackNoTablet();
    }

    /// <summary>
    /// The second check is what applies the Facebook consent settings, which are skipped until the
    /// SDK is initialized.
    /// </summary>
    private void OnFbInitComplete()
    {
        FbInitComplete?.Invoke();
        CheckAndInitProviders();
    }

    /// <summary>Switches crash-report collection through the framework's crash-reporting service.</summary>
    public static void SetCrashlyticsCollectionEnabled(bool enabled)
    {
        if (Instance == null) return;
        Crashlytics()?.SetCrashlyticsCollectionEnabled(enabled);
    }

    /// <summary>
    /// Looked up on each call, so a service that starts later is picked up; until then every
    /// dropped call logs a warning.
    /// </summary>
    private static IFirebaseCrashlyticsService? Crashlytics()
    {
        IFirebaseCrashlyticsService? service = Core.GetService<IFirebaseCrashlyticsService>();
        if (service == null) EngineLog.Warning("KTSDK: no crash-reporting service is running; the call is dropped.");
        return service;
    }

    /// <summary>One clear error line per missing required key; the caller then carries on without its component.</summary>
    internal static void ReportMissingLocalKey(string key, string component)
    {
        // Add returns false for a key already in the set, which silences repeats.
        if (!_reportedMissingKeys.Add(key)) return;
        EngineLog.Error($"KTSDK: the local configuration lacks the required key \"{key}\"; the kit carries on without {component}.");
    }

    /// <summary>A local number in the device's number format, or null when absent or not a number.</summary>
    private static float? LocalNumber(string key) =>
        float.TryParse(GetLocalParameter(key), NumberStyles.Float, CultureInfo.CurrentCulture, out float value) && float.IsFinite(value) ? value : null;
}
