using System.Globalization;
using Engine;
using Quorvin.CrossPromo;

namespace Vantrel.HyperCasual;

/// <summary>
/// The cross-promotion side of a full-screen mechanism: the interval read from its remote key (every n-th request is a
/// cross-promotion ad; -1 none, 0 only in place of a provider ad that is not ready), the one prepared ad with the
/// mechanism's handlers on it, and the choice between it and the provider for each request.
/// </summary>
internal sealed class CrossPromoTurn
{
    private readonly Component _owner;
    private readonly AdUnit _unit;
    private readonly string _intervalKey;
    private readonly Func<IAd, bool> _accepts;
    private readonly Action _clicked;
    private readonly Action _shown;
    private readonly Action _hidden;
    private readonly Action _showFailed;

    /// <param name="accepts">Whether an ad the source gave suits the mechanism; one that does not is destroyed.</param>
    /// <param name="owner">The component whose routines wait for the ad.</param>
    /// <param name="unit">The ad unit the turn asks the cross-promotion for.</param>
    /// <param name="intervalKey">The kit parameter that holds the interval between two turns.</param>
    /// <param name="clicked">Called when the player clicks the ad.</param>
    /// <param name="shown">Called when the ad is shown.</param>
    /// <param name="hidden">Called when the ad is closed.</param>
    /// <param name="showFailed">Called when the ad could not be shown.</param>
    public CrossPromoTurn(Component owner, AdUnit unit, string intervalKey, Func<IAd, bool> accepts,
        Action clicked, Action shown, Action hidden, Action showFailed)
    {
        _owner = owner;
        _unit = unit;
        _intervalKey = intervalKey;
        _accepts = accepts;
        _clicked = clicked;
        _shown = shown;
        _hidden = hidden;
        _showFailed = showFailed;
    }

    /// <summary>The interval in force.</summary>
    public int Interval { get; private set; } = -1;

    /// <summary>Provider ads shown since the last cross-promotion one.</summary>
    public int NormalAdsCounter { get; private set; }

    /// <summary>The prepared cross-promotion ad, if any.</summary>
    public IAd? Ad { get; private set; }

    /// <summary>Reads the interval now and after every successful fetch of the remote configuration.</summary>
    public void Start()
    {
        ReadConfiguration();
        FirebaseRemoteConfig.FirebaseRemoteConfigFetchedSuccessfulEvent += ReadConfiguration;
    }

    /// <summary>Stops reading the interval and lets the prepared ad go.</summary>
    public void Stop()
    {
        FirebaseRemoteConfig.FirebaseRemoteConfigFetchedSuccessfulEvent -= ReadConfiguration;
        Release();
    }

    /// <summary>Whether an ad is prepared, preparing one if there is none.</summary>
    public bool IsReady()
    {
        if (Ad == null) Load();
        return Ad != null;
    }

    /// <summary>Reads the interval (an empty value keeps the one in force, one that is not a number turns it off) and prepares an ad for a positive one.</summary>
    private void ReadConfiguration()
    {
        string text = KitParameters.Get(_intervalKey);
        if (text.Length == 0) return;
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int interval))
        {
            Interval = interval;
            if (interval > 0 && Ad == null) Load();
        }
        else
        {
            Interval = -1;
        }
    }

    /// <summary>Prepares an ad when cross-promotion is on.</summary>
    public void Load()
    {
        if (Interval < 0) return;
        IAd? ad = CrossPromoAds.GetAd(_unit);
        if (ad == null) return;
        if (!_accepts(ad))
        {
            ad.Destroy();
            return;
        }
        Ad = ad;
        ad.Clicked += _clicked;
        ad.Shown += _shown;
        ad.Hidden += _hidden;
        ad.ShowFailed += _showFailed;
    }

    /// <summary>
    /// Serves one request: the cross-promotion ad on its turn, else the provider's when it is ready, else the
    /// cross-promotion ad in its place (unless cross-promotion is off). False when nothing was shown.
    /// </summary>
    public bool Serve(Func<bool> providerReady, Action showProvider)
    {
        if (Interval > 0 && NormalAdsCounter + 1 >= Interval && TryShow()) return true;
        if (providerReady())
        {
            NormalAdsCounter++;
            showProvider();
            return true;
        }
        return Interval >= 0 && TryShow();
    }

    private bool TryShow()
    {
        if (Ad == null) Load();
        if (Ad == null) return false;
        NormalAdsCounter = 0;
        Ad.Show();
        return true;
    }

    /// <summary>Runs <paramref name="action"/> at the end of a frame on the main thread, while the mechanism lives.</summary>
    public void AtEndOfFrame(Action action)
    {
        // Cross-promotion ads may answer from the web view's thread; the outcome is raised on the main thread.
        if (EngineRuntime.IsMainThread && _owner.IsAlive) _owner.StartRoutine(EndOfFrame.Then(action));
        else NativeMessages.Post(() => { if (_owner.IsAlive) _owner.StartRoutine(EndOfFrame.Then(action)); });
    }

    /// <summary>Takes the mechanism's handlers off the prepared ad and destroys it.</summary>
    public void Release()
    {
        IAd? ad = Ad;
        if (ad == null) return;
        ad.Clicked -= _clicked;
        ad.Shown -= _shown;
        ad.Hidden -= _hidden;
        ad.ShowFailed -= _showFailed;
        ad.Destroy();
        Ad = null;
    }
}
