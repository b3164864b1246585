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

    // A fresh run (a first-launch restart, the next test) counts from nothing, as the other ad counters do.
    static InterstitialMechanism() => EngineRuntime.RegisterReset(static () => CrossPromoShown = 0);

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
            value.EndOfAdEvent += RaiseClose;
            value.InterstitialClickedEvent += () => InterstitialClickEvent?.Invoke();
            value.InterstitialDisplayEvent += placement => InterstitialDisplayEvent?.Invoke(placement);
            value.AdFailEvent += RaiseFail;
        }
    }

    public void Initialize() => crossPromo.Start();

    protected override void OnDestroy() => crossPromo.Stop();

    public bool IsInterstitialReady(string placement)
    {
        if (adsProvider != null && adsProvider.IsInterstitialReady(placement)) return true;
        return crossPromo.IsReady();
    }

    /// <summary>An interstitial asked for has not closed or failed yet.</summary>
    public bool IsShowing => _requestOpen;

    // One request at a time: each ends in exactly one close or fail, and a provider shows nothing while its ad is up.
    private bool _requestOpen;

    public void ShowInterstitial(string placement)
    {
        if (_requestOpen)
        {
            StartRoutine(WaitBeforeFail(clearsRequest: false));
            return;
        }
        lastPlacement = placement ?? string.Empty;
        if (crossPromo.Serve(ProviderReady, ShowProviderAd))
        {
            _requestOpen = true;
            return;
        }
        StartRoutine(WaitBeforeFail(clearsRequest: false));
    }

    private bool ProviderReady() => adsProvider != null && adsProvider.IsInterstitialReady(lastPlacement);

    private void ShowProviderAd() => adsProvider!.ShowAdWithLocation(lastPlacement);

    public void StartCachingInterstitial() => adsProvider?.StartCachingInterstitial();

    private IEnumerator WaitBeforeFail(bool clearsRequest)
    {
        yield return WaitForEndOfFrame.Instance;
        if (clearsRequest) _requestOpen = false;
        InterstitialFailEvent?.Invoke();
    }

    // The request is over before its outcome is raised, so a listener may ask for the next one at once.
    private void RaiseClose()
    {
        _requestOpen = false;
        InterstitialCloseEvent?.Invoke();
    }

    private void RaiseFail()
    {
        _requestOpen = false;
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
        RaiseClose();
    });

    private void OnCpShowFailed() => crossPromo.AtEndOfFrame(() =>
    {
        crossPromo.Release();
        RaiseFail();
    });
}
