using Engine;

namespace Vantrel.HyperCasual;

// Stub until the owning change lands.
/// <summary>Collects paid ad impressions with their revenue for the publisher's impression server.</summary>
public sealed class AdImpressionTracker : Component
{
    public void Initialize() { }

    public void TrackImpression(Dictionary<string, object>? impressionDict, string adMediation, double? revenue)
    {
        if (impressionDict == null) return;
        EngineLog.Info($"AdImpressionTracker :: {adMediation} impression, revenue {revenue}");
    }
}
