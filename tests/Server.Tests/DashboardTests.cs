/*
 * Checks the raw HTML of the dashboard, without a browser, by posting a record whose network name
 * is a script tag and fetching the page through the TestBackend client.
 */
using System.Text.Json.Nodes;

namespace Server.Tests;

public sealed class DashboardTests
{
    [Fact]
    public async Task Values_from_records_are_shown_as_text_never_as_markup()
    {
        await using TestBackend backend = await TestBackend.StartAsync();
        JsonObject record = TestBackend.Record(network: "<script>alert(1)</script>");
        await backend.PostAsync("/send-data/v1", record);

        string page = await backend.Client.GetStringAsync("/");

        // This also requires that the page has no plain script tag of its own, since one would
        // fail the check just as an unescaped name would.
        Assert.DoesNotContain("<script>", page, StringComparison.Ordinal);
        Assert.Contains("&lt;script&gt;alert(1)&lt;/script&gt;", page, StringComparison.Ordinal);
    }
}
