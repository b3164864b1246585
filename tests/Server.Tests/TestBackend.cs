using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Backend.Hosting;

namespace Server.Tests;

/// <summary>
/// A backend on a free loopback port over a database in a fresh temporary folder, with a key of its own:
/// <see cref="Client"/> reads with it, <see cref="Anonymous"/> sends as the game does (no key).
/// </summary>
public sealed class TestBackend : IAsyncDisposable
{
    private readonly Action<BackendSettings>? _configure;
    private BackendServer? _server;

    private TestBackend(string dataDirectory, Action<BackendSettings>? configure)
    {
        DataDirectory = dataDirectory;
        _configure = configure;
    }

    public string DataDirectory { get; }

    /// <summary>
    /// Throws between StopAsync and the next RestartAsync, so a test can't use a stopped server by
    /// mistake.
    /// </summary>
    public BackendServer Server => _server ?? throw new InvalidOperationException("The backend is stopped.");

    /// <summary>A client that sends the backend's own key.</summary>
    public HttpClient Client { get; private set; } = null!;

    /// <summary>A client without a key, as the game's kit is.</summary>
    public HttpClient Anonymous { get; private set; } = null!;

    public static async Task<TestBackend> StartAsync(Action<BackendSettings>? configure = null)
    {
        var backend = new TestBackend(Directory.CreateTempSubdirectory("backend-test-").FullName, configure);
        await backend.RestartAsync();
        return backend;
    }

    /// <summary>Stops the service and starts a new one on the same database (on a new port).</summary>
    public async Task RestartAsync()
    {
        await StopAsync();
        var options = new BackendOptions { DataDirectory = DataDirectory, OwnKey = true, Configure = _configure };
        options.Urls.Add("http://127.0.0.1:0");
        _server = await BackendServer.StartAsync(options);
        Client = new HttpClient { BaseAddress = _server.BaseAddress };
        Client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", _server.OperatorKey);
        Anonymous = new HttpClient { BaseAddress = _server.BaseAddress };
    }

    public async Task StopAsync()
    {
        Client?.Dispose();
        Anonymous?.Dispose();
        if (_server != null) await _server.StopAsync();
        _server = null;
    }

    /// <summary>Now, in the Unix seconds the kit sends.</summary>
    public static long Now => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    /// <summary>A record with every field the game's tracker sets.</summary>
    public static JsonObject Record(string mediation = "MoPub", string network = "AdColony", double? revenue = 0.01,
        long? eventTimestamp = null, string? id = null, string app = "id1234", string install = "af-1", string currency = "USD")
    {
        long at = eventTimestamp ?? Now - 60;
        var record = new JsonObject
        {
            ["id"] = id ?? Guid.NewGuid().ToString(),
            ["network_name"] = network,
            ["currency"] = currency,
            ["ad_mediation"] = mediation,
            ["app_id"] = app,
            ["appsflyer_id"] = install,
            ["server_version"] = "v1",
            ["event_timestamp"] = at.ToString(CultureInfo.InvariantCulture),
            ["request_timestamp"] = (at + 1).ToString(CultureInfo.InvariantCulture),
        };
        if (revenue.HasValue) record["publisher_revenue"] = revenue.Value;
        return record;
    }

    /// <summary>Posts as the kit does and reads the reply (which must be 200).</summary>
    public async Task<JsonObject> PostAsync(string path, HttpContent content)
    {
        using HttpResponseMessage response = await Anonymous.PostAsync(path, content);
        Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
        return (JsonObject)JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
    }

    public Task<JsonObject> PostAsync(string path, JsonObject record) => PostAsync(path, JsonContent.Create(record));

    public async Task<JsonObject> ListAsync(string query = "")
    {
        string text = await Client.GetStringAsync("/impressions" + query);
        return (JsonObject)JsonNode.Parse(text)!;
    }

    /// <summary>Every stored record's "id" field, newest first, through the listing's pages.</summary>
    public async Task<List<string>> StoredIdsAsync()
    {
        var ids = new List<string>();
        string? next = "/impressions?limit=1000";
        while (next != null)
        {
            var page = (JsonObject)JsonNode.Parse(await Client.GetStringAsync(next))!;
            ids.AddRange(page["items"]!.AsArray().Select(i => (string)i!["record"]!["id"]!));
            next = (string?)page["next"];
        }
        return ids;
    }

    /// <summary>The value of one Prometheus sample ("name{labels}") on "/metrics"; 0 when absent.</summary>
    public async Task<double> MetricAsync(string name, string labels = "")
    {
        string text = await Client.GetStringAsync("/metrics");
        foreach (string line in text.Split('\n'))
        {
            if (line.StartsWith('#')) continue;
            int space = line.LastIndexOf(' ');
            if (space < 0) continue;
            string series = line[..space];
            if (series.StartsWith(name, StringComparison.Ordinal) && (series.Length == name.Length || series[name.Length] == '{')
                && series.Contains(labels, StringComparison.Ordinal))
                return double.Parse(line[(space + 1)..], CultureInfo.InvariantCulture);
        }
        return 0;
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        try
        {
            // A directory that can't be deleted because of an IOException is left behind, so
            // cleaning up does not fail a test that passed.
            Directory.Delete(DataDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
