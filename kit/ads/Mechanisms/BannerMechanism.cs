using Engine;

namespace Vantrel.HyperCasual;

/// <summary>Keeps the bottom banner as the host asked while full-screen ads come and go.</summary>
public sealed class BannerMechanism : Component
{
    public const string ObjectName = "BannerMechanism";

    private static BannerMechanism? instance;
    private IAdsProvider? adsProvider;

    static BannerMechanism() => EngineRuntime.RegisterReset(static () => instance = null);

    /// <summary>A cross-promotion banner was shown.</summary>
    public event Action? BannerShown;

    public static BannerMechanism? Instance => instance;

    public IAdsProvider? AdsProvider
    {
        get => adsProvider;
        set => adsProvider = value;
    }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    internal void RaiseBannerShown() => BannerShown?.Invoke();
}
