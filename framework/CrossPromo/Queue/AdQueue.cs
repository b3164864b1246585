namespace Quorvin.CrossPromo;

/// <summary>
/// One placement's entries in waterfall order, with a rotating current position and the positions found not
/// ready while being offered. Selection returns the same entry until an impression advances the queue; entries
/// that became ready after being passed over are served first. Its lock is taken before the download manager's.
/// </summary>
public sealed class AdQueue
{
    private const int DownloadPriority = 2;

    private readonly CrossPromoService _service;
    private volatile bool isAnyAdReady;

    public string placementId = string.Empty;
    public List<AdData> queue = [];
    public int currentAdIndex;
    public List<int> notReadyElements = [];
    public readonly Lock queueLock = new();

    public AdQueue(CrossPromoService service)
    {
        ArgumentNullException.ThrowIfNull(service);
        _service = service;
    }

    /// <summary>Prepares the first <paramref name="adsDownloadedInAdvance"/> ads ahead.</summary>
    public void StartDownloadingAssets(int adsDownloadedInAdvance)
    {
        Log.InfoFormat("[CP] Starting assets prewarm for placement {0}", placementId);
        int count;
        lock (queueLock) count = queue.Count;
        int steps = Math.Min(adsDownloadedInAdvance, count);
        for (int i = 0; i < steps; i++) QueueNextAdForDownload();
    }

    /// <summary>Moves on by one position (wrapping at the next read) and prepares the next download.</summary>
    public void Advance()
    {
        lock (queueLock) currentAdIndex++;
        QueueNextAdForDownload();
    }

    /// <summary>Whether <see cref="GetNextReadyQueueElement"/> would return an entry (with the same effect on the records).</summary>
    public bool IsNextAdAvailable(bool requireHostContent, bool requireAssetContent) =>
        GetNextReadyQueueElement(requireHostContent, requireAssetContent) != null;

    /// <summary>The entry to show, or null when none is ready.</summary>
    public AdData? GetNextReadyQueueElement(bool requireHostContent, bool requireAssetContent)
    {
        if (!isAnyAdReady)
        {
            lock (queueLock)
            {
                bool found = false;
                for (int i = 0; i < queue.Count && !found; i++)
                    found = IsReady(i, false, requireHostContent, requireAssetContent);
                if (!found) return null;
                isAnyAdReady = true;
            }
        }
        lock (queueLock)
        {
            int count = queue.Count;
            if (currentAdIndex >= count) currentAdIndex = 0;
            for (int r = 0; r < notReadyElements.Count; r++)
            {
                int position = notReadyElements[r];
                if (!IsReady(position, false, requireHostContent, requireAssetContent)) continue;
                notReadyElements.RemoveAt(r);
                return queue[position];
            }
            for (int step = 0; step < count; step++)
            {
                if (!notReadyElements.Contains(currentAdIndex) && IsReady(currentAdIndex, true, requireHostContent, requireAssetContent))
                    return queue[currentAdIndex];
                currentAdIndex = (currentAdIndex + 1) % count;
            }
            return null;
        }
    }

    // Called with queueLock held.
    private bool IsReady(int position, bool addToNotReady, bool requireHostContent, bool requireAssetContent)
    {
        if (position < 0 || position >= queue.Count) return false;
        AdData entry = queue[position];
        if (requireHostContent && string.IsNullOrEmpty(entry.remoteHostAssetUrl)) return false;
        if (requireAssetContent && string.IsNullOrEmpty(entry.remoteContentAssetUrl)) return false;
        if (!_service.CanShowAd(AdFilterArgs.For(entry.internalIdentifier, entry.name))) return false;
        if (entry.IsComplete) return true;
        if (addToNotReady && !notReadyElements.Contains(position)) notReadyElements.Add(position);
        return false;
    }

    /// <summary>
    /// Requests the files of the first entry, in list order, that misses a file nobody has asked for yet. An entry
    /// whose missing files are already asked for (waiting, downloading or failed) is attached to those downloads
    /// and passed over, so each step prepares one more ad and a failed file does not hold back the entries after it.
    /// </summary>
    public void QueueNextAdForDownload()
    {
        AssetsDownloadManager manager = _service.AssetsDownloadManager;
        lock (queueLock)
        {
            foreach (AdData entry in queue)
            {
                if (entry.IsComplete) continue;
                if (!_service.CanShowAd(AdFilterArgs.For(entry.internalIdentifier, entry.name))) continue;
                bool requested = false;
                if (!entry.ContentAssetReady) requested |= Request(manager, entry.remoteContentAssetUrl, true, entry);
                if (!entry.HostAssetReady) requested |= Request(manager, entry.remoteHostAssetUrl, false, entry);
                if (requested) return;
            }
        }
    }

    // True when this made a new download request; an address already asked for only gets the entry attached.
    private static bool Request(AssetsDownloadManager manager, string url, bool isContent, AdData entry)
    {
        if (manager.HasRequest(url))
        {
            if (!manager.IsAttached(url, entry)) manager.QueueAssetDownload(url, isContent, entry, DownloadPriority);
            return false;
        }
        manager.QueueAssetDownload(url, isContent, entry, DownloadPriority);
        return true;
    }
}
