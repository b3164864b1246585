namespace Device.AppsFlyer;

// Stub until the owning change lands.
/// <summary>The mediation whose revenue the ad-revenue module reports.</summary>
public enum AppsFlyerAdRevenueType
{
    Generic,
    MoPub,
    IronSource,
}
