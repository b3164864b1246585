using System.Buffers;
using System.IO.Compression;
using System.IO.Hashing;
using Engine.Rendering;
using Engine.Rendering.Codecs;

namespace Engine.Content;

/// <summary>
/// A content package ("asset bundle"): a zip archive of named assets with a small manifest
/// (<see cref="ContentPackageManifest"/>). Loading checks the manifest and reads every asset through, checking
/// its length and its CRC-32 against the archive's and its size against a limit; a package whose name is already
/// loaded is refused until that one is unloaded. Assets are read on demand, checked the same way.
/// </summary>
public sealed class ContentPackage : IDisposable
{
    /// <summary>Default limit of one asset's size: 256 MiB.</summary>
    public const long DefaultMaxAssetBytes = 256L << 20;

    private static readonly List<ContentPackage> Loaded = [];

    private readonly object _gate = new();
    private readonly ZipArchive _archive;
    private bool _unloaded;

    static ContentPackage() => EngineRuntime.RegisterReset(UnloadAllPackages);

    private ContentPackage(string path, ContentPackageManifest manifest, ZipArchive archive, long maxAssetBytes)
    {
        FilePath = path;
        Manifest = manifest;
        _archive = archive;
        MaxAssetBytes = maxAssetBytes;
    }

    /// <summary>The size limit of one asset that the package was loaded with.</summary>
    public long MaxAssetBytes { get; }

    public string Name => Manifest.Name;

    /// <summary>Absolute path of the archive.</summary>
    public string FilePath { get; }

    public ContentPackageManifest Manifest { get; }

    public IEnumerable<string> AssetNames => Manifest.Assets.Select(a => a.Name);

    public bool IsLoaded => !_unloaded;

    /// <summary>The packages loaded now, in load order.</summary>
    public static IReadOnlyList<ContentPackage> LoadedPackages
    {
        get { lock (Loaded) return [.. Loaded]; }
    }

    /// <summary>The loaded package of that name, or null.</summary>
    public static ContentPackage? FindLoaded(string name)
    {
        lock (Loaded) return Loaded.Find(p => p.Name == name);
    }

    /// <summary>Starts loading the package at <paramref name="path"/> on a worker thread; an asset larger than <paramref name="maxAssetBytes"/> fails the load.</summary>
    public static ContentPackageLoad LoadFromFileAsync(string path, long maxAssetBytes = DefaultMaxAssetBytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var load = new ContentPackageLoad();
        _ = Task.Run(() =>
        {
            ContentPackage? package = Open(Path.GetFullPath(path), load.Report, maxAssetBytes, out string? error);
            load.Complete(package, error);
        });
        return load;
    }

    /// <summary>Loads the package at <paramref name="path"/> now; null (with the reason in the engine's log) when it cannot be loaded.</summary>
    public static ContentPackage? LoadFromFile(string path, long maxAssetBytes = DefaultMaxAssetBytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return Open(Path.GetFullPath(path), null, maxAssetBytes, out _);
    }

    /// <summary>Writes a package of <paramref name="assets"/> (name to bytes) named <paramref name="name"/> to <paramref name="path"/>.</summary>
    public static void Write(string path, string name, IReadOnlyDictionary<string, byte[]> assets)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(assets);
        var manifest = new ContentPackageManifest(name, [.. assets.Select(a => (a.Key, (long)a.Value.Length))]);
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        using (Stream s = zip.CreateEntry(ContentPackageManifest.EntryName).Open()) s.Write(manifest.ToJson());
        foreach (var (assetName, bytes) in assets)
        {
            using Stream s = zip.CreateEntry(assetName, CompressionLevel.Optimal).Open();
            s.Write(bytes);
        }
    }

    public bool Contains(string assetName) => Manifest.Assets.Any(a => a.Name == assetName);

    /// <summary>The asset's bytes, or null when the package has no such asset, is unloaded, or the asset is damaged (logged).</summary>
    public byte[]? LoadAssetBytes(string assetName)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        if (!Contains(assetName)) return null;
        lock (_gate)
        {
            if (_unloaded) return null;
            ZipArchiveEntry? entry = _archive.GetEntry(assetName);
            if (entry == null) return null;
            try
            {
                CheckSize(entry, MaxAssetBytes);
                var bytes = new byte[entry.Length];
                ReadVerified(entry, bytes);
                return bytes;
            }
            catch (Exception e) when (e is IOException or InvalidDataException)
            {
                EngineLog.Error($"The asset \"{assetName}\" of the content package {FilePath} cannot be read: {e.Message}");
                return null;
            }
        }
    }

    public string? LoadAssetText(string assetName)
    {
        byte[]? bytes = LoadAssetBytes(assetName);
        return bytes == null ? null : System.Text.Encoding.UTF8.GetString(bytes);
    }

    /// <summary>The asset decoded as a PNG or JPEG texture, or null.</summary>
    public Texture2D? LoadTexture(string assetName)
    {
        byte[]? bytes = LoadAssetBytes(assetName);
        return bytes == null ? null : TextureImageLoading.FromImage(bytes, assetName);
    }

    /// <summary>Closes the archive and forgets the package, so one of the same name can be loaded again.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        _ = unloadAllLoadedObjects; // assets are copies; nothing else to release
        lock (Loaded) Loaded.Remove(this);
        lock (_gate)
        {
            if (_unloaded) return;
            _unloaded = true;
            _archive.Dispose();
        }
    }

    public void Dispose() => Unload(false);

    public static void UnloadAllPackages()
    {
        foreach (ContentPackage p in LoadedPackages) p.Unload(true);
    }

    public override string ToString() => $"{Name} ({FilePath})";

    private static ContentPackage? Open(string path, Action<float>? progress, long maxAssetBytes, out string? error)
    {
        ZipArchive? archive = null;
        try
        {
            archive = ZipFile.OpenRead(path);
            ZipArchiveEntry manifestEntry = archive.GetEntry(ContentPackageManifest.EntryName)
                ?? throw new InvalidDataException("The archive has no content package manifest.");
            byte[] manifestBytes = ReadAll(manifestEntry);
            ContentPackageManifest manifest = ContentPackageManifest.Parse(manifestBytes);
            for (int i = 0; i < manifest.Assets.Count; i++)
            {
                var (assetName, size) = manifest.Assets[i];
                ZipArchiveEntry entry = archive.GetEntry(assetName) ?? throw new InvalidDataException($"The asset \"{assetName}\" is listed but missing.");
                if (entry.Length != size) throw new InvalidDataException($"The asset \"{assetName}\" has {entry.Length} bytes, the manifest says {size}.");
                CheckSize(entry, maxAssetBytes);
                ReadVerified(entry, null);
                progress?.Invoke((i + 1f) / (manifest.Assets.Count + 1f));
            }
            var package = new ContentPackage(path, manifest, archive, maxAssetBytes);
            lock (Loaded)
            {
                if (Loaded.Exists(p => p.Name == manifest.Name))
                {
                    error = $"The content package \"{manifest.Name}\" ({path}) can't be loaded because another content package with the same name is already loaded.";
                    EngineLog.Error(error);
                    archive.Dispose();
                    return null;
                }
                Loaded.Add(package);
            }
            error = null;
            return package;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or NotSupportedException)
        {
            archive?.Dispose();
            error = $"The content package {path} cannot be loaded: {e.Message}";
            EngineLog.Error(error);
            return null;
        }
    }

    private static void CheckSize(ZipArchiveEntry entry, long maxAssetBytes)
    {
        long limit = Math.Min(maxAssetBytes, Array.MaxLength);
        if (entry.Length > limit)
            throw new InvalidDataException($"The asset \"{entry.FullName}\" declares {entry.Length} bytes, more than the limit of {limit}.");
    }

    /// <summary>
    /// Reads the entry through (into <paramref name="target"/> when given), checking that it holds exactly its
    /// declared length and matches its CRC-32: the archive reader checks neither.
    /// </summary>
    private static void ReadVerified(ZipArchiveEntry entry, byte[]? target)
    {
        var crc = new Crc32();
        byte[] buffer = ArrayPool<byte>.Shared.Rent(64 * 1024);
        try
        {
            long length = entry.Length, read = 0;
            using Stream s = entry.Open();
            while (true)
            {
                int n = s.Read(buffer, 0, (int)Math.Min(buffer.Length, length - read + 1));
                if (n == 0) break;
                if (read + n > length) throw new InvalidDataException($"The asset \"{entry.FullName}\" holds more than its declared {length} bytes.");
                crc.Append(buffer.AsSpan(0, n));
                if (target != null) buffer.AsSpan(0, n).CopyTo(target.AsSpan((int)read));
                read += n;
            }
            if (read != length) throw new InvalidDataException($"The asset \"{entry.FullName}\" ends after {read} of its declared {length} bytes.");
            if (crc.GetCurrentHashAsUInt32() != entry.Crc32) throw new InvalidDataException($"The asset \"{entry.FullName}\" fails its checksum.");
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static byte[] ReadAll(ZipArchiveEntry entry)
    {
        if (entry.Length > 1 << 20) throw new InvalidDataException("The content package manifest is too large.");
        var bytes = new byte[entry.Length];
        ReadVerified(entry, bytes);
        return bytes;
    }
}
