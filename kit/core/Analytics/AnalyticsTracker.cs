namespace Vantrel.HyperCasual;

// Stub until the owning change lands.
/// <summary>Turns the ad mechanisms' events into the kit's ad analytics.</summary>
public sealed class AnalyticsTracker
{
    public void TrackDisplay(AdType adType, string placement) { _ = adType; _ = placement; }

    public void TrackFill(AdType adType) { _ = adType; }

    public void TrackAdFail(AdType adType, string placement) { _ = adType; _ = placement; }

    public void TrackNoTablet() { }
}
