/*
 * Takes a provider's place in the mechanism tests without loading or showing anything. Requests
 * from a mechanism go into one list as short labels, such as video:menu, and raise no event; the
 * test then calls methods such as CloseInterstitial to raise the matching one. This keeps request
 * and outcome apart, so a test decides when, and whether, an ad ends.
 */
using Vantrel.HyperCasual;

namespace Kit.Tests.Ads.Mechanisms;

/// <summary>A provider whose readiness the test sets and whose shows it records; events are raised by the test.</summary>
internal sealed class StandInProvider : IAdsProvider
{
    /// <summary>
    /// Both kinds start out ready, so a test of the fallback must switch one off first.
    /// </summary>
    public bool InterstitialReady { get; set; } = true;
    public bool VideoReady { get; set; } = true;
    /// <summary>
    /// Holds hide and cache entries besides the showings, in call order across the ad kinds.
    /// </summary>
    public List<string> Shown { get; } = [];

#pragma warning disable CS0067 // Part of the contract; these tests raise only some.
    public event Action? AdFailEvent;
    public event Action? EndOfAdEvent;
    public event Action? InterstitialCachedSuccessfulEvent;
    public event Action? InterstitialCachedFailEvent;
    public event Action<string>? InterstitialDisplayEvent;
    public event Action? InterstitialClickedEvent;
    public event Action? GetInterstitialRequestEvent;
    public event Action? VideoCachedSuccessfulEvent;
    public event Action? VideoCachedFailEvent;
    public event Action<string>? VideoDisplayEvent;
    public event Action? VideoSuccessEvent;
    public event Action<string>? VideoFailEvent;
    public event Action? VideoCaneceledEvent;
    public event Action? VideoClickEvent;
    public event Action? GetVideoRequestEvent;
    public event Action? BannerShowEvent;
    public event Action? BannerHideEvent;
    public event Action? BannerIsNotShownEvent;
    public event Action<string>? ClickOnBannerEvent;
#pragma warning restore CS0067

    public void Initialize(string[] ids, bool autoInterstitialCaching) { }
    public void SetConsent(bool hasConsent) { }
    public void StartCachingInterstitial() => Shown.Add("cache");
    public bool IsInterstitialReady(string placement) => InterstitialReady;
    public void ShowAdWithLocation(string placement) => Shown.Add("interstitial:" + placement);
    public bool IsVideoAvailable(string placement) => VideoReady;
    public bool IsVideoShowed() => false;
    public void ShowVideo(string placement) => Shown.Add("video:" + placement);
    public void ShowBanner() => Shown.Add("banner");
    public void HideBanner() => Shown.Add("hide");

    /// <summary>
    /// Closing goes through EndOfAdEvent, which the interstitial mechanism passes on as its close
    /// event.
    /// </summary>
    public void CloseInterstitial() => EndOfAdEvent?.Invoke();
    public void DisplayInterstitial(string placement) => InterstitialDisplayEvent?.Invoke(placement);
    public void EarnVideo() => VideoSuccessEvent?.Invoke();
    public void RaiseBannerShow() => BannerShowEvent?.Invoke();
}
