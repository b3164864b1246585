/*
 * Runs a real backend inside the test process and gives tests short ways to post records and list
 * them. StartAsync builds the object and calls RestartAsync, which stops whatever runs, starts a
 * server and makes a client for its address. The data directory stays the same across restarts,
 * and disposal stops the server before deleting that directory.
 */
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Backend.Hosting;

namespace Server.Tests;

/// <summary>A backend on a free loopback port over a database in a fresh temporary folder.</summary>
public sealed class TestBackend : IAsyncDisposable
{
    private BackendServer? _server;

    private TestBackend(string dataDirectory) => DataDirectory = dataDirectory;

    public string DataDirectory { get; }

    /// <summary>
    /// Throws between StopAsync and the next RestartAsync, so a test can't use a stopped server by
    /// mistake.
    /// </summary>
    public BackendServer Server => _server ?? throw new InvalidOperationException("The backend is stopped.");

    /// <summary>
    /// Replaced on each restart because the port changes; a reference kept from before a restart is
    /// to a disposed client.
    /// </summary>
    public HttpClient Client { get; private set; } = null!;

    /// <summary>
    /// A directory passed in by the caller is deleted on disposal just like a temporary one.
    /// </summary>
    public static async Task<TestBackend> StartAsync(string? dataDirectory = null)
    {
        var backend = new TestBackend(dataDirectory ?? Directory.CreateTempSubdirectory("backend-test-").FullName);
        await backend.RestartAsync();
        return backend;
    }

    /// <summary>Stops the service and starts a new one on the same database (on a new port).</summary>
    public async Task RestartAsync()
    {
        // On the first start there is neither client nor server, and this does nothing. Later it
        // ends the old service before the new one opens the same directory.
        await StopAsync();
        var options = new BackendOptions { DataDirectory = DataDirectory };
        // Port 0 lets the system pick a free port, so the real address is known only from
        // BaseAddress after the start.
        options.Urls.Add("http://127.0.0.1:0");
        _server = await BackendServer.StartAsync(options);
        Client = new HttpClient { BaseAddress = _server.BaseAddress };
    }

    /// <summary>
    /// Can be called repeatedly: the server field is cleared, and disposing the client twice does
    /// no harm.
    /// </summary>
    public async Task StopAsync()
    {
        Client?.Dispose();
        if (_server != null) await _server.StopAsync();
        _server = null;
    }

    /// <summary>A record with every field the game's tracker sets.</summary>
    public static JsonObject Record(string mediation = "MoPub", string network = "AdColony", double? revenue = 0.01,
        long eventTimestamp = 1_766_400_000, string? id = null)
    {
        // Timestamps are sent as text, and the request time is one second after the event. Without
        // an id argument each call makes a new one, so two default records count as different
        // impressions.
        var record = new JsonObject
        {
            ["id"] = id ?? Guid.NewGuid().ToString(),
            ["network_name"] = network,
            ["currency"] = "USD",
            ["ad_mediation"] = mediation,
            ["app_id"] = "id1234",
            ["appsflyer_id"] = "af-1",
            ["server_version"] = "v1",
            ["event_timestamp"] = eventTimestamp.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["request_timestamp"] = (eventTimestamp + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        // A null revenue leaves the property out altogether instead of sending a JSON null.
        if (revenue.HasValue) record["publisher_revenue"] = revenue.Value;
        return record;
    }

    public async Task<JsonObject> PostAsync(string path, HttpContent content)
    {
        using HttpResponseMessage response = await Client.PostAsync(path, content);
        // Refused records also come back with 200, so callers must look at the status field of the
        // reply.
        Assert.Equal(System.Net.HttpStatusCode.OK, response.StatusCode);
        return (JsonObject)JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
    }

    public Task<JsonObject> PostAsync(string path, JsonObject record) => PostAsync(path, JsonContent.Create(record));

    public async Task<JsonObject> ListAsync(string query = "")
    {
        string text = await Client.GetStringAsync("/impressions" + query);
        return (JsonObject)JsonNode.Parse(text)!;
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
