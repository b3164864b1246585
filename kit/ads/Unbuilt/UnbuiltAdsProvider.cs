/*
 * Implements IAdsProvider with empty actions and false answers, so calling code can use it like a
 * working provider without null checks. Initialize is the one call with a visible effect, an error
 * in the log; no state changes afterwards.
 */
namespace Vantrel.HyperCasual;

/// <summary>
/// Stands for a chosen provider whose mediation SDK is not part of this build: it has no ads, shows nothing and
/// raises nothing, so no caller is told of an ad that never was.
/// </summary>
public sealed class UnbuiltAdsProvider(string name) : IAdsProvider
{
    /// <summary>"MoPub", "IronSource" or "Huawei".</summary>
    public string Name { get; } = name;

    /// <summary>
    /// The empty accessors discard each handler: nothing is stored, so subscribing keeps no
    /// listener alive and unsubscribing needs no match. The interface still demands every event, so
    /// a new one there needs a line here.
    /// </summary>
    public event Action? AdFailEvent { add { } remove { } }
    public event Action? EndOfAdEvent { add { } remove { } }
    public event Action? InterstitialCachedSuccessfulEvent { add { } remove { } }
    public event Action? InterstitialCachedFailEvent { add { } remove { } }
    public event Action<string>? InterstitialDisplayEvent { add { } remove { } }
    public event Action? InterstitialClickedEvent { add { } remove { } }
    public event Action? GetInterstitialRequestEvent { add { } remove { } }
    public event Action? VideoCachedSuccessfulEvent { add { } remove { } }
    public event Action? VideoCachedFailEvent { add { } remove { } }
    public event Action<string>? VideoDisplayEvent { add { } remove { } }
    public event Action? VideoSuccessEvent { add { } remove { } }
    public event Action<string>? VideoFailEvent { add { } remove { } }
    public event Action? VideoCaneceledEvent { add { } remove { } }
    public event Action? VideoClickEvent { add { } remove { } }
    public event Action? GetVideoRequestEvent { add { } remove { } }
    public event Action? BannerShowEvent { add { } remove { } }
    public event Action? BannerHideEvent { add { } remove { } }
    public event Action? BannerIsNotShownEvent { add { } remove { } }
    public event Action<string>? ClickOnBannerEvent { add { } remove { } }

    /// <summary>
    /// Ignores both arguments, so null or missing ids cause no error of their own.
    /// </summary>
    public void Initialize(string[] ids, bool autoInterstitialCaching) =>
        Engine.EngineLog.Error($"Ads provider {Name} is not built into this version; no ads will be shown.");

    public void SetConsent(bool hasConsent) { }
    public void StartCachingInterstitial() { }
    public bool IsInterstitialReady(string placement) => false;
    public void ShowAdWithLocation(string placement) { }
    /// <summary>
    /// Always false, so callers that check before showing never reach ShowVideo.
    /// </summary>
    public bool IsVideoAvailable(string placement) => false;
    public bool IsVideoShowed() => false;
    /// <summary>
    /// Raises no VideoFailEvent, unlike MoPubProvider when its SDK is ready but no video is loaded.
    /// A caller must not wait for an outcome after this call.
    /// </summary>
    public void ShowVideo(string placement) { }
    public void ShowBanner() { }
    public void HideBanner() { }
}
