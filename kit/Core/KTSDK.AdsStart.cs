/*
 * Takes the kit from the first remote-configuration fetch to a running ads provider and connects
 * ad events to the kit's own. WaitForFirstFetch leads, at once or through WaitForFetchConfig, to
 * the WaitBeforeInitAdsProvider routine, which may pause for a deep link and then calls InitAds
 * directly or when attribution data arrives. InitAds picks one provider, wires it, initializes it
 * and hands it to the banner, interstitial and rewarded mechanisms. SetMechanismEvents is separate
 * from that chain because the mechanisms can raise events without a provider.
 */
using System.Collections;
using Device.AppsFlyer;
using Engine;
using Quorvin.Privacy;

namespace Vantrel.HyperCasual;

/// <summary>The waits before ads, the choice and start of the ads provider, and the ad event wiring.</summary>
public sealed partial class KTSDK
{
    /// <summary>
    /// Seconds, used when the local values hold no number for the wait.
    /// </summary>
    public const float DefaultDeeplinkWait = 6f;

    /// <summary>
    /// True only between subscribing to the fetch events and the first of them; it also stops a
    /// second subscription.
    /// </summary>
    private bool _waitingForFetch;
    // Ads were to wait for the first fetch: if none succeeded by then, the log says the local values chose.
    private bool _waitedForFetch;
    private bool _waitingForDeeplink;
    /// <summary>
    /// Stays null until InitAds passes its guards, so null in a snapshot means the provider choice
    /// has not begun.
    /// </summary>
    private float? _adsInitializedAt;
    private string? _providerName;
    /// <summary>
    /// Goes from empty to "missing configuration", or to "initializing" and then "initialized";
    /// GetSnapshot reports it.
    /// </summary>
    private string _providerState = string.Empty;
    private string? _mediationTag;

    /// <summary>
    /// Ads wait for the first fetch to end, however long remote configuration's start is delayed; a fetch that never
    /// answers ends at remote configuration's own time-out (<see cref="FirebaseRemoteConfig.FetchTimeout"/>), as a
    /// failure. A device that never fetches (Huawei services only) does not wait at all.
    /// </summary>
    private void WaitForFirstFetch()
    {
        if (_waitingForFetch) return;
        if (AndroidUtils.IsHmsOnly())
        {
            EngineLog.Info("KTSDK: remote configuration does not run on this device; ads start without waiting for it.");
            _waitedForFetch = true;
            StartRoutine(nameof(WaitBeforeInitAdsProvider), WaitBeforeInitAdsProvider());
            return;
        }
        _waitingForFetch = true;
        _waitedForFetch = true;
        FirebaseRemoteConfig.FirebaseRemoteConfigFetchedSuccessfulEvent += WaitForFetchConfig;
        FirebaseRemoteConfig.FirebaseRemoteConfigFetchedFailEvent += WaitForFetchConfig;
    }

    private void WaitForFetchConfig()
    {
        // Success and failure share this handler, so both subscriptions go at the first answer;
        // otherwise a later fetch would call it again. They are removed before the liveness check
        // so that the static events do not keep a destroyed kit.
        FirebaseRemoteConfig.FirebaseRemoteConfigFetchedSuccessfulEvent -= WaitForFetchConfig;
        FirebaseRemoteConfig.FirebaseRemoteConfigFetchedFailEvent -= WaitForFetchConfig;
        if (!_waitingForFetch || !IsAlive) return;
        _waitingForFetch = false;
        StartRoutine(nameof(WaitBeforeInitAdsProvider), WaitBeforeInitAdsProvider());
    }

    private IEnumerator WaitBeforeInitAdsProvider()
    {
        // Set before any provider exists: it marks that this routine has begun, while
        // initializationComplete marks that InitAds has run.
        adsInitialized = true;
        yield return WaitForEndOfFrame.Instance;
        // Only a first session with the exact value "TRUE" pauses here; with no number configured
        // the pause is 6 seconds.
        if (isFirstSession && GetLocalParameter("wait_for_deeplink") == "TRUE")
        {
            _waitingForDeeplink = true;
            yield return new WaitForSecondsRealtime(LocalNumber("deepling_wait_time") ?? DefaultDeeplinkWait);
            _waitingForDeeplink = false;
        }
        if (appsFlyer == null) yield break;
        // Conversion data may already be here, in which case waiting for the event could wait
        // forever; so the flag is checked before subscribing.
        if (appsFlyer.HasConversionData) InitAds();
        else appsFlyer.ReceivedConversionData += InitAds;
    }

    private void InitAds()
    {
        // Harmless when InitAds was called directly, since removing a handler that was not added
        // does nothing.
        if (appsFlyer != null) appsFlyer.ReceivedConversionData -= InitAds;
        if (_consent == null || initializationComplete) return;
        // Set before the ids are checked, so a start that ends in "missing configuration" is not
        // tried again.
        initializationComplete = true;
        _adsInitializedAt = Time.TimeSinceStart;
        // Listeners run before the provider is chosen, so they cannot rely on it here.
        InitializationStartEvent?.Invoke();

        bool autoInterstitialCaching = GetLocalParameter("manual_interstitial_caching") != "TRUE";
        string tag = string.Empty;
        string[] ids;
        IAdsProvider? provider;
        if (AndroidUtils.GetCurrentStorefront() == Storefront.HuaweiAppGallery)
        {
            _providerName = "Huawei";
            // Empty ids are valid for this provider; in the other branches they mean a key is
            // missing. The later check therefore tests the provider for null, not the ids.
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
        // The tag is kept as read and only an empty one becomes "IS": "MP" stays "MP", while the
        // Huawei branch, which reads no tag, also reports "IS".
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

        // Any status other than Granted is passed on as no consent. Consent and event handlers are
        // set before Initialize, so the provider starts with the consent known and no banner event
        // raised during its start is missed.
        _providerConsent = Status(ConsentType.PrivacyPolicy) == ConsentStatus.Granted;
        provider.SetConsent(_providerConsent.Value);
        SetAdEvents(provider);
        AppsFlyerSdk.setAdditionalData(new Dictionary<string, string>(StringComparer.Ordinal) { ["mediation"] = _mediationTag });
        provider.Initialize(ids, autoInterstitialCaching);
        _providerState = "initialized";

        // The mechanisms receive the provider only after Initialize has returned, so they cannot
        // request ads from one that has not been started.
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
            // The loop goes on after a missing key so that one run reports them all: with two of
            // three MoPub keys empty, both are reported and the result is empty. A complete result
            // keeps the order of the keys, which the provider receives by position.
            if (ids[i].Length > 0) continue;
            ReportMissingLocalKey(keys[i], "the " + component);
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
        // The handlers are lambdas that are never removed, so calling this twice on the same
        // mechanisms would double each event and its analytics. The kit's events are read when
        // raised, so hosts that subscribe later are still heard.
        if (interstitialMechanism != null)
        {
            interstitialMechanism.InterstitialCloseEvent += static () => InterstitialCloseEvent?.Invoke();
            interstitialMechanism.InterstitialDisplayEvent += placement =>
            {
                analyticsTracker?.TrackDisplay(AdType.interstitial, placement);
                InterstitialDisplayEvent?.Invoke();
            };
            interstitialMechanism.InterstitialClickEvent += static () => InterstitialClickEvent?.Invoke();
            interstitialMechanism.InterstitialFailEvent += static () => InterstitialFailEvent?.Invoke();
        }
        if (rewardedMechanism != null)
        {
            rewardedMechanism.VideoCachedSuccessfulEvent += () => analyticsTracker?.TrackFill(AdType.rewarded);
            rewardedMechanism.VideoCanceledEvent += () =>
            {
                // Here the host hears first and analytics second, the reverse of the display and
                // failure handlers.
                VideoCancelEvent?.Invoke();
                analyticsTracker?.TrackFill(AdType.rewarded);
            };
            rewardedMechanism.VideoClickEvent += static () => VideoClickEvent?.Invoke();
            rewardedMechanism.VideoSuccessEvent += static () => VideoSuccessEvent?.Invoke();
            rewardedMechanism.VideoFailEvent += placement =>
            {
                analyticsTracker?.TrackAdFail(AdType.rewarded, placement);
                VideoFailEvent?.Invoke();
            };
            rewardedMechanism.VideoDisplayEvent += placement =>
            {
                analyticsTracker?.TrackDisplay(AdType.rewarded, placement);
                VideoDisplayEvent?.Invoke();
            };
        }
    }

    /// <summary>
    /// Only banner events are taken from the provider; interstitial and rewarded events reach the
    /// kit through the mechanisms, and wiring them here too would report them twice.
    /// </summary>
    private void SetAdEvents(IAdsProvider provider)
    {
        provider.BannerShowEvent += () =>
        {
            // Counts a banner once until it goes, while the two calls below follow each raise: a
            // load and then a show add 1 to the count but raise BannerDisplayEvent twice.
            CountProviderBanner();
            analyticsTracker?.TrackDisplay(AdType.banner, string.Empty);
            BannerDisplayEvent?.Invoke();
        };
        // Hiding or failing lets the next banner count again, so show, hide, show gives 2.
        provider.BannerHideEvent += ProviderBannerGone;
        provider.BannerIsNotShownEvent += ProviderBannerGone;
    }
}
