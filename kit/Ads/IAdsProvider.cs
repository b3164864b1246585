namespace Vantrel.HyperCasual;

/// <summary>
/// The seam between the kit's ad policies and one mediation SDK. A provider loads ads ahead of time, shows them
/// on request and reports what happened through its events, always on the main thread.
/// </summary>
/// <remarks>
/// Guarantees the mechanisms rely on: after <see cref="ShowAdWithLocation"/> has started an interstitial exactly one
/// of <see cref="EndOfAdEvent"/> or <see cref="AdFailEvent"/> follows; after <see cref="ShowVideo"/> on a started
/// SDK exactly one of <see cref="VideoSuccessEvent"/>, <see cref="VideoCaneceledEvent"/> or
/// <see cref="VideoFailEvent"/> follows; showing an interstitial when none is ready shows and raises nothing; the
/// queries never block and never show anything.
/// </remarks>
public interface IAdsProvider
{
    /// <summary>An interstitial that was being shown failed.</summary>
    event Action? AdFailEvent;

    /// <summary>An interstitial that was shown has been closed.</summary>
    event Action? EndOfAdEvent;

    /// <summary>An interstitial finished loading.</summary>
    event Action? InterstitialCachedSuccessfulEvent;

    /// <summary>An interstitial failed to load.</summary>
    event Action? InterstitialCachedFailEvent;

    /// <summary>An interstitial is on screen; the argument is the placement it was shown for.</summary>
    event Action<string>? InterstitialDisplayEvent;

    /// <summary>The shown interstitial was clicked.</summary>
    event Action? InterstitialClickedEvent;

    /// <summary>An interstitial load request is being sent.</summary>
    event Action? GetInterstitialRequestEvent;

    /// <summary>A rewarded video finished loading.</summary>
    event Action? VideoCachedSuccessfulEvent;

    /// <summary>A rewarded video failed to load.</summary>
    event Action? VideoCachedFailEvent;

    /// <summary>A rewarded video is on screen; the argument is the placement it was shown for.</summary>
    event Action<string>? VideoDisplayEvent;

    /// <summary>The rewarded video ended and the reward was earned.</summary>
    event Action? VideoSuccessEvent;

    /// <summary>The rewarded video failed to show or failed while playing; the argument is its placement.</summary>
    event Action<string>? VideoFailEvent;

    /// <summary>The rewarded video ended without the reward.</summary>
    event Action? VideoCaneceledEvent;

    /// <summary>The rewarded video was clicked.</summary>
    event Action? VideoClickEvent;

    /// <summary>A rewarded video is about to be shown.</summary>
    event Action? GetVideoRequestEvent;

    /// <summary>A banner has loaded or is being shown.</summary>
    event Action? BannerShowEvent;

    /// <summary>A banner has been hidden.</summary>
    event Action? BannerHideEvent;

    /// <summary>A banner failed to load.</summary>
    event Action? BannerIsNotShownEvent;

    /// <summary>The banner was clicked; the argument names the mediation (or the ad unit, for a provider without one).</summary>
    event Action<string>? ClickOnBannerEvent;

    /// <summary>
    /// Starts the mediation SDK with the provider's ids (their meaning is the provider's own); with
    /// <paramref name="autoInterstitialCaching"/> the provider loads its first interstitial by itself.
    /// </summary>
    void Initialize(string[] ids, bool autoInterstitialCaching);

    /// <summary>The privacy-policy consent; called once before <see cref="Initialize"/>.</summary>
    void SetConsent(bool hasConsent);

    /// <summary>Loads an interstitial if none is ready.</summary>
    void StartCachingInterstitial();

    /// <summary>Whether an interstitial can be shown now; may start a load as a side effect.</summary>
    bool IsInterstitialReady(string placement);

    /// <summary>Shows an interstitial for <paramref name="placement"/>; does nothing when none is ready.</summary>
    void ShowAdWithLocation(string placement);

    /// <summary>Whether a rewarded video can be shown now; may start a load as a side effect.</summary>
    bool IsVideoAvailable(string placement);

    /// <summary>Whether a rewarded video is on screen.</summary>
    bool IsVideoShowed();

    /// <summary>Shows a rewarded video for <paramref name="placement"/>.</summary>
    void ShowVideo(string placement);

    /// <summary>Shows the banner, loading it first if needed.</summary>
    void ShowBanner();

    /// <summary>Hides the banner.</summary>
    void HideBanner();
}
