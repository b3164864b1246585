namespace Device.Ads;

/// <summary>One paid impression as the simulated networks report it; each SDK hands it on in its own shape.</summary>
public sealed record AdImpression(
    string ImpressionId,
    string AdUnitId,
    AdFormat Format,
    string Placement,
    string NetworkName,
    double? Revenue,
    string Currency,
    string Precision,
    string Country);
