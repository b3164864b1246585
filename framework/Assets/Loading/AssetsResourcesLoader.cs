using System.Collections;
using Engine.Content;
using Engine.Rendering;
using Engine.Rendering.Codecs;

namespace Quorvin.Assets;

/// <summary>Turns cached or packaged files into textures and content packages, downloading them first when asked.</summary>
public static class AssetsResourcesLoader
{
    private static AssetsLimits _limits = AssetsLimits.Default;

    /// <summary>The limits of the running assets service's configuration (the defaults when none runs).</summary>
    public static AssetsLimits Limits
    {
        get => Volatile.Read(ref _limits);
        set => Volatile.Write(ref _limits, value ?? AssetsLimits.Default);
    }

    public static void DownloadFromRemote(AssetFileDownloadRequest request) => DownloadFromRemote(request, null, null, null);

    public static void DownloadFromRemote(AssetFileDownloadRequest request, Action<float>? progressChangedTo,
        Action<IAssetFileDownloadRequest>? succeeded, Action<IAssetFileDownloadRequest>? failed)
    {
        ArgumentNullException.ThrowIfNull(request);
        request.StartDownload(progressChangedTo, succeeded, failed);
    }

    /// <summary>Loads the file at the absolute <paramref name="path"/> into the request.</summary>
    public static void LoadResourceFromFile(AssetRequest request, string path)
    {
        ArgumentNullException.ThrowIfNull(request);
        request.State = AssetRequestState.Loading;
        switch (request)
        {
            case BundleRequest bundle:
                IEngineHost? host = Core.EngineHost;
                if (host == null)
                {
                    request.Error = "Requested asset bundle cannot be loaded: the framework's per-frame host is not running.";
                    request.StatusCode = AssetsRequestStatusCode.ResourceLoadFailed;
                    request.Finish(false);
                    return;
                }
                host.StartTimedRoutine(LoadBundleFromFile(bundle, path));
                break;
            case TextureRequest texture:
                LoadTexture(texture, path);
                break;
            default:
                request.State = AssetRequestState.Idle;
                Exceptions.Throw(new ArgumentException($"Unsupported AssetRequest type: {request.GetType().AssemblyQualifiedName}."));
                break;
        }
    }

    /// <summary>
    /// Reads and decodes a PNG or JPEG file into the request within the call. A cached file that does not decode
    /// (damaged, or larger than the pixel limit) is removed from the cache, so the next request downloads it afresh.
    /// </summary>
    public static void LoadTexture(TextureRequest request, string path)
    {
        ArgumentNullException.ThrowIfNull(request);
        Texture2D? texture = null;
        try
        {
            byte[] bytes = File.ReadAllBytes(path);
            texture = TextureImageLoading.FromImage(bytes, Path.GetFileNameWithoutExtension(path), Limits.MaxTexturePixels, out string? error);
            if (texture == null)
            {
                Log.WarningFormat("Texture file {0} cannot be decoded: {1}", path, error);
                RemoveFromCache(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.WarningFormat("Texture file {0} cannot be read: {1}", path, e.Message);
        }
        if (texture == null)
        {
            request.Error = "Requested texture cannot be loaded. Make sure it is encoded as jpg or png.";
            request.StatusCode = AssetsRequestStatusCode.ResourceLoadFailed;
            request.Finish(false);
            return;
        }
        request.LoadedTexture = texture;
        request.StatusCode = AssetsRequestStatusCode.Success;
        request.Finish(true);
    }

    /// <summary>Deletes the cache entry (data and metadata) whose data file is at the absolute <paramref name="path"/>; packaged files are left alone.</summary>
    private static void RemoveFromCache(string path)
    {
        string relative = CachePaths.ToRelativePath(Path.GetFullPath(path));
        if (!CachePaths.IsSafe(relative)) return;
        try
        {
            Cache.DeleteFile(relative, true);
            Log.InfoFormat("Removed the undecodable file {0} from the cache.", relative);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.WarningFormat("Could not remove the undecodable file {0} from the cache: {1}", relative, e.Message);
        }
    }

    /// <summary>A timed routine: loads the content package asynchronously, copying its progress into the request every frame.</summary>
    public static IEnumerator LoadBundleFromFile(BundleRequest request, string path)
    {
        ArgumentNullException.ThrowIfNull(request);
        ContentPackageLoad load = ContentPackage.LoadFromFileAsync(path, Limits.MaxPackageAssetBytes);
        while (!load.IsDone)
        {
            if (Core.IsDeinitializing || Core.IsShuttingDown)
            {
                _ = UnloadWhenDone(load);
                request.Bundle = null;
                request.Progress = 0f;
                request.StatusCode = AssetsRequestStatusCode.Success;
                request.Finish(true);
                yield break;
            }
            request.Progress = load.Progress;
            yield return null;
        }
        request.Bundle = load.Package;
        if (request.Bundle == null)
        {
            // The engine has logged the reason (damaged, too large, already loaded) with the file's path.
            request.Error = "Requested asset bundle cannot be loaded. Make sure it has not been loaded already.";
            request.StatusCode = AssetsRequestStatusCode.ResourceLoadFailed;
        }
        else
        {
            request.StatusCode = AssetsRequestStatusCode.Success;
        }
        request.Finish(request.StatusCode == AssetsRequestStatusCode.Success);
    }

    /// <summary>Downloads <paramref name="url"/> to the cache path, then loads the file into the request.</summary>
    public static void DownloadResourceFromRemoteAndLoad(AssetRequest request, string relativeSavePath, string url, uint version, int timeout, bool appendExtension) =>
        DownloadAndLoad(request, null, relativeSavePath, url, version, timeout, appendExtension);

    /// <summary>Downloads a configured variant to its cache path, then loads it; the variant is marked as downloading meanwhile.</summary>
    public static void DownloadResourceFromRemoteAndLoad(AssetRequest request, AssetsServerConfig serverConfig, AssetsResource resource,
        AssetsResourceVariant variant, int timeout)
    {
        ArgumentNullException.ThrowIfNull(serverConfig);
        ArgumentNullException.ThrowIfNull(resource);
        ArgumentNullException.ThrowIfNull(variant);
        string server = AssetsUtility.GetServerUrl(serverConfig, variant);
        DownloadAndLoad(request, variant, AssetsUtility.GetVariantCachePath(resource, variant),
            AssetsUtility.CombineUri(server, variant.serverRelativePath), variant.requiredVersion, timeout, appendExtension: false);
    }

    private static void DownloadAndLoad(AssetRequest request, AssetsResourceVariant? variant, string relativeSavePath, string url,
        uint version, int timeout, bool appendExtension)
    {
        ArgumentNullException.ThrowIfNull(request);
        var download = new AssetFileDownloadRequest(url, relativeSavePath, version, timeout, appendExtension);
        request.State = AssetRequestState.Downloading;
        if (variant != null)
        {
            variant.DownloadRequest = request;
            request.Release = () =>
            {
                if (ReferenceEquals(variant.DownloadRequest, request)) variant.DownloadRequest = null;
            };
        }
        request.FileDownloadRequest = download;
        download.StartDownload(
            p => request.Progress = p,
            done =>
            {
                request.ReleaseVariant();
                if (request.IsDone) return;
                LoadResourceFromFile(request, done.DestinationPath);
            },
            done =>
            {
                request.ReleaseVariant();
                if (request.IsDone) return;
                request.Error = done.Error;
                request.StatusCode = done.StatusCode;
                request.State = AssetRequestState.Idle;
                request.Finish(false);
            });
    }

    private static async Task UnloadWhenDone(ContentPackageLoad load)
    {
        while (!load.IsDone) await Task.Delay(10).ConfigureAwait(false);
        load.Package?.Unload(true);
    }
}
