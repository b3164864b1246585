/*
 * Serves resources from three places: a copy packaged with the app, the on-disk cache, or the
 * remote server. Public calls that name a resource go through Select, which settles resource,
 * variant and cache path once, and then on to LoadConfigured (load a texture or bundle), Download
 * (fetch the file into the cache) or a cache query. Calls that name a URL bypass the
 * configuration's resources and work on the temporary cache. The variant objects inside configNode
 * carry the running download, and that shared state is what turns away a second one. Initialize
 * has to run first, because it reads the configuration, sets the loader's limits and sweeps the
 * cache.
 */
using Engine.Content;
using Quorvin.FilteredLoggerConfigurator;

namespace Quorvin.Assets;

/// <summary>
/// The assets service: configured and temporary resources in the versioned on-disk cache, loaded as textures or
/// content packages. One download at a time per configured variant; temporary downloads are neither queued nor
/// limited. Everything runs on the main thread.
/// </summary>
[InitializeAfterServices(typeof(IEngineHost), typeof(ILoggerConfiguratorService))]
public sealed class AssetsService : CoreService, IAssetsService
{
    /// <summary>
    /// Consulted by Select when the caller names no variant. It is emptied on both start and
    /// shutdown, so additions made before Initialize are lost.
    /// </summary>
    private readonly List<string> defaultVariants = [];
    /// <summary>
    /// Starts as a plain AssetsConfig and returns to one on shutdown, so methods called outside the
    /// service's running time meet an object instead of null.
    /// </summary>
    private AssetsConfigNode configNode = new AssetsConfig();

    /// <summary>The configuration in use (defaults until started).</summary>
    public AssetsConfigNode Config => configNode;

    /// <summary>
    /// The order matters: the limits are derived from the configuration, and SweepCache deletes
    /// resource files that the configuration does not list, so both must wait until configNode
    /// holds the real one.
    /// </summary>
    protected override void Initialize()
    {
        // A missing key is logged as an error but does not stop the start; the lines below still
        // run.
        if (!Core.Config.ContainsPropertyTreeKey(AssetsConfigNode.ConfigKey))
            Log.ErrorFormat("'{0}' is not set up. This is required for {1} to work.", nameof(AssetsConfigNode), nameof(AssetsService));
        configNode = Core.Config.GetDeserializedPropertyTree<AssetsConfig>(AssetsConfigNode.ConfigKey);
        AssetsResourcesLoader.Limits = AssetsLimits.From(configNode);
        defaultVariants.Clear();
        SweepCache();
    }

    /// <summary>
    /// Cancels running downloads before configNode is replaced, since the variants that hold the
    /// requests are reached through it. Temporary downloads are not recorded on a variant, so this
    /// loop does not see them.
    /// </summary>
    protected override void Deinitialize()
    {
        defaultVariants.Clear();
        foreach (AssetsResource resource in configNode.resources)
        {
            // A resource without variants still has one entry, its defaultVariant, which is
            // wrapped in a list so that both kinds go through the same loop.
            IEnumerable<AssetsResourceVariant> variants = resource.HasVariants ? resource.variants : [resource.defaultVariant];
            foreach (AssetsResourceVariant variant in variants)
                if (variant.DownloadRequest is { State: AssetRequestState.Downloading } request) request.CancelDownload();
        }
        configNode = new AssetsConfig();
        AssetsResourcesLoader.Limits = AssetsLimits.Default;
    }

    /// <summary>
    /// Null throws. A repeated identifier is stored again, and the order of the calls is the order
    /// in which GetVariant receives the list.
    /// </summary>
    public void AddDefaultVariant(string variantIdentifier)
    {
        ArgumentNullException.ThrowIfNull(variantIdentifier);
        defaultVariants.Add(variantIdentifier);
    }

    /// <summary>
    /// Hands out the live list, not a copy: later additions, and the clearing on shutdown, show
    /// through it.
    /// </summary>
    public IReadOnlyList<string> GetDefaultVariants() => defaultVariants;

    public bool IsDownloadingResource(string resource) => Select(resource, null).Variant.IsDownloading;

    public bool IsDownloadingResource(string resource, string variantIdentifier) => Select(resource, variantIdentifier).Variant.IsDownloading;

    public AssetRequest? GetCurrentDownloadRequest(string resource) => Select(resource, null).Variant.DownloadRequest;

    public AssetRequest? GetCurrentDownloadRequest(string resource, string variantIdentifier) => Select(resource, variantIdentifier).Variant.DownloadRequest;

    public void CancelDownload(string resource) => CancelDownload(resource, null);

    /// <summary>
    /// A null identifier selects through the default variants. Having no request at all is logged
    /// as a warning, while a request that is present but not in the Downloading state is left alone
    /// silently.
    /// </summary>
    public void CancelDownload(string resource, string? variantIdentifier)
    {
        AssetsResourceVariant variant = Select(resource, variantIdentifier).Variant;
        AssetRequest? request = variant.DownloadRequest;
        if (request == null)
        {
            if (variantIdentifier == null) Log.WarningFormat("There is no asset download request being active for the resource: {0}.", resource);
            else Log.WarningFormat("There is no asset download request being active for the resource: {0} with variant {1}.", resource, variantIdentifier);
            return;
        }
        if (request.State == AssetRequestState.Downloading) request.CancelDownload();
    }

    public bool IsResourceUpToDate(string resource) => IsUpToDate(Select(resource, null));

    public bool IsResourceUpToDate(string resource, string variantIdentifier) => IsUpToDate(Select(resource, variantIdentifier));

    public void DeleteCachedResource(string resource) => DeleteCached(Select(resource, null));

    public void DeleteCachedResource(string resource, string variantIdentifier) => DeleteCached(Select(resource, variantIdentifier));

    public void DownloadResource(string resource, Action<float>? progressChangedTo = null,
        Action<IAssetFileDownloadRequest?>? succeeded = null, Action<IAssetFileDownloadRequest?>? failed = null) =>
        Download(Select(resource, null), progressChangedTo, succeeded, failed);

    public void DownloadResource(string resource, string variantIdentifier, Action<float>? progressChangedTo = null,
        Action<IAssetFileDownloadRequest?>? succeeded = null, Action<IAssetFileDownloadRequest?>? failed = null) =>
        Download(Select(resource, variantIdentifier), progressChangedTo, succeeded, failed);

    /// <summary>
    /// An empty URL and a cache hit are answered through the callbacks before this method returns,
    /// so callers must be ready for them that early. Progress 1 is reported on failure too; it
    /// means the work has ended, not that it succeeded.
    /// </summary>
    public void DownloadTemporaryResource(string url, uint resourceVersion, Action<float>? progressChangedTo,
        Action<IAssetFileDownloadRequest?>? succeeded, Action<IAssetFileDownloadRequest?>? failed)
    {
        if (string.IsNullOrEmpty(url))
        {
            Log.ErrorFormat("Invalid url `{0}`.", url);
            progressChangedTo?.Invoke(1f);
            failed?.Invoke(null);
            return;
        }
        // Both results are needed: a path can come back for a copy that is too old for
        // resourceVersion, and such a copy leads to a new download.
        string? cached = Cache.GetCachedFilePathForUrl(url, resourceVersion, out bool upToDate);
        if (upToDate && cached != null)
        {
            // Records the use, because SweepCache deletes temporary files by the time they were
            // last used.
            Cache.MarkUsed(cached);
            progressChangedTo?.Invoke(1f);
            succeeded?.Invoke(AssetFileDownloadRequest.CreateFinished(url, cached, resourceVersion, true));
            return;
        }
        Log.InfoFormat("Downloading resource \"{0}\" from remote server...", url);
        // Takes the base path for the URL, not a finished file path; Download below, which has the
        // variant's full path, turns appendExtension off instead.
        var download = new AssetFileDownloadRequest(url, AssetsUtility.GetTemporaryCacheBasePathForUrl(url), resourceVersion, configNode.timeout);
        AssetsResourcesLoader.DownloadFromRemote(download, progressChangedTo, succeeded, failed);
    }

    public bool IsTemporaryResourceUpToDate(string url, uint resourceVersion)
    {
        Cache.GetCachedFilePathForUrl(url, resourceVersion, out bool upToDate);
        return upToDate;
    }

    public void DeleteTemporaryResource(string url) => Cache.DeleteFile(AssetsUtility.GetTemporaryCachePathForUrl(url), true);

    /// <summary>
    /// Answers from the configuration alone: the file is not checked for existence here, and the
    /// path is the cache's even when a packaged copy would be loaded.
    /// </summary>
    public string GetCachedResourcePath(string resource) => CachePaths.ToFullPath(Select(resource, null).Path);

    public string GetCachedResourcePath(string resource, string variantIdentifier) => CachePaths.ToFullPath(Select(resource, variantIdentifier).Path);

    public string? GetCachedTemporaryResourcePath(string url)
    {
        // Asks for version 0 and drops the up-to-date flag, so a path in return says that a copy
        // was found, not that it is current enough for a given version.
        string? cached = Cache.GetCachedFilePathForUrl(url, 0, out _);
        return cached == null ? null : CachePaths.ToFullPath(cached);
    }

    public ITextureRequest LoadTexture(string resource, Action<ITextureRequest>? ended = null, Action<ITextureRequest>? progressUpdated = null) =>
        LoadTexture(Select(resource, null), ended, progressUpdated);

    public ITextureRequest LoadTexture(string resource, string variantIdentifier, Action<ITextureRequest>? ended = null, Action<ITextureRequest>? progressUpdated = null) =>
        LoadTexture(Select(resource, variantIdentifier), ended, progressUpdated);

    /// <summary>
    /// The returned request may be finished already, so look at its state instead of waiting for a
    /// callback attached afterwards.
    /// </summary>
    public ITextureRequest LoadTemporaryTexture(string url, uint resourceVersion, Action<ITextureRequest>? ended = null, Action<ITextureRequest>? progressUpdated = null)
    {
        var request = new TextureRequest(ended, progressUpdated);
        LoadTemporary(request, url, resourceVersion);
        return request;
    }

    /// <summary>
    /// Bundles share the cache and version rules of other resources. This looks at files, not at
    /// whether the package is loaded in memory.
    /// </summary>
    public bool IsBundleUpToDate(string resource) => IsResourceUpToDate(resource);

    public bool IsBundleUpToDate(string resource, string variantIdentifier) => IsResourceUpToDate(resource, variantIdentifier);

    public IBundleRequest LoadBundle(string resource, Action<IBundleRequest>? ended = null, Action<IBundleRequest>? progressUpdated = null) =>
        LoadBundle(Select(resource, null), ended, progressUpdated);

    public IBundleRequest LoadBundle(string resource, string variantIdentifier, Action<IBundleRequest>? ended = null, Action<IBundleRequest>? progressUpdated = null) =>
        LoadBundle(Select(resource, variantIdentifier), ended, progressUpdated);

    public IBundleRequest LoadTemporaryBundle(string url, uint resourceVersion, Action<IBundleRequest>? ended = null, Action<IBundleRequest>? progressUpdated = null)
    {
        var request = new BundleRequest(ended, progressUpdated);
        LoadTemporary(request, url, resourceVersion);
        return request;
    }

    public void DeleteCachedBundle(string resource) => DeleteCachedResource(resource);

    public void DeleteCachedBundle(string resource, string variantIdentifier) => DeleteCachedResource(resource, variantIdentifier);

    public void DownloadBundle(string resource, Action<float>? progressChangedTo = null,
        Action<IAssetFileDownloadRequest?>? succeeded = null, Action<IAssetFileDownloadRequest?>? failed = null) =>
        DownloadResource(resource, progressChangedTo, succeeded, failed);

    public void DownloadBundle(string resource, string variantIdentifier, Action<float>? progressChangedTo = null,
        Action<IAssetFileDownloadRequest?>? succeeded = null, Action<IAssetFileDownloadRequest?>? failed = null) =>
        DownloadResource(resource, variantIdentifier, progressChangedTo, succeeded, failed);

    /// <summary>
    /// Keeps the three values that belong together from one lookup. Path is relative to the cache
    /// and has not been checked: test it with CachePaths.IsSafe before reading or writing there,
    /// and use CachePaths.ToFullPath for an absolute path.
    /// </summary>
    private readonly record struct Selection(AssetsResource Resource, AssetsResourceVariant Variant, string Path)
    {
        /// <summary>"" for a variant without identifier, else " variant \"&lt;identifier&gt;\"" (for log lines).</summary>
        public string Suffix => string.IsNullOrEmpty(Variant.identifier) ? string.Empty : $" variant \"{Variant.identifier}\"";
    }

    /// <summary>
    /// Null means "choose by the default variants". An empty string is not null, so it is looked up
    /// as a variant's name.
    /// </summary>
    private Selection Select(string resourceName, string? variantIdentifier)
    {
        AssetsResource resource = configNode.FindResource(resourceName);
        AssetsResourceVariant variant = variantIdentifier == null ? resource.GetVariant(defaultVariants) : resource.GetVariant(variantIdentifier);
        return new Selection(resource, variant, AssetsUtility.GetVariantCachePath(resource, variant));
    }

    private ITextureRequest LoadTexture(Selection selection, Action<ITextureRequest>? ended, Action<ITextureRequest>? progressUpdated)
    {
        var request = new TextureRequest(ended, progressUpdated);
        LoadConfigured(request, selection);
        return request;
    }

    private IBundleRequest LoadBundle(Selection selection, Action<IBundleRequest>? ended, Action<IBundleRequest>? progressUpdated)
    {
        var request = new BundleRequest(ended, progressUpdated);
        // A package already in memory is reused, matched by resourceName, and neither disk nor
        // server is touched. Variants without a resourceName skip this and take the ordinary
        // route.
        if (!string.IsNullOrEmpty(selection.Variant.resourceName) && ContentPackage.FindLoaded(selection.Variant.resourceName) is { } loaded)
        {
            Log.InfoFormat("Loading asset bundle \"{0}\" from memory...", selection.Variant.resourceName);
            // The bundle and the status are set before Finish, so that whatever Finish triggers
            // sees a complete request.
            request.Bundle = loaded;
            request.StatusCode = AssetsRequestStatusCode.Success;
            request.Finish(true);
            return request;
        }
        LoadConfigured(request, selection);
        return request;
    }

    /// <summary>
    /// Tries the sources in order: packaged copy, copy at the former cache location, cached copy,
    /// server. Failures found here are reported by finishing the request with a status code, not by
    /// throwing.
    /// </summary>
    private void LoadConfigured(AssetRequest request, Selection s)
    {
        string id = s.Resource.identifier;
        AssetsResourceVariant variant = s.Variant;
        // Comes before the path check, so a usable packaged copy is loaded even if the variant's
        // cache path would be refused.
        if (PackagedCopy(variant) is { } packaged)
        {
            // With requiredVersion 3, a packaged version 5 is used with this warning, 3 is used
            // silently, and 2 never gets here because PackagedCopy returns null.
            if (variant.requiredVersion < variant.versionInStreamingAssets)
                Log.WarningFormat("Resource \"{0}\"{1} version in streaming assets is higher than required. It can cause unexpected error in future updates.", id, s.Suffix);
            Log.InfoFormat("Loading resource \"{0}\"{1} from streaming assets...", id, s.Suffix);
            AssetsResourcesLoader.LoadResourceFromFile(request, packaged);
            return;
        }
        if (!CachePaths.IsSafe(s.Path))
        {
            RefuseUnsafePath(request, s.Path);
            return;
        }
        // The first test also acts: when it returns true, an up-to-date file has just been moved
        // to s.Path and the second test is skipped. A download follows only if there was nothing
        // to move and the cached copy is missing or too old.
        if (!MoveFromFormerLocation(s) && !Cache.IsCachedVersionUpToDate(s.Path, variant.requiredVersion))
        {
            // The second request is not attached to the running download. It ends at once as
            // failed, and the variant keeps the first request.
            if (variant.IsDownloading)
            {
                request.StatusCode = AssetsRequestStatusCode.AlreadyDownloading;
                request.State = AssetRequestState.Idle;
                request.Error = "Another request is already downloading the resource variant. Check if any request is downloading the variant before starting the download. ";
                request.Finish(false);
                return;
            }
            Log.InfoFormat("Downloading resource \"{0}\"{1} from remote server...", id, s.Suffix);
            try
            {
                AssetsResourcesLoader.DownloadResourceFromRemoteAndLoad(request, configNode.serverConfig, s.Resource, variant, configNode.timeout);
            }
            catch (ArgumentException e)
            {
                // The variant is let go before Finish; otherwise it could go on counting as
                // downloading, and a retry made from the ended callback would be refused as
                // AlreadyDownloading.
                request.ReleaseVariant();
                request.Error = e.Message;
                request.StatusCode = AssetsRequestStatusCode.BadWebRequest;
                request.State = AssetRequestState.Idle;
                request.Finish(false);
            }
            return;
        }
        Log.InfoFormat("Loading resource \"{0}\"{1} from local cache...", id, s.Suffix);
        // Unlike LoadTemporary, this does not mark the file as used: configured files are swept by
        // whether the configuration lists them, not by age.
        AssetsResourcesLoader.LoadResourceFromFile(request, CachePaths.ToFullPath(s.Path));
    }

    private void LoadTemporary(AssetRequest request, string url, uint version)
    {
        // Null throws here, whereas DownloadTemporaryResource reports a null or empty URL through
        // its failed callback.
        ArgumentNullException.ThrowIfNull(url);
        string? cached = Cache.GetCachedFilePathForUrl(url, version, out bool upToDate);
        if (upToDate && cached != null)
        {
            string full = CachePaths.ToFullPath(cached);
            Cache.MarkUsed(cached);
            Log.InfoFormat("Will load resource '{0}' from local cache under path '{1}'.", url, full);
            AssetsResourcesLoader.LoadResourceFromFile(request, full);
            return;
        }
        Log.InfoFormat("Will download resource '{0}' from remote server.", url);
        // There is no check for a download already running for the same URL, so each call that
        // misses the cache asks the loader for its own.
        AssetsResourcesLoader.DownloadResourceFromRemoteAndLoad(request, AssetsUtility.GetTemporaryCacheBasePathForUrl(url), url, version,
            configNode.timeout, appendExtension: true);
    }

    /// <summary>
    /// Fetches the file into the cache without loading it. Each early way out reports progress 1
    /// and then calls succeeded or failed before returning; only the last step starts a transfer.
    /// </summary>
    private void Download(Selection s, Action<float>? progressChangedTo, Action<IAssetFileDownloadRequest?>? succeeded, Action<IAssetFileDownloadRequest?>? failed)
    {
        AssetsResourceVariant variant = s.Variant;
        // Must stay first: the steps below read, move or write at s.Path.
        if (!CachePaths.IsSafe(s.Path))
        {
            Log.ErrorFormat("The cache path \"{0}\" of resource \"{1}\"{2} leads outside the asset cache; it is not downloaded.", s.Path, s.Resource.identifier, s.Suffix);
            progressChangedTo?.Invoke(1f);
            failed?.Invoke(null);
            return;
        }
        string server = AssetsUtility.GetServerUrl(configNode.serverConfig, variant);
        // Without a server this is just the relative path, which serves to label the finished
        // requests below. The empty server is refused only later, so a resource that is already
        // present succeeds without one.
        string remote = string.IsNullOrEmpty(server) ? variant.serverRelativePath : AssetsUtility.CombineUri(server, variant.serverRelativePath);
        // A packaged copy counts as up to date. The move is tried last because it changes the disk
        // and is pointless when the present copy will do.
        if (IsUpToDate(s) || MoveFromFormerLocation(s))
        {
            progressChangedTo?.Invoke(1f);
            var done = AssetFileDownloadRequest.CreateFinished(remote, s.Path, variant.requiredVersion, true);
            progressChangedTo?.Invoke(1f);
            succeeded?.Invoke(done);
            return;
        }
        if (variant.IsDownloading)
        {
            var refused = AssetFileDownloadRequest.CreateFinished(remote, s.Path, variant.requiredVersion, false, AssetsRequestStatusCode.AlreadyDownloading);
            progressChangedTo?.Invoke(1f);
            failed?.Invoke(refused);
            return;
        }
        if (string.IsNullOrEmpty(server))
        {
            Log.ErrorFormat("Resource \"{0}\"{1} has no server address: Server url cannot be empty.", s.Resource.identifier, s.Suffix);
            var bad = AssetFileDownloadRequest.CreateFinished(remote, s.Path, variant.requiredVersion, false, AssetsRequestStatusCode.BadWebRequest);
            progressChangedTo?.Invoke(1f);
            failed?.Invoke(bad);
            return;
        }
        // Created in the Downloading state because CancelDownload and Deinitialize act on that
        // state alone. It takes the variant's slot before the transfer starts, so a call made from
        // a callback already finds the variant busy.
        var tracking = new TrackingRequest { State = AssetRequestState.Downloading };
        variant.DownloadRequest = tracking;
        tracking.Release = () =>
        {
            // Clears the slot only while it still holds this request; a late release must not wipe
            // out a newer download's entry.
            if (ReferenceEquals(variant.DownloadRequest, tracking)) variant.DownloadRequest = null;
        };
        Log.InfoFormat("Downloading resource \"{0}\"{1} from remote server...", s.Resource.identifier, s.Suffix);
        var download = new AssetFileDownloadRequest(remote, s.Path, variant.requiredVersion, configNode.timeout, appendExtension: false);
        tracking.FileDownloadRequest = download;
        // Assigned before DownloadFromRemote is called, so that a transfer that ends immediately
        // still finishes the tracking request.
        download.Ending = success =>
        {
            // The tracking request may have ended already, for instance by cancellation; its
            // result then stands and Finish is not called a second time.
            if (tracking.IsDone) return;
            if (success)
            {
                tracking.StatusCode = AssetsRequestStatusCode.Success;
            }
            else
            {
                tracking.Error = download.Error;
                // Translates the downloader's own status into the assets service's codes, before
                // Finish makes the result visible.
                tracking.StatusCode = AssetsRequestStatusCode.AnalyzeFileDownloaderStatusCode(download.Download.StatusCode);
            }
            tracking.Finish(success);
        };
        AssetsResourcesLoader.DownloadFromRemote(download, progressChangedTo, succeeded, failed);
    }

    /// <summary>
    /// IsSafe is tested before the cache is asked, so a path leading outside the cache counts as
    /// not up to date and is never looked up.
    /// </summary>
    private static bool IsUpToDate(Selection s) =>
        PackagedCopy(s.Variant) != null || (CachePaths.IsSafe(s.Path) && Cache.IsCachedVersionUpToDate(s.Path, s.Variant.requiredVersion));

    /// <summary>Moves an up-to-date copy from the variant's former cache location to its cache path; true when moved.</summary>
    private static bool MoveFromFormerLocation(Selection s)
    {
        string former = AssetsUtility.GetFilePathInCache(s.Variant.serverRelativePath);
        // Equal paths must stop here: the delete below would remove the very file that is to be
        // moved. An empty server path gives no former location to look at.
        if (former == s.Path || string.IsNullOrEmpty(s.Variant.serverRelativePath)) return false;
        if (!CachePaths.IsSafe(former))
        {
            Log.WarningFormat("The former cache path \"{0}\" of resource \"{1}\" leads outside the asset cache; it is not used.", former, s.Resource.identifier);
            return false;
        }
        // An outdated former copy is not worth moving. It stays until SweepCache removes it as a
        // file that no variant claims.
        if (!Cache.IsCachedVersionUpToDate(former, s.Variant.requiredVersion)) return false;
        Log.InfoFormat("Moving resource \"{0}\"{1} to the new path...", s.Resource.identifier, s.Suffix);
        try
        {
            // An outdated entry at the new path gives way to the up-to-date one.
            Cache.DeleteFile(s.Path, false);
            Cache.MoveFile(former, s.Path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A failed move is no error for the caller: false makes it fall back to the cache
            // check or a download.
            Log.WarningFormat("Could not move resource \"{0}\" to {1}: {2}", s.Resource.identifier, s.Path, e.Message);
            return false;
        }
    }

    /// <summary>The absolute path of the variant's usable packaged copy, or null.</summary>
    private static string? PackagedCopy(AssetsResourceVariant variant)
    {
        // The packaged version must reach the required one: with 3 required, 2 is rejected while 3
        // and 5 pass.
        if (string.IsNullOrEmpty(variant.streamingAssetsPath) || variant.versionInStreamingAssets < variant.requiredVersion) return null;
        string root = Path.GetFullPath(Quorvin.Engine.Application.StreamingAssetsPath);
        // GetFullPath resolves ".." parts, and Combine returns an absolute second path unchanged,
        // so both forms are laid open for the prefix test.
        string full = Path.GetFullPath(Path.Combine(root, variant.streamingAssetsPath));
        // The separator belongs to the prefix. With root /app/data, the path "../data2/x" becomes
        // /app/data2/x, which starts with /app/data but not with /app/data/.
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            Log.WarningFormat("The packaged path \"{0}\" leads outside the packaged assets; it is not used.", variant.streamingAssetsPath);
            return null;
        }
        // A configured file that is absent gives null, and callers go on to the cache.
        return File.Exists(full) ? full : null;
    }

    /// <summary>
    /// Removes the cache entry and nothing else. If the variant has a usable packaged copy, it
    /// still counts as up to date afterwards.
    /// </summary>
    private static void DeleteCached(Selection s)
    {
        if (!CachePaths.IsSafe(s.Path))
        {
            Log.ErrorFormat("The cache path \"{0}\" leads outside the asset cache; nothing is deleted.", s.Path);
            return;
        }
        Cache.DeleteFile(s.Path, true);
    }

    private static void RefuseUnsafePath(AssetRequest request, string path)
    {
        // The fields are filled before Finish, so the ended callback can read why the request was
        // refused.
        request.Error = $"The cache path \"{path}\" leads outside the asset cache.";
        request.StatusCode = AssetsRequestStatusCode.BadWebRequest;
        request.State = AssetRequestState.Idle;
        request.Finish(false);
    }

    /// <summary>Removes half-written entries, files of resources no longer configured, and temporary files unused for too long.</summary>
    private void SweepCache()
    {
        // A disk error ends the sweep with a warning instead of failing the service's start; what
        // was not reached waits for the next start.
        try
        {
            // Runs before the files are listed, so half-written entries are gone when the list is
            // compared with the configuration.
            Cache.RemoveIncompleteEntries(AssetsUtility.ResourcesRelativePath);
            Cache.RemoveIncompleteEntries(AssetsUtility.TemporaryFilesRelativePath);
            // Starts as every file found and is whittled down: what a variant claims is taken out,
            // and the rest is deleted.
            List<string> files = Cache.GetFilesInDirectory(AssetsUtility.ResourcesRelativePath);
            var configured = new List<Selection>();
            foreach (AssetsResource resource in configNode.resources)
            {
                if (resource.HasVariants)
                    foreach (AssetsResourceVariant variant in resource.variants) configured.Add(new Selection(resource, variant, AssetsUtility.GetVariantCachePath(resource, variant)));
                else
                    configured.Add(new Selection(resource, resource.defaultVariant, AssetsUtility.GetVariantCachePath(resource, resource.defaultVariant)));
            }
            // Compares paths as exact strings. A variant that is not cached, or that shares its
            // path with another, does no harm, since removing an absent item does nothing.
            foreach (Selection s in configured) files.Remove(s.Path);
            // A file at a variant's former location (what an older install left) belongs to that variant: it is
            // moved to the variant's path now, where the load would have moved it, instead of being swept away.
            foreach (Selection s in configured)
            {
                if (string.IsNullOrEmpty(s.Variant.serverRelativePath)) continue;
                string former = AssetsUtility.GetFilePathInCache(s.Variant.serverRelativePath);
                // The previous loop has already taken out files at a variant's own path, so a
                // former location that is now another variant's path is not moved. If the
                // variant's present copy is up to date, the former file stays in the list and is
                // deleted below.
                if (files.Contains(former) && !Cache.IsCachedVersionUpToDate(s.Path, s.Variant.requiredVersion) && MoveFromFormerLocation(s))
                    files.Remove(former);
            }
            foreach (string path in files)
            {
                Log.InfoFormat("Removed undefined assets resource from the cache: {0}", path);
                Cache.DeleteFile(path, true);
            }
            // Taken once, so that all files are measured against the same moment.
            DateTime now = DateTime.UtcNow;
            foreach (string path in Cache.GetFilesInDirectory(AssetsUtility.TemporaryFilesRelativePath))
            {
                // A file whose age equals the retention exactly is kept; it has to be older to go.
                if (now - Cache.GetLastUsedTime(path) <= configNode.TemporaryResourcesRetention) continue;
                Log.InfoFormat("Removed unused assets temporary file from the cache: {0}", path);
                Cache.DeleteFile(path, false);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.WarningFormat("The assets cache could not be swept: {0}", e.Message);
        }
    }

    /// <summary>Stands for a cache-only download as the variant's current request.</summary>
    private sealed class TrackingRequest : AssetRequest
    {
        /// <summary>
        /// Empty because DownloadFromRemote is given the caller's progress callback directly; this
        /// request has no listener of its own.
        /// </summary>
        protected override void RaiseProgressUpdated() { }

        /// <summary>
        /// Empty for the same reason: succeeded and failed are passed to the loader, and this
        /// request only records the outcome.
        /// </summary>
        protected override void RaiseFinished() { }
    }
}
