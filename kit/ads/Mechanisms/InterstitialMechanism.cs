using Engine;

namespace Vantrel.HyperCasual;

/// <summary>Serves the host's interstitial requests from the ads provider and passes its events on.</summary>
public sealed class InterstitialMechanism : Component
{
    public const string ObjectName = "InterstitialMechanism";

    private IAdsProvider? adsProvider;

    public event Action? InterstitialCloseEvent;
    public event Action<string>? InterstitialDisplayEvent;
    public event Action? InterstitialClickEvent;
    public event Action? InterstitialFailEvent;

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
            value.InterstitialDisplayEvent += p => InterstitialDisplayEvent?.Invoke(p);
            value.AdFailEvent += () => InterstitialFailEvent?.Invoke();
        }
    }

    public void Initialize() { }
}
