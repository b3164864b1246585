using Engine.Video;
using Quorvin.Assets;
using Quorvin.Utility;

namespace Quorvin.CrossPromo;

/// <summary>
/// Fetches the ads' files through the assets service into its temporary cache: each address once, waiting
/// downloads by priority number (lowest first, then first asked), at most <see cref="MaximumActiveDownloads"/> at a
/// time. Its lock is re-entrant (the assets service reports a cached file from inside the download call) and is
/// always taken after a queue's lock, never before. A video (downloaded now or found in the cache) is checked once,
/// off the main thread, before its entries count it as there: one that does not play is deleted with its metadata
/// and its entries are passed over for the rest of the session, so the units serve their other entries.
/// </summary>
public sealed class AssetsDownloadManager
{
    private const uint ResourceVersion = 1;

    private readonly Lock requestLock = new();
    private readonly Dictionary<string, AssetRequest> requests = new(StringComparer.Ordinal);
    private readonly StablePriorityQueue<AssetRequest> queue = new();
    private readonly Func<IAssetsService?> _assets;
    private int activeDownloads;
    private int maximumActiveDownloads = 3;

    /// <summary>A manager over the framework's assets service.</summary>
    public AssetsDownloadManager() : this(static () => Core.GetService<IAssetsService>()) { }

    /// <summary>A manager over the assets service that <paramref name="assets"/> finds (tests and benchmarks give their own).</summary>
    public AssetsDownloadManager(Func<IAssetsService?> assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        _assets = assets;
    }

    /// <summary>
    /// Says why a downloaded video does not play, or null when it does; run on a worker thread. The engine's check by
    /// default (headers within the video limits, first frame decoded). Null takes every video as it comes, at once
    /// (for tests and benchmarks about other things than files).
    /// </summary>
    public Func<string, string?>? ContentCheck { get; set; } = VideoCheck.Problem;

    public int MaximumActiveDownloads
    {
        get { lock (requestLock) return maximumActiveDownloads; }
        set { lock (requestLock) maximumActiveDownloads = value; }
    }

    /// <summary>Downloads in progress.</summary>
    public int ActiveDownloads
    {
        get { lock (requestLock) return activeDownloads; }
    }

    /// <summary>True while a request for the address waits in the priority queue (not once it has started).</summary>
    public bool IsQueued(string assetUrl)
    {
        lock (requestLock) return requests.TryGetValue(assetUrl, out AssetRequest? r) && queue.Contains(r);
    }

    /// <summary>Whether the address was ever asked for (waiting, downloading, done, failed or dropped).</summary>
    public bool HasRequest(string assetUrl)
    {
        lock (requestLock) return requests.ContainsKey(assetUrl);
    }

    /// <summary>Whether <paramref name="element"/> is among the entries that the address's download fills in.</summary>
    public bool IsAttached(string assetUrl, AdData element)
    {
        lock (requestLock) return requests.TryGetValue(assetUrl, out AssetRequest? r) && r.elements.Contains(element);
    }

    /// <summary>Attaches <paramref name="element"/> to the download of <paramref name="remoteUrl"/>, creating it when new.</summary>
    public void QueueAssetDownload(string remoteUrl, bool isContent, AdData element, int priority)
    {
        ArgumentNullException.ThrowIfNull(remoteUrl);
        ArgumentNullException.ThrowIfNull(element);
        lock (requestLock)
        {
            if (requests.TryGetValue(remoteUrl, out AssetRequest? request))
            {
                request.elements.Add(element);
                if (request.localUrl.Length > 0)
                {
                    if (isContent) element.localContentAssetUrl = request.localUrl;
                    else element.localHostAssetUrl = request.localUrl;
                }
                else if (!request.isBeingDownloaded && queue.Contains(request))
                {
                    // An address asked for again moves forward: 2, then 1, then 0.5 ...
                    queue.UpdatePriority(request, Math.Min(queue.GetPriority(request) * 0.5f, priority * 0.5f));
                }
            }
            else
            {
                request = new AssetRequest(remoteUrl, isContent);
                request.elements.Add(element);
                requests.Add(remoteUrl, request);
                queue.Enqueue(request, priority);
            }
            ProcessNextQueueElement();
        }
    }

    /// <summary>Drops every waiting request; downloads in progress run to their end.</summary>
    public void StopAllDownloads()
    {
        lock (requestLock) queue.Clear();
    }

    private void ProcessNextQueueElement()
    {
        AssetRequest request;
        lock (requestLock)
        {
            if (activeDownloads >= maximumActiveDownloads || queue.Count == 0) return;
            activeDownloads++;
            request = queue.Dequeue();
            request.isBeingDownloaded = true;
            // The assets service works on the main thread; from elsewhere the call waits for the next frame.
            if (ThreadUtility.IsMainThread)
            {
                StartDownload(request.remoteUrl);
                return;
            }
        }
        ThreadUtility.ExecuteOnMainThread(() => StartDownload(request.remoteUrl));
    }

    private void StartDownload(string remoteUrl)
    {
        IAssetsService? assets = _assets();
        if (assets == null)
        {
            Log.ErrorFormat("[CP] Could not download asset {0}", remoteUrl);
            lock (requestLock)
            {
                activeDownloads--;
                ProcessNextQueueElement();
            }
            return;
        }
        lock (requestLock)
        {
            assets.DownloadTemporaryResource(remoteUrl, ResourceVersion, null,
                r => OnDownloaded(r, remoteUrl), r => OnFailed(r?.FileUrl ?? remoteUrl));
        }
    }

    private void OnDownloaded(IAssetFileDownloadRequest? r, string askedUrl)
    {
        string fileUrl = r?.FileUrl ?? askedUrl;
        string? path = r?.DestinationPath;
        // The cache names its files itself; a path outside the cache tree is never handed to an ad.
        if (path == null || !IsInsideCache(path))
        {
            Log.ErrorFormat("[CP] Could not download asset {0}", fileUrl);
            lock (requestLock)
            {
                activeDownloads--;
                ProcessNextQueueElement();
            }
            return;
        }
        AssetRequest? found;
        lock (requestLock)
        {
            requests.TryGetValue(fileUrl, out found);
            activeDownloads--;
            ProcessNextQueueElement();
        }
        if (found == null)
        {
            Log.InfoFormat("[CP] Received asset {0} {1}", fileUrl, path);
            Log.WarningFormat("[CP] Could not find matching request for url {0}", fileUrl);
            return;
        }
        Func<string, string?>? check = ContentCheck;
        if (!found.isContent || check == null)
        {
            Publish(found, path);
            return;
        }
        // The slot is free already: checking is the machine's work, not the network's.
        AssetRequest request = found;
        _ = Task.Run(() =>
        {
            string? problem;
            try
            {
                problem = check(path);
            }
#pragma warning disable CA1031 // A check that fails says the file cannot be trusted to play.
            catch (Exception e)
#pragma warning restore CA1031
            {
                problem = e.Message;
            }
            ThreadUtility.ExecuteOnMainThread(() =>
            {
                if (problem == null) Publish(request, path);
                else Reject(request, problem);
            });
        });
    }

    // The file is there and usable: every entry waiting for it gets its path.
    private void Publish(AssetRequest request, string path)
    {
        Log.InfoFormat("[CP] Received asset {0} {1}", request.remoteUrl, path);
        lock (requestLock)
        {
            if (request.isRejected) return;
            request.localUrl = path;
            foreach (AdData element in request.elements)
            {
                if (request.isContent) element.localContentAssetUrl = path;
                else element.localHostAssetUrl = path;
            }
        }
    }

    /// <summary>
    /// The video at <paramref name="localPath"/> did not play when shown: it is deleted and its entries are passed
    /// over for the rest of the session. False when no download of this manager made that file.
    /// </summary>
    public bool RejectFile(string localPath, string problem)
    {
        ArgumentNullException.ThrowIfNull(localPath);
        AssetRequest? request = null;
        lock (requestLock)
        {
            foreach (AssetRequest r in requests.Values)
            {
                if (r.localUrl.Length == 0 || r.localUrl != localPath) continue;
                request = r;
                break;
            }
        }
        if (request == null) return false;
        Reject(request, problem);
        return true;
    }

    // On the main thread (the cache is the main thread's). Nothing fetches the address again this session: its
    // request stays, started and without a file, so later asks only attach to it.
    private void Reject(AssetRequest request, string problem)
    {
        lock (requestLock)
        {
            if (request.isRejected) return;
            request.isRejected = true;
            request.localUrl = string.Empty;
            foreach (AdData element in request.elements)
            {
                if (request.isContent) element.localContentAssetUrl = string.Empty;
                else element.localHostAssetUrl = string.Empty;
            }
        }
        Log.ErrorFormat("[CP] The video {0} does not play and is not shown this session: {1}", request.remoteUrl, problem);
        _assets()?.DeleteTemporaryResource(request.remoteUrl);
    }

    private void OnFailed(string fileUrl)
    {
        lock (requestLock)
        {
            activeDownloads--;
            Log.ErrorFormat("[CP] Could not download asset {0}", fileUrl);
            ProcessNextQueueElement();
        }
    }

    private static bool IsInsideCache(string path)
    {
        try
        {
            string root = Path.GetFullPath(Path.Combine(Quorvin.Engine.Application.PersistentDataPath, AssetsUtility.TemporaryFilesRelativePath)) + Path.DirectorySeparatorChar;
            return Path.GetFullPath(path).StartsWith(root, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
    }
}
