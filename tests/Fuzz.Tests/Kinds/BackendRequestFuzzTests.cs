using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Backend.Hosting;
using Backend.Impressions;
using Fuzz.Tests.Fuzzing;

namespace Fuzz.Tests;

/// <summary>
/// Request bodies the backend takes from outside (both impression upload paths, and the sign-in form), sent through
/// its real HTTP endpoints to an in-process server on loopback. An escape is a 5xx answer, an upload answer the kit
/// cannot read (200 without a JSON object carrying a text "status"), or a server that stops answering. Runs beside
/// the other kinds: none shares state with another.
/// </summary>
public sealed class BackendRequestFuzzTests : IAsyncLifetime
{
    private readonly string _data = Directory.CreateTempSubdirectory("fuzz-backend-").FullName;
    private BackendServer? _server;
    private HttpClient? _client;

    public async Task InitializeAsync()
    {
        var options = new BackendOptions { DataDirectory = _data, OwnKey = true };
        options.Urls.Add("http://127.0.0.1:0");
        _server = await BackendServer.StartAsync(options);
        _client = new HttpClient { BaseAddress = _server.BaseAddress, Timeout = TimeSpan.FromSeconds(4) };
    }

    public async Task DisposeAsync()
    {
        _client?.Dispose();
        if (_server != null) await _server.DisposeAsync();
        try { Directory.Delete(_data, recursive: true); }
        catch (IOException) { }
    }

    private sealed class BackendEscapeException(string message) : Exception(message);

    [Fact]
    public void Survive_the_reproduced_inputs_and_seeded_mutations()
    {
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        string Record(string mediation, string extra) =>
            $$"""{"id":"{{Guid.NewGuid()}}","adunit_id":"b195f8dd8ded45fe847ad89ed1d016da","adunit_name":"Interstitial","adunit_format":"Fullscreen","network_name":"AdColony","publisher_revenue":0.0125,"precision":"estimated","currency":"USD","country":"US","ad_mediation":"{{mediation}}","app_id":"id1234","appsflyer_id":"1700000000000-1234","server_version":"v1","event_timestamp":"{{now - 60}}","request_timestamp":"{{now}}"{{extra}}}""";
        List<byte[]> corpus =
        [
            Encoding.UTF8.GetBytes(Record("MoPub", "")),
            Encoding.UTF8.GetBytes(Record("IronSource", ""","auctionId":"a-1","adNetwork":"ironsource","instanceName":"Bidding","revenue":0.0004,"lifetimeRevenue":1.25,"encryptedCPM":"","conversionValue":3""")),
            "key=not-the-key&return=/impressions"u8.ToArray(),
        ];
        int round = 0;
        FuzzHarness.Run("backend", corpus, Corpus.Reproduced("backend"), text: true, input =>
        {
            // Each body goes to every path that takes one; a form body also as JSON and the other way round.
            foreach (string path in new[] { ImpressionEndpoints.MoPubPath, ImpressionEndpoints.IronSourcePath, "/signin" })
            {
                string type = path == "/signin" ? "application/x-www-form-urlencoded" : "application/json";
                if (Interlocked.Increment(ref round) % 7 == 0) type = "application/json; charset=utf-8";
                Post(path, input, type);
            }
        }, e => false);
        // Still up, and still storing a good record.
        Assert.Equal(HttpStatusCode.OK, Health());
        using JsonDocument ok = Post(ImpressionEndpoints.MoPubPath, corpus[0], "application/json")!;
        Assert.Equal("ok", ok.RootElement.GetProperty("status").GetString());
    }

    private HttpStatusCode Health()
    {
        using HttpResponseMessage health = _client!.GetAsync("/healthz").GetAwaiter().GetResult();
        return health.StatusCode;
    }

    private JsonDocument? Post(string path, byte[] body, string type)
    {
        using var content = new ByteArrayContent(body);
        content.Headers.ContentType = MediaTypeHeaderValue.Parse(type);
        using HttpResponseMessage response = _client!.PostAsync(path, content).GetAwaiter().GetResult();
        int status = (int)response.StatusCode;
        string text = response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
        if (status >= 500) throw new BackendEscapeException($"{path} answered {status}: {text}");
        if (path == "/signin" || status != 200) return null;
        JsonDocument reply;
        try
        {
            reply = JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            throw new BackendEscapeException($"{path} answered 200 with a body the kit cannot read ({e.Message}): {text}");
        }
        if (reply.RootElement.ValueKind != JsonValueKind.Object || !reply.RootElement.TryGetProperty("status", out JsonElement s) || s.ValueKind != JsonValueKind.String)
            throw new BackendEscapeException($"{path} answered 200 without a text \"status\": {text}");
        return reply;
    }
}
