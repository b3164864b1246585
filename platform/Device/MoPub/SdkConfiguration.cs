namespace Device.MoPub;

/// <summary>What the SDK is started with: any one of the app's ad unit ids, the log level and the mediated networks.</summary>
public sealed class SdkConfiguration
{
    public string AdUnitId { get; set; } = string.Empty;

    public MoPubLogLevel LogLevel { get; set; } = MoPubLogLevel.None;

    public List<MediatedNetwork> MediatedNetworks { get; set; } = [];
}
