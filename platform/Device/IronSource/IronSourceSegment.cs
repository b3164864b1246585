namespace Device.IronSource;

/// <summary>The audience segment the app tells the SDK about: custom properties from text to text.</summary>
public sealed class IronSourceSegment
{
    public string? segmentName { get; set; }

    public Dictionary<string, string> customs { get; } = new(StringComparer.Ordinal);

    public void setCustom(string key, string value) => customs[key] = value;

    public override string ToString() =>
        "{" + string.Join(", ", customs.Select(static c => $"\"{c.Key}\": \"{c.Value}\"")) + "}";
}
