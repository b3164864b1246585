/*
 * Stands in for the assets service so that a test decides when each temporary download finishes
 * and how. The download manager calls DownloadTemporaryResource, which stores the callbacks and
 * returns; the test later calls End, which takes the download off the running list and invokes the
 * matching callback. That callback runs synchronously, so whatever the manager starts in answer is
 * already in Started and Running when End returns. Nothing is fetched or written to disk, and
 * there is no locking, so calls are expected from one thread.
 */
using Quorvin.Assets;

namespace Framework.Tests.CrossPromo;

/// <summary>
/// An assets service whose temporary downloads wait until the test ends them, so a test sees exactly which
/// downloads run at a time and in what order they were started. Everything else is not used by the download manager.
/// </summary>
internal sealed class HeldAssets : IAssetsService
{
    /// <summary>
    /// Holds the downloads begun and not yet ended, in starting order, with the callbacks that End
    /// will need. Its size is the number of downloads running at once.
    /// </summary>
    private readonly List<(string Url, Action<IAssetFileDownloadRequest?>? Succeeded, Action<IAssetFileDownloadRequest?>? Failed)> _running = [];

    /// <summary>Addresses in the order their downloads were started.</summary>
    public List<string> Started { get; } = [];

    /// <summary>Addresses whose downloads run now.</summary>
    public IReadOnlyList<string> Running => [.. _running.Select(static r => r.Url)];

    /// <summary>Addresses whose cache entries were deleted.</summary>
    public List<string> Deleted { get; } = [];

    /// <summary>
    /// Invokes no callback, so the caller sees a download that stays in progress until End. The
    /// version and the progress callback are ignored, and the same address started twice is held
    /// twice.
    /// </summary>
    public void DownloadTemporaryResource(string url, uint resourceVersion, Action<float>? progressChangedTo,
        Action<IAssetFileDownloadRequest?>? succeeded, Action<IAssetFileDownloadRequest?>? failed)
    {
        // Started only grows, while the running list shrinks as downloads end. After a, b and c
        // start and b ends, Started still has all three and Running has a and c.
        Started.Add(url);
        _running.Add((url, succeeded, failed));
    }

    /// <summary>Ends the download of <paramref name="url"/>: a file in the cache, or a failure.</summary>
    public void End(string url, bool success)
    {
        // The address must be running: otherwise the index is -1 and the next line throws, failing
        // the test at the wrong call. If an address is held twice, the earlier one ends.
        int i = _running.FindIndex(r => r.Url == url);
        var (_, succeeded, failed) = _running[i];
        // Removal comes before the callback because the manager may start its next download from
        // inside it. Ending b out of a, b, c thus leaves a, c, and a newly started d is appended
        // to give a, c, d.
        _running.RemoveAt(i);
        // The finished request names a path in the temporary cache, but no file is created there.
        // A manager that inspects the content must have its check disabled when used with this
        // class.
        AssetFileDownloadRequest request = AssetFileDownloadRequest.CreateFinished(url, AssetsUtility.GetTemporaryCacheBasePathForUrl(url) + ".mp4", 1, success);
        if (success) succeeded?.Invoke(request);
        else failed?.Invoke(request);
    }

    /// <summary>
    /// Only records the address; a running download of it is left untouched and no callback is
    /// raised.
    /// </summary>
    public void DeleteTemporaryResource(string url) => Deleted.Add(url);

    /// <summary>
    /// This member and those after it throw, so if the manager begins to rely on another part of
    /// the service, the test fails loudly instead of passing on a made-up default.
    /// </summary>
    public void AddDefaultVariant(string variantIdentifier) => throw new NotSupportedException();
    public IReadOnlyList<string> GetDefaultVariants() => throw new NotSupportedException();
    public bool IsDownloadingResource(string resource) => throw new NotSupportedException();
    public bool IsDownloadingResource(string resource, string variantIdentifier) => throw new NotSupportedException();
    public AssetRequest? GetCurrentDownloadRequest(string resource) => throw new NotSupportedException();
    public AssetRequest? GetCurrentDownloadRequest(string resource, string variantIdentifier) => throw new NotSupportedException();
    public void CancelDownload(string resource) => throw new NotSupportedException();
    public void CancelDownload(string resource, string variantIdentifier) => throw new NotSupportedException();
    public bool IsResourceUpToDate(string resource) => throw new NotSupportedException();
    public bool IsResourceUpToDate(string resource, string variantIdentifier) => throw new NotSupportedException();
    public void DeleteCachedResource(string resource) => throw new NotSupportedException();
    public void DeleteCachedResource(string resource, string variantIdentifier) => throw new NotSupportedException();
    public void DownloadResource(string resource, Action<float>? progressChangedTo = null, Action<IAssetFileDownloadRequest?>? succeeded = null, Action<IAssetFileDownloadRequest?>? failed = null) => throw new NotSupportedException();
    public void DownloadResource(string resource, string variantIdentifier, Action<float>? progressChangedTo = null, Action<IAssetFileDownloadRequest?>? succeeded = null, Action<IAssetFileDownloadRequest?>? failed = null) => throw new NotSupportedException();
    public bool IsTemporaryResourceUpToDate(string url, uint resourceVersion) => throw new NotSupportedException();
    public string GetCachedResourcePath(string resource) => throw new NotSupportedException();
    public string GetCachedResourcePath(string resource, string variantIdentifier) => throw new NotSupportedException();
    public string? GetCachedTemporaryResourcePath(string url) => throw new NotSupportedException();
    public ITextureRequest LoadTexture(string resource, Action<ITextureRequest>? ended = null, Action<ITextureRequest>? progressUpdated = null) => throw new NotSupportedException();
    public ITextureRequest LoadTexture(string resource, string variantIdentifier, Action<ITextureRequest>? ended = null, Action<ITextureRequest>? progressUpdated = null) => throw new NotSupportedException();
    public ITextureRequest LoadTemporaryTexture(string url, uint resourceVersion, Action<ITextureRequest>? ended = null, Action<ITextureRequest>? progressUpdated = null) => throw new NotSupportedException();
    public bool IsBundleUpToDate(string resource) => throw new NotSupportedException();
    public bool IsBundleUpToDate(string resource, string variantIdentifier) => throw new NotSupportedException();
    public IBundleRequest LoadBundle(string resource, Action<IBundleRequest>? ended = null, Action<IBundleRequest>? progressUpdated = null) => throw new NotSupportedException();
    public IBundleRequest LoadBundle(string resource, string variantIdentifier, Action<IBundleRequest>? ended = null, Action<IBundleRequest>? progressUpdated = null) => throw new NotSupportedException();
    public IBundleRequest LoadTemporaryBundle(string url, uint resourceVersion, Action<IBundleRequest>? ended = null, Action<IBundleRequest>? progressUpdated = null) => throw new NotSupportedException();
    public void DeleteCachedBundle(string resource) => throw new NotSupportedException();
    public void DeleteCachedBundle(string resource, string variantIdentifier) => throw new NotSupportedException();
    public void DownloadBundle(string resource, Action<float>? progressChangedTo = null, Action<IAssetFileDownloadRequest?>? succeeded = null, Action<IAssetFileDownloadRequest?>? failed = null) => throw new NotSupportedException();
    public void DownloadBundle(string resource, string variantIdentifier, Action<float>? progressChangedTo = null, Action<IAssetFileDownloadRequest?>? succeeded = null, Action<IAssetFileDownloadRequest?>? failed = null) => throw new NotSupportedException();
}
