using System.Text.Json;

namespace Quorvin.Assets;

/// <summary>
/// The metadata file of one cached data file: exactly {"fileVersion":1,"mimeType":"image/png","fileExtension":".png"},
/// which other readers of the cache and older installs expect. Installs of one earlier version wrote a fourth member,
/// "lastUsed" (seconds since 1970, UTC); it is still read, never written: the last use now lives in the data file's
/// own access time, set explicitly on each use.
/// </summary>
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

    /// <summary>The last use an earlier install recorded in the file ("lastUsed"), or null when the file has the three members only.</summary>
    public DateTime? LegacyLastUsedUtc { get; private init; }

    private const string LegacyLastUsedMember = "lastUsed";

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
            long used = root.TryGetProperty(LegacyLastUsedMember, out JsonElement u) && u.ValueKind == JsonValueKind.Number && u.TryGetInt64(out long t) ? t : 0;
            return new AssetMetadata(version, mime, ext)
            {
                LegacyLastUsedUtc = used > 0 ? DateTimeOffset.FromUnixTimeSeconds(Math.Min(used, 253402300799L)).UtcDateTime : null,
            };
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new InvalidDataException("Asset metadata is not valid: " + e.Message, e);
        }
    }
}
