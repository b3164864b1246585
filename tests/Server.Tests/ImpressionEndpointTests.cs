/*
 * Exercises the HTTP interface of the backend: posting records to the two upload paths and reading
 * them back through the listing. Most tests start their own TestBackend, so each begins with an
 * empty database and the totals can be exact. They cover acceptance, refusal, resent records,
 * paging, a restart and parallel clients. The last test starts BackendServer directly, because
 * there the start itself has to fail.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json.Nodes;
using Backend.Hosting;

namespace Server.Tests;

public sealed class ImpressionEndpointTests
{
    /// <summary>
    /// The channel in the listing is checked separately from the record's own mediation name, and
    /// each path has its own expected channel.
    /// </summary>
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
        Assert.Equal(1, (long)list["total"]!);
        JsonNode item = list["items"]![0]!;
        Assert.Equal(channel, (string?)item["channel"]);
        // DeepEquals ignores the order of properties, so the stored record must have the same
        // fields and values but not the same text.
        Assert.True(JsonNode.DeepEquals(record, item["record"]));
    }

    /// <summary>
    /// Each row pairs a request body with a fragment of the expected message. The rows go from text
    /// that does not parse, through JSON of the wrong kind, a missing field and a field of the
    /// wrong type, to a body of over 300,000 characters that breaks the size limit.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "not json {", "not JSON" },
        { "[1, 2]", "not a JSON object" },
        { "\"text\"", "not a JSON object" },
        { """{"ad_mediation":"MoPub","app_id":"a"}""", "\"appsflyer_id\"" },
        { """{"ad_mediation":"MoPub","app_id":{},"appsflyer_id":"","server_version":"v1","event_timestamp":"1","request_timestamp":"1"}""", "\"app_id\" must be text" },
        { "{\"ad_mediation\":\"" + new string('x', 300_000) + "\"}", "larger than" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_bad_record_is_refused_with_a_message_naming_the_fault_and_not_stored(string body, string expected)
    {
        await using TestBackend backend = await TestBackend.StartAsync();

        // PostAsync itself asserts status 200, so a refusal is told apart only by the status field
        // in the reply body.
        JsonObject reply = await backend.PostAsync("/send-data/v1", new StringContent(body, Encoding.UTF8, "application/json"));

        Assert.Equal("error", (string?)reply["status"]);
        Assert.Contains(expected, (string?)reply["message"], StringComparison.Ordinal);
        Assert.Equal(0, (long)(await backend.ListAsync())["total"]!);
    }

    [Fact]
    public async Task A_resent_record_is_answered_ok_and_stored_once()
    {
        await using TestBackend backend = await TestBackend.StartAsync();
        JsonObject record = TestBackend.Record();
        // The same JsonObject is changed and posted again below, so its id and event time stay
        // equal between the two attempts.
        await backend.PostAsync("/send-data/v1", record);

        // The game stamps every attempt anew; the same impression must still land once.
        record["request_timestamp"] = "1766409999";
        JsonObject reply = await backend.PostAsync("/send-data/v1", record);
        // Another impression with otherwise equal fields is a different record.
        await backend.PostAsync("/send-data/v1", TestBackend.Record());

        Assert.Equal("ok", (string?)reply["status"]);
        // Three posts leave two records: the resend adds none, and the last one counts because
        // Record gives it a fresh id.
        Assert.Equal(2, (long)(await backend.ListAsync())["total"]!);
    }

    [Fact]
    public async Task The_listing_pages_newest_first_and_names_bad_paging()
    {
        await using TestBackend backend = await TestBackend.StartAsync();
        for (int i = 0; i < 5; i++) await backend.PostAsync("/send-data/v1", TestBackend.Record(id: "imp" + i));

        // Newest first, imp0 to imp4 list as imp4, imp3 on page 1 and imp2, imp1 on page 2, while
        // the total still counts all five.
        JsonObject second = await backend.ListAsync("?page=2&pageSize=2");

        Assert.Equal(5, (long)second["total"]!);
        Assert.Equal(["imp2", "imp1"], second["items"]!.AsArray().Select(i => (string?)i!["record"]!["id"]));
        using HttpResponseMessage bad = await backend.Client.GetAsync("/impressions?pageSize=abc");
        Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
        Assert.Contains("pageSize", await bad.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task Records_survive_a_restart_of_the_service()
    {
        await using TestBackend backend = await TestBackend.StartAsync();
        await backend.PostAsync("/send-data/v1", TestBackend.Record(id: "kept"));

        // The restart replaces the client too, so the listing below goes to the new service and
        // its new port.
        await backend.RestartAsync();

        JsonObject list = await backend.ListAsync();
        Assert.Equal("kept", (string?)list["items"]![0]!["record"]!["id"]);
    }

    [Fact]
    public async Task Eight_clients_posting_ten_thousand_records_together_lose_none()
    {
        await using TestBackend backend = await TestBackend.StartAsync();
        const int clients = 8, total = 10_000;

        await Parallel.ForAsync(0, clients, async (client, ct) =>
        {
            using var http = new HttpClient { BaseAddress = backend.Server.BaseAddress };
            // Clients take every eighth number from their own index (client 3 posts 3, 11, 19 and
            // so on), so the ranges never overlap and each sends 1,250 records. As the step is
            // even, a client stays on one path throughout. Distinct ids keep records from being
            // taken for resends.
            for (int i = client; i < total; i += clients)
            {
                using HttpResponseMessage response = await http.PostAsJsonAsync(
                    i % 2 == 0 ? "/send-data/v1" : "/send-data/ironsource/v1", TestBackend.Record(id: "r" + i), ct);
                JsonNode reply = JsonNode.Parse(await response.Content.ReadAsStringAsync(ct))!;
                Assert.Equal("ok", (string?)reply["status"]);
            }
        });

        // The total covers all records whatever the page size, so one item per page keeps the
        // reply small.
        Assert.Equal(total, (long)(await backend.ListAsync("?pageSize=1"))["total"]!);
    }

    [Fact]
    public async Task A_data_directory_that_cannot_be_made_fails_with_its_name()
    {
        // GetTempFileName creates a real file, and no directory can be made beneath a file, so the
        // start has to fail.
        string blocker = Path.GetTempFileName();
        try
        {
            var options = new BackendOptions { DataDirectory = Path.Combine(blocker, "db") };
            options.Urls.Add("http://127.0.0.1:0");
            IOException error = await Assert.ThrowsAsync<IOException>(() => BackendServer.StartAsync(options));
            Assert.Contains(blocker, error.Message, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(blocker);
        }
    }
}
