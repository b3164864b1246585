using System.Diagnostics.Metrics;

namespace Backend.Operations;

/// <summary>The service's own figures, exported on "/metrics" with the web server's request durations.</summary>
public sealed class BackendMetrics : IDisposable
{
    public const string MeterName = "CargoDash.Backend";

    private static int _instances;

    private readonly Meter _meter;
    private readonly Counter<long> _accepted;
    private readonly Counter<long> _refused;
    private readonly Counter<long> _duplicates;
    private readonly Histogram<int> _batchSize;
    private readonly Counter<long> _hits;

    /// <summary>
    /// The name of the next instance's meter: the exporter picks meters by name from the whole process, so a second
    /// backend in one process (tests, a restart inside the game) names its own, or each would count the other's.
    /// </summary>
    public static string NextMeterName()
    {
        int instance = Interlocked.Increment(ref _instances);
        return instance == 1 ? MeterName : MeterName + "." + instance.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public BackendMetrics(IMeterFactory meters, string meterName)
    {
        ArgumentNullException.ThrowIfNull(meters);
        _meter = meters.Create(meterName);
        _accepted = _meter.CreateCounter<long>("backend.records.accepted", "{record}", "Impression records stored");
        _refused = _meter.CreateCounter<long>("backend.records.refused", "{record}", "Impression records refused, by reason");
        _duplicates = _meter.CreateCounter<long>("backend.records.duplicates", "{record}", "Resent impression records, already stored");
        _batchSize = _meter.CreateHistogram<int>("backend.writer.batch.size", "{record}", "Records stored per transaction",
            advice: new InstrumentAdvice<int> { HistogramBucketBoundaries = [1, 2, 4, 8, 16, 32, 64, 128, 256, 512, 1024] });
        _hits = _meter.CreateCounter<long>("backend.crosspromo.hits", "{hit}", "Cross-promotion target hits, by kind and whether stored");
    }

    public void Accepted() => _accepted.Add(1);

    public void Duplicate() => _duplicates.Add(1);

    public void Refused(string reason) => _refused.Add(1, new KeyValuePair<string, object?>("reason", reason));

    public void Batch(int size) => _batchSize.Record(size);

    public void Hit(string kind, bool stored) =>
        _hits.Add(1, new KeyValuePair<string, object?>("kind", kind), new KeyValuePair<string, object?>("stored", stored));

    /// <summary>Reports the writer's queue depth as read by <paramref name="depth"/>.</summary>
    public void ObserveQueueDepth(Func<int> depth) =>
        _meter.CreateObservableGauge("backend.writer.queue.depth", depth, "{record}", "Records waiting for the writer");

    public void Dispose() => _meter.Dispose();
}
