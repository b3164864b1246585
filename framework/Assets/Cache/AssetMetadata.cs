using System.Text.Json;

namespace Quorvin.Assets;

/// <summary>
/// The metadata file of one cached data file: {"fileVersion":1,"mimeType":"image/png","fileExtension":".png",
/// "lastUsed":1766491200}. <c>lastUsed</c> (seconds since 1970, UTC) is our own record of the entry's last use, as
/// file systems mounted without access times never update those; files written before it existed lack it.
/// </summary>
public sealed class AssetMetadata
{
    public uint fileVersion;
    public string? mimeType;
    public string fileExtension = string.Empty;
    public long lastUsed;

    public AssetMetadata() { }

    public AssetMetadata(uint fileVersion, string? mimeType, string? fileExtension, long lastUsed = 0)
    {
        this.fileVersion = fileVersion;
        this.mimeType = mimeType;
        this.fileExtension = fileExtension ?? string.Empty;
        this.lastUsed = lastUsed;
    }

    /// <summary>The last use as a time, or null when the file does not record it.</summary>
    public DateTime? LastUsedUtc => lastUsed > 0 ? DateTimeOffset.FromUnixTimeSeconds(Math.Min(lastUsed, 253402300799L)).UtcDateTime : null;

    public byte[] ToJson()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteNumber(nameof(fileVersion), fileVersion);
            if (mimeType == null) w.WriteNull(nameof(mimeType));
            else w.WriteString(nameof(mimeType), mimeType);
            w.WriteString(nameof(fileExtension), fileExtension);
            if (lastUsed > 0) w.WriteNumber(nameof(lastUsed), lastUsed);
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
            uint version = root.GetProperty(nameof(fileVersion)).GetUInt32();
            string? mime = root.TryGetProperty(nameof(mimeType), out JsonElement m) && m.ValueKind == JsonValueKind.String ? m.GetString() : null;
            string ext = root.TryGetProperty(nameof(fileExtension), out JsonElement e) && e.ValueKind == JsonValueKind.String ? e.GetString() ?? "" : "";
            long used = root.TryGetProperty(nameof(lastUsed), out JsonElement u) && u.ValueKind == JsonValueKind.Number && u.TryGetInt64(out long t) ? t : 0;
            return new AssetMetadata(version, mime, ext, used);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new InvalidDataException("Asset metadata is not valid: " + e.Message, e);
        }
    }
}
