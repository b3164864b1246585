/*
 * Exercises the cross-promotion side as a game client would: it fetches the waterfall document,
 * follows the addresses in it to the creatives, and calls the impression and click targets. The
 * first two tests cover what is served and how caches revalidate it. The third follows hits from
 * the request through the store's funnel and recent list to the /crosspromo page, then restarts
 * the backend to see that they last. Its steps build on each other, since the expected counts are
 * the sum of the requests before them.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;

namespace Server.Tests;

/// <summary>The waterfall document, the creatives and the impression and click targets.</summary>
public sealed class CrossPromoEndpointTests
{
    [Fact]
    public async Task The_waterfall_document_names_creatives_that_are_served_and_revalidates_by_its_tag()
    {
        await using TestBackend backend = await TestBackend.StartAsync();
        using HttpResponseMessage response = await backend.Client.GetAsync("/waterfalls");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var document = (JsonObject)JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        JsonArray entries = document["entries"]!.AsArray();
        // Twelve entries share three internalIds, so an internalId does not identify an entry by
        // itself.
        Assert.Equal(12, entries.Count);
        Assert.Equal(3, entries.Select(e => (string)e!["internalId"]!).Distinct().Count());

        // Every address of every entry leads to something the backend serves.
        foreach (JsonNode? entry in entries)
        {
            foreach (string? address in new[] { (string?)entry!["hostAssetUrl"], (string?)entry["contentAssetsUrl"]!["video"] })
            {
                // An entry may come without one of the two addresses; only those present have to
                // resolve.
                if (address == null) continue;
                using HttpResponseMessage file = await backend.Client.GetAsync(address);
                Assert.True(file.StatusCode == HttpStatusCode.OK, address);
            }
        }

        // A strong tag, the same tag held weakly (as a compressing proxy keeps it), or one of several, is the document unchanged.
        string tag = response.Headers.ETag!.Tag;
        // Tag includes its quotes, so putting W/ in front gives a well-formed weak tag. Only the
        // last case names no current tag and must get the document in full.
        foreach ((string held, HttpStatusCode expected) in new[]
        {
            (tag, HttpStatusCode.NotModified),
            ("W/" + tag, HttpStatusCode.NotModified),
            ("\"old\", W/" + tag, HttpStatusCode.NotModified),
            ("*", HttpStatusCode.NotModified),
            ("\"old\"", HttpStatusCode.OK),
        })
        {
            // A request message cannot be sent twice, hence a new one for each case. It goes out
            // without a key, so the 200 in the last case also shows that the document is open to
            // the game.
            using var again = new HttpRequestMessage(HttpMethod.Get, "/waterfalls");
            // Added unvalidated so that the header reaches the server exactly as spelt in the
            // table.
            again.Headers.TryAddWithoutValidation("If-None-Match", held);
            using HttpResponseMessage answer = await backend.Anonymous.SendAsync(again);
            Assert.True(answer.StatusCode == expected, held);
        }
    }

    [Fact]
    public async Task A_creative_has_its_length_a_tag_and_ranges_and_nothing_outside_the_creatives_is_served()
    {
        await using TestBackend backend = await TestBackend.StartAsync();
        byte[] whole = await backend.Client.GetByteArrayAsync("/creatives/stackhop.mp4");
        using HttpResponseMessage head = await backend.Client.GetAsync("/creatives/stackhop.mp4");
        Assert.Equal(whole.Length, head.Content.Headers.ContentLength);
        Assert.Equal("video/mp4", head.Content.Headers.ContentType?.MediaType);
        Assert.NotNull(head.Headers.ETag);
        Assert.Contains("bytes", head.Headers.AcceptRanges);

        using var part = new HttpRequestMessage(HttpMethod.Get, "/creatives/stackhop.mp4");
        // Both ends of a range are inclusive: 100 to 199 is 100 bytes, which matches the slice
        // that starts at 100 with length 100.
        part.Headers.Range = new RangeHeaderValue(100, 199);
        using HttpResponseMessage partial = await backend.Client.SendAsync(part);
        Assert.Equal(HttpStatusCode.PartialContent, partial.StatusCode);
        Assert.Equal(whole.AsSpan(100, 100).ToArray(), await partial.Content.ReadAsByteArrayAsync());

        using var cached = new HttpRequestMessage(HttpMethod.Get, "/creatives/stackhop.mp4");
        // Uses the tag from the full answer, so the tag has to stay the same from one request to
        // the next.
        cached.Headers.IfNoneMatch.Add(head.Headers.ETag!);
        using HttpResponseMessage unchanged = await backend.Client.SendAsync(cached);
        Assert.Equal(HttpStatusCode.NotModified, unchanged.StatusCode);

        // The escaped slashes keep the client from folding the .. away before sending, so the
        // server itself has to refuse the path. The last name has no .. and checks that the
        // waterfall file is not offered as a creative.
        foreach (string path in new[] { "/creatives/missing.mp4", "/creatives/..%2F..%2Fbackend.db", "/creatives/%2e%2e%2fwaterfalls.json", "/creatives/waterfalls.json" })
        {
            using HttpResponseMessage refused = await backend.Client.GetAsync(path);
            Assert.True(refused.StatusCode == HttpStatusCode.NotFound, path);
        }
    }

    [Fact]
    public async Task Hits_are_stored_with_unit_placement_and_install_a_retry_counts_once_and_a_click_leads_to_the_store_page()
    {
        await using TestBackend backend = await TestBackend.StartAsync();
        // Sends no key, as the hit targets must work for a game that has none. Following redirects
        // would take the click out to the store page.
        using var noRedirects = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = backend.Server.BaseAddress };

        // The kit's impression target tries three times at once when answers are lost: one impression.
        for (int attempt = 0; attempt < 3; attempt++)
        {
            using HttpResponseMessage impression = await noRedirects.GetAsync("/crosspromo/impression?creation=tilebloom-interstitial");
            Assert.Equal(HttpStatusCode.NoContent, impression.StatusCode);
        }
        // Differs from the three before it in placement and install, so it counts as an impression
        // of its own.
        using (HttpResponseMessage other = await noRedirects.GetAsync("/crosspromo/impression?creation=tilebloom-interstitial&placement=level_end&install=af-9")) { }
        using HttpResponseMessage click = await noRedirects.GetAsync("/crosspromo/click?creation=tilebloom-interstitial");
        Assert.Equal(HttpStatusCode.Found, click.StatusCode);
        Assert.Equal("https://play.google.com/store/apps/details?id=com.vantrel.tilebloom", click.Headers.Location?.ToString());
        using HttpResponseMessage unknown = await noRedirects.GetAsync("/crosspromo/click?creation=<b>nope</b>");
        // An unknown creation gets 404 and an overlong install 400; neither may leave a hit, which
        // the counts below confirm.
        Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);
        using HttpResponseMessage tooLong = await noRedirects.GetAsync("/crosspromo/click?creation=tilebloom-interstitial&install=" + new string('x', 300));
        Assert.Equal(HttpStatusCode.BadRequest, tooLong.StatusCode);

        var funnel = await backend.Server.Store.CrossPromoHits.FunnelAsync(Backend.Storage.FigureQuery.All);
        // Three equal impressions count as one and share a row with the click. The level_end
        // impression has its own row without clicks. A missing placement is filed as default.
        Assert.Equal(
            [("tilebloom-interstitial", "Interstitial", "default", 1L, 1L), ("tilebloom-interstitial", "Interstitial", "level_end", 1L, 0L)],
            funnel.Select(f => (f.CreationId, f.Unit, f.Placement, f.Impressions, f.Clicks)).ToList());
        var recent = await backend.Server.Store.CrossPromoHits.RecentAsync(10);
        // Three hits remain from seven requests: the first impression, the one with install af-9,
        // and the click. A missing install is stored as empty text.
        Assert.Equal(["", "af-9", ""], recent.Select(h => h.Install));

        string page = await backend.Client.GetStringAsync("/crosspromo");
        // The last cell is clicks over impressions, here 1 of 1.
        Assert.Contains("<tr><td>tilebloom-interstitial</td><td>com.vantrel.tilebloom</td><td>Interstitial</td><td>default</td><td class=\"n\">1</td><td class=\"n\">1</td><td class=\"n\">100.0%</td></tr>", page, StringComparison.Ordinal);
        // The refused creation name must not find its way onto the page.
        Assert.DoesNotContain("nope", page, StringComparison.Ordinal);

        // Stored in the database: still there after a restart.
        await backend.RestartAsync();
        Assert.Contains("tilebloom-interstitial", await backend.Client.GetStringAsync("/crosspromo"), StringComparison.Ordinal);
    }
}
