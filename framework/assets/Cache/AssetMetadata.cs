/*
 * Converts the version, MIME type and extension kept for a cached data file to and from a small
 * JSON object. ToJson and Parse both take the property names from the field names, so renaming a
 * field changes the stored format. Parse then rejects older text if fileVersion was renamed, and
 * silently loses the value for the other two.
 */
using System.Text.Json;

namespace Quorvin.Assets;

/// <summary>The metadata file of one cached data file: {"fileVersion":1,"mimeType":"image/png","fileExtension":".png"}.</summary>
public sealed class AssetMetadata
{
    public uint fileVersion;
    public string? mimeType;
    public string fileExtension = string.Empty;

    public AssetMetadata() { }

    public AssetMetadata(uint fileVersion, string? mimeType, string? fileExtension)
    {
        this.fileVersion = fileVersion;
        this.mimeType = mimeType;
        this.fileExtension = fileExtension ?? string.Empty;
    }

    public byte[] ToJson()
    {
        using var ms = new MemoryStream();
        // The writer buffers its output, so it is disposed before ToArray; otherwise the bytes
        // would be incomplete.
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteNumber(nameof(fileVersion), fileVersion);
            if (mimeType == null) w.WriteNull(nameof(mimeType));
            else w.WriteString(nameof(mimeType), mimeType);
            w.WriteString(nameof(fileExtension), fileExtension);
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <exception cref="InvalidDataException">The text is not metadata.</exception>
    public static AssetMetadata Parse(byte[] json)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json);
            JsonElement root = doc.RootElement;
            // Only the version is required: if it is missing, negative or not a number, this
            // throws and the catch below converts the exception.
            uint version = root.GetProperty(nameof(fileVersion)).GetUInt32();
            // Absent or non-string values are tolerated, so {"fileVersion":1} gives version 1, a
            // null MIME type and an empty extension.
            string? mime = root.TryGetProperty(nameof(mimeType), out JsonElement m) && m.ValueKind == JsonValueKind.String ? m.GetString() : null;
            string ext = root.TryGetProperty(nameof(fileExtension), out JsonElement e) && e.ValueKind == JsonValueKind.String ? e.GetString() ?? "" : "";
            return new AssetMetadata(version, mime, ext);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new InvalidDataException("Asset metadata is not valid: " + e.Message, e);
        }
    }
}
