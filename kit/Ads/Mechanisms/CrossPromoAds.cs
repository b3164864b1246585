using Quorvin.CrossPromo;

namespace Vantrel.HyperCasual;

/// <summary>
/// Where the mechanisms get cross-promotion ads: the framework's cross-promotion service, looked up on every
/// request. A host (or a test) may put another source in its place.
/// </summary>
public static class CrossPromoAds
{
    static CrossPromoAds() => Engine.EngineRuntime.RegisterReset(static () =>
    {
        Source = FromService;
        RewardOf = FromRewarded;
    });

    /// <summary>The ad of a unit, or null when there is none.</summary>
    public static Func<AdUnit, IAd?> Source { get; set; } = FromService;

    /// <summary>Whether a hidden rewarded ad granted its reward; null for an ad that is not a rewarded one.</summary>
    public static Func<IAd, bool?> RewardOf { get; set; } = FromRewarded;

    public static IAd? GetAd(AdUnit unit)
    {
        try
        {
            return Source(unit);
        }
        catch (InvalidOperationException e)
        {
            Engine.EngineLog.Warning($"Cross-promotion {unit} ad not available: {e.Message}");
            return null;
        }
    }

    private static IAd? FromService(AdUnit unit) => Quorvin.Core.GetService<CrossPromoService>()?.GetAd(unit);

    private static bool? FromRewarded(IAd ad) => ad is Rewarded rewarded ? rewarded.GrantReward : null;
}
