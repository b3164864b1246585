using System.Buffers;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Backend.Impressions;

/// <summary>
/// An accepted impression record: the JSON object as the game sent it, and the figures the dashboard groups by.
/// </summary>
public sealed class ImpressionRecord
{
    /// <summary>Fields the game's tracker sets on every record; a record without one of them is refused.</summary>
    public static readonly IReadOnlyList<string> RequiredFields =
        ["ad_mediation", "app_id", "appsflyer_id", "server_version", "event_timestamp", "request_timestamp"];

    // The mediation SDKs name these differently; the first present wins.
    private static readonly string[] NetworkFields = ["network_name", "adNetwork", "ad_network", "network"];
    private static readonly string[] RevenueFields = ["publisher_revenue", "revenue", "value"];

    private ImpressionRecord(string channel, string json, JsonObject fields, DateTimeOffset now)
    {
        Channel = channel;
        Json = json;
        Mediation = Text(fields["ad_mediation"]) ?? string.Empty;
        Network = FirstText(fields, NetworkFields) ?? "(unknown)";
        Revenue = FirstNumber(fields, RevenueFields);
        Currency = Text(fields["currency"]) ?? string.Empty;
        EventTime = ParseUnixSeconds(Text(fields["event_timestamp"])) ?? now;
        ContentKey = ComputeContentKey(fields);
    }

    /// <summary>The path it came by: "mopub" or "ironsource".</summary>
    public string Channel { get; }

    /// <summary>The record as received.</summary>
    public string Json { get; }

    public string Mediation { get; }

    public string Network { get; }

    public double? Revenue { get; }

    public string Currency { get; }

    /// <summary>When the game tracked it ("event_timestamp"); the arrival time when that is unreadable.</summary>
    public DateTimeOffset EventTime { get; }

    /// <summary>Digest of every field except the upload's own time, equal for every resend of one record.</summary>
    public string ContentKey { get; }

    /// <summary>Reads an uploaded body; null and a message naming the fault when it is not an acceptable record.</summary>
    public static ImpressionRecord? Parse(ReadOnlySpan<byte> body, string channel, out string? error)
    {
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(body, documentOptions: new JsonDocumentOptions { MaxDepth = 32 });
        }
        catch (JsonException e)
        {
            error = "The body is not JSON: " + e.Message;
            return null;
        }
        if (node is not JsonObject fields)
        {
            error = "The record is not a JSON object.";
            return null;
        }
        var missing = RequiredFields.Where(name => !fields.ContainsKey(name)).ToList();
        if (missing.Count > 0)
        {
            error = "The record lacks " + string.Join(", ", missing.Select(static n => "\"" + n + "\"")) + ".";
            return null;
        }
        foreach (string name in RequiredFields)
        {
            if (Text(fields[name]) == null)
            {
                error = $"The field \"{name}\" must be text.";
                return null;
            }
        }
        error = null;
        return new ImpressionRecord(channel, Encoding.UTF8.GetString(body), fields, DateTimeOffset.UtcNow);
    }

    private static string? Text(JsonNode? node) => node is JsonValue value ? value.GetValueKind() switch
    {
        JsonValueKind.String => value.GetValue<string>(),
        JsonValueKind.Number => value.ToJsonString(),
        _ => null,
    } : null;

    private static string? FirstText(JsonObject fields, string[] names)
    {
        foreach (string name in names)
        {
            string? text = Text(fields[name]);
            if (!string.IsNullOrEmpty(text)) return text;
        }
        return null;
    }

    private static double? FirstNumber(JsonObject fields, string[] names)
    {
        foreach (string name in names)
        {
            string? text = Text(fields[name]);
            if (text != null && double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double number)
                && double.IsFinite(number))
                return number;
        }
        return null;
    }

    private static DateTimeOffset? ParseUnixSeconds(string? text)
    {
        if (text == null || !double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds)) return null;
        // Outside what a date can hold: not a time at all.
        if (!double.IsFinite(seconds) || seconds < 0 || seconds > 253_402_300_799) return null;
        return DateTimeOffset.FromUnixTimeSeconds((long)seconds);
    }

    private static string ComputeContentKey(JsonObject fields)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            WriteCanonical(writer, fields, skipField: "request_timestamp");
        }
        return Convert.ToHexString(SHA256.HashData(buffer.WrittenSpan));
    }

    // Keys sorted, so the same fields in another order give the same key.
    private static void WriteCanonical(Utf8JsonWriter writer, JsonNode? node, string? skipField = null)
    {
        switch (node)
        {
            case JsonObject obj:
                writer.WriteStartObject();
                foreach (KeyValuePair<string, JsonNode?> pair in obj.OrderBy(static p => p.Key, StringComparer.Ordinal))
                {
                    if (pair.Key == skipField) continue;
                    writer.WritePropertyName(pair.Key);
                    WriteCanonical(writer, pair.Value);
                }
                writer.WriteEndObject();
                break;
            case JsonArray array:
                writer.WriteStartArray();
                foreach (JsonNode? item in array) WriteCanonical(writer, item);
                writer.WriteEndArray();
                break;
            case null:
                writer.WriteNullValue();
                break;
            default:
                node.WriteTo(writer);
                break;
        }
    }
}
