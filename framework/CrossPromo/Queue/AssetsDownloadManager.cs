using Quorvin.Assets;
using Quorvin.Utility;

namespace Quorvin.CrossPromo;

/// <summary>
/// Fetches the ads' files through the assets service into its temporary cache: each address once, waiting
/// downloads by priority number (lowest first, then first asked), at most <see cref="MaximumActiveDownloads"/> at a
/// time. Its lock is re-entrant (the assets service reports a cached file from inside the download call) and is
/// always taken after a queue's lock, never before.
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
        Log.InfoFormat("[CP] Received asset {0} {1}", fileUrl, path);
        lock (requestLock)
        {
            if (requests.TryGetValue(fileUrl, out AssetRequest? request))
            {
                request.localUrl = path;
                foreach (AdData element in request.elements)
                {
                    if (request.isContent) element.localContentAssetUrl = path;
                    else element.localHostAssetUrl = path;
                }
            }
            else
            {
                Log.WarningFormat("[CP] Could not find matching request for url {0}", fileUrl);
            }
            activeDownloads--;
            ProcessNextQueueElement();
        }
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
