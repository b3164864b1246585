using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Engine;

namespace Device.Identity;

/// <summary>
/// The ids an install's SDKs give it: the attribution SDK's device id, drawn once on the install's first need,
/// stored in the data directory ("device-identity.json", as the SDK keeps its own file) and kept across launches,
/// and fresh impression ids. Nothing here comes from the seed, so installs that share one still differ.
/// </summary>
public static class InstallIdentity
{
    public const string FileName = "device-identity.json";

    private static readonly object Gate = new();
    private static string? _appsFlyerId;

    static InstallIdentity() => EngineRuntime.RegisterReset(static () =>
    {
        lock (Gate) _appsFlyerId = null;
    });

    /// <summary>The install's attribution id, e.g. "1767225600000-4821937465012837465".</summary>
    public static string AppsFlyerId
    {
        get
        {
            lock (Gate) return _appsFlyerId ??= LoadOrDraw();
        }
    }

    /// <summary>A new impression id, unique to this install and this impression (a random UUID, as the SDKs send).</summary>
    public static string NewImpressionId() => Guid.NewGuid().ToString("D");

    private static string PathOf() => Path.Combine(AppInfo.PersistentDataPath, FileName);

    private static string LoadOrDraw()
    {
        string path = PathOf();
        try
        {
            if (File.Exists(path))
            {
                using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(path));
                if (doc.RootElement.ValueKind == JsonValueKind.Object
                    && doc.RootElement.TryGetProperty("appsFlyerId", out JsonElement id) && id.ValueKind == JsonValueKind.String
                    && id.GetString() is { Length: > 0 } stored)
                    return stored;
                EngineLog.Warning($"Device identity {path} holds no attribution id; drawing a new one.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            EngineLog.Warning($"Device identity {path} cannot be read ({e.Message}); drawing a new one.");
        }
        string drawn = Draw();
        Store(path, drawn);
        return drawn;
    }

    /// <summary>The SDK's form: the first launch's Unix milliseconds, a dash, 19 random digits.</summary>
    private static string Draw()
    {
        long ms = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        Span<char> digits = stackalloc char[19];
        digits[0] = (char)('1' + RandomNumberGenerator.GetInt32(9));
        for (int i = 1; i < digits.Length; i++) digits[i] = (char)('0' + RandomNumberGenerator.GetInt32(10));
        return ms.ToString(CultureInfo.InvariantCulture) + "-" + new string(digits);
    }

    private static void Store(string path, string appsFlyerId)
    {
        string temp = path + ".tmp";
        try
        {
            byte[] bytes = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, string> { ["appsFlyerId"] = appsFlyerId },
                IdentityJsonContext.Default.DictionaryStringString);
            DiskSpace.Claim(temp, bytes.Length);
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                file.Write(bytes);
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Kept for this run; the next launch tries to store one again (a phone would do the same).
            EngineLog.Warning($"Device identity could not be stored in {path}: {e.Message}");
        }
    }
}
