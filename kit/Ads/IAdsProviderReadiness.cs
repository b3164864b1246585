namespace Vantrel.HyperCasual;

/// <summary>
/// What a provider holds ready, asked without effects: the contract's readiness queries may start a load (and
/// the storefront provider logs every call), so the run report and the inspector, which look often, ask this.
/// </summary>
public interface IAdsProviderReadiness
{
    /// <summary>An interstitial is loaded and could be shown.</summary>
    bool HasInterstitial { get; }

    /// <summary>A rewarded video is loaded and could be shown.</summary>
    bool HasVideo { get; }
}
