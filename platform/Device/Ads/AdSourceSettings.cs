namespace Device.Ads;

/// <summary>One ad network that fills a unit: how often it wins, what an impression pays, how sure the figure is.</summary>
public sealed class AdSourceSettings : Profile.ICheckedSection
{
    /// <summary>Largest revenue one impression may report: far above any real one, far below where sums lose cents.</summary>
    public const double MaxRevenue = 1000;

    public string Name { get; set; } = "SimNetwork";

    /// <summary>Publisher revenue of one impression in <see cref="AdUnitSettings.Currency"/>; null for a network that reports none.</summary>
    public double? Revenue { get; set; } = 0.01;

    /// <summary>"exact", "estimated" or "publisher_defined".</summary>
    public string Precision { get; set; } = "estimated";

    /// <summary>Relative chance of this network serving a fill.</summary>
    public double Weight { get; set; } = 1;

    public void Check(Profile.SectionFields fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        fields.Text(Name, "name");
        if (Revenue is double revenue) fields.Range(revenue, "revenue", 0, MaxRevenue);
        fields.Text(Precision, "precision");
        fields.Range(Weight, "weight", 0, 1e6);
    }
}
