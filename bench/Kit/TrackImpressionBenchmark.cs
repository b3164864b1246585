using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine;
using Engine.Hosting;
using Vantrel.HyperCasual;

namespace Bench.Kit;

/// <summary>
/// One <c>TrackImpression</c> with a queue already holding 0, 100 or 10 000 records: the queue is written to the
/// preference store and the store flushed to disk on every impression, so the cost grows with what waits.
/// A frame is 16.7 ms. Run: <c>dotnet run -c Release --project bench -- --filter '*TrackImpression*'</c>.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 15, invocationCount: 4)]
public class TrackImpressionBenchmark
{
    private HeadlessHost? _host;
    private AdImpressionTracker? _tracker;
    private Dictionary<string, object> _fields = [];
    private int _next;

    [Params(0, 100, 10_000)]
    public int Queued { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.EchoToConsole = false;
        _host = new HeadlessHost();
        // Nothing listens there, and no frame runs: the queue only grows while measuring.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            ImpressionServer.BaseAddress = "http://127.0.0.1:" + ((IPEndPoint)probe.LocalEndpoint).Port.ToString(CultureInfo.InvariantCulture);
        }
        _fields = Fields("seed");
        var stored = new StringBuilder("[");
        for (int i = 0; i < Queued; i++)
        {
            if (i > 0) stored.Append(',');
            stored.Append(RecordJson(i));
        }
        stored.Append(']');
        if (Queued > 0) Preferences.SetString(AdImpressionTracker.ImpressionListKey, stored.ToString());
        Preferences.Flush();
        _tracker = new SceneObject(AdImpressionTracker.ObjectName).AddComponent<AdImpressionTracker>();
        _tracker.Initialize();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        ImpressionServer.BaseAddress = null;
        _host?.Dispose();
    }

    [IterationCleanup]
    public void KeepTheQueueLength()
    {
        // Each invocation added one record; take them off so every iteration sees the same queue.
        _tracker!.impressionList.RemoveRange(Queued, _tracker.impressionList.Count - Queued);
    }

    [Benchmark]
    public void TrackImpression()
    {
        _fields["id"] = "bench-" + _next++.ToString(CultureInfo.InvariantCulture);
        _tracker!.TrackImpression(_fields, "MoPub", 0.0004);
    }

    private static Dictionary<string, object> Fields(string id) => new()
    {
        ["adunit_id"] = "b195f8dd8ded45fe847ad89ed1d016da",
        ["adunit_name"] = "Cargo Dash Fullscreen",
        ["adunit_format"] = "Fullscreen",
        ["id"] = id,
        ["currency"] = "USD",
        ["publisher_revenue"] = 0.0004,
        ["adgroup_id"] = "d1a2b3c4",
        ["adgroup_name"] = "Waterfall 1",
        ["adgroup_type"] = "network",
        ["adgroup_priority"] = 1,
        ["country"] = "US",
        ["precision"] = "estimated",
        ["network_name"] = "AdColony",
        ["network_placement_id"] = "vz1234567",
    };

    private static string RecordJson(int i) =>
        "{\"adunit_id\":\"b195f8dd8ded45fe847ad89ed1d016da\",\"adunit_name\":\"Cargo Dash Fullscreen\",\"adunit_format\":\"Fullscreen\","
        + "\"id\":\"queued-" + i.ToString(CultureInfo.InvariantCulture) + "\",\"currency\":\"USD\",\"publisher_revenue\":0.0004,"
        + "\"adgroup_id\":\"d1a2b3c4\",\"adgroup_name\":\"Waterfall 1\",\"adgroup_type\":\"network\",\"adgroup_priority\":1,"
        + "\"country\":\"US\",\"precision\":\"estimated\",\"network_name\":\"AdColony\",\"network_placement_id\":\"vz1234567\","
        + "\"ad_mediation\":\"MoPub\",\"app_id\":\"id1234567\",\"appsflyer_id\":\"1700000000000-0000000000000000001\","
        + "\"server_version\":\"v1\",\"event_timestamp\":\"1766400000\",\"request_timestamp\":\"1766400001\"}";
}
