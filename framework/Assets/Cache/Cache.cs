namespace Quorvin.Assets;

/// <summary>
/// The on-disk asset cache under the persistent data directory: data files with a ".meta" metadata file each.
/// Paths are relative to the persistent data directory and must lie inside "AssetBundles" or "Temp".
/// All operations run on the main thread.
/// </summary>
public static class Cache
{
    public const string MetaExtension = ".meta";

    /// <summary>Both the data file and its metadata file exist.</summary>
    public static bool ContainsFile(string path)
    {
        string full = CachePaths.ToFullPath(path);
        return File.Exists(full) && File.Exists(full + MetaExtension);
    }

    /// <summary>Deletes the entry's metadata and data file, then, when asked, the directories left empty up to the data directory.</summary>
    public static void DeleteFile(string path, bool deleteEmptyParentDirectories)
    {
        string full = CachePaths.ToFullPath(path);
        string meta = full + MetaExtension;
        if (File.Exists(meta))
        {
            File.Delete(meta);
        }
        else
        {
            string withoutExtension = Path.Combine(Path.GetDirectoryName(full)!, Path.GetFileNameWithoutExtension(full)) + MetaExtension;
            if (File.Exists(withoutExtension)) File.Delete(withoutExtension);
        }
        if (File.Exists(full)) File.Delete(full);
        if (deleteEmptyParentDirectories) DeleteEmptyDirectories(full);
    }

    /// <summary>Moves an entry (data and metadata) when both files exist; refuses an occupied destination.</summary>
    /// <exception cref="IOException">The destination is occupied.</exception>
    public static void MoveFile(string oldPath, string newPath)
    {
        string from = CachePaths.ToFullPath(oldPath), to = CachePaths.ToFullPath(newPath);
        if (!File.Exists(from) || !File.Exists(from + MetaExtension)) return;
        Utility.FileUtility.MoveFile(from, to);
        Utility.FileUtility.MoveFile(from + MetaExtension, to + MetaExtension);
    }

    /// <summary>
    /// The cached file of an address (relative path), or null when nothing usable is cached; <paramref name="isUpToDate"/>
    /// tells whether its version is at least <paramref name="version"/>.
    /// </summary>
    public static string? GetCachedFilePathForUrl(string url, uint version, out bool isUpToDate)
    {
        string path = AssetsUtility.GetTemporaryCachePathForUrl(url, out AssetMetadata? metadata);
        isUpToDate = false;
        if (metadata == null || !File.Exists(CachePaths.ToFullPath(path))) return null;
        if (metadata.fileVersion < version) return path;
        isUpToDate = true;
        if (metadata.fileVersion != version)
            Log.WarningFormat("Cached resource for URL '{0}' version is higher than required. It can cause unexpected error in future updates.", url);
        return path;
    }

    public static bool IsCachedVersionUpToDate(string path, uint requiredVersion)
    {
        if (!ContainsFile(path)) return false;
        AssetMetadata? metadata = ReadMetadata(path);
        if (metadata == null) return false;
        if (metadata.fileVersion > requiredVersion)
            Log.WarningFormat("Cached resource '{0}' version is higher than required. It can cause unexpected error in future updates.", path);
        return metadata.fileVersion >= requiredVersion;
    }

    /// <exception cref="FileNotFoundException">The entry is not in the cache.</exception>
    public static uint GetFileVersion(string path)
    {
        AssetMetadata? metadata = ContainsFile(path) ? ReadMetadata(path) : null;
        return metadata?.fileVersion ?? throw new FileNotFoundException($"File \"{path}\" could not be found in cache.", path);
    }

    /// <summary>Writes the metadata file of the data file at <paramref name="path"/>, replacing any earlier one in one step.</summary>
    /// <exception cref="InvalidOperationException">There is no data file at the path.</exception>
    public static void CreateFileMeta(string path, uint version, string? mimeType, string? fileExtension)
    {
        string full = CachePaths.ToFullPath(path);
        if (!File.Exists(full)) throw new InvalidOperationException($"Meta file cannot be created for non existing file: \"{path}\".");
        WriteMetadata(full + MetaExtension, new AssetMetadata(version, mimeType, fileExtension));
        TouchAccessTime(full);
    }

    public static DateTime GetLastAccessTimeToFile(string path) => File.GetLastAccessTimeUtc(CachePaths.ToFullPath(path));

    /// <summary>
    /// When the entry whose data file is <paramref name="path"/> was last used: the data file's access time, which
    /// every use sets; for an entry an earlier install recorded and that has not been used since, the time it recorded.
    /// </summary>
    public static DateTime GetLastUsedTime(string path)
    {
        AssetMetadata? metadata = ReadMetadata(BasePathOf(path));
        return metadata?.LegacyLastUsedUtc ?? GetLastAccessTimeToFile(path);
    }

    /// <summary>
    /// Records now as the last use of the entry whose data file is <paramref name="path"/>: its access time is set
    /// explicitly (a file system mounted without access times only skips setting them on reads). Metadata an earlier
    /// install wrote with a fourth member goes back to the three. A failure only costs the record.
    /// </summary>
    public static void MarkUsed(string path)
    {
        string basePath = BasePathOf(path);
        AssetMetadata? metadata = ReadMetadata(basePath);
        if (metadata == null) return;
        try
        {
            if (metadata.LegacyLastUsedUtc != null)
                WriteMetadata(CachePaths.ToFullPath(basePath) + MetaExtension, new AssetMetadata(metadata.fileVersion, metadata.mimeType, metadata.fileExtension));
            TouchAccessTime(CachePaths.ToFullPath(basePath + metadata.fileExtension));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.WarningFormat("Could not record the use of cache entry '{0}': {1}", basePath, e.Message);
        }
    }

    private static void WriteMetadata(string metaFile, AssetMetadata metadata)
    {
        string staging = metaFile + ".tmp";
        File.WriteAllBytes(staging, metadata.ToJson());
        File.Move(staging, metaFile, overwrite: true);
    }

    private static void TouchAccessTime(string dataFile)
    {
        if (File.Exists(dataFile)) File.SetLastAccessTimeUtc(dataFile, DateTime.UtcNow);
    }

    /// <summary>The entry's base path (where its ".meta" sits) for a data file path that may carry the entry's extension.</summary>
    private static string BasePathOf(string path)
    {
        if (File.Exists(CachePaths.ToFullPath(path) + MetaExtension)) return path;
        string extension = Path.GetExtension(path);
        return extension.Length > 0 ? path[..^extension.Length] : path;
    }

    /// <summary>The data files (relative paths, with their extensions) of every entry under <paramref name="path"/>.</summary>
    public static List<string> GetFilesInDirectory(string path)
    {
        string full = CachePaths.ToFullDirectoryPath(path);
        var files = new List<string>();
        if (!Directory.Exists(full)) return files;
        foreach (string meta in Directory.EnumerateFiles(full, "*" + MetaExtension, SearchOption.AllDirectories))
        {
            if (new FileInfo(meta).Length == 0) continue;
            string basePath = CachePaths.ToRelativePath(meta[..^MetaExtension.Length]);
            AssetMetadata? metadata = ReadMetadata(basePath);
            if (metadata != null) files.Add(basePath + metadata.fileExtension);
        }
        return files;
    }

    /// <summary>
    /// Removes what is not a whole entry under <paramref name="path"/>: metadata whose data file is missing or that
    /// cannot be read, and files that belong to no metadata (half-written or interrupted downloads).
    /// </summary>
    public static void RemoveIncompleteEntries(string path)
    {
        string full = CachePaths.ToFullDirectoryPath(path);
        if (!Directory.Exists(full)) return;
        var kept = new HashSet<string>(StringComparer.Ordinal);
        foreach (string meta in Directory.EnumerateFiles(full, "*" + MetaExtension, SearchOption.AllDirectories).ToList())
        {
            string basePath = CachePaths.ToRelativePath(meta[..^MetaExtension.Length]);
            AssetMetadata? metadata = ReadMetadata(basePath);
            string? data = metadata == null ? null : CachePaths.ToFullPath(basePath + metadata.fileExtension);
            if (data != null && File.Exists(data))
            {
                kept.Add(meta);
                kept.Add(data);
                continue;
            }
            Log.InfoFormat("Removed incomplete assets cache entry: {0}", basePath);
            TryDelete(meta);
        }
        foreach (string file in Directory.EnumerateFiles(full, "*", SearchOption.AllDirectories).ToList())
        {
            if (kept.Contains(file)) continue;
            Log.InfoFormat("Removed incomplete assets cache entry: {0}", CachePaths.ToRelativePath(file));
            TryDelete(file);
        }
        DeleteEmptyDirectoriesBelow(full);
    }

    /// <summary>The metadata of the entry whose metadata file is <paramref name="path"/> + ".meta", or null when there is none usable.</summary>
    internal static AssetMetadata? ReadMetadata(string path)
    {
        string meta = CachePaths.ToFullPath(path) + MetaExtension;
        if (!File.Exists(meta)) return null;
        AssetMetadata metadata;
        try
        {
            metadata = AssetMetadata.Parse(File.ReadAllBytes(meta));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.WarningFormat("Cache metadata '{0}' cannot be read: {1}", path + MetaExtension, e.Message);
            return null;
        }
        // The extension is joined to a path: one that could lead elsewhere makes the entry unusable.
        if (!CachePaths.IsSafeExtension(metadata.fileExtension) || !CachePaths.IsSafe(path + metadata.fileExtension))
        {
            Log.ErrorFormat("Cache metadata '{0}' names the unsafe file extension \"{1}\"; the entry is ignored.", path + MetaExtension, metadata.fileExtension);
            return null;
        }
        return metadata;
    }

    private static void DeleteEmptyDirectories(string fullFilePath)
    {
        string root = CachePaths.Root;
        string? dir = fullFilePath;
        while (dir != null && dir.Length > root.Length && dir.StartsWith(root, StringComparison.Ordinal))
        {
            try
            {
                if (Directory.Exists(dir))
                {
                    if (Directory.EnumerateFileSystemEntries(dir).Any()) return;
                    Directory.Delete(dir);
                }
            }
            catch (Exception e) when (e is UnauthorizedAccessException or DirectoryNotFoundException)
            {
                return;
            }
            catch (IOException)
            {
                return;
            }
            dir = Path.GetDirectoryName(dir);
        }
    }

    private static void DeleteEmptyDirectoriesBelow(string directory)
    {
        foreach (string sub in Directory.EnumerateDirectories(directory).ToList())
        {
            DeleteEmptyDirectoriesBelow(sub);
            try
            {
                if (!Directory.EnumerateFileSystemEntries(sub).Any()) Directory.Delete(sub);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* left for the next start */ }
        }
    }

    private static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.WarningFormat("Could not remove {0}: {1}", file, e.Message); }
    }
}
