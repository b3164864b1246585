using System.Globalization;
using Engine;
using Quorvin.CrossPromo;

namespace Vantrel.HyperCasual;

/// <summary>
/// Keeps the bottom banner as the host asked while full-screen ads come and go, refreshes it on a timer and puts
/// up a cross-promotion banner on every n-th showing ("XpigBannerInterval").
/// </summary>
public sealed class BannerMechanism : Component
{
    public const string ObjectName = "BannerMechanism";
    public const string RefreshTimeKey = "BannerRefreshTime";
    public const string IntervalKey = "XpigBannerInterval";
    public const float DefaultRefreshTime = 20f;

    /// <summary>The shortest refresh time taken from the remote value, in seconds.</summary>
    public const float MinimumRefreshTime = 1f;

    private static BannerMechanism? instance;

    private bool bannerOnScreen;
    private bool bannerShouldBeShowed;
    private int count;
    private int interval;
    private float timer;
    private float refreshTimer = DefaultRefreshTime;
    private bool timerRunning;
    private float xpigBannerTime;
    private bool xpigOnScreen;
    private bool interstitialOnScreen;
    private IAdsProvider? adsProvider;
    private IAd? currentlyDisplayedCrossPromoBanner;

    static BannerMechanism() => EngineRuntime.RegisterReset(static () => instance = null);

    /// <summary>A cross-promotion banner was shown.</summary>
    public event Action? BannerShown;

    /// <summary>Another name for subscribing to <see cref="BannerShown"/>.</summary>
    public event Action? BannerShowedEvent
    {
        add => BannerShown += value;
        remove => BannerShown -= value;
    }

    public static BannerMechanism? Instance => instance;

    // The kit the banner sits under, or the running one for a banner a host made apart (the kit adopts it by its
    // name); asked only as a banner is asked for or a full-screen ad ends, never per frame.
    private IBannerHost? Host() => IsAlive ? GetComponentInParent<IBannerHost>() ?? SceneObject.FindObjectOfType<IBannerHost>() : null;

    public bool BannerOnScreen => bannerOnScreen;
    public bool BannerShouldBeShowed => bannerShouldBeShowed;
    public bool CrossPromoOnScreen => xpigOnScreen;
    public bool FullscreenAdOnScreen => interstitialOnScreen;
    public int Count => count;
    public float RefreshTime => refreshTimer;

    public IAdsProvider? AdsProvider
    {
        get => adsProvider;
        set
        {
            if (adsProvider != null) adsProvider.BannerShowEvent -= CatchBanner;
            adsProvider = value;
            if (value == null) return;
            value.BannerShowEvent += CatchBanner;
            // A banner asked for before the provider existed shows now that there is one to show it.
            if (bannerShouldBeShowed && !bannerOnScreen && !interstitialOnScreen) ShowBanner();
        }
    }

    protected override void Awake()
    {
        instance = this;
        // The kit's own events, which the host hears too: every end of a full-screen ad.
        KitEvents.Add(ref KitEvents.InterstitialClose, AfterFullscreenAd);
        KitEvents.Add(ref KitEvents.InterstitialFail, AfterFullscreenAd);
        KitEvents.Add(ref KitEvents.VideoCancel, AfterFullscreenAd);
        KitEvents.Add(ref KitEvents.VideoFail, AfterFullscreenAd);
        KitEvents.Add(ref KitEvents.VideoSuccess, AfterFullscreenAd);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        KitEvents.Remove(ref KitEvents.InterstitialClose, AfterFullscreenAd);
        KitEvents.Remove(ref KitEvents.InterstitialFail, AfterFullscreenAd);
        KitEvents.Remove(ref KitEvents.VideoCancel, AfterFullscreenAd);
        KitEvents.Remove(ref KitEvents.VideoFail, AfterFullscreenAd);
        KitEvents.Remove(ref KitEvents.VideoSuccess, AfterFullscreenAd);
        AdsProvider = null;
    }

    public void ShowBanner()
    {
        if (bannerOnScreen || interstitialOnScreen || Host() is { AdsOff: true }) return;
        HideBanner(true);
        bannerShouldBeShowed = true;

        string refresh = FirebaseRemoteConfig.GetValueForKey(RefreshTimeKey);
        if (refresh.Length == 0)
        {
            refreshTimer = DefaultRefreshTime;
        }
        else if (!float.TryParse(refresh, NumberStyles.Float, CultureInfo.InvariantCulture, out float seconds) || !float.IsFinite(seconds))
        {
            EngineLog.Warning("xpig banner time refresh parse error: " + $"\"{refresh}\" is not a number");
        }
        else if (seconds == 0f)
        {
            refreshTimer = DefaultRefreshTime;
        }
        else if (seconds < MinimumRefreshTime)
        {
            // A negative or tiny time would reload the banner every frame: kept out like a value that does not parse.
            EngineLog.Warning("xpig banner time refresh parse error: " + $"\"{refresh}\" is out of range (at least {MinimumRefreshTime.ToString(CultureInfo.InvariantCulture)} s)");
        }
        else
        {
            refreshTimer = seconds;
        }
        timerRunning = true;
        timer = Time.RealtimeSinceStartup;

        string intervalText = FirebaseRemoteConfig.GetValueForKey(IntervalKey);
        if (intervalText.Length == 0) interval = 0;
        else if (!int.TryParse(intervalText, NumberStyles.Integer, CultureInfo.InvariantCulture, out interval))
        {
            EngineLog.Warning("jes banner config parse error: " + $"\"{intervalText}\" is not an integer");
            interval = 0;
        }

        if (interval > 0 && count % interval == 0)
        {
            xpigOnScreen = true;
            currentlyDisplayedCrossPromoBanner ??= CrossPromoAds.GetAd(AdUnit.Banner);
            if (currentlyDisplayedCrossPromoBanner != null)
            {
                if (BannerShown is { } listeners) currentlyDisplayedCrossPromoBanner.Shown += listeners;
                currentlyDisplayedCrossPromoBanner.Show();
            }
            adsProvider?.HideBanner();
            bannerOnScreen = true;
            count++;
            return;
        }
        if (adsProvider == null) return;
        adsProvider.ShowBanner();
        bannerOnScreen = true;
        count++;
    }

    public void HideBanner(bool userAction)
    {
        if (xpigOnScreen) xpigBannerTime += Time.RealtimeSinceStartup - timer;
        if (userAction) bannerShouldBeShowed = false;
        bannerOnScreen = false;
        xpigOnScreen = false;
        timerRunning = false;
        if (currentlyDisplayedCrossPromoBanner is { } ad)
        {
            if (BannerShown is { } listeners) ad.Shown -= listeners;
            if (xpigBannerTime > refreshTimer)
            {
                ad.Destroy();
                currentlyDisplayedCrossPromoBanner = null;
                xpigBannerTime = 0f;
            }
            else
            {
                ad.Hide();
            }
        }
        adsProvider?.HideBanner();
    }

    public void FullscreenAdShowed()
    {
        interstitialOnScreen = true;
        if (bannerOnScreen) HideBanner(false);
    }

    private void AfterFullscreenAd()
    {
        // One full-screen ad's end while another is still up (a refused second request, a verdict after the next video began).
        if (Host() is { FullscreenAdUp: true }) return;
        interstitialOnScreen = false;
        if (bannerShouldBeShowed && !bannerOnScreen) ShowBanner();
    }

    protected override void Update()
    {
        if (!timerRunning || Time.RealtimeSinceStartup - timer <= refreshTimer) return;
        if (interval == 0) return;
        HideBanner(false);
        ShowBanner();
    }

    private void CatchBanner()
    {
        if (xpigOnScreen) adsProvider?.HideBanner();
    }
}
