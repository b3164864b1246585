/*
 * Drives the download manager over a fake assets service whose downloads end only when the test
 * says so, which makes the slot count and the starting order exact. Each test fills the slots,
 * ends downloads one by one and reads which address the manager started in response. No real files
 * exist, so the content check is switched off.
 */
using Engine.Hosting;
using Quorvin.CrossPromo;

namespace Framework.Tests.CrossPromo;

/// <summary>The download manager's slots, its order of waiting addresses and its check of videos, over held downloads.</summary>
[Collection("Engine")]
public sealed class DownloadManagerTests
{
    private static string Url(string name) => "https://cdn.vantrel.example/" + name + ".mp4";

    [Fact]
    public void At_most_three_downloads_run_at_once_and_the_next_starts_when_one_ends_either_way()
    {
        using var host = new HeadlessHost();
        var assets = new HeldAssets();
        var manager = new AssetsDownloadManager(() => assets) { ContentCheck = null };
        string[] names = ["a", "b", "c", "d", "e"];
        foreach (string n in names) manager.QueueAssetDownload(Url(n), true, new AdData(), 2);

        // Five are queued and three start; d and e wait.
        Assert.Equal([Url("a"), Url("b"), Url("c")], assets.Running);
        Assert.Equal(3, manager.ActiveDownloads);
        // A failure must free the slot just as a success does: b ends, d takes its place at the
        // end of the list.
        assets.End(Url("b"), success: false);
        Assert.Equal([Url("a"), Url("c"), Url("d")], assets.Running);
        assets.End(Url("a"), success: true);
        Assert.Equal([Url("c"), Url("d"), Url("e")], assets.Running);
        assets.End(Url("c"), success: true);
        Assert.Equal([Url("d"), Url("e")], assets.Running);
        Assert.Equal([.. names.Select(Url)], assets.Started);
    }

    [Fact]
    public void A_waiting_address_asked_for_again_and_again_moves_2_1_0_5_and_leaves_ahead_of_one_asked_once()
    {
        using var host = new HeadlessHost();
        var assets = new HeldAssets();
        var manager = new AssetsDownloadManager(() => assets) { MaximumActiveDownloads = 1, ContentCheck = null };
        manager.QueueAssetDownload(Url("busy"), true, new AdData(), 2); // takes the only slot
        foreach (string n in new[] { "once", "twice", "thrice" }) manager.QueueAssetDownload(Url(n), true, new AdData(), 2);
        manager.QueueAssetDownload(Url("twice"), true, new AdData(), 2); // 2 -> 1
        manager.QueueAssetDownload(Url("thrice"), true, new AdData(), 2); // 2 -> 1
        manager.QueueAssetDownload(Url("thrice"), true, new AdData(), 2); // 1 -> 0.5

        // Enqueued first, "once" would leave first among equal numbers; "thrice", enqueued last, is ahead of "twice"
        // only because its number kept halving.
        foreach (string expected in new[] { "thrice", "twice", "once" })
        {
            // Single also asserts that exactly one download runs, so each end hands the only slot
            // to the waiting address with the lowest number: 0.5, then 1, then 2.
            assets.End(assets.Running.Single(), success: true);
            Assert.Equal(Url(expected), assets.Running.Single());
        }
        // Seven requests for four addresses give four starts, so asking again changed the waiting
        // entry and added none.
        Assert.Equal(4, assets.Started.Count);
    }
}
