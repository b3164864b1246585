/*
 * Runs a backend server for a benchmark and holds the HTTP client that reads from it. Start picks
 * a unique temporary directory, lets the caller fill a store there, disposes that store, and only
 * then starts the server on the same directory. Record makes JSON text for such a fill, as
 * DashboardBenchmark uses it. Dispose ends client and server before it deletes the directory.
 */
using System.Globalization;
using System.Net.Http.Headers;
using Backend.Hosting;
using Backend.Storage;

namespace Bench.Backend;

/// <summary>A backend on a free loopback port over a fresh database, with its own key, for the backend's benchmarks.</summary>
internal sealed class BenchBackend : IDisposable
{
    private BenchBackend(string dataDirectory, BackendServer server)
    {
        DataDirectory = dataDirectory;
        Server = server;
        Reader = new HttpClient { BaseAddress = server.BaseAddress };
        Reader.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", server.OperatorKey);
    }

    public string DataDirectory { get; }

    public BackendServer Server { get; }

    /// <summary>A client that reads with the operator's key.</summary>
    public HttpClient Reader { get; }

    public static BenchBackend Start(Action<BackendSettings>? configure = null, Action<IBackendStore>? fill = null)
    {
        string dir = Path.Combine(Path.GetTempPath(), "cargodash-bench-backend-" + Guid.NewGuid().ToString("N"));
        if (fill != null)
        {
            using global::Backend.Storage.Sqlite.SqliteBackendStore store = global::Backend.Storage.Sqlite.SqliteBackendStore.Open(dir);
            fill(store);
        }
        var options = new BackendOptions
        {
            DataDirectory = dir,
            OwnKey = true,
            Configure = s =>
            {
                // The caller's configure runs after this, so it can replace the 0.
                s.RateLimitPerSecond = 0;
                configure?.Invoke(s);
            },
        };
        // Port 0 has the system choose a free port, so the client takes its address from the
        // started server.
        options.Urls.Add("http://127.0.0.1:0");
        return new BenchBackend(dir, BackendServer.StartAsync(options).GetAwaiter().GetResult());
    }

    /// <summary>A record with the kit's fields, tracked <paramref name="secondsAgo"/> ago.</summary>
    public static string Record(long n, long secondsAgo = 60, string app = "com.vantrel.cargodash", string network = "AdColony", string currency = "USD")
    {
        long at = DateTimeOffset.UtcNow.ToUnixTimeSeconds() - secondsAgo;
        string t = at.ToString(CultureInfo.InvariantCulture);
        // Ids follow n, while appsflyer_id repeats every 997 records: n = 1000 gives bench-1000
        // and af-3. The text arguments go in unescaped, so they must not contain quotes or
        // backslashes.
        return $$"""{"id":"bench-{{n.ToString(CultureInfo.InvariantCulture)}}","network_name":"{{network}}","currency":"{{currency}}","publisher_revenue":0.0125,"ad_mediation":"MoPub","app_id":"{{app}}","appsflyer_id":"af-{{(n % 997).ToString(CultureInfo.InvariantCulture)}}","server_version":"v1","event_timestamp":"{{t}}","request_timestamp":"{{t}}"}""";
    }

    public void Dispose()
    {
        Reader.Dispose();
        Server.Dispose();
        try
        {
            // An IOException, such as a file still in use, leaves the directory behind without
            // failing the benchmark; other exceptions propagate.
            Directory.Delete(DataDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
