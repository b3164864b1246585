namespace Device.AppsFlyer;

/// <summary>The mediation whose revenue the ad-revenue module reports.</summary>
public enum AppsFlyerAdRevenueType
{
    Generic,
    MoPub,
    IronSource,
}
