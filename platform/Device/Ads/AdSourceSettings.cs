namespace Device.Ads;

/// <summary>One ad network that fills a unit: how often it wins, what an impression pays, how sure the figure is.</summary>
public sealed class AdSourceSettings
{
    public string Name { get; set; } = "SimNetwork";

    /// <summary>Publisher revenue of one impression in <see cref="AdUnitSettings.Currency"/>; null for a network that reports none.</summary>
    public double? Revenue { get; set; } = 0.01;

    /// <summary>"exact", "estimated" or "publisher_defined".</summary>
    public string Precision { get; set; } = "estimated";

    /// <summary>Relative chance of this network serving a fill.</summary>
    public double Weight { get; set; } = 1;
}
