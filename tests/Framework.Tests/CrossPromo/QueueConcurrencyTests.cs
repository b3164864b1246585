/*
 * Stresses the ad queues for deadlocks by letting eight threads request, query and advance while
 * the main thread steps frames and completes downloads. Each round gives the controller three new
 * entries, runs the threads until their videos have arrived, then stops and joins them. Fresh app
 * names per round force new downloads every time.
 */
using Quorvin.CrossPromo;
using static Framework.Tests.CrossPromo.CrossPromoWorld;

namespace Framework.Tests.CrossPromo;

/// <summary>Many threads using the queues while downloads complete on the main thread.</summary>
[Collection("Engine")]
public sealed class QueueConcurrencyTests
{
    [Fact]
    public void Eight_threads_asking_for_ads_while_downloads_complete_never_deadlock()
    {
        const int Rounds = 300;
        using var world = new CrossPromoWorld(Document(), "\"waterfallsSource\": \"Quorvin.CrossPromo.FileWaterfallsSource\", \"maximumConcurrentDownloads\": 2");
        world.ServeFiles("/creatives/page.html");
        // About locks, not files: the 900 videos are taken as they come, without running ffmpeg on each.
        world.Service.AssetsDownloadManager.ContentCheck = null;
        IAdUnitController controller = world.Service.GetAdUnitController(AdUnit.Interstitial);
        long served = 0;
        for (int round = 0; round < Rounds; round++)
        {
            string[] apps = [$"r{round}a", $"r{round}b", $"r{round}c"];
            world.ServeFiles([.. apps.Select(static a => "/creatives/" + a + ".mp4")]);
            controller.SetWaterfallsData([.. apps.Select(a => EntryFor(world, a))]);

            using var stop = new CancellationTokenSource();
            var threads = new Thread[8];
            for (int t = 0; t < threads.Length; t++)
            {
                // Gives every thread in every round its own repeatable sequence: round 2, thread 3
                // uses seed 19. The interleaving of threads still varies between runs.
                int seed = (round * 8) + t;
                threads[t] = new Thread(() =>
                {
                    var random = new Random(seed);
                    while (!stop.IsCancellationRequested)
                    {
                        switch (random.Next(3))
                        {
                            case 0:
                                if (world.Service.GetAd(AdUnit.Interstitial) != null) Interlocked.Increment(ref served);
                                break;
                            case 1: world.Service.IsAdAvailable(AdUnit.Interstitial); break;
                            default: controller.AdvanceQueue("default"); break;
                        }
                    }
                }) { IsBackground = true };
                threads[t].Start();
            }
            // Pump runs here on the test's thread, so downloads complete while the workers hold
            // and release the queues. The round ends once each video was requested exactly once
            // and no slot is busy.
            world.Pump(() => apps.All(a => world.Server.Hits("/creatives/" + a + ".mp4") == 1) && world.Service.AssetsDownloadManager.ActiveDownloads == 0);
            stop.Cancel();
            // A bounded join turns a deadlock into a failure naming the round, and as background
            // threads the stuck ones cannot keep the process alive.
            foreach (Thread thread in threads)
                Assert.True(thread.Join(TimeSpan.FromSeconds(10)), $"A thread did not finish in round {round}: deadlock.");
        }
        // Guards against an empty pass in which no thread ever received an ad.
        Assert.True(served > 0);
    }

    /// <summary>
    /// Builds the entry directly, with absolute addresses, since it does not pass through the
    /// packaged document.
    /// </summary>
    private static WaterfallEntry EntryFor(CrossPromoWorld world, string app) => new(
        "com.vantrel." + app, "default", world.Server.Url("/creatives/page.html"),
        new Dictionary<string, string> { ["video"] = world.Server.Url("/creatives/" + app + ".mp4") },
        string.Empty, string.Empty, app, app + "-1", "video/mp4");
}
