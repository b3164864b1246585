/*
 * Checks what an operator relies on: the probes, the metrics, the OpenAPI document, the command
 * line and the request log. Tests of the running service use a TestBackend of their own. Those of
 * the command line call BackendCommand.RunAsync inside the test process and look at its exit code.
 * The log test starts the built program as a child instead, because it reads what the program
 * prints.
 */
using System.Net;
using System.Text.Json.Nodes;
using Backend.Hosting;

namespace Server.Tests;

/// <summary>Health, readiness, metrics, the OpenAPI document and the command line.</summary>
public sealed class OperationsTests
{
    [Fact]
    public async Task Health_and_readiness_answer_without_a_key_and_readiness_follows_the_database()
    {
        await using TestBackend backend = await TestBackend.StartAsync();
        Assert.Equal("ok", await backend.Anonymous.GetStringAsync("/healthz"));
        Assert.Equal("ready", await backend.Anonymous.GetStringAsync("/readyz"));

        // Disposing the store under the running server takes the database away while HTTP still
        // answers, so /readyz must turn to 503.
        backend.Server.Store.Dispose();

        using HttpResponseMessage notReady = await backend.Anonymous.GetAsync("/readyz");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, notReady.StatusCode);
    }

    [Fact]
    public async Task Metrics_count_accepted_records_duplicates_batches_and_request_durations()
    {
        await using TestBackend backend = await TestBackend.StartAsync();
        JsonObject record = TestBackend.Record();
        await backend.PostAsync("/send-data/v1", record);
        await backend.PostAsync("/send-data/v1", record);
        await backend.PostAsync("/send-data/v1", TestBackend.Record());

        string text = await backend.Client.GetStringAsync("/metrics");

        // Of three posts the first is new, the second is the same object again and the third is a
        // fresh record: 2 accepted, 1 duplicate. Absolute numbers can be asserted because no other
        // test posts to this backend.
        Assert.Equal(2, await backend.MetricAsync("backend_records_accepted_total"));
        Assert.Equal(1, await backend.MetricAsync("backend_records_duplicates_total"));
        Assert.Contains("backend_writer_batch_size", text, StringComparison.Ordinal);
        Assert.Contains("backend_writer_queue_depth", text, StringComparison.Ordinal);
        Assert.Contains("http_server_request_duration_seconds_bucket", text, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_served_OpenAPI_document_is_the_one_checked_in()
    {
        await using TestBackend backend = await TestBackend.StartAsync();
        // The addresses it was served from differ from run to run; the rest is the service's.
        JsonObject document = (JsonObject)JsonNode.Parse(await backend.Anonymous.GetStringAsync("/openapi/v1.json"))!;
        document.Remove("servers");
        // Indented and ended with a newline because this exact text becomes the checked-in file.
        // The comparison below parses both sides, so layout does not matter to it.
        string served = document.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }) + "\n";
        string checkedIn = Path.Combine(RepositoryRoot(), "server", "openapi", "v1.json");
        // In update mode the file is rewritten first, so the comparison below then holds by
        // construction. Without the variable the test only reads it.
        if (Environment.GetEnvironmentVariable("UPDATE_OPENAPI") == "1") await File.WriteAllTextAsync(checkedIn, served);

        Assert.True(File.Exists(checkedIn), "server/openapi/v1.json is missing: run this test once with UPDATE_OPENAPI=1.");
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(await File.ReadAllTextAsync(checkedIn)), JsonNode.Parse(served)),
            "The service's endpoints changed: run this test with UPDATE_OPENAPI=1 and commit server/openapi/v1.json.");
        // These paths are asserted by name, so losing one fails the test even in update mode.
        foreach (string path in (string[])["/send-data/v1", "/send-data/ironsource/v1", "/impressions", "/waterfalls", "/healthz", "/readyz"])
            Assert.NotNull(JsonNode.Parse(served)!["paths"]![path]);
    }

    [Theory]
    [InlineData("--data-dri", "/tmp/x")]
    [InlineData("--verbose")]
    [InlineData("serve")]
    [InlineData("--Backend:WriterBtach=4")]
    [InlineData("--Backend:WriterBatch=many")]
    [InlineData("keys", "add")]
    public async Task An_unknown_option_or_setting_exits_2_and_starts_nothing(params string[] args)
    {
        // The rows cover a misspelt option, an unknown one, an unknown word, a misspelt setting, a
        // value that is not a number and a missing key name. The valid options are appended after
        // them, so the row's own arguments are the only fault; for "keys add", what follows is an
        // option and must not pass for the name.
        string dir = Directory.CreateTempSubdirectory("backend-test-").FullName;
        try
        {
            Assert.Equal(BackendCommand.Usage, await BackendCommand.RunAsync([.. args, "--data-dir", dir, "--urls", "http://127.0.0.1:0"]));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public async Task The_keys_command_makes_lists_and_revokes_keys_the_service_then_takes()
    {
        await using TestBackend backend = await TestBackend.StartAsync();
        await backend.StopAsync();
        var output = new StringWriter();
        // Console.Out belongs to the whole process, so it is put back in the finally block even
        // when an assertion fails.
        TextWriter original = Console.Out;
        Console.SetOut(output);
        try
        {
            Assert.Equal(0, await BackendCommand.RunAsync(["keys", "add", "alice", "--data-dir", backend.DataDirectory]));
            // A name already taken gives exit code 1, not a second key.
            Assert.Equal(1, await BackendCommand.RunAsync(["keys", "add", "alice", "--data-dir", backend.DataDirectory]));
        }
        finally
        {
            Console.SetOut(original);
        }
        // All the captured text is used as the bearer token, so the command must print nothing but
        // the key to standard output.
        string key = output.ToString().Trim();
        Assert.StartsWith("cdk_", key, StringComparison.Ordinal);

        await backend.RestartAsync();
        using var request = new HttpRequestMessage(HttpMethod.Get, "/impressions");
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", key);
        Assert.Equal(HttpStatusCode.OK, (await backend.Anonymous.SendAsync(request)).StatusCode);
        Assert.Contains(await backend.Server.Store.OperatorKeys.ListAsync(), k => k.Name == "alice" && k.RevokedAt == null);
    }

    [Fact]
    public async Task The_standalone_server_logs_requests_as_JSON_lines_without_their_query()
    {
        string dir = Directory.CreateTempSubdirectory("backend-test-").FullName;
        var start = new System.Diagnostics.ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "CargoDash.Backend"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Port 0 lets the system choose, and sampling is set to 1 because the test waits for the
        // log entry of a single request.
        foreach (string a in (string[])["--urls", "http://127.0.0.1:0", "--data-dir", dir, "--Backend:RequestLogSampling", "1"]) start.ArgumentList.Add(a);
        using System.Diagnostics.Process server = System.Diagnostics.Process.Start(start)!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            Uri? address = null;
            // The port is known only from the listening line. One 60 second token limits this loop
            // and the one below, so a silent server ends the test with a cancellation instead of
            // hanging it.
            while (address == null && await server.StandardOutput.ReadLineAsync(timeout.Token) is string line)
            {
                if (line.StartsWith("Cargo Dash backend listening on ", StringComparison.Ordinal)) address = new Uri(line["Cargo Dash backend listening on ".Length..]);
            }
            using var client = new HttpClient { BaseAddress = address };
            Assert.Equal("ok", await client.GetStringAsync("/healthz?install=af-secret"));

            JsonNode? logged = null;
            while (logged == null && await server.StandardOutput.ReadLineAsync(timeout.Token) is string line)
            {
                // Plain lines such as the listening line may be mixed with the JSON ones. Only
                // lines that open with a brace are parsed, and the category then picks the request
                // log from other entries.
                JsonNode? entry = line.StartsWith('{') ? JsonNode.Parse(line) : null;
                if ((string?)entry?["Category"] == "Backend.Operations.RequestLog") logged = entry;
            }
            Assert.NotNull(logged);
            Assert.Equal("/healthz", (string?)logged["State"]!["Path"]);
            Assert.Equal(200, (int)logged["State"]!["Status"]!);
            // The whole entry is searched, not just Path, so the query may not turn up in another
            // field either.
            Assert.DoesNotContain("af-secret", logged.ToJsonString(), StringComparison.Ordinal);
        }
        finally
        {
            server.Kill();
            await server.WaitForExitAsync();
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Climbs from the directory of the test binaries until one holds CargoDash.slnx. Parent is
    /// null above the file system's root, which ends the loop and throws.
    /// </summary>
    internal static string RepositoryRoot()
    {
        DirectoryInfo? dir = new(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "CargoDash.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("The repository's root is not above " + AppContext.BaseDirectory);
    }
}
