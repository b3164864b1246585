using System.Text.Json.Serialization;

namespace Device.AppsFlyer;

/// <summary>How the simulated attribution SDK behaves: the device profile's section "appsflyer".</summary>
public sealed class AppsFlyerSettings : Profile.ICheckedSection
{
    public const string SectionName = "appsflyer";

    /// <summary>"organic", "nonOrganic", "failure" or "silent".</summary>
    [JsonConverter(typeof(JsonStringEnumConverter<ConversionAnswer>))]
    public ConversionAnswer Conversion { get; set; } = ConversionAnswer.Organic;

    /// <summary>Seconds of real time from <c>startSDK</c> to the conversion callback.</summary>
    public float Latency { get; set; } = 1.5f;

    /// <summary>The media source and campaign of a non-organic install.</summary>
    public string MediaSource { get; set; } = "googleadwords_int";

    public string Campaign { get; set; } = "cargo_dash_launch";

    /// <summary>The error text of a failed conversion request.</summary>
    public string Error { get; set; } = "Network error: timeout";

    /// <summary>When set, sent as the conversion data verbatim (for data the kit cannot read).</summary>
    public string? RawConversionData { get; set; }

    /// <summary>The id <c>getAppsFlyerId</c> answers; by default the install's own (drawn once and stored).</summary>
    public string? AppsFlyerId { get; set; }

    public void Check(Profile.SectionFields fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        fields.Seconds(Latency, "latency");
        fields.Text(MediaSource, "mediaSource");
        fields.Text(Campaign, "campaign");
        fields.Text(Error, "error");
    }
}
