/*
 * Measures one store under upload load and checks its contents against what the clients were told
 * was accepted. RunAsync starts the backends, drives them with concurrent clients until one shared
 * deadline, stops them, then opens the store itself and compares ids. Speed comes from the
 * clients' latencies, duplicates and losses from the stored records. It needs at least one
 * instance, because the first folder also serves to open the store.
 */
using System.Text.Json.Nodes;
using Backend.Storage;

namespace LoadTest;

/// <summary>What one configuration (a store and a number of instances) did under load, judged from what it stored.</summary>
internal sealed record LoadResult(string Store, int Instances, int Clients, double Seconds, int Accepted, double P50, double P99,
    int Stored, int DuplicatesStored, int Lost, int Resends, int Failures)
{
    /// <summary>
    /// Accepted is the number of latencies the clients recorded; Seconds leaves out the warm-up.
    /// </summary>
    public double AcceptedPerSecond => Accepted / Seconds;
}

/// <summary>Runs N backend instances on one store, M kit-like clients against them for a bounded time, then counts.</summary>
internal static class LoadRun
{
    public static async Task<LoadResult> RunAsync(string storeName, string? postgres, int instances, int clients, TimeSpan measured,
        TimeSpan warmUp, double resendShare)
    {
        var folders = Enumerable.Range(0, instances).Select(_ => Directory.CreateTempSubdirectory("loadtest-").FullName).ToList();
        var backends = new List<BackendInstance>();
        try
        {
            foreach (string folder in folders)
            {
                // SQLite is one file of one instance; PostgreSQL is shared by them all.
                List<string> arguments = ["--data-dir", postgres == null ? folders[0] : folder];
                if (postgres != null) arguments.AddRange(["--postgres", postgres]);
                backends.Add(await BackendInstance.StartAsync(arguments).ConfigureAwait(false));
            }
            // One connection per client for each server, so requests don't queue in the handler's
            // pool and add that wait to the latencies.
            using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = TimeSpan.FromMinutes(5) };
            using var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(30) };
            List<Uri> addresses = backends.Select(static b => b.Address).ToList();
            var runners = Enumerable.Range(0, clients).Select(i => new UploadClient(http, addresses, i, resendShare, seed: i + 1)).ToList();
            // The countdown starts here and covers warm-up and measurement, so the warm-up's end
            // is taken right after it, from nearly the same moment.
            using var stop = new CancellationTokenSource(warmUp + measured);
            DateTime warmUpEnds = DateTime.UtcNow + warmUp;
            await Task.WhenAll(runners.Select(r => Task.Run(() => r.RunAsync(warmUpEnds, stop.Token)))).ConfigureAwait(false);
            // Stopped as services are, so each stores what it acknowledged before the count.
            await Task.WhenAll(backends.Select(static b => b.StopAsync())).ConfigureAwait(false);

            List<string> stored;
            using (IBackendStore store = await BackendStores.OpenAsync(postgres, folders[0]).ConfigureAwait(false))
                stored = (await store.Impressions.ReadAllAsync().ConfigureAwait(false)).Select(static s => (string)JsonNode.Parse(s.RecordJson)!["id"]!).ToList();
            var storedSet = new HashSet<string>(stored);
            List<double> latencies = runners.SelectMany(static r => r.Latencies).Order().ToList();
            // Stored ids a, a, b make a list of 3 and a set of 2, hence one duplicate. A lost
            // record is an acknowledged id missing from the set.
            return new LoadResult(storeName, instances, clients, measured.TotalSeconds, latencies.Count,
                Percentile(latencies, 0.50), Percentile(latencies, 0.99), stored.Count, stored.Count - storedSet.Count,
                runners.SelectMany(static r => r.Acknowledged).Count(id => !storedSet.Contains(id)),
                runners.Sum(static r => r.Resends), runners.Sum(static r => r.Failures));
        }
        finally
        {
            // Also reached when a start or a run fails: processes still running are killed before
            // their data folders are deleted.
            foreach (BackendInstance backend in backends) backend.Dispose();
            foreach (string folder in folders) Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Needs ascending input. Five values at share 0.50 give index 2, the median; a share of 1
    /// would give 5 and is capped at 4.
    /// </summary>
    private static double Percentile(List<double> sorted, double share) =>
        sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)(share * sorted.Count))];
}
