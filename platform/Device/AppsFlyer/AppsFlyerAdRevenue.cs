using Engine;

namespace Device.AppsFlyer;

/// <summary>The attribution SDK's ad-revenue module: started once per mediation it measures.</summary>
public static class AppsFlyerAdRevenue
{
    private static readonly List<AppsFlyerAdRevenueType> _started = [];

    static AppsFlyerAdRevenue() => EngineRuntime.RegisterReset(static () => _started.Clear());

    /// <summary>The mediations the module was started for, in order.</summary>
    public static IReadOnlyList<AppsFlyerAdRevenueType> Started => _started;

    public static void start(AppsFlyerAdRevenueType type)
    {
        _started.Add(type);
        AppsFlyerSdk.Record("AppsFlyerAdRevenue.start", type.ToString());
    }
}
