using System.Collections;
using Engine;
using Quorvin.CrossPromo;

namespace Vantrel.HyperCasual;

/// <summary>
/// Serves the host's interstitial requests: every n-th one ("XpigInterstitialInterval") is a cross-promotion ad,
/// and one stands in whenever the provider has nothing ready. Merges both sources into one set of events.
/// </summary>
public sealed class InterstitialMechanism : Component
{
    public const string ObjectName = "InterstitialMechanism";
    public const string IntervalKey = "XpigInterstitialInterval";

    private readonly CrossPromoTurn crossPromo;
    private string lastPlacement = string.Empty;
    private IAdsProvider? adsProvider;

    public InterstitialMechanism() =>
        crossPromo = new CrossPromoTurn(this, AdUnit.Interstitial, IntervalKey, static _ => true, OnCpClicked, OnCpShown, OnCpHidden, OnCpShowFailed);

    public event Action? InterstitialCloseEvent;
    public event Action<string>? InterstitialDisplayEvent;
    public event Action? InterstitialClickEvent;
    public event Action? InterstitialFailEvent;

    /// <summary>The cross-promotion interval in force.</summary>
    public int Interval => crossPromo.Interval;

    /// <summary>Provider interstitials shown since the last cross-promotion one.</summary>
    public int NormalAdsCounter => crossPromo.NormalAdsCounter;

    /// <summary>Cross-promotion interstitials shown in this run (the kit state reports them).</summary>
    public static int CrossPromoShown { get; internal set; }

    /// <summary>A cross-promotion interstitial is prepared.</summary>
    public bool HasCrossPromoAd => crossPromo.Ad != null;

    /// <summary>Takes the provider once; a second one is ignored.</summary>
    public IAdsProvider? AdsProvider
    {
        get => adsProvider;
        set
        {
            if (adsProvider != null || value == null) return;
            adsProvider = value;
            value.EndOfAdEvent += () => InterstitialCloseEvent?.Invoke();
            value.InterstitialClickedEvent += () => InterstitialClickEvent?.Invoke();
            value.InterstitialDisplayEvent += placement => InterstitialDisplayEvent?.Invoke(placement);
            value.AdFailEvent += () => InterstitialFailEvent?.Invoke();
        }
    }

    public void Initialize() => crossPromo.Start();

    protected override void OnDestroy() => crossPromo.Stop();

    public bool IsInterstitialReady(string placement)
    {
        if (adsProvider != null && adsProvider.IsInterstitialReady(placement)) return true;
        return crossPromo.IsReady();
    }

    public void ShowInterstitial(string placement)
    {
        lastPlacement = placement ?? string.Empty;
        if (crossPromo.Serve(ProviderReady, ShowProviderAd)) return;
        StartRoutine(WaitBeforeFail());
    }

    private bool ProviderReady() => adsProvider != null && adsProvider.IsInterstitialReady(lastPlacement);

    private void ShowProviderAd() => adsProvider!.ShowAdWithLocation(lastPlacement);

    public void StartCachingInterstitial() => adsProvider?.StartCachingInterstitial();

    private IEnumerator WaitBeforeFail()
    {
        yield return WaitForEndOfFrame.Instance;
        InterstitialFailEvent?.Invoke();
    }

    private void OnCpClicked() => InterstitialClickEvent?.Invoke();

    private void OnCpShown()
    {
        CrossPromoShown++;
        InterstitialDisplayEvent?.Invoke(lastPlacement);
    }

    private void OnCpHidden() => crossPromo.AtEndOfFrame(() =>
    {
        crossPromo.Release();
        InterstitialCloseEvent?.Invoke();
    });

    private void OnCpShowFailed() => crossPromo.AtEndOfFrame(() =>
    {
        crossPromo.Release();
        InterstitialFailEvent?.Invoke();
    });
}
