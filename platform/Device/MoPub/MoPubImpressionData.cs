/*
 * Turns a simulated ad impression into the record that the MoPub impression event hands to the
 * app. From copies the values that AdImpression supplies and derives the names and ad group from
 * the network and format. Fields then offers the same data as a dictionary with the SDK's keys.
 */
using System.Globalization;
using Device.Ads;

namespace Device.MoPub;

/// <summary>One impression as the SDK reports it: typed fields and the same fields under the SDK's own keys.</summary>
public sealed class MoPubImpressionData
{
    public string AdUnitId { get; init; } = string.Empty;
    public string AdUnitName { get; init; } = string.Empty;
    public string AdUnitFormat { get; init; } = string.Empty;
    public string ImpressionId { get; init; } = string.Empty;
    public string Currency { get; init; } = string.Empty;
    /// <summary>
    /// Null means that the revenue is unknown; zero is a real value.
    /// </summary>
    public double? PublisherRevenue { get; init; }
    public string AdGroupId { get; init; } = string.Empty;
    public string AdGroupName { get; init; } = string.Empty;
    public string AdGroupType { get; init; } = string.Empty;
    public int AdGroupPriority { get; init; }
    public string Country { get; init; } = string.Empty;
    public string Precision { get; init; } = string.Empty;
    public string NetworkName { get; init; } = string.Empty;
    public string NetworkPlacementId { get; init; } = string.Empty;

    /// <summary>The impression's fields under the SDK's keys, as it delivers them; revenue is a number or absent.</summary>
    public Dictionary<string, object> Fields()
    {
        // The keys are compared ordinally, so their case matters. The priority is stored as a
        // boxed int, not as text.
        var d = new Dictionary<string, object>(StringComparer.Ordinal)
        {
            ["adunit_id"] = AdUnitId,
            ["adunit_name"] = AdUnitName,
            ["adunit_format"] = AdUnitFormat,
            ["id"] = ImpressionId,
            ["currency"] = Currency,
            ["adgroup_id"] = AdGroupId,
            ["adgroup_name"] = AdGroupName,
            ["adgroup_type"] = AdGroupType,
            ["adgroup_priority"] = AdGroupPriority,
            ["country"] = Country,
            ["precision"] = Precision,
            ["network_name"] = NetworkName,
            ["network_placement_id"] = NetworkPlacementId,
        };
        // Unknown revenue leaves the key out, so a reader tests for its presence and never meets a
        // null.
        if (PublisherRevenue is double r) d["publisher_revenue"] = r;
        return d;
    }

    internal static MoPubImpressionData From(AdImpression i)
    {
        // Formats other than rewarded and banner are labelled "Fullscreen".
        string format = i.Format switch
        {
            AdFormat.Rewarded => "Rewarded Video",
            AdFormat.Banner => "Banner",
            _ => "Fullscreen",
        };
        // The ad group is made up from the network. For "Foo" and a rewarded ad, AdGroupId is
        // "ag-foo", AdGroupName is "Foo Rewarded Video" and NetworkPlacementId is "foo-rewarded".
        // The last uses the enum's name, not the label, so an interstitial ends in "-interstitial"
        // and not "-fullscreen".
        return new MoPubImpressionData
        {
            AdUnitId = i.AdUnitId,
            AdUnitName = "Cargo Dash " + format,
            AdUnitFormat = format,
            ImpressionId = i.ImpressionId,
            Currency = i.Currency,
            PublisherRevenue = i.Revenue,
            AdGroupId = "ag-" + i.NetworkName.ToLowerInvariant(),
            AdGroupName = i.NetworkName + " " + format,
            AdGroupType = "network",
            AdGroupPriority = 1,
            Country = i.Country,
            Precision = i.Precision,
            NetworkName = i.NetworkName,
            NetworkPlacementId = string.Create(CultureInfo.InvariantCulture, $"{i.NetworkName.ToLowerInvariant()}-{i.Format.ToString().ToLowerInvariant()}"),
        };
    }
}
