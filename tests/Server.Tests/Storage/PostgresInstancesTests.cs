/*
 * Runs the backend against a PostgreSQL database made for the test, where the instances share
 * nothing but that database. The first test sends the same records to two instances in this
 * process and compares rows, rollups and dashboard. The second runs one instance as a child
 * process, ends it under load by either signal and then reads the database directly. Both rely on
 * the record id to tell a resend from a new record.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Backend.Storage;
using Backend.Storage.Postgres;

namespace Server.Tests.Storage;

/// <summary>Several stateless instances on one PostgreSQL database, as a live game runs them.</summary>
public sealed class PostgresInstancesTests
{
    [PostgresFact]
    public async Task Two_instances_sent_every_record_twice_store_each_once_and_show_the_same_figures()
    {
        // Disposal runs in reverse order, so both instances stop before their database is dropped.
        await using PostgresTestDatabase database = await PostgresTestDatabase.CreateAsync();
        await using TestBackend a = await TestBackend.StartAsync(s => s.Postgres = database.ConnectionString);
        await using TestBackend b = await TestBackend.StartAsync(s => s.Postgres = database.ConnectionString);
        long now = TestBackend.Now;
        // The remainders spread the records over groups. Record 10 is MoPub, net3, app1, EUR,
        // revenue 0.0001 * 11 = 0.0011, one day back; record 9 has no revenue. The event times
        // fall on three successive days.
        List<JsonObject> records = Enumerable.Range(0, 2000).Select(i => TestBackend.Record(
            mediation: i % 2 == 0 ? "MoPub" : "IronSource", network: "net" + (i % 7), revenue: i % 9 == 0 ? null : 0.0001 * (i % 50 + 1),
            eventTimestamp: now - 60 - i % 3 * 86_400, id: "r" + i, app: "app" + (i % 3), install: "af-" + (i % 40), currency: i % 5 == 0 ? "EUR" : "USD")).ToList();

        // Every record to both instances at once, then again to both with a new upload time, as a kit retrying would.
        for (int round = 0; round < 2; round++)
        {
            // Only the upload time changes while the id stays, so the second round must add no
            // rows.
            if (round == 1)
                foreach (JsonObject record in records) record["request_timestamp"] = (now + 30).ToString(CultureInfo.InvariantCulture);
            await Parallel.ForEachAsync(records, new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (record, _) =>
            {
                string path = (string)record["ad_mediation"]! == "MoPub" ? "/send-data/v1" : "/send-data/ironsource/v1";
                // Each call gets a clone of its own, so the two concurrent posts share no JSON
                // nodes.
                Task<JsonObject> first = a.PostAsync(path, record.DeepClone().AsObject());
                Task<JsonObject> second = b.PostAsync(path, record.DeepClone().AsObject());
                // A duplicate is answered "ok" too. All 2000 * 2 * 2 = 8000 posts must succeed,
                // though only 2000 rows result.
                Assert.Equal(["ok", "ok"], (await Task.WhenAll(first, second)).Select(r => (string?)r["status"]));
            });
        }

        List<StoredImpression> stored = await a.Server.Store.Impressions.ReadAllAsync();
        Assert.Equal(2000, stored.Count);
        Assert.Equal(2000, stored.Select(s => (string)JsonNode.Parse(s.RecordJson)!["id"]!).Distinct().Count());
        // Works the rollups out again from the raw rows, by UTC day, app, mediation, network and
        // currency. A record without revenue still counts as an impression and adds 0. Both lists
        // are sorted before they are compared, so the order of the query does not matter.
        var fromRows = stored.GroupBy(s => (DateOnly.FromDateTime(s.EventTime.UtcDateTime), s.AppId, s.Mediation, s.Network, s.Currency))
            .Select(g => (g.Key, (long)g.Count(), g.Sum(s => s.Revenue ?? 0))).Order().ToList();
        foreach (TestBackend instance in (TestBackend[])[a, b])
        {
            IReadOnlyList<ImpressionRollup> rollups = await instance.Server.Store.Impressions.RollupsAsync(FigureQuery.All);
            Assert.Equal(fromRows, rollups.Select(r => ((r.Day, r.App, r.Mediation, r.Network, r.Currency), r.Impressions, r.Revenue)).Order().ToList());
        }
        // One dashboard, whichever instance draws it, and a key made by one instance reads on the other.
        string pageA = await a.Client.GetStringAsync("/");
        using var bWithKeyOfA = new HttpClient { BaseAddress = b.Server.BaseAddress };
        bWithKeyOfA.DefaultRequestHeaders.Authorization = a.Client.DefaultRequestHeaders.Authorization;
        Assert.Equal(pageA, await bWithKeyOfA.GetStringAsync("/"));
        // pg_inherits has a row for each child table, so this counts the partitions of
        // impressions: one for each of the three event days.
        Assert.Equal(3L, await database.ScalarAsync("SELECT COUNT(*) FROM pg_inherits WHERE inhparent = 'impressions'::regclass"));
    }

    [PostgresTheory]
    [InlineData("KILL")]
    [InlineData("TERM")]
    public async Task An_instance_ended_under_load_loses_no_acknowledged_record(string signal)
    {
        await using PostgresTestDatabase database = await PostgresTestDatabase.CreateAsync();
        string data = Directory.CreateTempSubdirectory("backend-kill-").FullName;
        var acknowledged = new ConcurrentBag<string>();
        var sent = new ConcurrentBag<string>();
        using (BackendProcess backend = await BackendProcess.StartAsync("--postgres", database.ConnectionString, "--data-dir", data))
        {
            using var client = new HttpClient { BaseAddress = backend.Address, Timeout = TimeSpan.FromSeconds(10) };
            using var stop = new CancellationTokenSource();
            // Shared by the 16 clients; Interlocked gives each upload a number of its own, so ids
            // never repeat.
            int next = 0;
            Task[] clients = Enumerable.Range(0, 16).Select(_ => Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    string id = "k" + Interlocked.Increment(ref next);
                    // Added before the post, so a record stored without its reply arriving is
                    // still known as sent.
                    sent.Add(id);
                    try
                    {
                        using HttpResponseMessage response = await client.PostAsJsonAsync("/send-data/v1", TestBackend.Record(id: id));
                        JsonNode? reply = JsonNode.Parse(await response.Content.ReadAsStringAsync());
                        if (response.IsSuccessStatusCode && (string?)reply?["status"] == "ok") acknowledged.Add(id);
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException or System.Text.Json.JsonException)
                    {
                        // Killed mid-request: no answer, no promise.
                    }
                }
            })).ToArray();
            while (acknowledged.Count < 1500) await Task.Delay(10);
            // Killed, it answers nothing more; stopped as a service, it stores what it has taken before it exits.
            if (signal == "KILL") backend.Kill();
            else Assert.Equal(0, await backend.TerminateAsync());
            // Cancelled only after the process has ended, so the load lasts through the kill or
            // the shutdown.
            await stop.CancelAsync();
            await Task.WhenAll(clients);
        }

        using PostgresBackendStore store = await PostgresBackendStore.OpenAsync(database.ConnectionString);
        List<string> stored = (await store.Impressions.ReadAllAsync()).Select(s => (string)JsonNode.Parse(s.RecordJson)!["id"]!).ToList();
        Assert.Equal(stored.Count, stored.Distinct().Count());
        // Together with the next line: acknowledged records are a subset of the stored ones, and
        // those of the sent ones. A record stored but never acknowledged is allowed, as its reply
        // may have been lost.
        Assert.Empty(acknowledged.Except(stored));
        Assert.Empty(stored.Except(sent));
        Directory.Delete(data, recursive: true);
    }
}
