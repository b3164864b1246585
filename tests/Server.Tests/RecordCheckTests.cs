/*
 * Sends the upload endpoint bodies it must refuse, then checks the reply, the refusal counter and
 * the store. One backend, started by the class fixture, serves all the tests here. Counters are
 * therefore compared with their value just before the post, not with fixed numbers. The store is
 * expected to be empty throughout, so a test added here that stores a record would break the
 * others. xUnit runs the tests of one class one after another, which keeps the counter differences
 * exact.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;

namespace Server.Tests;

/// <summary>Hostile and broken records: each is refused as the kit expects (200, "error", a message), counted by reason, and not stored.</summary>
public sealed class RecordCheckTests : IClassFixture<RecordCheckTests.Shared>
{
    private readonly Shared _shared;

    public RecordCheckTests(Shared shared) => _shared = shared;

    /// <summary>
    /// xUnit makes one instance for the class and awaits InitializeAsync before the first test, so
    /// Backend is set by the time a test reads it.
    /// </summary>
    public sealed class Shared : IAsyncLifetime
    {
        public TestBackend Backend { get; private set; } = null!;

        public async Task InitializeAsync() => Backend = await TestBackend.StartAsync();

        public async Task DisposeAsync() => await Backend.DisposeAsync();
    }

    /// <summary>
    /// Splices raw JSON text in as the last field, so a value can be one that a JsonNode would not
    /// write, such as 1e400 or an unfinished string. With("currency", "42") ends the record in
    /// ,"currency":42}. The field is removed first, or the record would be refused as a duplicate
    /// instead. TrimEnd strips all closing braces at the end, so the record's last value must not
    /// be an object.
    /// </summary>
    private static string With(string field, string json)
    {
        JsonObject record = TestBackend.Record();
        record.Remove(field);
        return record.ToJsonString().TrimEnd('}') + ",\"" + field + "\":" + json + "}";
    }

    private static string Without(string field)
    {
        JsonObject record = TestBackend.Record();
        record.Remove(field);
        return record.ToJsonString();
    }

    public static TheoryData<string, string, string> Refused()
    {
        // A row is the body, the reason label of the counter and a part of the message. Revenue
        // 5000 and -1000000 break the range on either side, while 1e400 is too large for a double
        // and so fails as a field, not as revenue. The surrogates are written as JSON escapes: the
        // bytes sent are valid UTF-8, and the fault appears only when the escape is decoded.
        var data = new TheoryData<string, string, string>
        {
            { "not json {", "not_json", "not JSON" },
            { "[1, 2]", "not_object", "not a JSON object" },
            { "\"text\"", "not_object", "not a JSON object" },
            { With("app_id", "{}"), "bad_field", "\"app_id\" must be text" },
            { With("network_name", "\"" + new string('x', 300) + "\""), "too_long", "\"network\" is longer" },
            { With("country", "\"" + new string('x', 2000) + "\""), "too_long", "longer than 1024" },
            { "{\"ad_mediation\":\"" + new string('x', 70_000) + "\"}", "too_large", "larger than" },
            { With("publisher_revenue", "-1000000"), "revenue", "outside 0 to 1000" },
            { With("publisher_revenue", "1e400"), "bad_field", "out of range" },
            { With("publisher_revenue", "\"lots\""), "revenue", "not a finite number" },
            { With("publisher_revenue", "5000"), "revenue", "outside" },
            { With("currency", "\"XYZ\""), "currency", "not an ISO 4217" },
            { With("currency", "\"usd\""), "currency", "not an ISO 4217" },
            { With("currency", "42"), "currency", "not an ISO 4217" },
            { With("event_timestamp", "\"253402214400\""), "timestamp", "more than" },
            { With("event_timestamp", "\"" + DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture) + "\""), "timestamp", "looks like milliseconds" },
            { With("event_timestamp", "\"0\""), "timestamp", "more than" },
            { With("event_timestamp", "\"-5\""), "timestamp", "Unix seconds as decimal text" },
            { With("request_timestamp", "\"soon\""), "timestamp", "Unix seconds as decimal text" },
            { TestBackend.Record().ToJsonString().TrimEnd('}') + ",\"app_id\":\"other\"}", "duplicate_field", "\"app_id\" appears more than once" },
            { With("country", "\"\\ud800\""), "invalid_utf8", "lone surrogate" },
            { With("country", "\"a\\udc00b\""), "invalid_utf8", "lone surrogate" },
        };
        // A record missing any one of the fields the kit's tracker sets on every record is refused, a row per field.
        // The list is the kit's record format, not the backend's own, so a field dropped from the check shows here.
        foreach (string field in (string[])["ad_mediation", "app_id", "appsflyer_id", "server_version", "event_timestamp", "request_timestamp"])
            data.Add(Without(field), "missing_field", "\"" + field + "\"");
        return data;
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_bad_record_is_refused_with_a_message_naming_the_fault_counted_and_not_stored(string body, string reason, string expected)
    {
        TestBackend backend = _shared.Backend;
        // Read per reason, so a record refused for the wrong reason leaves this counter unchanged
        // and fails the test.
        double before = await backend.MetricAsync("backend_records_refused_total", $"reason=\"{reason}\"");

        JsonObject reply = await backend.PostAsync("/send-data/v1", new StringContent(body, Encoding.UTF8, "application/json"));

        Assert.Equal("error", (string?)reply["status"]);
        Assert.Contains(expected, (string?)reply["message"], StringComparison.Ordinal);
        Assert.Equal(before + 1, await backend.MetricAsync("backend_records_refused_total", $"reason=\"{reason}\""));
        Assert.Empty(await backend.StoredIdsAsync());
    }

    [Fact]
    public async Task Bytes_that_are_not_UTF_8_are_refused_not_answered_500()
    {
        TestBackend backend = _shared.Backend;
        // Built as bytes because encoding a string could not produce them. With leaves the country
        // text open, so its closing brace becomes part of that text, and the last two bytes close
        // text and object. 0xC3 starts a two-byte sequence, but 0x28 is not a continuation byte.
        byte[] body = [.. Encoding.UTF8.GetBytes(With("country", "\"")), 0xC3, 0x28, .. "\"}"u8];
        using var content = new ByteArrayContent(body);
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");

        JsonObject reply = await backend.PostAsync("/send-data/v1", content);

        Assert.Equal("error", (string?)reply["status"]);
        Assert.Contains("UTF-8", (string?)reply["message"], StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("text/plain")]
    [InlineData("application/x-www-form-urlencoded")]
    public async Task A_body_not_sent_as_JSON_is_refused_and_not_stored(string type)
    {
        TestBackend backend = _shared.Backend;
        double before = await backend.MetricAsync("backend_records_refused_total", "reason=\"content_type\"");
        // The record itself is valid, so the content type is the only thing left to refuse.
        using var content = new StringContent(TestBackend.Record().ToJsonString(), Encoding.UTF8, type);
        using HttpResponseMessage response = await backend.Anonymous.PostAsync("/send-data/v1", content);

        // Unlike a bad record, which is answered 200 with "error", a wrong content type gets
        // status 415.
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, response.StatusCode);
        Assert.Contains("application/json", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        Assert.Equal(before + 1, await backend.MetricAsync("backend_records_refused_total", "reason=\"content_type\""));
        Assert.Empty(await backend.StoredIdsAsync());
    }
}
