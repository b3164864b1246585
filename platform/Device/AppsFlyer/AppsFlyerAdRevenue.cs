using Engine;

namespace Device.AppsFlyer;

// Stub until the owning change lands.
/// <summary>The attribution SDK's ad-revenue module.</summary>
public static class AppsFlyerAdRevenue
{
    private static readonly List<AppsFlyerAdRevenueType> _started = [];

    static AppsFlyerAdRevenue() => EngineRuntime.RegisterReset(static () => _started.Clear());

    public static IReadOnlyList<AppsFlyerAdRevenueType> Started => _started;

    public static void start(AppsFlyerAdRevenueType type) => _started.Add(type);
}
