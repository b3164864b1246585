namespace Quorvin;

/// <summary>A text value of the configuration tree with the JSON kind it was read as; announces changes.</summary>
public sealed class ConfigProperty
{
    public const string NullText = "null";

    public ConfigProperty(string value, JsonObjectType kind)
    {
        ArgumentNullException.ThrowIfNull(value);
        Value = value;
        Kind = kind;
    }

    public static ConfigProperty Null() => new(NullText, JsonObjectType.Null);

    public string Value { get; private set; }

    public JsonObjectType Kind { get; private set; }

    /// <summary>Whether the value is written as a JSON string.</summary>
    public bool IsQuoted => Kind == JsonObjectType.String;

    public bool IsNull => Kind == JsonObjectType.Null || Value == NullText;

    /// <summary>Raised after the value changed.</summary>
    public event Action<ConfigProperty>? ValueChanged;

    public void SetValue(string value, JsonObjectType kind)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (Value == value && Kind == kind) return;
        Value = value;
        Kind = kind;
        ValueChanged?.Invoke(this);
    }

    public ConfigProperty Copy() => new(Value, Kind);

    public override string ToString() => Value;
}
