/*
 * Stands in for the asset service in the ad queue benchmarks, with a caller-supplied predicate
 * deciding, url by url, whether a file counts as present. A temporary download is settled inside
 * the call itself: the predicate is asked, a finished request is built from its answer, and the
 * success or failure callback runs before control returns. The object holds no state beyond the
 * predicate, so two instances with different predicates can serve different controllers side by
 * side. Apart from the temporary download and its up-to-date check, the members throw, so a
 * benchmark that strays onto another path stops instead of measuring a made-up answer.
 */
using Quorvin.Assets;

namespace Bench.CrossPromo;

/// <summary>An assets service that answers at once: files it has are in the cache, the others fail without a network.</summary>
internal sealed class CachedAssets(Func<string, bool> has) : IAssetsService
{
    /// <summary>
    /// The version is only copied into the request and plays no part in the decision, and
    /// progressChangedTo is not called, so callers must not wait for a progress report.
    /// </summary>
    public void DownloadTemporaryResource(string url, uint resourceVersion, Action<float>? progressChangedTo,
        Action<IAssetFileDownloadRequest?>? succeeded, Action<IAssetFileDownloadRequest?>? failed)
    {
        // Asked afresh on each call, so the predicate must be cheap and give the same answer for
        // the same url, or runs stop being comparable. With the benchmark's two-video predicate, a
        // url ending in /video1.mp4 gives true, one ending in /video10.mp4 gives false, and a page
        // url without /video gives true.
        bool cached = has(url);
        // The path ends in .mp4 whatever the url, pages included; nothing is written there by this
        // method.
        AssetFileDownloadRequest request = AssetFileDownloadRequest.CreateFinished(url, AssetsUtility.GetTemporaryCacheBasePathForUrl(url) + ".mp4", resourceVersion, cached);
        // Exactly one outcome is reported, on the caller's thread, and a null callback is skipped.
        // The caller must have its own state ready before it starts the download, since the
        // callback runs inside that call.
        if (cached) succeeded?.Invoke(request);
        else failed?.Invoke(request);
    }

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
    /// <summary>
    /// Answers without asking the predicate, so a url the predicate refuses shows itself only
    /// through the failed callback of its download.
    /// </summary>
    public bool IsTemporaryResourceUpToDate(string url, uint resourceVersion) => true;
    public void DeleteTemporaryResource(string url) => throw new NotSupportedException();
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
