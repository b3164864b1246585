using Device.Ads;
using Engine;

namespace Device.HuaweiAds;

/// <summary>
/// The simulated storefront ads plug-in <c>com.vantrel.plugins.huawei.ads.HuaweiAds</c>: one singleton that loads
/// and shows one interstitial, one rewarded video and one banner for the ad unit ids it is initialised with, and
/// reports by native messages to the object named by its static field "HOST_RECEIVER_OBJECT". Fill, latency and
/// outcomes come from the device profile's section "huaweiAds" (or the shared "ads").
/// </summary>
public sealed class SimulatedHuaweiAds : JavaObject
{
    public const string JavaClass = "com.vantrel.plugins.huawei.ads.HuaweiAds";
    public const string SectionName = "huaweiAds";
    public const string ReceiverObjectName = "HuaweiAdsReceiver";

    private const int Salt = 0x4857;

    private static SimulatedHuaweiAds? _instance;

    private readonly AdInventory _inventory = new(SectionName, Salt);
    private SimulatedFullScreenAd? _interstitial;
    private SimulatedFullScreenAd? _video;
    private SimulatedBanner? _banner;
    private bool _videoCompleted;
    private bool _videoRewarded;

    static SimulatedHuaweiAds() => EngineRuntime.RegisterReset(static () =>
    {
        _instance?._banner?.Destroy();
        _instance = null;
    });

    /// <summary>The object the plug-in sends its reports to.</summary>
    public static string HOST_RECEIVER_OBJECT => ReceiverObjectName;

    public static void Register() => JavaBridge.Register(JavaClass, typeof(SimulatedHuaweiAds));

    public static SimulatedHuaweiAds getInstance() => _instance ??= new SimulatedHuaweiAds();

    /// <summary>The singleton if the app has asked for it (tests read what it was given).</summary>
    public static SimulatedHuaweiAds? Current => _instance;

    public (string Interstitial, string Video, string Banner)? Ids { get; private set; }
    public bool TestMode { get; private set; }
    public bool? Consent { get; private set; }
    public SimulatedBanner? Banner => _banner;

    public void initialize(string interstitialId, string videoId, string bannerId)
    {
        CallLog.DeviceCallLog.Record("HuaweiAds", nameof(initialize));
        Ids = (interstitialId ?? "", videoId ?? "", bannerId ?? "");
        // A plug-in whose service never starts answers no load at all.
        if (_inventory.Faults.NeverStarts) return;
        _interstitial = new SimulatedFullScreenAd(_inventory, AdFormat.Interstitial, interstitialId ?? "");
        _video = new SimulatedFullScreenAd(_inventory, AdFormat.Rewarded, videoId ?? "");
        _banner = new SimulatedBanner(_inventory, bannerId ?? "");
        WireInterstitial(_interstitial);
        WireVideo(_video);
        _banner.Loaded += () => Send("OnBannerLoadSucceeded");
        _banner.LoadFailed += _ => Send("OnBannerLoadFailed");
        _banner.Clicked += () => Send("OnBannerClicked");
    }

    public void setTestMode(bool testMode) => TestMode = testMode;

    public void setConsent(bool consent)
    {
        CallLog.DeviceCallLog.Record("HuaweiAds", nameof(setConsent), consent ? "true" : "false");
        Consent = consent;
    }

    public void loadInterstitial()
    {
        if (_interstitial == null) { if (!_inventory.Faults.NeverStarts) Send("OnInterstitialLoadFailed"); return; }
        _interstitial.Load();
    }

    public bool isInterstitialLoaded() => _interstitial is { IsReady: true };

    public bool isInterstitialLoading() => _interstitial is { State: AdUnitState.Loading };

    public void showInterstitial()
    {
        if (_interstitial == null || !_interstitial.Show(_interstitial.AdUnitId)) Send("OnInterstitialFailed");
    }

    public bool isRewardedVideoLoaded() => _video is { IsReady: true };

    public bool isRewardedVideoShown() => _video is { State: AdUnitState.Showing };

    public void loadRewardedVideo()
    {
        if (_video == null) { if (!_inventory.Faults.NeverStarts) Send("OnVideoLoadFailed"); return; }
        _video.Load();
    }

    public void showRewardedVideo()
    {
        _videoCompleted = _videoRewarded = false;
        if (_video == null || !_video.Show(_video.AdUnitId)) Send("OnVideoFailed");
    }

    public bool isBannerLoaded() => _banner is { State: AdUnitState.Ready };

    public void loadBanner() => _banner?.Load();

    public void showBanner()
    {
        if (_banner is not { State: AdUnitState.Ready } || _banner.Visible) return;
        _banner.SetVisible(true);
        Send("OnBannerOpened");
    }

    public void hideBanner()
    {
        if (_banner is not { Visible: true }) return;
        _banner.SetVisible(false);
        Send("OnBannerClosed");
    }

    private static void WireInterstitial(SimulatedFullScreenAd unit)
    {
        unit.Loaded += () => Send("OnInterstitialLoadSucceeded");
        unit.LoadFailed += _ => Send("OnInterstitialLoadFailed");
        unit.Opened += () => Send("OnInterstitialOpened");
        unit.Clicked += () => Send("OnInterstitialClicked");
        unit.ShowFailed += _ => Send("OnInterstitialFailed");
        unit.Closed += () => Send("OnInterstitialClosed");
    }

    private void WireVideo(SimulatedFullScreenAd unit)
    {
        unit.Loaded += () => Send("OnVideoLoadSucceeded");
        unit.LoadFailed += _ => Send("OnVideoLoadFailed");
        unit.Opened += () => Send("OnVideoOpened");
        unit.Clicked += () => Send("OnVideoClicked");
        unit.ShowFailed += _ => Send("OnVideoFailed");
        unit.Completed += () =>
        {
            _videoCompleted = true;
            Send("OnVideoFinished");
        };
        unit.Rewarded += () =>
        {
            _videoRewarded = true;
            Send("OnVideoRewarded");
        };
        unit.Closed += () =>
        {
            // A video left before its end, or one whose network keeps the reward, is cancelled; a reward still
            // on its way arrives after the close.
            if (!_videoRewarded && (!_videoCompleted || unit.RewardWithheld)) Send("OnVideoCancelled");
            Send("OnVideoClosed");
        };
    }

    private static void Send(string message) => NativeMessages.Send(ReceiverObjectName, message, string.Empty);
}
