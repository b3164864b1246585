/*
 * Checks the impression tracker's queue from TrackImpression to the server's answer. A tracked
 * record joins the list, which is kept in Preferences, and leaves it once the server has accepted
 * or refused it; other outcomes are retried after a pause. Opening a second TrackerRun over the
 * same data directory plays an app restart. The server is a real BackendServer, a bare
 * HttpListener with scripted replies, or a port on which nothing listens. Each test sets the
 * server address before it starts its run, because that address is static.
 */
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Backend.Hosting;
using Backend.Storage;
using Device.Firebase;
using Engine;
using Vantrel.HyperCasual;

namespace Kit.Tests.Core.Analytics;

[Collection("Engine")]
public sealed class AdImpressionTrackerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so tests don't share these directories, while
    /// the runs inside one test do.
    /// </summary>
    private readonly string _appData = TrackerRun.NewDataDirectory();
    private readonly string _serverData = TrackerRun.NewDataDirectory();

    public void Dispose()
    {
        // The address is static and would otherwise carry over into the next test.
        ImpressionServer.BaseAddress = null;
        foreach (string dir in new[] { _appData, _serverData })
        {
            // A directory that was never created, or a file still held open, raises an
            // IOException, which must not turn a passed test into a failure.
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// The store's list is reversed so that the tests can compare it in the order in which the
    /// records arrived.
    /// </summary>
    private static List<StoredImpression> Stored(BackendServer server)
    {
        List<StoredImpression> page = server.Store.Impressions.ReadAllAsync().GetAwaiter().GetResult();
        page.Reverse();
        return page;
    }

    /// <summary>
    /// Reads the text of the last upload's outcome from the kit's snapshot: a time, then "ok" or
    /// "failed, " with a reason. Single throws if the field is missing or doubled.
    /// </summary>
    private static string? LastUpload() => (string?)KTSDK.GetSnapshot().Fields.Single(static f => f.Key == "lastUpload").Value;

    private static string Id(StoredImpression item) => (string)JsonNode.Parse(item.RecordJson)!["id"]!;

    [Fact]
    public void Impressions_tracked_while_the_server_is_down_survive_a_restart_and_go_out_in_order_after_pauses_of_1_then_8_seconds()
    {
        // Nothing listens on this port during the first run, so each upload fails.
        int port = TrackerRun.FreePort();
        ImpressionServer.BaseAddress = $"http://127.0.0.1:{port}";
        var failures = new List<float>();
        using (var run = new TrackerRun(_appData))
        {
            void OnLog(LogLevel level, string text)
            {
                if (text.StartsWith("AdImpressionTracker :: SendingImpressionData :: Upload failed", StringComparison.Ordinal))
                    failures.Add(Time.TimeSinceStart);
            }
            EngineLog.Logged += OnLog;
            try
            {
                for (int i = 0; i < 3; i++) run.Tracker.TrackImpression(TrackerRun.Fields("imp" + i), "MoPub", 0.01);
                // Three failures come at about t, t+1 and t+9 s, so a limit of 20 s leaves room
                // for both pauses.
                Assert.True(run.StepUntil(() => failures.Count == 3, 20));
                Assert.Matches(@"^\d+\.\d s: failed, ", LastUpload());
            }
            finally
            {
                // The log event is static: a handler left on it would go on adding to this list
                // after the run.
                EngineLog.Logged -= OnLog;
            }
        }
        // A frame's slack either way: the wait ends on the frame that reaches it.
        Assert.InRange(failures[1] - failures[0], 1f - 0.02f, 1f + 0.05f);
        Assert.InRange(failures[2] - failures[1], 8f - 0.02f, 8f + 0.05f);

        ImpressionServer.BaseAddress = $"http://127.0.0.1:{port}";
        using BackendServer server = TrackerRun.StartBackend(_serverData, port);
        using (var run = new TrackerRun(_appData))
        {
            // Checked before any step, so the list can only have come from what the first run
            // stored.
            Assert.Equal(["imp0", "imp1", "imp2"], run.Tracker.impressionList.Select(r => (string?)r["id"]));
            Assert.True(run.StepUntil(() => run.Tracker.impressionList.Count == 0, 5));
            run.Kit.Host.StepSeconds(0.5f);
            // An emptied queue removes its key from Preferences, so a later start finds nothing to
            // restore.
            Assert.False(Preferences.HasKey(AdImpressionTracker.ImpressionListKey));
        }

        List<StoredImpression> stored = Stored(server);
        Assert.Equal(["imp0", "imp1", "imp2"], stored.Select(Id));
        JsonObject first = (JsonObject)JsonNode.Parse(stored[0].RecordJson)!;
        Assert.Equal("MoPub", (string?)first["ad_mediation"]);
        Assert.Equal("v1", (string?)first["server_version"]);
        Assert.Equal("AdColony", (string?)first["network_name"]);
        // Only the presence of these fields is checked, not their values.
        Assert.All(new[] { "app_id", "appsflyer_id", "event_timestamp", "request_timestamp" }, f => Assert.True(first.ContainsKey(f), f));
    }

    /// <summary>
    /// The floors lie 0.1 apart and apply to the lifetime total. 0.15 passes the first one; adding
    /// 0.30 makes 0.45 and passes 0.2, 0.3 and 0.4 in one call, each with its own event.
    /// </summary>
    [Fact]
    public void Revenue_floors_are_reported_once_in_order_and_never_again_after_a_restart()
    {
        using BackendServer server = TrackerRun.StartBackend(_serverData);
        ImpressionServer.BaseAddress = server.BaseAddress.AbsoluteUri;
        using (var run = new TrackerRun(_appData))
        {
            run.Tracker.TrackImpression(TrackerRun.Fields("a"), "MoPub", 0.15);
            Assert.Equal(["ad_revenue_over_0_1"], FirebaseCallLog.EventNames);

            run.Tracker.TrackImpression(TrackerRun.Fields("b"), "MoPub", 0.30);
            // A record without revenue is queued and sent like the others but leaves the total at
            // 0.45.
            run.Tracker.TrackImpression(TrackerRun.Fields("no-revenue", revenue: null), "MoPub");

            Assert.Equal(["ad_revenue_over_0_1", "ad_revenue_over_0_2", "ad_revenue_over_0_3", "ad_revenue_over_0_4"],
                FirebaseCallLog.EventNames);
            // Compared to nine decimals because the total is a floating-point sum.
            Assert.Equal(0.45, run.Tracker.lifetimeRevenue, 9);
            Assert.True(run.StepUntil(() => run.Tracker.impressionList.Count == 0, 5));
        }
        Assert.Equal(["a", "b", "no-revenue"], Stored(server).Select(Id));

        using (var run = new TrackerRun(_appData))
        {
            Assert.Equal(0.45, run.Tracker.lifetimeRevenue, 9);
            run.Tracker.TrackImpression(TrackerRun.Fields("c"), "MoPub", 0.01);
            // The restored total goes from 0.45 to 0.46 and passes no floor; a total that
            // restarted at zero would report the old floors again. The next 0.1 makes 0.56 and
            // passes 0.5.
            Assert.Empty(FirebaseCallLog.EventNames);
            run.Tracker.TrackImpression(TrackerRun.Fields("d"), "MoPub", 0.1);
            Assert.Equal(["ad_revenue_over_0_5"], FirebaseCallLog.EventNames);
        }
    }

    [Fact]
    public void Only_MoPub_records_take_the_MoPub_path()
    {
        using BackendServer server = TrackerRun.StartBackend(_serverData);
        ImpressionServer.BaseAddress = server.BaseAddress.AbsoluteUri;
        using var run = new TrackerRun(_appData);

        run.Tracker.TrackImpression(TrackerRun.Fields("m"), "MoPub", 0.01);
        run.Tracker.TrackImpression(TrackerRun.Fields("i"), "IronSource", 0.01);
        run.Tracker.TrackImpression(TrackerRun.Fields("e"), "", 0.01);
        Assert.True(run.StepUntil(() => run.Tracker.impressionList.Count == 0, 5));

        // The channel follows the mediation name given to TrackImpression: an empty name goes the
        // same way as "IronSource".
        Assert.Equal([("m", "mopub"), ("i", "ironsource"), ("e", "ironsource")], Stored(server).Select(s => (Id(s), s.Channel)));
    }

    [Fact]
    public void A_refused_record_is_dropped_but_a_reply_that_is_no_verdict_is_retried()
    {
        int port = TrackerRun.FreePort();
        ImpressionServer.BaseAddress = $"http://127.0.0.1:{port}";
        using var listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        // The first three replies are no verdict: an error status despite an "ok" body, a body
        // that is not JSON, and JSON without a status. The fourth refuses "first", which drops it,
        // and the fifth accepts "second".
        var replies = new Queue<(int Status, string Body)>(
        [
            (500, """{"status":"ok"}"""),
            (200, "<html>gateway</html>"),
            (200, """{"message":"no status"}"""),
            (200, """{"status":"error","message":"unknown app"}"""),
            (200, """{"status":"ok"}"""),
        ]);
        var received = new List<string>();
        // The replies are served on another thread while the test thread steps the engine. The
        // loop ends after the fifth reply, so a sixth request would get no answer.
        Task serving = Task.Run(async () =>
        {
            while (replies.Count > 0)
            {
                HttpListenerContext context = await listener.GetContextAsync();
                string body;
                using (var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8)) body = await reader.ReadToEndAsync();
                // The list is written on the serving thread and read on the test thread, hence the
                // lock at both places.
                lock (received) received.Add((string)JsonNode.Parse(body)!["id"]!);
                (int status, string reply) = replies.Dequeue();
                context.Response.StatusCode = status;
                byte[] bytes = Encoding.UTF8.GetBytes(reply);
                await context.Response.OutputStream.WriteAsync(bytes);
                context.Response.Close();
            }
        });
        using var run = new TrackerRun(_appData);
        using var log = new LogCapture(LogLevel.Error);

        run.Tracker.TrackImpression(TrackerRun.Fields("first"), "MoPub", 0.01);
        run.Tracker.TrackImpression(TrackerRun.Fields("second"), "MoPub", 0.01);
        Assert.True(run.StepUntil(() => run.Tracker.impressionList.Count == 0, 60));
        // This waits in real time, not engine time, because the serving task does not depend on
        // engine frames.
        Assert.True(SpinWait.SpinUntil(() => serving.IsCompleted, TimeSpan.FromSeconds(5)));

        // "first" goes out four times, three without a verdict and once refused, and "second"
        // waits behind it until then.
        lock (received) Assert.Equal(["first", "first", "first", "first", "second"], received);
        // Only the refusal is logged as an error; the three retried replies leave no line at this
        // level.
        Assert.Equal(["AdImpressionTracker :: SendingImpressionData :: Server Error :: unknown app"], log.Lines);
        // The failures counted during the retries are cleared by the time the queue is empty.
        Assert.Equal(0, run.Tracker.failCount);
        Assert.Matches(@"^\d+\.\d s: ok$", LastUpload());
    }

    /// <summary>
    /// Stored text, the ids that survive, and a part of the expected log line. The first row has
    /// five entries of which one is an object, so four are dropped; the other two, cut-off JSON and
    /// an object in place of a list, leave an empty queue.
    /// </summary>
    public static TheoryData<string, string[], string> StoredQueues => new()
    {
        { """[1, {"id":"kept"}, "text", null, [2]]""", ["kept"], "dropped 4 queued entries that are not a JSON object" },
        { "[{\"id\":", [], "AdImpressionTracker :: DeserializeImpressions :: Can't Deserialize impression list :: " },
        { """{"id":"not a list"}""", [], "Can't Deserialize impression list" },
    };

    [Theory]
    [MemberData(nameof(StoredQueues))]
    public void A_stored_queue_keeps_only_its_records_and_says_what_it_dropped(string stored, string[] kept, string logged)
    {
        // Nothing listens here, so a kept record cannot be sent and leave the list before it is
        // compared.
        ImpressionServer.BaseAddress = $"http://127.0.0.1:{TrackerRun.FreePort()}";
        // A plain host writes the stored text and is disposed before the tracker starts, as the
        // tracker restores its queue when its run begins.
        using (var first = new KitHost(dataDirectory: _appData))
            Preferences.SetString(AdImpressionTracker.ImpressionListKey, stored);

        // Opened before the run, because the message about dropped entries is logged while the
        // queue is being restored.
        using var log = new LogCapture(LogLevel.Error);
        using var run = new TrackerRun(_appData);

        Assert.Equal(kept, run.Tracker.impressionList.Select(r => (string?)r["id"]));
        Assert.Contains(log.Lines, l => l.Contains(logged, StringComparison.Ordinal));
    }
}
