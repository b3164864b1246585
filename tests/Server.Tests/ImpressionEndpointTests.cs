/*
 * Covers the life of an impression record: uploaded on one of two paths, recognised when it is
 * sent again, stored, and listed in pages with filters. The tests post through TestBackend and
 * read back through the /impressions listing, so they check what a client can see rather than the
 * tables. Several depend on the order of posting, because the listing is newest first. The last
 * test starts BackendServer directly, since there the start itself has to fail.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;
using Backend.Hosting;

namespace Server.Tests;

public sealed class ImpressionEndpointTests
{
    [Theory]
    [InlineData("/send-data/v1", "MoPub", "mopub")]
    [InlineData("/send-data/ironsource/v1", "IronSource", "ironsource")]
    public async Task An_accepted_record_is_stored_as_sent_under_its_path(string path, string mediation, string channel)
    {
        await using TestBackend backend = await TestBackend.StartAsync();
        JsonObject record = TestBackend.Record(mediation);

        JsonObject reply = await backend.PostAsync(path, record);

        Assert.Equal("ok", (string?)reply["status"]);
        JsonObject list = await backend.ListAsync();
        JsonNode item = Assert.Single(list["items"]!.AsArray())!;
        Assert.Equal(channel, (string?)item["channel"]);
        // Compares structure and values, so the stored record may be laid out differently but may
        // not lose or gain a field.
        Assert.True(JsonNode.DeepEquals(record, item["record"]));
    }

    [Fact]
    public async Task A_resent_record_keeps_its_first_id_and_arrival_and_does_not_move_to_the_top()
    {
        await using TestBackend backend = await TestBackend.StartAsync();
        JsonObject first = TestBackend.Record(id: "first");
        await backend.PostAsync("/send-data/v1", first);
        // Taken before the resend, as the id and arrival time to hold the later listing against.
        JsonNode before = (await backend.ListAsync())["items"]![0]!;
        await backend.PostAsync("/send-data/v1", TestBackend.Record(id: "second"));
        // Lets the clock move on, so that an arrival time rewritten by the resend would differ
        // from the first.
        await Task.Delay(20);

        // The game stamps every attempt anew; the same impression must still land once, where it first landed.
        first["request_timestamp"] = (TestBackend.Now + 5).ToString(CultureInfo.InvariantCulture);
        JsonObject reply = await backend.PostAsync("/send-data/v1", first);

        Assert.Equal("ok", (string?)reply["status"]);
        JsonArray items = (await backend.ListAsync())["items"]!.AsArray();
        // Had the resend been stored anew or moved, first would stand on top.
        Assert.Equal(["second", "first"], items.Select(i => (string?)i!["record"]!["id"]));
        Assert.Equal((long)before["id"]!, (long)items[1]!["id"]!);
        Assert.Equal((string?)before["receivedAt"], (string?)items[1]!["receivedAt"]);
        // The sender is told ok either way; this counter is where a duplicate shows.
        Assert.Equal(1, await backend.MetricAsync("backend_records_duplicates_total"));
    }

    [Fact]
    public async Task Numbers_spelt_differently_are_one_record_and_another_impression_is_another()
    {
        await using TestBackend backend = await TestBackend.StartAsync();
        // Cuts off the closing brace so that the revenue can be appended as raw text, with its
        // spelling intact on the wire.
        string record = TestBackend.Record(id: "same", revenue: null).ToJsonString().TrimEnd('}');
        foreach (string revenue in (string[])["0.010", "0.01", "1.0E-2", "0.0100000"])
            await backend.PostAsync("/send-data/v1", new StringContent(record + ",\"publisher_revenue\":" + revenue + "}", Encoding.UTF8, "application/json"));
        await backend.PostAsync("/send-data/v1", new StringContent(record + ",\"publisher_revenue\":0.02}", Encoding.UTF8, "application/json"));

        // The four spellings of 0.01 make one record and 0.02 makes another. Both have the same
        // id, so the id alone does not decide what is a duplicate.
        Assert.Equal(["same", "same"], await backend.StoredIdsAsync());
    }

    [Fact]
    public async Task The_listing_pages_by_key_newest_first_with_filters_and_names_bad_paging()
    {
        await using TestBackend backend = await TestBackend.StartAsync();
        // Midnight UTC three days ago. The records follow at half-day steps, two to a day: imp0
        // and imp1 on the first, imp4 and imp5 on the third, all in the past.
        long day = (TestBackend.Now / 86_400 - 3) * 86_400;
        for (int i = 0; i < 6; i++)
        {
            await backend.PostAsync("/send-data/v1", TestBackend.Record(id: "imp" + i, app: i % 2 == 0 ? "even" : "odd",
                install: "af-" + (i % 3), eventTimestamp: day + i * 86_400 / 2));
        }

        JsonObject firstPage = await backend.ListAsync("?limit=4");
        Assert.Equal(["imp5", "imp4", "imp3", "imp2"], firstPage["items"]!.AsArray().Select(i => (string?)i!["record"]!["id"]));
        // A record arriving between two pages does not shift the next one.
        await backend.PostAsync("/send-data/v1", TestBackend.Record(id: "late", install: "af-late"));
        // next is a whole path, while ListAsync takes only the query, so the leading /impressions
        // is cut off.
        JsonObject secondPage = await backend.ListAsync(((string)firstPage["next"]!)["/impressions".Length..]);
        Assert.Equal(["imp1", "imp0"], secondPage["items"]!.AsArray().Select(i => (string?)i!["record"]!["id"]));
        // No next address means that the listing has ended.
        Assert.Null(secondPage["next"]);

        string dayText = DateTimeOffset.FromUnixTimeSeconds(day).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        // A plain date in to includes that whole day, hence imp1 at noon. A full timestamp in from
        // cuts at that moment: imp1 falls before it, imp3 and imp5 after. Its offset contains a
        // plus sign, which a query would read as a space unless escaped.
        foreach ((string query, string[] ids) in new (string, string[])[]
        {
            ("?app=even", ["imp4", "imp2", "imp0"]),
            ("?install=af-1", ["imp4", "imp1"]),
            ($"?from={dayText}&to={dayText}", ["imp1", "imp0"]),
            ("?app=odd&from=" + Uri.EscapeDataString(DateTimeOffset.FromUnixTimeSeconds(day + 86_400).ToString("O", CultureInfo.InvariantCulture)), ["imp5", "imp3"]),
        })
        {
            JsonObject page = await backend.ListAsync(query);
            Assert.True(ids.SequenceEqual(page["items"]!.AsArray().Select(i => (string)i!["record"]!["id"]!)), query);
        }

        // Bad values get a 400 instead of being quietly replaced by a default, and so does a
        // request by page number.
        foreach (string bad in (string[])["?limit=abc", "?limit=0", "?limit=5000", "?before=-1", "?from=yesterday", "?page=2147483647"])
        {
            using HttpResponseMessage refused = await backend.Client.GetAsync("/impressions" + bad);
            Assert.True(refused.StatusCode == HttpStatusCode.BadRequest, bad);
        }
    }

    [Fact]
    public async Task Records_survive_a_restart_of_the_service()
    {
        await using TestBackend backend = await TestBackend.StartAsync();
        await backend.PostAsync("/send-data/v1", TestBackend.Record(id: "kept"));

        await backend.RestartAsync();

        Assert.Equal(["kept"], await backend.StoredIdsAsync());
    }

    [Fact]
    public async Task Eight_clients_posting_ten_thousand_records_together_lose_none_and_store_none_twice()
    {
        await using TestBackend backend = await TestBackend.StartAsync();
        const int clients = 8, total = 10_000;

        await Parallel.ForAsync(0, clients, async (client, ct) =>
        {
            using var http = new HttpClient { BaseAddress = backend.Server.BaseAddress };
            // Each client starts at its own number and steps by 8, so client 3 sends r3, r11, r19
            // and no two send the same id. The step is even, so a client stays on one path
            // throughout.
            for (int i = client; i < total; i += clients)
            {
                using HttpResponseMessage response = await http.PostAsJsonAsync(
                    i % 2 == 0 ? "/send-data/v1" : "/send-data/ironsource/v1", TestBackend.Record(id: "r" + i), ct);
                JsonNode reply = JsonNode.Parse(await response.Content.ReadAsStringAsync(ct))!;
                Assert.Equal("ok", (string?)reply["status"]);
            }
        });

        List<string> ids = await backend.StoredIdsAsync();
        Assert.Equal(total, ids.Count);
        // Needed beside the count, since one lost record and one stored twice would still add up
        // to 10,000.
        Assert.Equal(total, ids.Distinct().Count());
    }

    [Fact]
    public async Task A_data_directory_that_cannot_be_made_fails_with_its_name()
    {
        // An existing file stands where a parent directory would be needed, so creating db below
        // it must fail.
        string blocker = Path.GetTempFileName();
        try
        {
            var options = new BackendOptions { DataDirectory = Path.Combine(blocker, "db") };
            options.Urls.Add("http://127.0.0.1:0");
            IOException error = await Assert.ThrowsAsync<IOException>(() => BackendServer.StartAsync(options));
            // The message has to name the path, so that whoever set it can tell which setting is
            // wrong.
            Assert.Contains(blocker, error.Message, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(blocker);
        }
    }
}
