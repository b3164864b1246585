namespace Quorvin.Assets;

/// <summary>Names and places in the asset cache.</summary>
public static class AssetsUtility
{
    public const string ResourcesRelativePath = "AssetBundles";
    public const string TemporaryFilesRelativePath = "Temp";
    private const char Separator = '/';

    /// <summary>"AssetBundles" joined with <paramref name="path"/> without its leading separators.</summary>
    public static string GetFilePathInCache(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return ResourcesRelativePath + Separator + path.TrimStart('/', '\\');
    }

    /// <summary>"AssetBundles/&lt;resource&gt;" or, for a named variant, "AssetBundles/&lt;resource&gt;/&lt;variant&gt;".</summary>
    public static string GetVariantCachePath(AssetsResource resource, AssetsResourceVariant variant)
    {
        ArgumentNullException.ThrowIfNull(resource);
        ArgumentNullException.ThrowIfNull(variant);
        string path = ResourcesRelativePath + Separator + resource.identifier;
        return string.IsNullOrEmpty(variant.identifier) ? path : path + Separator + variant.identifier;
    }

    /// <summary>The server a variant is downloaded from: its own when it names one, else the node's.</summary>
    public static string GetServerUrl(AssetsServerConfig serverConfig, AssetsResourceVariant variant)
    {
        ArgumentNullException.ThrowIfNull(serverConfig);
        ArgumentNullException.ThrowIfNull(variant);
        return string.IsNullOrEmpty(variant.customServerConfig?.url) ? serverConfig.url : variant.customServerConfig.url;
    }

    /// <exception cref="ArgumentException">The base address is empty.</exception>
    public static string CombineUri(string baseUri, string relative)
    {
        if (string.IsNullOrEmpty(baseUri)) throw new ArgumentException("Server url cannot be empty.", nameof(baseUri));
        return baseUri.TrimEnd('/') + "/" + (relative ?? string.Empty).TrimStart('/');
    }

    /// <summary>
    /// The cache entry of an address: "Temp/" + the address's file name without extension + "_" + the absolute
    /// hash of the address, with the extension from its metadata when there is one.
    /// </summary>
    public static string GetTemporaryCachePathForUrl(string url, out AssetMetadata? metadata)
    {
        string basePath = GetTemporaryCacheBasePathForUrl(url);
        metadata = Cache.ReadMetadata(basePath);
        return metadata == null ? basePath : basePath + metadata.fileExtension;
    }

    public static string GetTemporaryCachePathForUrl(string url) => GetTemporaryCachePathForUrl(url, out _);

    /// <summary>The entry's path without the data file's extension (where its metadata file sits).</summary>
    public static string GetTemporaryCacheBasePathForUrl(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        string name = url[(url.LastIndexOf('/') + 1)..];
        int dot = name.LastIndexOf('.');
        if (dot >= 0) name = name[..dot];
        int hash = UrlHash(url);
        // Taken in 32-bit arithmetic, so the smallest value keeps its minus sign.
        int absolute = hash == int.MinValue ? hash : Math.Abs(hash);
        return TemporaryFilesRelativePath + Separator + CachePaths.SanitizeFileName(name) + "_" + absolute.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>A stable 32-bit hash of the address's UTF-16 units (the same on every run and platform).</summary>
    public static int UrlHash(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        unchecked
        {
            int h1 = 5381, h2 = 5381;
            for (int i = 0; i < url.Length; i += 2)
            {
                char c = url[i];
                if (c == 0) break;
                h1 = (h1 * 33) ^ c;
                if (i + 1 >= url.Length) break;
                c = url[i + 1];
                if (c == 0) break;
                h2 = (h2 * 33) ^ c;
            }
            return h1 + h2 * 1566083941;
        }
    }
}
