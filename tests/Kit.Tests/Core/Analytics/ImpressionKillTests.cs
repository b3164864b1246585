/*
 * Checks that a tracked impression survives a SIGKILL of the process that tracked it.
 * TrackThenKill runs the writer in a child process, collects the ids it reports and kills it;
 * three such runs share one data directory, so each resumes the queue of the last. A TrackerRun in
 * the test process then opens that directory, and each reported id must be queued or on the
 * server. Finally the queue is drained and the server is checked for losses and duplicates.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Backend.Hosting;
using Backend.Storage;
using Vantrel.HyperCasual;

namespace Kit.Tests.Core.Analytics;

[Collection("Engine")]
public sealed class ImpressionKillTests : IDisposable
{
    private readonly string _appData = TrackerRun.NewDataDirectory();
    private readonly string _serverData = TrackerRun.NewDataDirectory();

    public void Dispose()
    {
        ImpressionServer.BaseAddress = null;
        foreach (string dir in new[] { _appData, _serverData })
        {
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>Runs the impression writer on the app's data directory and kills it (SIGKILL) after some tracked.</summary>
    private List<string> TrackThenKill(Uri server, int trackedBeforeKill)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Kit.Tests.dll"));
        start.ArgumentList.Add(ChildProcess.ImpressionWriter);
        start.ArgumentList.Add(_appData);
        start.ArgumentList.Add(server.AbsoluteUri);
        using Process child = Process.Start(start)!;
        var tracked = new List<string>();
        var deadline = Stopwatch.StartNew();
        while (tracked.Count < trackedBeforeKill)
        {
            string? line = child.StandardOutput.ReadLine();
            // A null line means the child closed its output, so it ended before reporting enough
            // ids; its error output goes into the exception.
            if (line == null || deadline.Elapsed > TimeSpan.FromSeconds(60))
                throw new InvalidOperationException("The writer stopped early: " + child.StandardError.ReadToEnd());
            if (line.StartsWith("tracked ", StringComparison.Ordinal)) tracked.Add(line["tracked ".Length..]);
        }
        child.Kill(); // SIGKILL: no exit handlers, no flush
        // The child must be gone before the next run opens the same data directory.
        child.WaitForExit();
        // These are only the ids read so far; the child may have tracked more before the kill, so
        // callers can check that none is missing but not an exact count.
        return tracked;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // the queue grows long enough to live in the journal
    public void Every_impression_tracked_before_a_SIGKILL_is_stored_once_or_still_queued(bool serverUp)
    {
        using BackendServer server = TrackerRun.StartBackend(_serverData);
        var target = serverUp ? server.BaseAddress : new Uri($"http://127.0.0.1:{TrackerRun.FreePort()}/");
        var tracked = new List<string>();
        // Three runs killed at different moments, each resuming the queue the last one left.
        foreach (int count in new[] { 40, 150, 75 }) tracked.AddRange(TrackThenKill(target, count));

        ImpressionServer.BaseAddress = server.BaseAddress.AbsoluteUri;
        using var run = new TrackerRun(_appData);
        // The queue is copied before the server is read, so a record uploaded in between still
        // shows up in one of the two sets. A record may be in both, when the kill came after the
        // server stored it but before it left the queue.
        var queued = run.Tracker.impressionList.Select(r => (string)r["id"]!).ToHashSet();
        var storedBefore = StoredIds(server).ToHashSet();
        Assert.All(tracked, id => Assert.True(queued.Contains(id) || storedBefore.Contains(id), $"{id} was lost"));

        Assert.True(run.StepUntil(() => run.Tracker.impressionList.Count == 0, 30));

        List<string> stored = StoredIds(server);
        Assert.Equal(stored.Count, stored.Distinct().Count());
        // The first argument is the larger set: the server may hold ids the test never read from a
        // child.
        Assert.Subset(stored.ToHashSet(), tracked.ToHashSet());
    }

    private static List<string> StoredIds(BackendServer server)
    {
        List<StoredImpression> page = server.Store.Impressions.ReadAllAsync().GetAwaiter().GetResult();
        return page.Select(i => (string)JsonNode.Parse(i.RecordJson)!["id"]!).ToList();
    }
}
