namespace Backend.Storage;

/// <summary>Impressions and clicks of one creation in one unit and placement.</summary>
public sealed record CrossPromoFunnelRow(string CreationId, string AppId, string Unit, string Placement, long Impressions, long Clicks)
{
    /// <summary>Clicks per impression; null without impressions.</summary>
    public double? ClickThrough => Impressions == 0 ? null : (double)Clicks / Impressions;
}
