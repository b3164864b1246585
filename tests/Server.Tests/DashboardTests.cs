/*
 * Checks the dashboard's HTML as the server sends it, without a browser. Records go in through the
 * upload path, and the answers are read from the page text and, for the figures, also from the
 * store's roll-ups. Comparing both tells a wrong sum from a wrong display. The page checks match
 * exact markup, so a change to the ids or number formats has to be made here too.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace Server.Tests;

public sealed class DashboardTests
{
    [Fact]
    public async Task Values_from_records_are_shown_as_text_never_as_markup()
    {
        await using TestBackend backend = await TestBackend.StartAsync();
        JsonObject record = TestBackend.Record(network: "<script>alert(1)</script>", app: "<img src=x onerror=alert(2)>");
        await backend.PostAsync("/send-data/v1", record);

        string page = await backend.Client.GetStringAsync("/");

        // This also forbids the page a bare script tag of its own.
        Assert.DoesNotContain("<script>", page, StringComparison.Ordinal);
        Assert.DoesNotContain("<img", page, StringComparison.Ordinal);
        // Finding the escaped text proves that the record is on the page at all; without it the
        // two checks above would pass on an empty dashboard.
        Assert.Contains("&lt;script&gt;alert(1)&lt;/script&gt;", page, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_figures_come_from_roll_ups_that_count_each_stored_record_once_per_currency()
    {
        await using TestBackend backend = await TestBackend.StartAsync();
        // Midnight UTC, so the small offsets below keep all records within one day.
        long today = TestBackend.Now / 86_400 * 86_400;
        JsonObject resent = TestBackend.Record(revenue: 0.5, eventTimestamp: today + 10);
        await backend.PostAsync("/send-data/v1", resent);
        // The same record again must change nothing: id1234 ends with 2 impressions and 0.5 + 0.25
        // = 0.75, not 3 and 1.25.
        await backend.PostAsync("/send-data/v1", resent);
        await backend.PostAsync("/send-data/v1", TestBackend.Record(revenue: 0.25, eventTimestamp: today + 20));
        await backend.PostAsync("/send-data/v1", TestBackend.Record(revenue: 3, currency: "EUR", eventTimestamp: today + 30, app: "other"));
        // Refused records count nowhere.
        await backend.PostAsync("/send-data/v1", TestBackend.Record(revenue: -1_000_000, eventTimestamp: today + 40));

        var rollups = await backend.Server.Store.Impressions.RollupsAsync(Backend.Storage.FigureQuery.All);
        Assert.Equal([("id1234", "USD", 2L, 0.75m), ("other", "EUR", 1L, 3m)],
            rollups.Select(r => (r.App, r.Currency, r.Impressions, r.Revenue)).ToList());

        string page = await backend.Client.GetStringAsync("/");
        // Currencies stand side by side and are never added together, while impressions are: 2 + 1
        // = 3.
        Assert.Contains("<b id=\"total-revenue\">3.00 EUR · 0.75 USD</b>", page, StringComparison.Ordinal);
        Assert.Contains("<b id=\"total-impressions\">3</b>", page, StringComparison.Ordinal);
        string filtered = await backend.Client.GetStringAsync("/?app=other");
        Assert.Contains("<b id=\"total-impressions\">1</b>", filtered, StringComparison.Ordinal);
        string yesterday = DateTimeOffset.FromUnixTimeSeconds(today - 86_400).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        string before = await backend.Client.GetStringAsync($"/?from={yesterday}&to={yesterday}");
        Assert.Contains("<b id=\"total-impressions\">0</b>", before, StringComparison.Ordinal);
        // A date that cannot be read is refused rather than ignored, which would show unfiltered
        // figures.
        Assert.Equal(System.Net.HttpStatusCode.BadRequest, (await backend.Client.GetAsync("/?from=last-week")).StatusCode);
    }
}
