using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Bench.Backend;

/// <summary>
/// Uploads as the kit sends them (one record a request, "application/json"), from 1 and 64 clients at once, with the
/// writer committing each record alone (WriterBatch 1: one transaction per upload, as before the group commit) and
/// group-committing (512). Each operation is one record: records/s = 1 / Mean. Run:
/// <c>dotnet run -c Release --project bench -- --filter '*UploadBenchmark*'</c>.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class UploadBenchmark
{
    public const int RecordsPerInvoke = 4096;

    private BenchBackend? _backend;
    private HttpClient? _client;
    private long _next;

    [Params(1, 64)]
    public int Clients { get; set; }

    [Params(1, 512)]
    public int WriterBatch { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _backend = BenchBackend.Start(s => s.WriterBatch = WriterBatch);
        _client = new HttpClient { BaseAddress = _backend.Server.BaseAddress };
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _client?.Dispose();
        _backend?.Dispose();
    }

    [Benchmark(OperationsPerInvoke = RecordsPerInvoke)]
    public void Upload()
    {
        long first = Interlocked.Add(ref _next, RecordsPerInvoke) - RecordsPerInvoke;
        Parallel.ForAsync(0, Clients, new ParallelOptions { MaxDegreeOfParallelism = Clients }, async (client, ct) =>
        {
            for (long n = first + client; n < first + RecordsPerInvoke; n += Clients)
            {
                using var content = new StringContent(BenchBackend.Record(n), Encoding.UTF8, "application/json");
                using HttpResponseMessage response = await _client!.PostAsync("/send-data/v1", content, ct).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode) throw new InvalidOperationException("Upload answered " + (int)response.StatusCode);
            }
        }).GetAwaiter().GetResult();
    }
}
