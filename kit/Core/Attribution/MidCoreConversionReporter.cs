using Engine;

namespace Vantrel.HyperCasual;

/// <summary>The reporter variant that keeps the lifetime revenue of the install's first 24 hours.</summary>
public sealed class MidCoreConversionReporter : ConversionReporter
{
    public const string LifeTimeRevenueKey = "KT_CR_LifeTimeRevenue";

    public override void UpdateConversionValue(float lifetimeRevenue)
    {
        if (!enabled || firstStartDate is not DateTime first) return;
        if (DateTime.UtcNow - first > TimeSpan.FromHours(24)) return;
        Preferences.SetFloat(LifeTimeRevenueKey, lifetimeRevenue);
    }
}
