using System.Globalization;
using System.Text.Json;

namespace Device.Firebase;

/// <summary>One remote value of the profile, as text for the plug-in's list and typed for its JSON answer.</summary>
internal static class RemoteValue
{
    /// <summary>The text the plug-in's list gives: numbers as written, booleans as "true"/"false".</summary>
    public static string AsText(object? value) => value switch
    {
        null => string.Empty,
        string s => s,
        bool b => b ? "true" : "false",
        JsonElement { ValueKind: JsonValueKind.String } e => e.GetString() ?? string.Empty,
        JsonElement { ValueKind: JsonValueKind.True } => "true",
        JsonElement { ValueKind: JsonValueKind.False } => "false",
        JsonElement { ValueKind: JsonValueKind.Null or JsonValueKind.Undefined } => string.Empty,
        JsonElement e => e.GetRawText(),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? string.Empty,
    };

    /// <summary>Writes the value with its JSON type.</summary>
    public static void Write(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case JsonElement e: e.WriteTo(w); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case float f: w.WriteNumberValue(f); break;
            case double d: w.WriteNumberValue(d); break;
            case decimal m: w.WriteNumberValue(m); break;
            default: w.WriteStringValue(AsText(value)); break;
        }
    }

    /// <summary>The values as one JSON object, members in the profile's order.</summary>
    public static string ToJson(IEnumerable<KeyValuePair<string, object?>> values)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            foreach (KeyValuePair<string, object?> kv in values)
            {
                w.WritePropertyName(kv.Key);
                Write(w, kv.Value);
            }
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }
}
