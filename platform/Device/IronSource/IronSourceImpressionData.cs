/*
 * Turns a simulated ad impression into the record that the IronSource impression event hands to
 * the app. From fills the record from the neutral AdImpression and a running revenue total, and
 * allData flattens it into a dictionary keyed by the property names. Fields that From leaves
 * alone, such as segmentName and ab, keep their defaults.
 */
using System.Globalization;
using Device.Ads;

namespace Device.IronSource;

/// <summary>One impression as the SDK reports it, with all its fields under the SDK's keys.</summary>
public sealed class IronSourceImpressionData
{
    public string auctionId { get; init; } = string.Empty;
    public string adUnit { get; init; } = string.Empty;
    public string country { get; init; } = string.Empty;
    public string ab { get; init; } = "A";
    public string segmentName { get; init; } = string.Empty;
    public string placement { get; init; } = string.Empty;
    public string adNetwork { get; init; } = string.Empty;
    public string instanceName { get; init; } = string.Empty;
    public string instanceId { get; init; } = string.Empty;
    /// <summary>
    /// Null means that the revenue is unknown, which is different from a revenue of zero.
    /// </summary>
    public double? revenue { get; init; }
    public string precision { get; init; } = string.Empty;
    public double? lifetimeRevenue { get; init; }
    public string encryptedCPM { get; init; } = string.Empty;

    /// <summary>All fields as the SDK delivers them; revenues are numbers or absent.</summary>
    public Dictionary<string, object> allData()
    {
        var d = new Dictionary<string, object>(StringComparer.Ordinal)
        {
            ["auctionId"] = auctionId,
            ["adUnit"] = adUnit,
            ["country"] = country,
            ["ab"] = ab,
            ["segmentName"] = segmentName,
            ["placement"] = placement,
            ["adNetwork"] = adNetwork,
            ["instanceName"] = instanceName,
            ["instanceId"] = instanceId,
            ["precision"] = precision,
            ["encryptedCPM"] = encryptedCPM,
        };
        // The pattern matches only a non-null value, so an unknown revenue leaves its key out
        // instead of storing null, while 0 is still written. Readers have to test for the key.
        if (revenue is double r) d["revenue"] = r;
        if (lifetimeRevenue is double l) d["lifetimeRevenue"] = l;
        return d;
    }

    /// <summary>
    /// The lifetime total must already include this impression, as the caller adds it beforehand.
    /// </summary>
    internal static IronSourceImpressionData From(AdImpression i, double lifetime)
    {
        string unit = i.Format switch
        {
            AdFormat.Rewarded => "rewarded_video",
            AdFormat.Banner => "banner",
            _ => "interstitial",
        };
        // A network "Foo" with a rewarded ad gives adNetwork "foo", instanceName "Foo
        // rewarded_video" and instanceId "foo-rewarded_video".
        string network = i.NetworkName.ToLowerInvariant();
        return new IronSourceImpressionData
        {
            auctionId = i.ImpressionId,
            adUnit = unit,
            country = i.Country,
            placement = i.Placement,
            adNetwork = network,
            instanceName = string.Create(CultureInfo.InvariantCulture, $"{i.NetworkName} {unit}"),
            instanceId = string.Create(CultureInfo.InvariantCulture, $"{network}-{unit}"),
            revenue = i.Revenue,
            precision = i.Precision,
            lifetimeRevenue = lifetime,
        };
    }
}
