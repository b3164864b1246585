using System.Security.Cryptography;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Soak;

/// <summary>
/// Judges the install's download caches after a session: every entry with its metadata is whole (its bytes are the
/// bytes the backend serves under that name), its metadata parses, and the stored waterfall document parses. Files
/// the download layer is still staging (".part") and data files without metadata are incomplete by design, not
/// entries, and only counted.
/// </summary>
internal sealed partial class CacheEntries
{
    private static readonly string[] CacheFolders = ["Temp", "AssetBundles"];
    private const string StoredWaterfalls = "CrossPromo/lastWaterfalls.json";

    private readonly Dictionary<string, byte[]> _served = new(StringComparer.Ordinal); // file name -> SHA-256
    private readonly byte[]? _servedForAnyName;
    private readonly Dictionary<string, (long Length, DateTime Written, string? Problem)> _judged = new(StringComparer.Ordinal);

    /// <param name="servedFolder">The folder of the files the backend serves, by their plain names.</param>
    /// <param name="servedForAnyName">What a server answers to every address (the garbage server's page), if any.</param>
    public CacheEntries(string servedFolder, byte[]? servedForAnyName = null)
    {
        _servedForAnyName = servedForAnyName == null ? null : SHA256.HashData(servedForAnyName);
        if (!Directory.Exists(servedFolder)) throw new DirectoryNotFoundException("The backend's creatives are not at " + servedFolder);
        foreach (string file in Directory.EnumerateFiles(servedFolder))
            _served[Path.GetFileName(file)] = SHA256.HashData(File.ReadAllBytes(file));
    }

    public int EntriesChecked { get; private set; }
    /// <summary>Staged downloads (".part") seen after any session: left by kills, removed later by the cache's own sweep.</summary>
    public int Staged => _stagedSeen.Count;

    private readonly HashSet<string> _stagedSeen = new(StringComparer.Ordinal);
    public int WithoutMetadata { get; private set; }

    /// <summary>Empties the temporary download cache, as a storage clean-up on the phone would.</summary>
    public static void Clear(string install)
    {
        string temp = Path.Combine(install, CacheFolders[0]);
        if (Directory.Exists(temp)) Directory.Delete(temp, recursive: true);
    }

    public List<string> Judge(string install)
    {
        var problems = new List<string>();
        int bare = 0;
        foreach (string folder in CacheFolders)
        {
            string root = Path.Combine(install, folder);
            if (!Directory.Exists(root)) continue;
            foreach (string file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
            {
                if (file.EndsWith(".part", StringComparison.Ordinal)) { _stagedSeen.Add(file); continue; }
                if (file.EndsWith(".meta", StringComparison.Ordinal))
                {
                    if (JudgeEntry(install, file) is string problem) problems.Add(problem);
                }
                else if (!File.Exists(file + ".meta") && !File.Exists(Path.Combine(Path.GetDirectoryName(file)!, Path.GetFileNameWithoutExtension(file)) + ".meta"))
                    bare++;
            }
        }
        WithoutMetadata = bare;
        string waterfalls = Path.Combine(install, StoredWaterfalls);
        if (File.Exists(waterfalls))
        {
            try
            {
                using JsonDocument _ = JsonDocument.Parse(File.ReadAllBytes(waterfalls));
            }
            catch (JsonException e)
            {
                problems.Add($"{StoredWaterfalls} is not whole: {e.Message}");
            }
        }
        return problems;
    }

    private string? JudgeEntry(string install, string metaPath)
    {
        string basePath = metaPath[..^".meta".Length];
        string relative = Path.GetRelativePath(install, basePath);
        string extension;
        try
        {
            using JsonDocument meta = JsonDocument.Parse(File.ReadAllBytes(metaPath));
            extension = meta.RootElement.TryGetProperty("fileExtension", out JsonElement e) && e.ValueKind == JsonValueKind.String ? e.GetString()! : string.Empty;
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException)
        {
            return $"cache metadata {relative}.meta is not whole: {e.Message}";
        }
        var data = new FileInfo(basePath + extension);
        // Metadata whose data file is gone is no entry: the look-up reports nothing cached.
        if (!data.Exists) return null;
        // Hash a file again only when it changed since the last look.
        if (_judged.TryGetValue(data.FullName, out var seen) && seen.Length == data.Length && seen.Written == data.LastWriteTimeUtc)
            return seen.Problem;
        EntriesChecked++;
        string? problem = Compare(relative + extension, data, extension);
        _judged[data.FullName] = (data.Length, data.LastWriteTimeUtc, problem);
        return problem;
    }

    private string? Compare(string relative, FileInfo data, string extension)
    {
        // Temporary entries are named after the address's file name and its hash: NAME_HASH.
        Match name = EntryName().Match(data.Name[..^extension.Length]);
        if (!name.Success) return null;
        string stemName = name.Groups[1].Value;
        byte[] hash = SHA256.HashData(File.ReadAllBytes(data.FullName));
        // A captive-portal answer is whole too; that it is cached as the creative is another matter.
        if (_servedForAnyName != null && hash.AsSpan().SequenceEqual(_servedForAnyName)) return null;
        List<byte[]> candidates = [.. _served.Where(kv => extension.Length > 0 ? kv.Key == stemName + extension : Path.GetFileNameWithoutExtension(kv.Key) == stemName).Select(kv => kv.Value)];
        if (candidates.Count == 0) return $"cache entry {relative} holds nothing the backend serves";
        return candidates.Exists(c => c.AsSpan().SequenceEqual(hash)) ? null
            : $"cache entry {relative} is not whole: {data.Length} bytes that differ from what the backend serves as {stemName}";
    }

    [GeneratedRegex(@"^(.+)_-?\d+$")]
    private static partial Regex EntryName();
}
