/*
 * Chooses, for each rewarded request, between the mediation provider and a cross-promotion ad held
 * ready here, and turns the events of both into one set for the host. Initialize reads the
 * interval and reads it again after each successful remote fetch; ShowRewarded then uses it with a
 * count of provider videos to pick the source. Provider events pass straight through the virtual
 * On methods, while a cross-promotion ad's closing or failure is put off to the end of a frame,
 * after which that ad is dropped and another requested.
 */
using System.Globalization;
using Engine;
using Quorvin.CrossPromo;

namespace Vantrel.HyperCasual;

/// <summary>
/// Serves the host's rewarded-video requests: every n-th one ("XpigRewardedInterval") is a cross-promotion
/// rewarded ad, and one stands in whenever the provider has no video. Every show request ends with exactly one of
/// success, cancel or fail.
/// </summary>
public class RewardedMechanism : Component
{
    public const string ObjectName = "RewardedMechanism";
    public const string IntervalKey = "XpigRewardedInterval";

    private int normalAdsCounter;
    private int cpRewardedInterval = -1;
    private IAd? cpRewarded;
    private string lastPlacement = string.Empty;
    private IAdsProvider? adsProvider;

    public event Action? VideoCachedSuccessfulEvent;
    public event Action<string>? VideoDisplayEvent;
    public event Action? VideoSuccessEvent;
    public event Action<string>? VideoFailEvent;
    public event Action? VideoCanceledEvent;
    public event Action? VideoClickEvent;

    public int Interval => cpRewardedInterval;

    public int NormalAdsCounter => normalAdsCounter;

    public bool HasCrossPromoAd => cpRewarded != null;

    /// <summary>Takes the provider once; a second one is ignored.</summary>
    public IAdsProvider? AdsProvider
    {
        get => adsProvider;
        set
        {
            // The handlers are attached a single time, so no provider event reaches the host
            // twice.
            if (adsProvider != null || value == null) return;
            adsProvider = value;
            value.VideoCachedSuccessfulEvent += OnVideoCachedSuccessfulEvent;
            value.VideoDisplayEvent += OnVideoDisplayEvent;
            value.VideoSuccessEvent += OnVideoSuccessEvent;
            value.VideoFailEvent += OnVideoFailEvent;
            value.VideoCaneceledEvent += OnVideoCanceledEvent;
            value.VideoClickEvent += OnVideoClickEvent;
        }
    }

    public void Initialize()
    {
        GetConfiguration();
        FirebaseRemoteConfig.FirebaseRemoteConfigFetchedSuccessfulEvent += GetConfiguration;
    }

    protected override void OnDestroy()
    {
        // The event is static and would otherwise keep calling into a destroyed component.
        FirebaseRemoteConfig.FirebaseRemoteConfigFetchedSuccessfulEvent -= GetConfiguration;
        ReleaseCrossPromo();
    }

    private void GetConfiguration()
    {
        string text = KTSDK.GetParameter(IntervalKey);
        // An empty parameter leaves the interval as it was, while text that is not a whole number
        // resets it to -1.
        if (text.Length == 0) return;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int interval))
        {
            cpRewardedInterval = interval;
            if (interval > 0 && cpRewarded == null) LoadCpRewarded();
        }
        else
        {
            cpRewardedInterval = -1;
        }
    }

    /// <summary>
    /// Call only while no ad is held: the field is overwritten without releasing an earlier ad.
    /// </summary>
    private void LoadCpRewarded()
    {
        if (cpRewardedInterval < 0) return;
        IAd? ad = CrossPromoAds.GetAd(AdUnit.Rewarded);
        if (ad == null) return;
        if (CrossPromoAds.RewardOf(ad) == null)
        {
            // Only a rewarded ad can say whether the reward was earned.
            ad.Destroy();
            return;
        }
        cpRewarded = ad;
        ad.Clicked += OnCpClicked;
        ad.Shown += OnCpShown;
        ad.Hidden += OnCpHidden;
        ad.ShowFailed += OnCpShowFailed;
    }

    /// <summary>
    /// With no provider, asking may itself load a cross-promotion ad.
    /// </summary>
    public bool IsRewardedReady(string placement)
    {
        if (adsProvider != null) return adsProvider.IsVideoAvailable(placement);
        if (cpRewarded != null) return true;
        LoadCpRewarded();
        return cpRewarded != null;
    }

    public bool IsRewardedShowed() => adsProvider?.IsVideoShowed() ?? false;

    public void ShowRewarded(string placement)
    {
        lastPlacement = placement ?? string.Empty;
        // With an interval of 3, two provider videos bring the counter to 2, and 2 + 1 >= 3 gives
        // the third request to cross-promotion. If no such ad can be had, the provider serves it,
        // the counter goes on to 3 and the next request tries again.
        if (cpRewardedInterval > 0 && normalAdsCounter + 1 >= cpRewardedInterval && TryShowCrossPromo()) return;
        if (adsProvider == null || !adsProvider.IsVideoAvailable(lastPlacement))
        {
            if (cpRewardedInterval >= 0 && TryShowCrossPromo()) return;
            // Copied because another request may change lastPlacement before the frame ends.
            string failed = lastPlacement;
            StartRoutine(EndOfFrame.Then(() => OnVideoFailEvent(failed)));
            return;
        }
        normalAdsCounter++;
        adsProvider.ShowVideo(lastPlacement);
    }

    private bool TryShowCrossPromo()
    {
        if (cpRewarded == null) LoadCpRewarded();
        if (cpRewarded == null) return false;
        normalAdsCounter = 0;
        cpRewarded.Show();
        return true;
    }

    /// <summary>
    /// Both sources go through these methods, so an override sees provider and cross-promotion
    /// outcomes alike.
    /// </summary>
    protected virtual void OnVideoCachedSuccessfulEvent() => VideoCachedSuccessfulEvent?.Invoke();
    protected virtual void OnVideoDisplayEvent(string placement) => VideoDisplayEvent?.Invoke(placement);
    protected virtual void OnVideoSuccessEvent() => VideoSuccessEvent?.Invoke();
    protected virtual void OnVideoFailEvent(string placement) => VideoFailEvent?.Invoke(placement);
    protected virtual void OnVideoCanceledEvent() => VideoCanceledEvent?.Invoke();
    protected virtual void OnVideoClickEvent() => VideoClickEvent?.Invoke();

    private void OnCpClicked() => OnVideoClickEvent();

    private void OnCpShown() => OnVideoDisplayEvent(lastPlacement);

    private void OnCpHidden() => AtEndOfFrame(() =>
    {
        IAd? ad = cpRewarded;
        // The reward is read before the release below destroys the ad; anything but true counts as
        // a cancel.
        bool granted = ad != null && CrossPromoAds.RewardOf(ad) == true;
        if (granted) OnVideoSuccessEvent();
        else OnVideoCanceledEvent();
        ReleaseCrossPromo();
        LoadCpRewarded();
    });

    private void OnCpShowFailed() => AtEndOfFrame(() =>
    {
        OnVideoFailEvent(lastPlacement);
        ReleaseCrossPromo();
        LoadCpRewarded();
    });

    private void AtEndOfFrame(Action action)
    {
        // Cross-promotion ads may answer from the web view's thread; the outcome is raised on the main thread.
        if (EngineRuntime.IsMainThread && IsAlive) StartRoutine(EndOfFrame.Then(action));
        else NativeMessages.Post(() => { if (IsAlive) StartRoutine(EndOfFrame.Then(action)); });
    }

    private void ReleaseCrossPromo()
    {
        IAd? ad = cpRewarded;
        if (ad == null) return;
        // Handlers come off before Destroy, so nothing the ad raises while closing down gets back
        // here.
        ad.Clicked -= OnCpClicked;
        ad.Shown -= OnCpShown;
        ad.Hidden -= OnCpHidden;
        ad.ShowFailed -= OnCpShowFailed;
        ad.Destroy();
        cpRewarded = null;
    }
}
