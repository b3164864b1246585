using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Backend.Storage;

namespace Bench.Backend;

/// <summary>
/// The dashboard ("/", every figure of a month: roll-ups, funnel and the last 50 records) and one page of
/// "/impressions", over 10 000 and 1 000 000 stored records (30 days, 3 apps, 6 networks, 2 currencies): the cost must
/// not grow with the table. Run: <c>dotnet run -c Release --project bench -- --filter '*DashboardBenchmark*'</c>.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Throughput, launchCount: 1, warmupCount: 2, iterationCount: 8)]
public class DashboardBenchmark
{
    private static readonly string[] Networks = ["AdColony", "Vungle", "UnityAds", "ironSource", "AppLovin", "Meta"];
    private static readonly string[] Apps = ["com.vantrel.cargodash", "com.vantrel.stackhop", "com.vantrel.tilebloom"];

    private BenchBackend? _backend;

    [Params(10_000, 1_000_000)]
    public int Records { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _backend = BenchBackend.Start(fill: store =>
        {
            var checker = new global::Backend.Impressions.ImpressionCheck(new global::Backend.Impressions.RecordLimits());
            DateTimeOffset now = DateTimeOffset.UtcNow;
            var batch = new List<NewImpression>(10_000);
            for (long n = 0; n < Records; n++)
            {
                // Oldest first, as records arrive over a month.
                string record = BenchBackend.Record(n, secondsAgo: 60 + (Records - n) * 30 * 86_400 / Records, app: Apps[n % Apps.Length],
                    network: Networks[n % Networks.Length], currency: n % 10 == 0 ? "EUR" : "USD");
                batch.Add(checker.Check(System.Text.Encoding.UTF8.GetBytes(record), "mopub", now, out _)!);
                if (batch.Count == batch.Capacity || n == Records - 1)
                {
                    store.Impressions.AddBatchAsync(batch, now).GetAwaiter().GetResult();
                    batch.Clear();
                }
            }
        });
    }

    [GlobalCleanup]
    public void Cleanup() => _backend?.Dispose();

    [Benchmark]
    public int Dashboard() => _backend!.Reader.GetStringAsync("/").GetAwaiter().GetResult().Length;

    [Benchmark]
    public int DashboardOfOneApp() => _backend!.Reader.GetStringAsync("/?app=com.vantrel.stackhop&from="
        + DateTime.UtcNow.AddDays(-7).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)).GetAwaiter().GetResult().Length;

    [Benchmark]
    public int ImpressionsPage() => _backend!.Reader.GetStringAsync("/impressions?limit=50&app=com.vantrel.tilebloom").GetAwaiter().GetResult().Length;
}
