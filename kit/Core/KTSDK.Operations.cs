using Engine;
using Quorvin.Privacy;
using Quorvin;

namespace Vantrel.HyperCasual;

/// <summary>The host's ad operations, crash-report data, consent prompts and the other public operations, and the kit's static events (their lists are <see cref="KitEvents"/>'; adding and removing a listener replaces the list atomically).</summary>
public sealed partial class KTSDK
{
    public const string ShowIdfaPopupKey = "KTSDK_SHOW_IDFA_POPUP";
    public const string WifiSettingsAction = "android.settings.WIFI_SETTINGS";

    // Ads

    public static bool IsInterstitialReady(string placement)
    {
        KTSDK? kit = Instance;
        return kit?.interstitialMechanism != null && kit.interstitialMechanism.IsInterstitialReady(placement);
    }

    /// <summary>Shows an interstitial unless ads are off; the mechanism reports the failure when none is ready.</summary>
    public static void ShowInterstitial(string placement)
    {
        KTSDK? kit = Instance;
        if (kit?.interstitialMechanism == null) return;
        if (kit.noAds)
        {
            // Ads are off: the request still ends, after the call returns, so a host waiting for its outcome goes on.
            if (kit.IsAlive) kit.StartRoutine(EndOfFrame.Then(static () => KitEvents.InterstitialFail?.Invoke()));
            return;
        }
        if (kit.interstitialMechanism.IsInterstitialReady(placement)) BannerMechanism.Instance?.FullscreenAdShowed();
        kit.interstitialMechanism.ShowInterstitial(placement);
    }

    /// <summary>Interstitials and banners are switched off.</summary>
    internal static bool AdsOff => !wasDestroyed && instance != null && instance.noAds;

    /// <summary>An interstitial or rewarded video asked for through the kit is still on screen.</summary>
    internal static bool FullscreenAdUp =>
        !wasDestroyed && instance != null
        && (instance.interstitialMechanism?.IsShowing == true || instance.rewardedMechanism?.IsShowing == true);

    bool IBannerHost.AdsOff => AdsOff;

    bool IBannerHost.FullscreenAdUp => FullscreenAdUp;

    public static bool IsRewardedReady(string placement)
    {
        KTSDK? kit = Instance;
        return kit?.rewardedMechanism != null && kit.rewardedMechanism.IsRewardedReady(placement);
    }

    public static bool IsRewardedShowed()
    {
        KTSDK? kit = Instance;
        return kit?.rewardedMechanism != null && kit.rewardedMechanism.IsRewardedShowed();
    }

    /// <summary>Shows a rewarded video; not affected by <see cref="DisableAds"/>.</summary>
    public static void ShowRewarded(string placement)
    {
        KTSDK? kit = Instance;
        if (kit?.rewardedMechanism == null) return;
        if (kit.rewardedMechanism.IsRewardedReady(placement)) BannerMechanism.Instance?.FullscreenAdShowed();
        kit.rewardedMechanism.ShowRewarded(placement);
    }

    public static void ShowBanner()
    {
        KTSDK? kit = Instance;
        if (kit == null || kit.noAds) return;
        BannerMechanism.Instance?.ShowBanner();
    }

    public static void HideBanner()
    {
        KTSDK? kit = Instance;
        if (kit == null || kit.noAds) return;
        BannerMechanism.Instance?.HideBanner(true);
    }

    public static void StartCachingInterstitial()
    {
        KTSDK? kit = Instance;
        if (kit == null || kit.noAds) return;
        kit.adsProvider?.StartCachingInterstitial();
    }

    /// <summary>Switches interstitials and banners off for this run, and with <paramref name="permanent"/> for later launches.</summary>
    public static void DisableAds(bool permanent)
    {
        KTSDK? kit = Instance;
        if (kit == null) return;
        kit.noAds = true;
        // The banner goes at once and the wish with it, so no full-screen ad's end brings it back.
        BannerMechanism.Instance?.HideBanner(true);
        if (!permanent) return;
        Preferences.SetInt(NoAdsKey, 1);
        Preferences.Flush();
    }

    // Crash reporting, forwarded unchanged.

    public static void CrashlyticsSetCustomKey(string key, string value) { if (Instance != null) Crashlytics()?.SetCustomKey(key, value); }

    public static void CrashlyticsSetCustomKey(string key, int value) { if (Instance != null) Crashlytics()?.SetCustomKey(key, value); }

    public static void CrashlyticsSetCustomKey(string key, float value) { if (Instance != null) Crashlytics()?.SetCustomKey(key, value); }

    public static void CrashlyticsSetCustomKey(string key, bool value) { if (Instance != null) Crashlytics()?.SetCustomKey(key, value); }

    public static void CrashlyticsLogMessage(string message) { if (Instance != null) Crashlytics()?.LogMessage(message); }

    public static void CrashlyticsSetUserId(string identifier) { if (Instance != null) Crashlytics()?.SetUserId(identifier); }

    public static void CrashlyticsLogException(Exception exception) { if (Instance != null) Crashlytics()?.LogException(exception); }

    // Consent and review

    /// <summary>Asks for the privacy-policy and analytics consent together; completes when the view has closed.</summary>
    public static async Task ShowConsent()
    {
        KTSDK? kit = Instance;
        IConsentService? consent = kit?._consent ?? Core.GetService<IConsentService>();
        if (consent == null)
        {
            EngineLog.Warning("KTSDK.ShowConsent: no consent service is running.");
            return;
        }
        await consent.AskForConsentAsync(ConsentType.PrivacyPolicy | ConsentType.Analytics).ConfigureAwait(true);
    }

    /// <summary>In review mode, shows the advertising-identifier prompt once per run unless switched off remotely.</summary>
    public static void SetReviewMode(bool reviewMode)
    {
        KTSDK? kit = Instance;
        if (kit == null || !reviewMode || kit.reviewPopupShowed) return;
        if (string.Equals(GetParameter(ShowIdfaPopupKey).ToUpperInvariant(), "FALSE", StringComparison.Ordinal)) return;
        kit.reviewPopupShowed = true;
        _ = kit.ShowAdvertisingIdentifierPrompt();
    }

    private async Task ShowAdvertisingIdentifierPrompt()
    {
        try
        {
            IConsentService? consent = _consent ?? Core.GetService<IConsentService>();
            if (consent == null || consent.GetConsentStatus(ConsentType.AdvertisingIdentifier) == ConsentStatus.Denied) return;
            await consent.AskForConsentAsync(ConsentType.AdvertisingIdentifier).ConfigureAwait(true);
        }
        // Review mode must never take the host down: any failure of the prompt is only logged.
#pragma warning disable CA1031
        catch (Exception e)
#pragma warning restore CA1031
        {
            EngineLog.Warning("Error while showing popup");
            EngineLog.Info(e.ToString());
        }
    }

    /// <summary>Nothing to register on this platform.</summary>
    public static void RegisterNotification() { }

    /// <summary>Opens the system's Wi-Fi settings screen.</summary>
    public static void ShowWifiSettings()
    {
        if (Instance == null) return;
        try
        {
            AndroidActivity.StartAction(WifiSettingsAction);
        }
        catch (AndroidJavaException e)
        {
            EngineLog.Error($"Wi-Fi settings cannot be opened: {e.Message}");
        }
    }

    public static event Action? InitializationStartEvent { add => KitEvents.Add(ref KitEvents.InitializationStart, value); remove => KitEvents.Remove(ref KitEvents.InitializationStart, value); }
    public static event Action? InterstitialDisplayEvent { add => KitEvents.Add(ref KitEvents.InterstitialDisplay, value); remove => KitEvents.Remove(ref KitEvents.InterstitialDisplay, value); }
    public static event Action? InterstitialClickEvent { add => KitEvents.Add(ref KitEvents.InterstitialClick, value); remove => KitEvents.Remove(ref KitEvents.InterstitialClick, value); }
    public static event Action? InterstitialCloseEvent { add => KitEvents.Add(ref KitEvents.InterstitialClose, value); remove => KitEvents.Remove(ref KitEvents.InterstitialClose, value); }
    public static event Action? InterstitialFailEvent { add => KitEvents.Add(ref KitEvents.InterstitialFail, value); remove => KitEvents.Remove(ref KitEvents.InterstitialFail, value); }
    public static event Action? VideoDisplayEvent { add => KitEvents.Add(ref KitEvents.VideoDisplay, value); remove => KitEvents.Remove(ref KitEvents.VideoDisplay, value); }
    public static event Action? VideoClickEvent { add => KitEvents.Add(ref KitEvents.VideoClick, value); remove => KitEvents.Remove(ref KitEvents.VideoClick, value); }
    public static event Action? VideoSuccessEvent { add => KitEvents.Add(ref KitEvents.VideoSuccess, value); remove => KitEvents.Remove(ref KitEvents.VideoSuccess, value); }
    public static event Action? VideoCancelEvent { add => KitEvents.Add(ref KitEvents.VideoCancel, value); remove => KitEvents.Remove(ref KitEvents.VideoCancel, value); }
    public static event Action? VideoFailEvent { add => KitEvents.Add(ref KitEvents.VideoFail, value); remove => KitEvents.Remove(ref KitEvents.VideoFail, value); }
    public static event Action? BannerDisplayEvent { add => KitEvents.Add(ref KitEvents.BannerDisplay, value); remove => KitEvents.Remove(ref KitEvents.BannerDisplay, value); }
    public static event Action? BackFromBackgroundEvent { add => KitEvents.Add(ref KitEvents.BackFromBackground, value); remove => KitEvents.Remove(ref KitEvents.BackFromBackground, value); }
    public static event Action? FbInitComplete { add => KitEvents.Add(ref KitEvents.FbInitComplete, value); remove => KitEvents.Remove(ref KitEvents.FbInitComplete, value); }

    // Declared for a game-centre login, which this platform does not have.
    public static event Action? LoginInGCSuccessfullEvent { add { } remove { } }
    public static event Action? LoginInGCFailEvent { add { } remove { } }
    public static event Action? LoggedOutGC { add { } remove { } }

    private static void RaiseBannerDisplayEvent() => KitEvents.BannerDisplay?.Invoke();

    /// <summary>The engine reports every pause and resume; a resume after a pause is a return from the background.</summary>
    protected override void OnApplicationPause(bool paused)
    {
        if (isPaused && !paused) KitEvents.BackFromBackground?.Invoke();
        isPaused = paused;
    }
}
