namespace Device.AppsFlyer;

/// <summary>The attribution SDK's ad-revenue module.</summary>
public static class AppsFlyerAdRevenue
{
    public static void start()
    {
        AppsFlyerSdk.Record("AppsFlyerAdRevenue.start");
        AppsFlyerSdk.AdRevenueStarted = true;
    }
}
