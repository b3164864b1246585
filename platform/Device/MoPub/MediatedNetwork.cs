namespace Device.MoPub;

/// <summary>A network the SDK mediates, named by its adapter configuration class, with that network's settings.</summary>
public sealed class MediatedNetwork
{
    public string AdapterConfigurationClassName { get; set; } = string.Empty;

    public Dictionary<string, string> NetworkConfiguration { get; set; } = new(StringComparer.Ordinal);
}
