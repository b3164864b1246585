/*
 * Reads and writes the JSON list of what a content package holds. Parse turns UTF-8 bytes into a
 * checked object through the constructor, and ToJson writes the same shape back, so the property
 * names and the format number in the two methods must change together. An instance holds only the
 * package's name and its asset list.
 */
using System.Text.Json;

namespace Engine.Content;

/// <summary>
/// The manifest of a content package, the archive entry "manifest.json":
/// {"format":1,"name":"ads","assets":[{"name":"banner.png","size":1234}]}.
/// </summary>
public sealed class ContentPackageManifest
{
    public const string EntryName = "manifest.json";
    public const int CurrentFormat = 1;

    public ContentPackageManifest(string name, IReadOnlyList<(string Name, long Size)> assets)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(assets);
        Name = name;
        // Keeps the caller's list itself, not a copy, so later changes to that list show through
        // Assets.
        Assets = assets;
    }

    public string Name { get; }

    /// <summary>The package's assets by name (archive entry name) and size in bytes.</summary>
    public IReadOnlyList<(string Name, long Size)> Assets { get; }

    /// <exception cref="InvalidDataException">The text is not a manifest of the current format.</exception>
    public static ContentPackageManifest Parse(ReadOnlySpan<byte> json)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json.ToArray());
            JsonElement root = doc.RootElement;
            int format = root.GetProperty("format").GetInt32();
            // Checked before the other fields are read, so a manifest of another format is
            // reported as such and not as a missing property.
            if (format != CurrentFormat) throw new InvalidDataException($"The content package manifest has format {format}; only {CurrentFormat} is known.");
            string name = root.GetProperty("name").GetString() ?? "";
            if (name.Length == 0) throw new InvalidDataException("The content package manifest has no name.");
            var assets = new List<(string, long)>();
            foreach (JsonElement asset in root.GetProperty("assets").EnumerateArray())
            {
                string assetName = asset.GetProperty("name").GetString() ?? "";
                long size = asset.GetProperty("size").GetInt64();
                // A size of 0 is allowed. The manifest's own entry name is refused as an asset.
                if (assetName.Length == 0 || assetName == EntryName || size < 0)
                    throw new InvalidDataException($"The content package manifest lists an invalid asset \"{assetName}\".");
                assets.Add((assetName, size));
            }
            return new ContentPackageManifest(name, assets);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            // A missing property, a value of the wrong JSON kind, or a number that doesn't fit
            // (format 1.5) ends up here as InvalidDataException. Those thrown above don't match
            // the filter and pass unchanged.
            throw new InvalidDataException("The content package manifest is not valid: " + e.Message, e);
        }
    }

    public byte[] ToJson()
    {
        using var ms = new MemoryStream();
        // The inner block disposes the writer, which flushes its buffer into the stream; without
        // that, ToArray below could miss the JSON.
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteNumber("format", CurrentFormat);
            w.WriteString("name", Name);
            w.WriteStartArray("assets");
            foreach (var (assetName, size) in Assets)
            {
                w.WriteStartObject();
                w.WriteString("name", assetName);
                w.WriteNumber("size", size);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }
}
