namespace Quorvin.Assets;

/// <summary>
/// Delivers remote files to the game: configured resources (with variants, versions and optional packaged copies)
/// and temporary resources addressed by URL, kept in the versioned on-disk cache and loaded as textures or content
/// packages. Every operation, callback and event runs on the main thread. Unknown resource or variant names raise
/// argument errors.
/// </summary>
[ServiceIdentifyingType]
[ServiceTypeKey(AssetsConfigNode.ConfigKey, "Quorvin.Assets.AssetsService")]
public interface IAssetsService
{
    void AddDefaultVariant(string variantIdentifier);
    IReadOnlyList<string> GetDefaultVariants();

    bool IsDownloadingResource(string resource);
    bool IsDownloadingResource(string resource, string variantIdentifier);
    AssetRequest? GetCurrentDownloadRequest(string resource);
    AssetRequest? GetCurrentDownloadRequest(string resource, string variantIdentifier);
    void CancelDownload(string resource);
    void CancelDownload(string resource, string variantIdentifier);

    bool IsResourceUpToDate(string resource);
    bool IsResourceUpToDate(string resource, string variantIdentifier);
    void DeleteCachedResource(string resource);
    void DeleteCachedResource(string resource, string variantIdentifier);

    /// <summary>Fills the cache with the resource without loading it.</summary>
    void DownloadResource(string resource, Action<float>? progressChangedTo = null,
        Action<IAssetFileDownloadRequest?>? succeeded = null, Action<IAssetFileDownloadRequest?>? failed = null);
    void DownloadResource(string resource, string variantIdentifier, Action<float>? progressChangedTo = null,
        Action<IAssetFileDownloadRequest?>? succeeded = null, Action<IAssetFileDownloadRequest?>? failed = null);

    /// <summary>
    /// Downloads the file at <paramref name="url"/> into the temporary cache unless an entry of at least
    /// <paramref name="resourceVersion"/> is there (then <paramref name="succeeded"/> is called before this returns).
    /// The request handed to the callbacks gives <c>FileUrl</c> and <c>DestinationPath</c>; an empty address calls
    /// <paramref name="failed"/> with null.
    /// </summary>
    void DownloadTemporaryResource(string url, uint resourceVersion, Action<float>? progressChangedTo,
        Action<IAssetFileDownloadRequest?>? succeeded, Action<IAssetFileDownloadRequest?>? failed);
    bool IsTemporaryResourceUpToDate(string url, uint resourceVersion);
    void DeleteTemporaryResource(string url);

    /// <summary>Absolute path of the variant's cache file, whether it exists or not.</summary>
    string GetCachedResourcePath(string resource);
    string GetCachedResourcePath(string resource, string variantIdentifier);

    /// <summary>Absolute path of the address's cached file, or null when nothing is cached for it.</summary>
    string? GetCachedTemporaryResourcePath(string url);

    ITextureRequest LoadTexture(string resource, Action<ITextureRequest>? ended = null, Action<ITextureRequest>? progressUpdated = null);
    ITextureRequest LoadTexture(string resource, string variantIdentifier, Action<ITextureRequest>? ended = null, Action<ITextureRequest>? progressUpdated = null);
    ITextureRequest LoadTemporaryTexture(string url, uint resourceVersion, Action<ITextureRequest>? ended = null, Action<ITextureRequest>? progressUpdated = null);

    bool IsBundleUpToDate(string resource);
    bool IsBundleUpToDate(string resource, string variantIdentifier);
    IBundleRequest LoadBundle(string resource, Action<IBundleRequest>? ended = null, Action<IBundleRequest>? progressUpdated = null);
    IBundleRequest LoadBundle(string resource, string variantIdentifier, Action<IBundleRequest>? ended = null, Action<IBundleRequest>? progressUpdated = null);
    IBundleRequest LoadTemporaryBundle(string url, uint resourceVersion, Action<IBundleRequest>? ended = null, Action<IBundleRequest>? progressUpdated = null);
    void DeleteCachedBundle(string resource);
    void DeleteCachedBundle(string resource, string variantIdentifier);
    void DownloadBundle(string resource, Action<float>? progressChangedTo = null,
        Action<IAssetFileDownloadRequest?>? succeeded = null, Action<IAssetFileDownloadRequest?>? failed = null);
    void DownloadBundle(string resource, string variantIdentifier, Action<float>? progressChangedTo = null,
        Action<IAssetFileDownloadRequest?>? succeeded = null, Action<IAssetFileDownloadRequest?>? failed = null);
}
