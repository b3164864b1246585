using System.Collections;
using System.Globalization;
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

    private int normalAdsCounter;
    private int cpInterstitialInterval = -1;
    private IAd? cpInterstitial;
    private string lastPlacement = string.Empty;
    private IAdsProvider? adsProvider;

    public event Action? InterstitialCloseEvent;
    public event Action<string>? InterstitialDisplayEvent;
    public event Action? InterstitialClickEvent;
    public event Action? InterstitialFailEvent;

    /// <summary>The cross-promotion interval in force.</summary>
    public int Interval => cpInterstitialInterval;

    /// <summary>Provider interstitials shown since the last cross-promotion one.</summary>
    public int NormalAdsCounter => normalAdsCounter;

    /// <summary>Cross-promotion interstitials shown in this run (the kit state reports them).</summary>
    public static int CrossPromoShown { get; internal set; }

    /// <summary>A cross-promotion interstitial is prepared.</summary>
    public bool HasCrossPromoAd => cpInterstitial != null;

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

    public void Initialize()
    {
        GetConfiguration();
        FirebaseRemoteConfig.FirebaseRemoteConfigFetchedSuccessfulEvent += GetConfiguration;
    }

    protected override void OnDestroy()
    {
        FirebaseRemoteConfig.FirebaseRemoteConfigFetchedSuccessfulEvent -= GetConfiguration;
        ReleaseCrossPromo();
    }

    private void GetConfiguration()
    {
        string text = KTSDK.GetParameter(IntervalKey);
        if (text.Length == 0) return;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int interval))
        {
            cpInterstitialInterval = interval;
            if (interval > 0 && cpInterstitial == null) LoadCpInterstitial();
        }
        else
        {
            cpInterstitialInterval = -1;
        }
    }

    private void LoadCpInterstitial()
    {
        if (cpInterstitialInterval < 0) return;
        cpInterstitial = CrossPromoAds.GetAd(AdUnit.Interstitial);
        if (cpInterstitial == null) return;
        cpInterstitial.Clicked += OnCpClicked;
        cpInterstitial.Shown += OnCpShown;
        cpInterstitial.Hidden += OnCpHidden;
        cpInterstitial.ShowFailed += OnCpShowFailed;
    }

    public bool IsInterstitialReady(string placement)
    {
        if (adsProvider != null && adsProvider.IsInterstitialReady(placement)) return true;
        if (cpInterstitial != null) return true;
        LoadCpInterstitial();
        return cpInterstitial != null;
    }

    public void ShowInterstitial(string placement)
    {
        lastPlacement = placement ?? string.Empty;
        if (cpInterstitialInterval > 0 && normalAdsCounter + 1 >= cpInterstitialInterval)
        {
            if (cpInterstitial == null) LoadCpInterstitial();
            if (cpInterstitial != null)
            {
                ShowCrossPromo();
                return;
            }
        }
        if (adsProvider != null && adsProvider.IsInterstitialReady(lastPlacement))
        {
            normalAdsCounter++;
            adsProvider.ShowAdWithLocation(lastPlacement);
            return;
        }
        if (cpInterstitialInterval < 0)
        {
            StartRoutine(WaitBeforeFail());
            return;
        }
        if (cpInterstitial == null) LoadCpInterstitial();
        if (cpInterstitial == null)
        {
            StartRoutine(WaitBeforeFail());
            return;
        }
        ShowCrossPromo();
    }

    public void StartCachingInterstitial() => adsProvider?.StartCachingInterstitial();

    private void ShowCrossPromo()
    {
        normalAdsCounter = 0;
        cpInterstitial!.Show();
    }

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

    private void OnCpHidden() => AtEndOfFrame(() =>
    {
        ReleaseCrossPromo();
        InterstitialCloseEvent?.Invoke();
    });

    private void OnCpShowFailed() => AtEndOfFrame(() =>
    {
        ReleaseCrossPromo();
        InterstitialFailEvent?.Invoke();
    });

    private void AtEndOfFrame(Action action)
    {
        // Cross-promotion ads may answer from the web view's thread; the outcome is raised on the main thread.
        if (EngineRuntime.IsMainThread && IsAlive) StartRoutine(EndOfFrame.Then(action));
        else NativeMessages.Post(() => { if (IsAlive) StartRoutine(EndOfFrame.Then(action)); });
    }

    private void ReleaseCrossPromo()
    {
        IAd? ad = cpInterstitial;
        if (ad == null) return;
        ad.Clicked -= OnCpClicked;
        ad.Shown -= OnCpShown;
        ad.Hidden -= OnCpHidden;
        ad.ShowFailed -= OnCpShowFailed;
        ad.Destroy();
        cpInterstitial = null;
    }
}
