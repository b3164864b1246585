/*
 * Turns the bytes of an upload into a NewImpression or a Refusal; a call to Check yields one of
 * the two and leaves the other null. The checks run in a fixed order: size, encoding, JSON syntax,
 * the shape of the whole tree, then the single fields. Later steps lean on earlier ones: reading
 * fields and building the digest both assume the unique names and readable strings that CheckShape
 * has established. Nothing but the limits is kept between calls. The digest from ContentKey lets a
 * resend be recognised although its bytes differ.
 */
using System.Buffers;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;
using Backend.Storage;

namespace Backend.Impressions;

/// <summary>
/// Reads an uploaded body into a record for the store, or says why it is refused: the body must be one JSON object
/// in UTF-8 with unique field names, the tracker's fields present as text, times in Unix seconds near its arrival,
/// revenue finite and within bounds, a known currency, and texts of bounded length.
/// </summary>
public sealed class ImpressionCheck
{
    /// <summary>Fields the game's tracker sets on every record; a record without one of them is refused.</summary>
    public static readonly IReadOnlyList<string> RequiredFields =
        ["ad_mediation", "app_id", "appsflyer_id", "server_version", "event_timestamp", "request_timestamp"];

    // The mediation SDKs name these differently; the first present wins.
    private static readonly string[] NetworkFields = ["network_name", "adNetwork", "ad_network", "network"];
    /// <summary>
    /// Unusable values are treated differently in the two lists: a network name that is empty or of
    /// another kind falls through to the next name, while a revenue that is present and not null
    /// either counts or refuses the record.
    /// </summary>
    private static readonly string[] RevenueFields = ["publisher_revenue", "revenue", "value"];

    /// <summary>Unix seconds from this on are taken for milliseconds (as seconds it is beyond any calendar date).</summary>
    private const decimal SmallestMilliseconds = 1_000_000_000_000m;

    private readonly RecordLimits _limits;

    public ImpressionCheck(RecordLimits limits) => _limits = limits;

    /// <summary>Largest body taken.</summary>
    public int MaxBytes => _limits.MaxBytes;

    /// <summary>The record in <paramref name="body"/>, or null and the refusal.</summary>
    public NewImpression? Check(ReadOnlySpan<byte> body, string channel, DateTimeOffset arrival, out Refusal? refusal)
    {
        // The limit is inclusive: a body of exactly MaxBytes passes.
        if (body.Length > _limits.MaxBytes)
            return Refuse(Refusal.TooLarge, $"The record is larger than {_limits.MaxBytes} bytes.", out refusal);
        // Tested before parsing, so bad bytes are reported as an encoding fault and not as broken
        // JSON, and the decoding into the record's text at the end replaces no characters.
        if (!Utf8.IsValid(body)) return Refuse(Refusal.InvalidUtf8, "The body is not valid UTF-8.", out refusal);
        JsonDocument document;
        try
        {
            // The document keeps hold of its memory, which a span does not allow, hence the copy.
            // The depth limit also bounds the recursion in CheckShape and WriteCanonical; a ninth
            // level of nesting throws and is refused as not JSON.
            document = JsonDocument.Parse(body.ToArray(), new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException e)
        {
            return Refuse(Refusal.NotJson, "The body is not JSON: " + e.Message, out refusal);
        }
        // Elements read from the document's memory, so all work on them, the digest included, must
        // end before it is disposed. The record takes away only strings and plain values.
        using (document)
        {
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Refuse(Refusal.NotObject, "The record is not a JSON object.", out refusal);
            int fields = 0;
            // Must come before any field is read: after it the dictionary below overwrites no
            // entry, and GetString cannot throw on a broken escape.
            refusal = CheckShape(root, ref fields);
            if (refusal != null) return null;

            var values = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            foreach (JsonProperty property in root.EnumerateObject()) values[property.Name] = property.Value;
            var missing = RequiredFields.Where(name => !values.ContainsKey(name)).ToList();
            if (missing.Count > 0)
            {
                return Refuse(Refusal.MissingField,
                    "The record lacks " + string.Join(", ", missing.Select(static n => "\"" + n + "\"")) + ".", out refusal);
            }
            foreach (string name in RequiredFields)
            {
                // A JSON number counts as text in its own spelling, so 42 is read as "42"; null,
                // true, false, objects and arrays are refused.
                if (Text(values[name]) == null) return Refuse(Refusal.BadField, $"The field \"{name}\" must be text.", out refusal);
            }
            string mediation = Text(values["ad_mediation"])!;
            string app = Text(values["app_id"])!;
            string install = Text(values["appsflyer_id"])!;
            // A missing network never refuses the record, unlike the required fields; only its
            // length can.
            string network = FirstText(values, NetworkFields) ?? "(unknown)";
            foreach ((string name, string value) in new[] { ("ad_mediation", mediation), ("app_id", app), ("appsflyer_id", install), ("network", network) })
            {
                if (value.Length > _limits.MaxIdLength)
                    return Refuse(Refusal.TooLong, $"The field \"{name}\" is longer than {_limits.MaxIdLength} characters.", out refusal);
            }

            DateTimeOffset? eventTime = null;
            foreach (string name in (string[])["event_timestamp", "request_timestamp"])
            {
                DateTimeOffset? time = ReadTime(name, Text(values[name])!, arrival, out refusal);
                if (time == null) return null;
                // Both times must lie in the window, but only the first in the list, the event's,
                // is kept for the record.
                eventTime ??= time;
            }

            long? revenueNanos = null;
            foreach (string name in RevenueFields)
            {
                // Null counts as absent and the next name is tried. If none is left, revenueNanos
                // stays null, which keeps an unreported revenue apart from a revenue of 0.
                if (!values.TryGetValue(name, out JsonElement value) || value.ValueKind == JsonValueKind.Null) continue;
                if (!TryDecimal(value, out decimal revenue))
                    return Refuse(Refusal.Revenue, $"The revenue \"{name}\" is not a finite number.", out refusal);
                if (revenue < _limits.MinRevenue || revenue > _limits.MaxRevenue)
                {
                    return Refuse(Refusal.Revenue, $"The revenue \"{name}\" ({Invariant(revenue)}) is outside " +
                        $"{Invariant(_limits.MinRevenue)} to {Invariant(_limits.MaxRevenue)}.", out refusal);
                }
                // Billionths of a currency unit, halves away from zero: 0.0123456785 becomes
                // 12345678.5 and then 12345679. The cast throws beyond a long, about 9.2 billion
                // units, so the configured bounds must stay within that.
                revenueNanos = (long)decimal.Round(revenue * 1_000_000_000m, MidpointRounding.AwayFromZero);
                break;
            }

            // IronSource reports in US dollars and names no currency.
            string currency = "USD";
            if (values.TryGetValue("currency", out JsonElement currencyValue) && currencyValue.ValueKind != JsonValueKind.Null)
            {
                // Only an absent or null currency gets the default; a number or "usd" is refused,
                // not counted as dollars.
                string? code = currencyValue.ValueKind == JsonValueKind.String ? currencyValue.GetString() : null;
                if (code == null || !CurrencyCodes.IsKnown(code))
                    return Refuse(Refusal.Currency, $"The currency {Shown(currencyValue)} is not an ISO 4217 code in use.", out refusal);
                currency = code;
            }

            refusal = null;
            // The record keeps the body's text as received, while the key is computed from a
            // normalised form of it.
            return new NewImpression(channel, Encoding.UTF8.GetString(body), app, install, mediation, network, revenueNanos, currency,
                eventTime!.Value, ContentKey(root));
        }
    }

    /// <summary>Unique names, bounded count and texts, and strings that are whole (no lone surrogate) everywhere in the record.</summary>
    private Refusal? CheckShape(JsonElement element, ref int fields)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                var names = new HashSet<string>(StringComparer.Ordinal);
                foreach (JsonProperty property in element.EnumerateObject())
                {
                    // One count runs through the whole tree, by reference: {"a":[1,2]} makes 3,
                    // the property and its two items. Containers count as well, the root does not.
                    if (++fields > _limits.MaxFields) return new Refusal(Refusal.TooLarge, $"The record has more than {_limits.MaxFields} fields.");
                    string? name = WholeString(() => property.Name);
                    if (name == null) return LoneSurrogate();
                    if (name.Length > _limits.MaxTextLength)
                        return new Refusal(Refusal.TooLong, $"A field name is longer than {_limits.MaxTextLength} characters.");
                    if (!names.Add(name)) return new Refusal(Refusal.DuplicateField, $"The field \"{Clip(name)}\" appears more than once.");
                    Refusal? inner = CheckShape(property.Value, ref fields);
                    if (inner != null) return inner;
                }
                return null;
            case JsonValueKind.Array:
                foreach (JsonElement item in element.EnumerateArray())
                {
                    if (++fields > _limits.MaxFields) return new Refusal(Refusal.TooLarge, $"The record has more than {_limits.MaxFields} fields.");
                    Refusal? inner = CheckShape(item, ref fields);
                    if (inner != null) return inner;
                }
                return null;
            case JsonValueKind.String:
                string? text = WholeString(element.GetString);
                if (text == null) return LoneSurrogate();
                return text.Length > _limits.MaxTextLength
                    ? new Refusal(Refusal.TooLong, $"A text is longer than {_limits.MaxTextLength} characters.")
                    : null;
            case JsonValueKind.Number:
                // Passing here is weaker than being usable as revenue: 1e300 passes as a finite
                // double though it fits no decimal, and 1e400 is refused.
                return TryDecimal(element, out _) || (element.TryGetDouble(out double d) && double.IsFinite(d)) ? null
                    : new Refusal(Refusal.BadField, "A number is out of range.");
            default:
                return null;
        }
    }

    private static Refusal LoneSurrogate() => new(Refusal.InvalidUtf8, "A text holds a lone surrogate escape (\\uD800 to \\uDFFF unpaired).");

    /// <summary>
    /// Reading a name or text throws InvalidOperationException when its escapes do not form whole
    /// characters. The UTF-8 test on the body cannot notice this, because an escape is plain ASCII.
    /// Null therefore means a broken string, not an absent one.
    /// </summary>
    private static string? WholeString(Func<string?> read)
    {
        try
        {
            return read();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    private DateTimeOffset? ReadTime(string name, string text, DateTimeOffset arrival, out Refusal? refusal)
    {
        // Only digits and a decimal point are allowed: "1766400000.25" parses, while "-1", "1.7e9"
        // and text with spaces are refused.
        if (!decimal.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out decimal seconds))
            return RefuseTime(Refusal.Timestamp, $"The field \"{name}\" must be Unix seconds as decimal text.", out refusal);
        // Comes before the window test so that 1766400000000 gets a message naming the likely
        // mistake; it also keeps the cast below within a long.
        if (seconds >= SmallestMilliseconds)
            return RefuseTime(Refusal.Timestamp, $"The field \"{name}\" must be Unix seconds; {Clip(text)} looks like milliseconds.", out refusal);
        long whole = (long)decimal.Truncate(seconds);
        long now = arrival.ToUnixTimeSeconds();
        // Both ends are inclusive, in whole seconds: with a MaxAge of one day, a time 86400
        // seconds old passes and one of 86401 is refused. Values under the milliseconds bound can
        // still lie past the year 9999, where FromUnixTimeSeconds throws, so this test must
        // precede it.
        if (whole < now - (long)_limits.MaxAge.TotalSeconds || whole > now + (long)_limits.MaxAhead.TotalSeconds)
        {
            return RefuseTime(Refusal.Timestamp, $"The field \"{name}\" ({Clip(text)}) is more than {Days(_limits.MaxAge)} before or "
                + $"{Days(_limits.MaxAhead)} after its arrival.", out refusal);
        }
        DateTimeOffset time = DateTimeOffset.FromUnixTimeSeconds(whole);
        refusal = null;
        return time;
    }

    private static DateTimeOffset? RefuseTime(string reason, string message, out Refusal? refusal)
    {
        refusal = new Refusal(reason, message);
        return null;
    }

    private static string Days(TimeSpan span) => span.TotalDays.ToString("0.##", CultureInfo.InvariantCulture) + " days";

    /// <summary>
    /// Sets the refusal and returns null in one expression, so a failed check ends Check with a
    /// single return. RefuseTime does the same for a nullable time, which is a value type and needs
    /// its own signature.
    /// </summary>
    private static NewImpression? Refuse(string reason, string message, out Refusal? refusal)
    {
        refusal = new Refusal(reason, message);
        return null;
    }

    /// <summary>
    /// Null means the value cannot serve as text, which callers treat as a bad or absent field. A
    /// number keeps its raw characters, so no digits of a timestamp are lost.
    /// </summary>
    private static string? Text(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString(),
        JsonValueKind.Number => value.GetRawText(),
        _ => null,
    };

    private static string? FirstText(Dictionary<string, JsonElement> values, string[] names)
    {
        foreach (string name in names)
        {
            // With "network_name" empty and "ad_network" set to "x", the result is "x".
            string? text = values.TryGetValue(name, out JsonElement value) ? Text(value) : null;
            if (!string.IsNullOrEmpty(text)) return text;
        }
        return null;
    }

    /// <summary>A number or numeric text as a decimal; false for anything else, or beyond a decimal's range.</summary>
    private static bool TryDecimal(JsonElement value, out decimal number)
    {
        if (value.ValueKind == JsonValueKind.Number) return value.TryGetDecimal(out number);
        // An out parameter needs a value even when the test below stops at the kind. The text form
        // accepts a sign, an exponent and outer spaces; "NaN" and "Infinity" fail, as a decimal
        // has neither.
        number = 0;
        return value.ValueKind == JsonValueKind.String
            && decimal.TryParse(value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out number);
    }

    private static string Invariant(decimal value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Shown(JsonElement value) => Clip(value.GetRawText());

    /// <summary>
    /// Keeps text from an upload short when a message repeats it: at most 40 characters and the
    /// ellipsis.
    /// </summary>
    private static string Clip(string text) => text.Length <= 40 ? text : text[..40] + "…";

    /// <summary>Digest of every field except the upload's own time, equal for every resend of one record.</summary>
    private static string ContentKey(JsonElement root)
    {
        var buffer = new ArrayBufferWriter<byte>();
        // The writer must be disposed, and so flushed, before the buffer is read below.
        using (var writer = new Utf8JsonWriter(buffer))
        {
            // The skipped name applies to the root only, since the recursion does not pass it on;
            // a nested "request_timestamp" still counts. The channel is not part of the digest
            // either.
            WriteCanonical(writer, root, skipField: "request_timestamp");
        }
        // Any change to the canonical bytes changes the keys, so resends would no longer match
        // records whose keys were computed before it.
        return Convert.ToHexString(SHA256.HashData(buffer.WrittenSpan));
    }

    // Keys sorted, so the same fields in another order give the same key; numbers in one spelling, so "0.010" is "0.01".
    private static void WriteCanonical(Utf8JsonWriter writer, JsonElement element, string? skipField = null)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                writer.WriteStartObject();
                foreach (JsonProperty property in element.EnumerateObject().OrderBy(static p => p.Name, StringComparer.Ordinal))
                {
                    if (property.Name == skipField) continue;
                    writer.WritePropertyName(property.Name);
                    WriteCanonical(writer, property.Value);
                }
                writer.WriteEndObject();
                break;
            case JsonValueKind.Array:
                writer.WriteStartArray();
                // Items keep their order, so [1,2] and [2,1] give different keys.
                foreach (JsonElement item in element.EnumerateArray()) WriteCanonical(writer, item);
                writer.WriteEndArray();
                break;
            case JsonValueKind.Number:
                // A number beyond a decimal's range keeps the spelling it came in, so 1e300 and
                // 10e299 stay different. The validation can be skipped because CanonicalNumber
                // yields only digits, a sign and a point.
                if (element.TryGetDecimal(out decimal number))
                    writer.WriteRawValue(CanonicalNumber(number), skipInputValidation: true);
                else
                    element.WriteTo(writer);
                break;
            default:
                // Strings are written from their decoded text, so an escaped and a plain spelling
                // give the same bytes.
                element.WriteTo(writer);
                break;
        }
    }

    /// <summary>The decimal without trailing zeros or exponent: 0.010, 1E-2 and 0.01 are all "0.01".</summary>
    internal static string CanonicalNumber(decimal number)
    {
        // A decimal has at most 28 places, so F28 loses nothing and writes no exponent.
        string text = number.ToString("F28", CultureInfo.InvariantCulture);
        // Zeros go first, then the point: "100.000" becomes "100." and then "100". The point stops
        // the trimming from eating the zeros of the whole part.
        if (text.Contains('.', StringComparison.Ordinal)) text = text.TrimEnd('0').TrimEnd('.');
        return text == "-0" ? "0" : text;
    }
}
