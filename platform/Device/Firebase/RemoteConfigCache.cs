using System.Globalization;
using System.Text.Json;
using Engine;

namespace Device.Firebase;

/// <summary>
/// What the simulated remote-configuration plug-in fetched last and when, kept on the phone
/// ("device-remote-config.json" in the data directory) so a fetch within the minimum fetch interval is answered
/// from it, in this launch or a later one, as the real plug-in does.
/// </summary>
internal sealed class RemoteConfigCache
{
    public const string FileName = "device-remote-config.json";

    public RemoteConfigCache(DateTimeOffset fetchedAt, List<KeyValuePair<string, object?>> values)
    {
        FetchedAt = fetchedAt;
        Values = values;
    }

    public DateTimeOffset FetchedAt { get; }

    public List<KeyValuePair<string, object?>> Values { get; }

    private static string PathOf() => Path.Combine(AppInfo.PersistentDataPath, FileName);

    /// <summary>The stored cache, or null when there is none or it cannot be read (a fetch then goes to the server).</summary>
    public static RemoteConfigCache? Load()
    {
        string path = PathOf();
        try
        {
            if (!File.Exists(path)) return null;
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(path));
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("fetchedAt", out JsonElement at) || !at.TryGetInt64(out long ms)
                || !root.TryGetProperty("values", out JsonElement values) || values.ValueKind != JsonValueKind.Object)
                return null;
            var list = new List<KeyValuePair<string, object?>>();
            foreach (JsonProperty p in values.EnumerateObject()) list.Add(new(p.Name, p.Value.Clone()));
            return new RemoteConfigCache(DateTimeOffset.FromUnixTimeMilliseconds(ms), list);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or ArgumentOutOfRangeException)
        {
            EngineLog.Warning($"Remote config cache {path} cannot be read ({e.Message}); fetching from the server.");
            return null;
        }
    }

    /// <summary>Stores the cache by atomic replace; a failed write (a full disk) only costs the next fetch a trip to the server.</summary>
    public void Store()
    {
        string path = PathOf();
        string temp = path + ".tmp";
        try
        {
            using var ms = new MemoryStream();
            using (var w = new Utf8JsonWriter(ms))
            {
                w.WriteStartObject();
                w.WriteNumber("fetchedAt", FetchedAt.ToUnixTimeMilliseconds());
                w.WritePropertyName("values");
                w.WriteRawValue(RemoteValue.ToJson(Values));
                w.WriteEndObject();
            }
            DiskSpace.Claim(temp, ms.Length);
            File.WriteAllBytes(temp, ms.ToArray());
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning(string.Create(CultureInfo.InvariantCulture, $"Remote config cache could not be stored in {path}: {e.Message}"));
        }
    }
}
