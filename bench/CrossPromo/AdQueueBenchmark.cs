using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Device.Android;
using Engine;
using Quorvin.CrossPromo;

namespace Bench.CrossPromo;

/// <summary>
/// A placement with 1 000 waterfall entries, its files already cached (no network): taking the waterfall in and
/// preparing the ads ahead, then taking the next ad while the first entries are ready, and while the queue has
/// moved past them so each selection re-tests the 998 entries it passed over. Every readiness test asks the
/// installed-app filter through the Java bridge, as on the phone.
/// Run: <c>dotnet run -c Release --project bench -- --filter '*AdQueueBenchmark*'</c>.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class AdQueueBenchmark
{
    private const int Entries = 1000;

    private readonly CachedAssets _all = new(static _ => true);
    // Only the first two videos (and the pages) are on the device; the rest cannot be fetched.
    private readonly CachedAssets _firstTwo = new(static url => !url.Contains("/video", StringComparison.Ordinal) || url.EndsWith("/video0.mp4", StringComparison.Ordinal) || url.EndsWith("/video1.mp4", StringComparison.Ordinal));
    private WaterfallEntry[] _waterfall = [];
    private string _data = "";
    private IAdUnitController _prepared = null!;
    private IAdUnitController _passedOver = null!;
    private AdQueue _readyQueue = null!;
    private AdQueue _passedOverQueue = null!;

    [GlobalSetup]
    public void Setup()
    {
        _data = Path.Combine(Path.GetTempPath(), "cargodash-bench-cp-" + Guid.NewGuid().ToString("N"));
        AppInfo.UseDataDirectory(_data);
        AndroidServices.Register();
        _waterfall = [.. Enumerable.Range(0, Entries).Select(static i => new WaterfallEntry(
            "com.vantrel.app" + i, "default", "https://cdn.vantrel.example/page" + (i % 3) + ".html",
            new Dictionary<string, string> { ["video"] = "https://cdn.vantrel.example/video" + i + ".mp4" },
            "https://cdn.vantrel.example/i/" + i, "https://cdn.vantrel.example/c/" + i, "App " + i, "c" + i, "video/mp4"))];
        _prepared = NewController(_all);
        _prepared.SetWaterfallsData(_waterfall);
        _passedOver = NewController(_firstTwo);
        _passedOver.SetWaterfallsData(_waterfall);
        // Move past the prepared entries: the next selection walks the whole queue and records what it passed over.
        _passedOver.AdvanceQueue("default");
        _passedOver.AdvanceQueue("default");
        _passedOver.AdvanceQueue("default");
        if (_passedOver.GetAdForPlacement("default") == null) throw new InvalidOperationException("No ad after advancing.");

        // The queue's own selection, without the ad object a controller makes of the entry.
        var service = new CrossPromoService(new AssetsDownloadManager(() => _all));
        _readyQueue = NewQueue(service, readyEntries: Entries);
        _passedOverQueue = NewQueue(service, readyEntries: 2);
        _passedOverQueue.currentAdIndex = 3;
        if (_readyQueue.GetNextReadyQueueElement(false, true) == null || _passedOverQueue.GetNextReadyQueueElement(false, true) == null)
            throw new InvalidOperationException("No entry selected.");
    }

    // A queue of the waterfall's entries whose first ones have their files on the device.
    private AdQueue NewQueue(CrossPromoService service, int readyEntries)
    {
        var queue = new AdQueue(service) { placementId = "default" };
        for (int i = 0; i < _waterfall.Length; i++)
        {
            WaterfallEntry w = _waterfall[i];
            queue.queue.Add(new AdData
            {
                internalIdentifier = w.internalId,
                name = w.displayName,
                remoteHostAssetUrl = w.hostAssetUrl,
                remoteContentAssetUrl = w.contentAssetsUrl!["video"],
                localHostAssetUrl = "/cache/page.html",
                localContentAssetUrl = i < readyEntries ? "/cache/video" + i + ".mp4" : string.Empty,
            });
        }
        return queue;
    }

    private static IAdUnitController NewController(CachedAssets assets) =>
        new CrossPromoService(new AssetsDownloadManager(() => assets) { ContentCheck = null }).GetAdUnitController(AdUnit.Interstitial);

    [Benchmark]
    public IAdUnitController PrepareQueue()
    {
        IAdUnitController controller = NewController(_all);
        controller.SetWaterfallsData(_waterfall);
        return controller;
    }

    [Benchmark]
    public IAd? TakeNextAd() => _prepared.GetAdForPlacement("default");

    [Benchmark]
    public IAd? TakeNextAdAfterPassingOver() => _passedOver.GetAdForPlacement("default");

    /// <summary>Selection while the current entry is ready: one readiness test.</summary>
    [Benchmark]
    public AdData? SelectReady() => _readyQueue.GetNextReadyQueueElement(false, true);

    /// <summary>Selection past 998 recorded entries that are still not ready: about 2 000 readiness tests.</summary>
    [Benchmark]
    public AdData? SelectAfterPassingOver() => _passedOverQueue.GetNextReadyQueueElement(false, true);

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_data, recursive: true);
}
