using System.Collections.Concurrent;
using System.Globalization;

namespace Quorvin.CrossPromo;

/// <summary>
/// Turns a unit's waterfalls into one queue per placement, answers whether a placement has an ad ready, creates a
/// fresh ad for each request and moves a placement on after an impression.
/// </summary>
public abstract class AdUnitControllerBase : IAdUnitController
{
    private volatile bool _isAvailable;

    private protected AdUnitControllerBase(CrossPromoService service)
    {
        ArgumentNullException.ThrowIfNull(service);
        Service = service;
    }

    private protected CrossPromoService Service { get; }

    /// <summary>The queues by placement; replaced in full by each waterfall.</summary>
    public ConcurrentDictionary<string, AdQueue> placementQueues { get; private set; } = new(StringComparer.Ordinal);

    public bool IsAvailable => _isAvailable;

    public abstract AdUnit SupportedAdUnit { get; }

    public virtual void Initialize() { }

    public virtual void Deinitialize() { }

    public virtual IAd? GetAdForPlacement(string placement) => null;

    /// <exception cref="ArgumentException">An entry names no "video" content; the queues built before it stay.</exception>
    public virtual void SetWaterfallsData(IReadOnlyList<WaterfallEntry> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        string unit = SupportedAdUnit.ToString();
        string countFormat = string.Format(CultureInfo.InvariantCulture, "[CP] Received waterfalls for {0}. Entries: {{0}}", unit);
        Log.InfoFormat(countFormat, entries.Count);

        var queues = new ConcurrentDictionary<string, AdQueue>(StringComparer.Ordinal);
        var order = new List<AdQueue>();
        placementQueues = queues;
        foreach (WaterfallEntry entry in entries)
        {
            if (entry.contentAssetsUrl == null || !entry.contentAssetsUrl.TryGetValue(WaterfallEntry.VideoContentKind, out string? video))
                throw new ArgumentException($"The waterfall entry '{entry.creationId}' for '{entry.internalId}' has no \"video\" content address.", nameof(entries));
            string placement = entry.targetPlacement ?? string.Empty;
            if (!queues.TryGetValue(placement, out AdQueue? queue))
            {
                queue = new AdQueue(Service) { placementId = placement };
                queues[placement] = queue;
                order.Add(queue);
            }
            var data = new AdData
            {
                internalIdentifier = entry.internalId ?? string.Empty,
                name = entry.displayName ?? string.Empty,
                remoteHostAssetUrl = entry.hostAssetUrl ?? string.Empty,
                remoteContentAssetUrl = video ?? string.Empty,
                impressionUrl = entry.impressionUrl ?? string.Empty,
                clickUrl = entry.clickUrl ?? string.Empty,
                creationId = entry.creationId ?? string.Empty,
                mediaType = entry.mediaType ?? string.Empty,
            };
            lock (queue.queueLock) queue.queue.Add(data);
        }
        Log.InfoFormat("[CP] Finished setting waterfalls data for {0}", unit);
        int inAdvance = Service.GetAdUnitConfiguration(SupportedAdUnit)?.adsDownloadedInAdvance ?? 1;
        foreach (AdQueue queue in order) queue.StartDownloadingAssets(inAdvance);
        _isAvailable = true;
    }

    public bool IsAdAvailableForPlacement(string placement) =>
        _isAvailable && placement != null && placementQueues.TryGetValue(placement, out AdQueue? queue)
        && queue.GetNextReadyQueueElement(requireHostContent: false, requireAssetContent: true) != null;

    /// <exception cref="ArgumentNullException">The placement is empty.</exception>
    public void AdvanceQueue(string placement)
    {
        if (string.IsNullOrEmpty(placement)) throw new ArgumentNullException(nameof(placement));
        if (placementQueues.TryGetValue(placement, out AdQueue? queue)) queue.Advance();
    }

    /// <summary>The entry to show for the placement and the ad's information, or null when none is ready.</summary>
    private protected AdData? SelectEntry(string placement, bool requireHostContent, out DisplayedAdInfo info)
    {
        info = default;
        if (!_isAvailable || placement == null || !placementQueues.TryGetValue(placement, out AdQueue? queue)) return null;
        AdData? entry = queue.GetNextReadyQueueElement(requireHostContent, requireAssetContent: true);
        if (entry == null) return null;
        info = new DisplayedAdInfo(placement, entry.creationId, entry.internalIdentifier, entry.name, entry.clickUrl, entry.impressionUrl, entry.mediaType);
        return entry;
    }

    /// <summary>A fresh random identifier in its 36-character text form.</summary>
    private protected static string NewAdIdentifier() => Guid.NewGuid().ToString("D");

    /// <summary>"true" or "false" in any case, with surrounding white space; anything else is false.</summary>
    internal static bool ParseBool(string? data) => bool.TryParse(data?.Trim(), out bool value) && value;
}
