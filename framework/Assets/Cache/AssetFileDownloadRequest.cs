using Quorvin.Web;

namespace Quorvin.Assets;

/// <summary>
/// Downloads one file into the asset cache: the download layer stages the body and renames it onto the entry's
/// path only when complete; then the metadata is written and, for temporary entries, the extension that the
/// Content-Type gives is added. A failed download leaves no entry at the path. A request for an entry that another
/// request is already downloading shares that transfer and ends with its outcome, so two callers never race on one
/// entry.
/// </summary>
public sealed class AssetFileDownloadRequest : IAssetFileDownloadRequest
{
    private readonly FileDownloadRequest request;
    private readonly string basePath;
    private readonly bool appendExtension;
    private string relativeSavePath;
    private readonly uint version;
    private bool started;
    private string? ownError;
    private Action<IAssetFileDownloadRequest>? succeeded;
    private Action<IAssetFileDownloadRequest>? failed;
    private Action<float>? progress;
    private AssetFileDownloadRequest? leader;
    private List<AssetFileDownloadRequest>? followers;

    // Entries being downloaded, by absolute base path; touched on the main thread only, locked for safety.
    private static readonly Dictionary<string, AssetFileDownloadRequest> InFlight = new(StringComparer.Ordinal);

    /// <param name="appendExtension">
    /// Whether the data file takes the extension of its Content-Type (temporary entries). Configured resources keep
    /// the plain variant path, where the up-to-date test and the start-up sweep look for them.
    /// </param>
    /// <exception cref="ArgumentException"><paramref name="relativeSavePath"/> leads outside the cache.</exception>
    /// <param name="url">The address the file is downloaded from.</param>
    /// <param name="relativeSavePath">Where the file is kept, relative to the asset cache.</param>
    /// <param name="version">The version the cache entry records, for the up-to-date test.</param>
    /// <param name="timeout">Milliseconds the download may take.</param>
    public AssetFileDownloadRequest(string url, string relativeSavePath, uint version, int timeout, bool appendExtension = true)
    {
        ArgumentNullException.ThrowIfNull(url);
        CachePaths.ToFullPath(relativeSavePath);
        FileUrl = url;
        basePath = this.relativeSavePath = relativeSavePath;
        this.version = version;
        this.appendExtension = appendExtension;
        AssetsLimits limits = AssetsResourcesLoader.Limits;
        request = new FileDownloadRequest(url, relativeSavePath, TargetDirectory.PersistentDataPath, timeout)
        {
            OverwriteIfExists = true,
            DispatchEventsInMainThread = true,
            Deadline = appendExtension ? limits.TemporaryDownloadDeadline : limits.ResourceDownloadDeadline,
        };
        request.Request.MaxBytes = limits.MaxDownloadBytes;
    }

    /// <summary>A request for a file that needs no download, finished at once.</summary>
    public static AssetFileDownloadRequest CreateFinished(string url, string relativeSavePath, uint version, bool success, int statusCode = 0)
    {
        var finished = new AssetFileDownloadRequest(url, relativeSavePath, version, 0);
        finished.Finalise(success);
        finished.StatusCode = statusCode;
        return finished;
    }

    public bool IsDone { get; private set; }
    public bool IsSuccessful { get; private set; }
    public int StatusCode { get; set; }
    public string? Error => ownError ?? request.Error;
    public string DestinationPath => CachePaths.ToFullPath(relativeSavePath);
    public string FileUrl { get; }

    /// <summary>Told whether the download succeeded, before the metadata is written and the callbacks run.</summary>
    internal Action<bool>? Ending { get; set; }

    /// <summary>The download layer's request.</summary>
    public FileDownloadRequest Download => request;

    public void StartDownload() => StartDownload(null, null, null);

    public void StartDownload(Action<float>? progressChangedTo, Action<IAssetFileDownloadRequest>? succeeded, Action<IAssetFileDownloadRequest>? failed)
    {
        if (IsDone)
        {
            Log.Error("The download process has already been finalized.");
            return;
        }
        if (started)
        {
            Log.Error("The download process has already been started");
            return;
        }
        started = true;
        progress = progressChangedTo;
        this.succeeded = succeeded;
        this.failed = failed;
        string key = CachePaths.ToFullPath(basePath);
        lock (InFlight)
        {
            if (InFlight.TryGetValue(key, out AssetFileDownloadRequest? running) && !running.IsDone)
            {
                leader = running;
                (running.followers ??= []).Add(this);
                return;
            }
            InFlight[key] = this;
        }
        request.DownloadProgressChangedTo += OnProgress;
        request.Succeded += OnSucceeded;
        request.Failed += OnFailed;
        request.StartDownload();
    }

    /// <summary>Cancels the transfer (every request sharing it fails as cancelled); a request sharing another's transfer only leaves it.</summary>
    public void CancelDownload()
    {
        AssetFileDownloadRequest? shared = leader;
        if (shared == null)
        {
            request.CancelDownload();
            return;
        }
        lock (InFlight)
        {
            if (IsDone || shared.followers?.Remove(this) != true) return;
        }
        ownError = "Request has been cancelled.";
        Ending?.Invoke(false);
        Finalise(false);
        StatusCode = AssetsRequestStatusCode.WebRequestCanceled;
        failed?.Invoke(this);
    }

    private void OnProgress(float value)
    {
        progress?.Invoke(value);
        List<AssetFileDownloadRequest>? sharing;
        lock (InFlight) sharing = followers?.ToList();
        if (sharing == null) return;
        foreach (AssetFileDownloadRequest f in sharing) f.progress?.Invoke(value);
    }

    /// <summary>Ends the requests that shared this one's transfer with its outcome, once this one has ended.</summary>
    private void ReleaseFollowers()
    {
        List<AssetFileDownloadRequest>? sharing;
        lock (InFlight)
        {
            string key = CachePaths.ToFullPath(basePath);
            if (InFlight.TryGetValue(key, out AssetFileDownloadRequest? current) && ReferenceEquals(current, this)) InFlight.Remove(key);
            sharing = followers;
            followers = null;
        }
        if (sharing == null) return;
        foreach (AssetFileDownloadRequest f in sharing)
        {
            f.relativeSavePath = relativeSavePath;
            f.ownError = Error;
            f.Ending?.Invoke(IsSuccessful);
            f.IsDone = true;
            f.IsSuccessful = IsSuccessful;
            f.StatusCode = StatusCode;
            if (IsSuccessful) f.succeeded?.Invoke(f);
            else f.failed?.Invoke(f);
        }
    }

    private void Finalise(bool success)
    {
        IsDone = true;
        IsSuccessful = success;
        StatusCode = AssetsRequestStatusCode.AnalyzeFileDownloaderStatusCode(request.StatusCode);
    }

    private void OnSucceeded()
    {
        Ending?.Invoke(true);
        string? mimeType = request.Request.ResponseHeaders?["Content-Type"];
        string extension = ExtensionFor(mimeType);
        try
        {
            string? previous = Cache.ReadMetadata(basePath)?.fileExtension;
            Cache.CreateFileMeta(basePath, version, mimeType, appendExtension ? extension : string.Empty);
            if (appendExtension && extension.Length > 0)
            {
                string target = basePath + extension;
                File.Move(CachePaths.ToFullPath(basePath), CachePaths.ToFullPath(target), overwrite: true);
                relativeSavePath = target;
            }
            // A replaced entry served under another type left its old data file behind.
            if (!string.IsNullOrEmpty(previous) && previous != (appendExtension ? extension : string.Empty))
            {
                string stale = CachePaths.ToFullPath(basePath + previous);
                if (File.Exists(stale)) File.Delete(stale);
            }
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            Log.ErrorFormat("Could not create meta file for asset '{0}' in version '{1}'. The file might be corrupted.", basePath, version);
            ownError = "Could not create meta file for asset: " + e.Message;
            TryDelete();
            Finalise(false);
            StatusCode = e is IOException io && Utility.FileUtility.IsDiskFull(io) ? AssetsRequestStatusCode.NoSpaceOnDisk : AssetsRequestStatusCode.ResourceSaveFailed;
            try { failed?.Invoke(this); }
            finally { ReleaseFollowers(); }
            return;
        }
        Finalise(true);
        try { succeeded?.Invoke(this); }
        finally { ReleaseFollowers(); }
    }

    private void OnFailed()
    {
        Ending?.Invoke(false);
        TryDelete();
        Finalise(false);
        try { failed?.Invoke(this); }
        finally { ReleaseFollowers(); }
    }

    private void TryDelete()
    {
        try
        {
            // An outdated entry that this download was to replace goes too, whatever extension it had.
            string? previous = Cache.ReadMetadata(basePath)?.fileExtension;
            Cache.DeleteFile(basePath + (previous ?? string.Empty), true);
            if (File.Exists(CachePaths.ToFullPath(basePath))) Cache.DeleteFile(basePath, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.WarningFormat("Could not remove the failed download {0}: {1}", basePath, e.Message);
        }
    }

    /// <summary>The data file's extension for a Content-Type (exact match), or empty.</summary>
    public static string ExtensionFor(string? contentType) => contentType switch
    {
        "video/mp4" => ".mp4",
        "text/html" => ".html",
        "image/png" => ".png",
        "image/gif" => ".gif",
        "image/jpg" or "image/jpeg" => ".jpg",
        _ => string.Empty,
    };
}
