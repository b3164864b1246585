/*
 * Runs the standalone backend as a child process on a temporary data directory, floods it from 16
 * concurrent clients and kills it once 1500 uploads are acknowledged. It is then started again on
 * the same port and directory, and all that was sent goes out once more. The clients fill two
 * shared dictionaries, sent and acknowledged, which are the evidence. The SQLite store is opened
 * directly only after the second process has ended, and its rows are compared with both.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Backend.Storage;
using Backend.Storage.Sqlite;

namespace Server.Tests;

/// <summary>The standalone server killed (SIGKILL) while clients upload: nothing it acknowledged is lost, nothing is stored twice.</summary>
public sealed class KillUnderLoadTests
{
    private static Process StartServer(int port, string dataDirectory)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in (string[])[Path.Combine(AppContext.BaseDirectory, "CargoDash.Backend.dll"), "--urls", $"http://127.0.0.1:{port}", "--data-dir", dataDirectory])
            start.ArgumentList.Add(a);
        Process server = Process.Start(start)!;
        // Both redirected pipes must be drained, even where the text is thrown away: a child that
        // writes to a full pipe blocks.
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var watch = Stopwatch.StartNew();
        while (server.StandardOutput.ReadLine() is string line)
        {
            if (line.StartsWith("Cargo Dash backend listening on", StringComparison.Ordinal)) break;
            if (watch.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("The server did not start.");
        }
        _ = server.StandardOutput.ReadToEndAsync();
        return server;
    }

    [Fact]
    public async Task Uploads_acknowledged_before_a_kill_are_all_stored_once_and_resends_after_it_add_nothing()
    {
        string dir = Directory.CreateTempSubdirectory("backend-kill-").FullName;
        int port;
        // Binding to port 0 makes the system pick a free port. The probe is closed before the
        // server starts, so that the server can bind the number. The port has to be known here,
        // because the restarted server must answer at the address the HttpClient already holds.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        var acknowledged = new ConcurrentDictionary<string, string>();
        var sent = new ConcurrentDictionary<string, string>();
        Process server = StartServer(port, dir);
        try
        {
            using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/"), Timeout = TimeSpan.FromSeconds(10) };
            using var stop = new CancellationTokenSource();
            Task load = Parallel.ForAsync(0, 16, async (client, _) =>
            {
                for (int i = 0; !stop.IsCancellationRequested && i < 5000; i++)
                {
                    string id = $"c{client}-{i}";
                    string body = TestBackend.Record(id: id).ToJsonString();
                    // Noted before the post, so that uploads whose outcome is unknown are in sent
                    // too and acknowledged stays a subset of it.
                    sent[id] = body;
                    try
                    {
                        using HttpResponseMessage response = await http.PostAsync("/send-data/v1", new StringContent(body, Encoding.UTF8, "application/json"));
                        string text = await response.Content.ReadAsStringAsync();
                        // The status code alone proves nothing: a refused record is answered 200
                        // as well, with "error" in the body.
                        if (response.StatusCode == HttpStatusCode.OK && (string?)JsonNode.Parse(text)!["status"] == "ok") acknowledged[id] = body;
                    }
                    catch (HttpRequestException)
                    {
                        // The server is gone: this one is not acknowledged, and the kit would send it again.
                    }
                    catch (TaskCanceledException)
                    {
                    }
                }
            });
            while (acknowledged.Count < 1500) await Task.Delay(20);
            // The kill comes before the cancellation, so that the server dies while clients are
            // still sending.
            server.Kill();
            await server.WaitForExitAsync();
            await stop.CancelAsync();
            await load;
            server.Dispose();
            Assert.True(acknowledged.Count < sent.Count, "the kill came after the load");

            server = StartServer(port, dir);
            // Everything is sent again, as kits whose replies were lost (or who never heard) would.
            await Parallel.ForEachAsync(sent, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (record, _) =>
            {
                using HttpResponseMessage response = await http.PostAsync("/send-data/v1", new StringContent(record.Value, Encoding.UTF8, "application/json"));
                Assert.Equal("ok", (string?)JsonNode.Parse(await response.Content.ReadAsStringAsync())!["status"]);
            });
        }
        finally
        {
            // The variable names whichever process was started last. It must be gone before the
            // store is opened and the directory deleted below.
            if (!server.HasExited) server.Kill();
            await server.WaitForExitAsync();
            server.Dispose();
        }

        using (SqliteBackendStore store = SqliteBackendStore.Open(dir))
        {
            List<string> stored = (await store.Impressions.ReadAllAsync()).Select(s => (string)JsonNode.Parse(s.RecordJson)!["id"]!).ToList();
            Assert.Equal(stored.Count, stored.Distinct().Count());
            Assert.Empty(acknowledged.Keys.Except(stored));
            // With 1510 sent and 1500 acknowledged, some of the 10 in doubt may have been stored
            // before the kill. Sending all 1510 again must still end at exactly 1510 rows.
            Assert.Equal(sent.Count, stored.Count);
            // The rollups are figures kept beside the rows, so a resend counted there but not
            // stored would show only here.
            long rolledUp = (await store.Impressions.RollupsAsync(FigureQuery.All)).Sum(r => r.Impressions);
            Assert.Equal(stored.Count, rolledUp);
        }
        Directory.Delete(dir, true);
    }
}
