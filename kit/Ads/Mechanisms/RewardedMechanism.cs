/*
 * Routes each rewarded request either to the ads provider or to a CrossPromoTurn, and folds the
 * callbacks of both into one set of events. ShowRewarded stores the placement and lets
 * CrossPromoTurn.Serve choose, handing it ProviderReady and ShowProviderVideo. Provider results
 * arrive through the subscriptions made in the AdsProvider setter, cross-promotion results through
 * the OnCp callbacks, and both leave through the same protected virtual methods. Initialize starts
 * the turn and OnDestroy stops it.
 */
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

    private readonly CrossPromoTurn crossPromo;
    private string lastPlacement = string.Empty;
    private IAdsProvider? adsProvider;

    public RewardedMechanism() =>
        // Only a rewarded ad can say whether the reward was earned.
        crossPromo = new CrossPromoTurn(this, AdUnit.Rewarded, IntervalKey, static ad => CrossPromoAds.RewardOf(ad) != null,
            OnCpClicked, OnCpShown, OnCpHidden, OnCpShowFailed);

    public event Action? VideoCachedSuccessfulEvent;
    public event Action<string>? VideoDisplayEvent;
    public event Action? VideoSuccessEvent;
    public event Action<string>? VideoFailEvent;
    public event Action? VideoCanceledEvent;
    public event Action? VideoClickEvent;

    public int Interval => crossPromo.Interval;

    public int NormalAdsCounter => crossPromo.NormalAdsCounter;

    public bool HasCrossPromoAd => crossPromo.Ad != null;

    /// <summary>Takes the provider once; a second one is ignored.</summary>
    public IAdsProvider? AdsProvider
    {
        get => adsProvider;
        set
        {
            // A null is ignored too, so a provider once set can be neither replaced nor cleared,
            // and its events are subscribed to only once.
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

    public void Initialize() => crossPromo.Start();

    protected override void OnDestroy() => crossPromo.Stop();

    public bool IsRewardedReady(string placement)
    {
        // Once a provider is set its answer alone counts, and asking can start a load, as
        // MoPubProvider.IsVideoAvailable does. The cross-promotion ad is asked only while there is
        // no provider.
        if (adsProvider != null) return adsProvider.IsVideoAvailable(placement);
        return crossPromo.IsReady();
    }

    public bool IsRewardedShowed() => adsProvider?.IsVideoShowed() ?? false;

    /// <summary>A rewarded video is on screen, the provider's or a cross-promotion one.</summary>
    public bool IsShowing => _crossPromoShowing || (adsProvider?.IsVideoShowed() ?? false);

    private bool _crossPromoShowing;
    /// <summary>
    /// Tells who took a request that Serve accepted: ShowRewarded clears it, ShowProviderVideo sets
    /// it, and it is read as soon as Serve returns.
    /// </summary>
    private bool _servedByProvider;

    public void ShowRewarded(string placement)
    {
        lastPlacement = placement ?? string.Empty;
        _servedByProvider = false;
        if (crossPromo.Serve(ProviderReady, ShowProviderVideo))
        {
            if (!_servedByProvider) _crossPromoShowing = true;
            return;
        }
        // Copied because another ShowRewarded may overwrite lastPlacement before the frame ends.
        // The failure is deferred, so the caller has returned before listeners hear of it.
        string failed = lastPlacement;
        StartRoutine(EndOfFrame.Then(() => OnVideoFailEvent(failed)));
    }

    private bool ProviderReady() => adsProvider != null && adsProvider.IsVideoAvailable(lastPlacement);

    private void ShowProviderVideo()
    {
        _servedByProvider = true;
        adsProvider!.ShowVideo(lastPlacement);
    }

    /// <summary>
    /// Provider events and OnCp callbacks both pass through these methods, so an override sees
    /// either source, and one that skips the base call silences the public event.
    /// </summary>
    protected virtual void OnVideoCachedSuccessfulEvent() => VideoCachedSuccessfulEvent?.Invoke();
    protected virtual void OnVideoDisplayEvent(string placement) => VideoDisplayEvent?.Invoke(placement);
    protected virtual void OnVideoSuccessEvent() => VideoSuccessEvent?.Invoke();
    protected virtual void OnVideoFailEvent(string placement) => VideoFailEvent?.Invoke(placement);
    protected virtual void OnVideoCanceledEvent() => VideoCanceledEvent?.Invoke();
    protected virtual void OnVideoClickEvent() => VideoClickEvent?.Invoke();

    private void OnCpClicked() => OnVideoClickEvent();

    private void OnCpShown() => OnVideoDisplayEvent(lastPlacement);

    private void OnCpHidden() => crossPromo.AtEndOfFrame(() =>
    {
        IAd? ad = crossPromo.Ad;
        // The reward answer is nullable: only true is a success, while false, null or a missing ad
        // ends as a cancel. It is read before Release gives the ad up.
        bool granted = ad != null && CrossPromoAds.RewardOf(ad) == true;
        _crossPromoShowing = false;
        if (granted) OnVideoSuccessEvent();
        else OnVideoCanceledEvent();
        crossPromo.Release();
        crossPromo.Load();
    });

    private void OnCpShowFailed() => crossPromo.AtEndOfFrame(() =>
    {
        // Cleared before the event, so a listener that reads IsShowing no longer counts this ad.
        _crossPromoShowing = false;
        OnVideoFailEvent(lastPlacement);
        crossPromo.Release();
        crossPromo.Load();
    });
}
