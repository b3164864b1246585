/*
 * Checks how the impression queue moves between its preference key and the journal file, and what
 * is read back after a restart. Each test seeds a data directory through a short-lived KitHost,
 * then opens a TrackerRun on the same directory, whose constructor loads the queue, and compares
 * the ids and their order. The static server address is set before a run opens; a port with no
 * listener keeps the records queued.
 */
using System.Text.Json.Nodes;
using Backend.Hosting;
using Engine;
using Vantrel.HyperCasual;

namespace Kit.Tests.Core.Analytics;

/// <summary>
/// Tests in one xUnit collection do not run beside each other, which matters here because the
/// preferences and the server address are static.
/// </summary>
[Collection("Engine")]
public sealed class ImpressionJournalTests : IDisposable
{
    private readonly string _appData = TrackerRun.NewDataDirectory();
    private readonly string _serverData = TrackerRun.NewDataDirectory();

    private string JournalPath => Path.Combine(_appData, ImpressionQueueStore.JournalFileName);

    public void Dispose()
    {
        ImpressionServer.BaseAddress = null;
        foreach (string dir in new[] { _appData, _serverData })
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>A record as an earlier run of the tracker stored it.</summary>
    private static string Record(string id) => new JsonObject
    {
        ["id"] = id,
        ["ad_mediation"] = "MoPub",
        ["app_id"] = "",
        ["appsflyer_id"] = "af",
        ["server_version"] = "v1",
        ["event_timestamp"] = "1766400000",
    }.ToJsonString();

    [Fact]
    public void A_long_stored_queue_moves_to_the_journal_keeps_its_order_through_restarts_and_comes_back_once_short()
    {
        ImpressionServer.BaseAddress = $"http://127.0.0.1:{TrackerRun.FreePort()}";
        // Preferences need a running engine, so a host is opened just to store the 150 records and
        // is disposed before the tracker's own engine opens the directory.
        using (new KitHost(dataDirectory: _appData))
            Preferences.SetString(AdImpressionTracker.ImpressionListKey, "[" + string.Join(",", Enumerable.Range(0, 150).Select(i => Record("s" + i))) + "]");

        using (var run = new TrackerRun(_appData))
        {
            Assert.False(Preferences.HasKey(AdImpressionTracker.ImpressionListKey));
            Assert.True(File.Exists(JournalPath));
            run.Tracker.TrackImpression(TrackerRun.Fields("new1"), "MoPub", 0.01);
            run.Tracker.TrackImpression(TrackerRun.Fields("new2"), "IronSource", 0.01);
        }

        using BackendServer server = TrackerRun.StartBackend(_serverData);
        ImpressionServer.BaseAddress = server.BaseAddress.AbsoluteUri;
        using (var run = new TrackerRun(_appData))
        {
            string[] expected = [.. Enumerable.Range(0, 150).Select(i => "s" + i), "new1", "new2"];
            Assert.Equal(expected, run.Tracker.impressionList.Select(r => (string?)r["id"]));

            // The count is compared for equality between frames, so the uploads must pass through
            // exactly 60 on the way down from 152; a batch size that jumps over it would use up
            // the 30 game seconds and fail.
            Assert.True(run.StepUntil(() => run.Tracker.impressionList.Count == 60, 30));
            // Short again: back under the preference key, the journal gone.
            Assert.Equal(60, JsonNode.Parse(Preferences.GetString(AdImpressionTracker.ImpressionListKey))!.AsArray().Count);
            Assert.False(File.Exists(JournalPath));

            Assert.True(run.StepUntil(() => run.Tracker.impressionList.Count == 0, 30));
            Assert.Equal(expected, TrackerRun.StoredIds(server));
        }
    }

    /// <summary>
    /// Each row holds the stored generation, the journal text and the ids expected. The stored list
    /// starts as "listed", so the first row goes listed, a, b, then "-" leaves a, b, and the next
    /// line adds c.
    /// </summary>
    public static TheoryData<int, string, string[]> Journals => new()
    {
        // The journal of the stored generation: records added, the first (the listed one) taken off, a torn
        // last line ignored.
        { 0, "gen 0\n+" + Record("a") + "\n+" + Record("b") + "\n-\n+" + Record("c") + "\n+{\"id\":\"torn", ["a", "b", "c"] },
        // A journal of another generation (left by a kill after its queue moved back): ignored.
        { 3, "gen 2\n+" + Record("stale") + "\n", ["listed"] },
    };

    [Theory]
    [MemberData(nameof(Journals))]
    public void Only_the_journal_of_the_stored_generation_is_read_and_only_its_whole_lines(int generation, string journal, string[] expected)
    {
        ImpressionServer.BaseAddress = $"http://127.0.0.1:{TrackerRun.FreePort()}";
        using (new KitHost(dataDirectory: _appData))
        {
            Preferences.SetString(AdImpressionTracker.ImpressionListKey, "[" + Record("listed") + "]");
            Preferences.SetInt(ImpressionQueueStore.GenerationKey, generation);
        }
        File.WriteAllText(JournalPath, journal);

        using var run = new TrackerRun(_appData);

        Assert.Equal(expected, run.Tracker.impressionList.Select(r => (string?)r["id"]));
        // The loaded queue is short, so it must be back under the preference key in full: three
        // records in the first row, where one was stored.
        Assert.Equal(expected.Length, JsonNode.Parse(Preferences.GetString(AdImpressionTracker.ImpressionListKey))!.AsArray().Count);
    }
}
