/*
 * Holds the cases that a store's test class inherits. The derived class feeds Cases to a theory
 * and passes each name to RunAsync, which starts a new backend through StartAsync, runs the method
 * for that name and then disposes the backend and its store. The case methods upload through
 * TestBackend and compare what the store's interfaces return, so the HTTP service and the store
 * are tested together. Cases share no data, since each gets its own backend, and can run in any
 * order.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Backend.Storage;

namespace Server.Tests.Storage;

/// <summary>
/// What every store must do, as one table of cases: each store's test class runs all of them through the service
/// (uploads over HTTP as the kit sends them) and reads back through the store's interface.
/// </summary>
public abstract class StoreContract
{
    /// <summary>
    /// The names are the keys of the switch in RunAsync. A new case needs an entry in both places:
    /// a name missing there throws, and a switch arm missing here is not run.
    /// </summary>
    public static TheoryData<string> Cases =>
        ["store", "duplicate", "refuse", "roll-up", "page", "filter", "cross-promotion hit", "keys"];

    /// <summary>A backend on a fresh, empty store of the class's kind, and what must go with it when done.</summary>
    protected abstract Task<(TestBackend Backend, IAsyncDisposable Store)> StartAsync();

    /// <summary>
    /// Starts the backend, runs one case and cleans up even when an assertion fails. The backend
    /// goes first, so that the service has stopped before the store under it is taken away.
    /// </summary>
    protected async Task RunAsync(string name)
    {
        (TestBackend backend, IAsyncDisposable store) = await StartAsync();
        try
        {
            await (name switch
            {
                "store" => Store(backend),
                "duplicate" => Duplicate(backend),
                "refuse" => Refuse(backend),
                "roll-up" => RollUp(backend),
                "page" => Page(backend),
                "filter" => Filter(backend),
                "cross-promotion hit" => CrossPromoHit(backend),
                "keys" => Keys(backend),
                _ => throw new ArgumentOutOfRangeException(nameof(name), name, "no such case"),
            });
        }
        finally
        {
            await backend.DisposeAsync();
            await store.DisposeAsync();
        }
    }

    private static IImpressionStore Impressions(TestBackend backend) => backend.Server.Store.Impressions;

    private static async Task Store(TestBackend backend)
    {
        // The two records differ in upload path, network, revenue and currency. A null revenue
        // makes Record leave the field out, so the second one tests a missing value and not a
        // zero.
        JsonObject mopub = TestBackend.Record("MoPub", revenue: 0.0125);
        JsonObject other = TestBackend.Record("IronSource", network: "Vungle", revenue: null, currency: "EUR");
        Assert.Equal("ok", (string?)(await backend.PostAsync("/send-data/v1", mopub))["status"]);
        Assert.Equal("ok", (string?)(await backend.PostAsync("/send-data/ironsource/v1", other))["status"]);

        List<StoredImpression> stored = await Impressions(backend).ReadAllAsync();
        Assert.Equal(2, stored.Count);
        // ReadAllAsync gives the newest first, so index 0 is the IronSource record that was sent
        // last.
        StoredImpression last = stored[0], first = stored[1];
        Assert.True(last.Id > first.Id);
        Assert.Equal(("mopub", "MoPub", "AdColony", 0.0125m, "USD"), (first.Channel, first.Mediation, first.Network, first.Revenue, first.Currency));
        // The channel comes from the upload path and not from the record. The missing revenue must
        // read back as null, so that it stays distinct from 0.
        Assert.Equal(("ironsource", "Vungle", (decimal?)null, "EUR"), (last.Channel, last.Network, last.Revenue, last.Currency));
        Assert.True(JsonNode.DeepEquals(mopub, JsonNode.Parse(first.RecordJson)));
        Assert.Equal(("id1234", "af-1"), (first.AppId, first.InstallId));
        Assert.Equal(long.Parse((string)mopub["event_timestamp"]!, CultureInfo.InvariantCulture), first.EventTime.ToUnixTimeSeconds());
        // The store's clock and the test's are the same machine's, so a minute back and a second
        // ahead leave room enough for a slow run.
        Assert.InRange(first.ReceivedAt, DateTimeOffset.UtcNow.AddMinutes(-1), DateTimeOffset.UtcNow.AddSeconds(1));
        Assert.True(await backend.Server.Store.IsReadyAsync());
    }

    /// <summary>
    /// Checks that a resend is recognised by its content: it adds no row, keeps the first row's id
    /// and arrival time, and leaves the roll-ups as they were.
    /// </summary>
    private static async Task Duplicate(TestBackend backend)
    {
        JsonObject first = TestBackend.Record(id: "first");
        await backend.PostAsync("/send-data/v1", first);
        StoredImpression before = (await Impressions(backend).ReadAllAsync()).Single();
        await backend.PostAsync("/send-data/v1", TestBackend.Record(id: "second"));
        // Resent with a new upload time, and with its revenue spelt otherwise: the same impression.
        first["request_timestamp"] = (TestBackend.Now + 5).ToString(CultureInfo.InvariantCulture);
        // The replacement relies on Record's default revenue of 0.01 and on ToJsonString writing
        // no spaces; without a match it would change nothing and the spelling would go untested.
        // The text is posted as it stands, because posting the JsonObject would write the number
        // anew.
        string resend = first.ToJsonString().Replace("\"publisher_revenue\":0.01", "\"publisher_revenue\":1.0E-2", StringComparison.Ordinal);
        Assert.Equal("ok", (string?)(await backend.PostAsync("/send-data/v1", new StringContent(resend, Encoding.UTF8, "application/json")))["status"]);

        List<StoredImpression> stored = await Impressions(backend).ReadAllAsync();
        // "second" stays on top: the resend of "first" neither moved its row nor made a new one.
        Assert.Equal(["second", "first"], stored.Select(s => (string?)JsonNode.Parse(s.RecordJson)!["id"]));
        Assert.Equal((before.Id, before.ReceivedAt), (stored[1].Id, stored[1].ReceivedAt));
        Assert.Equal(2, (await Impressions(backend).RollupsAsync(FigureQuery.All)).Sum(r => r.Impressions));
    }

    /// <summary>
    /// A refused record must leave no trace, neither a row nor a roll-up. PostAsync asserts status
    /// 200, so a bad record is answered with 200 and "error" in the body.
    /// </summary>
    private static async Task Refuse(TestBackend backend)
    {
        JsonObject missing = TestBackend.Record();
        missing.Remove("app_id");
        // 253402300000 is 9999-12-31 23:46:40 UTC, which DateTimeOffset can still hold, so the
        // refusal cannot come from a failed conversion of the seconds.
        foreach (JsonObject bad in (JsonObject[])[missing, TestBackend.Record(revenue: -5), TestBackend.Record(eventTimestamp: 253_402_300_000)])
            Assert.Equal("error", (string?)(await backend.PostAsync("/send-data/v1", bad))["status"]);
        // The record itself is good, so the media type alone causes the 415. It goes through
        // Anonymous directly, as PostAsync would fail on a status other than 200.
        using (HttpResponseMessage text = await backend.Anonymous.PostAsync("/send-data/v1",
            new StringContent(TestBackend.Record().ToJsonString(), Encoding.UTF8, "text/plain")))
            Assert.Equal(HttpStatusCode.UnsupportedMediaType, text.StatusCode);

        Assert.Empty(await Impressions(backend).ReadAllAsync());
        Assert.Empty(await Impressions(backend).RollupsAsync(FigureQuery.All));
    }

    /// <summary>
    /// Compares the store's roll-ups with sums worked out here from its stored records, then
    /// narrows them to one day and app.
    /// </summary>
    private static async Task RollUp(TestBackend backend)
    {
        long today = TestBackend.Now - 60, yesterday = today - 86_400;
        var sent = new List<JsonObject>();
        for (int i = 0; i < 24; i++)
        {
            // The different divisors mix the grouping fields. Record 0 is AdColony, no revenue,
            // today, id999, EUR; record 7 is Vungle, 0.008, yesterday, id1234, USD. The days are
            // exactly 86400 seconds apart, so they are two UTC days at whatever hour the test
            // runs.
            JsonObject record = TestBackend.Record(network: i % 3 == 0 ? "AdColony" : "Vungle", revenue: i % 4 == 0 ? null : 0.001 * (i + 1),
                eventTimestamp: i % 2 == 0 ? today : yesterday, app: i % 5 == 0 ? "id999" : "id1234", currency: i % 6 == 0 ? "EUR" : "USD");
            sent.Add(record);
            await backend.PostAsync(i % 2 == 0 ? "/send-data/v1" : "/send-data/ironsource/v1", record);
        }
        // Resends count nothing.
        foreach (JsonObject again in sent.Take(5)) await backend.PostAsync("/send-data/v1", again);

        List<StoredImpression> stored = await Impressions(backend).ReadAllAsync();
        Assert.Equal(24, stored.Count);
        // The channel is not part of the key, so records of both upload paths share a row. An
        // impression without revenue still counts as one and adds 0. Both sides are sorted, as the
        // order of the roll-ups is not part of the contract.
        var expected = stored
            .GroupBy(s => (Day: DateOnly.FromDateTime(s.EventTime.UtcDateTime), s.AppId, s.Mediation, s.Network, s.Currency))
            .Select(g => (g.Key.Day, g.Key.AppId, g.Key.Mediation, g.Key.Network, g.Key.Currency, (long)g.Count(), g.Sum(s => s.Revenue ?? 0)))
            .Order().ToList();
        IReadOnlyList<ImpressionRollup> rollups = await Impressions(backend).RollupsAsync(FigureQuery.All);
        Assert.Equal(expected, rollups.Select(r => (r.Day, r.App, r.Mediation, r.Network, r.Currency, r.Impressions, r.Revenue)).Order().ToList());

        DateOnly day = DateOnly.FromDateTime(DateTimeOffset.FromUnixTimeSeconds(today).UtcDateTime);
        // From and to are the same day, so both ends must be inclusive. Nine records match: the
        // even numbers below 24 without 0, 10 and 20. That total also keeps the Assert.All below
        // from passing on an empty list.
        IReadOnlyList<ImpressionRollup> oneDayOneApp = await Impressions(backend).RollupsAsync(new FigureQuery(day, day, "id1234"));
        Assert.Equal(stored.Count(s => s.AppId == "id1234" && DateOnly.FromDateTime(s.EventTime.UtcDateTime) == day), oneDayOneApp.Sum(r => r.Impressions));
        Assert.All(oneDayOneApp, r => Assert.Equal((day, "id1234"), (r.Day, r.App)));
        // Record 0 has id999, so the apps do not come in order of arrival.
        Assert.Equal(["id1234", "id999"], await Impressions(backend).AppsAsync());
    }

    /// <summary>
    /// Walks the list with NextBefore as the cursor until it is null: 25 records at 10 a page give
    /// 10, 10 and 5. Were pages counted by offset, "late" would push r15, the last of the first
    /// page, onto the second as well.
    /// </summary>
    private static async Task Page(TestBackend backend)
    {
        for (int i = 0; i < 25; i++) await backend.PostAsync("/send-data/v1", TestBackend.Record(id: "r" + i));
        var seen = new List<string>();
        long? before = null;
        int pages = 0;
        do
        {
            ImpressionPage page = await Impressions(backend).ListAsync(new ImpressionQuery(10, before));
            seen.AddRange(page.Items.Select(s => (string)JsonNode.Parse(s.RecordJson)!["id"]!));
            before = page.NextBefore;
            // Records arriving meanwhile go on top and do not shift the pages still to come.
            if (pages++ == 0) await backend.PostAsync("/send-data/v1", TestBackend.Record(id: "late"));
        }
        while (before != null);
        Assert.Equal(Enumerable.Range(0, 25).Reverse().Select(i => "r" + i), seen);
        Assert.Equal(3, pages);
    }

    /// <summary>
    /// The three records arrive within moments but have different event times, so From and To can
    /// only tell them apart by event time. Results still come newest arrival first.
    /// </summary>
    private static async Task Filter(TestBackend backend)
    {
        long now = TestBackend.Now;
        await backend.PostAsync("/send-data/v1", TestBackend.Record(id: "a-old", app: "idA", install: "i1", eventTimestamp: now - 3 * 86_400));
        await backend.PostAsync("/send-data/v1", TestBackend.Record(id: "a-new", app: "idA", install: "i2", eventTimestamp: now - 60));
        await backend.PostAsync("/send-data/v1", TestBackend.Record(id: "b-new", app: "idB", install: "i1", eventTimestamp: now - 30));
        async Task<string[]> Ids(ImpressionQuery query) =>
            (await Impressions(backend).ListAsync(query)).Items.Select(s => (string)JsonNode.Parse(s.RecordJson)!["id"]!).ToArray();

        Assert.Equal(["a-new", "a-old"], await Ids(new ImpressionQuery(10, App: "idA")));
        Assert.Equal(["b-new", "a-old"], await Ids(new ImpressionQuery(10, Install: "i1")));
        Assert.Equal(["b-new", "a-new"], await Ids(new ImpressionQuery(10, From: DateTimeOffset.FromUnixTimeSeconds(now - 86_400))));
        Assert.Equal(["a-old"], await Ids(new ImpressionQuery(10, To: DateTimeOffset.FromUnixTimeSeconds(now - 86_400))));
        Assert.Equal(["a-new"], await Ids(new ImpressionQuery(10, App: "idA", From: DateTimeOffset.FromUnixTimeSeconds(now - 86_400))));
        // The quote and the SQL after it must be compared as plain text: no app has that name, and
        // the next line finds all three records still there.
        Assert.Empty(await Ids(new ImpressionQuery(10, App: "idA'; DROP TABLE impressions; --")));
        Assert.Equal(3, (await Impressions(backend).ReadAllAsync()).Count);
    }

    private static async Task CrossPromoHit(TestBackend backend)
    {
        // A click answers with a redirect. Following it would leave the test server and hide the
        // status asserted below.
        using var noRedirects = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = backend.Server.BaseAddress };
        // An impression retried at once by the same install is one impression; another placement is another.
        for (int i = 0; i < 3; i++)
            using (await noRedirects.GetAsync("/crosspromo/impression?creation=tilebloom-interstitial&placement=level_end&install=af-9")) { }
        using (await noRedirects.GetAsync("/crosspromo/impression?creation=tilebloom-interstitial&placement=pause&install=af-9")) { }
        using (HttpResponseMessage click = await noRedirects.GetAsync("/crosspromo/click?creation=tilebloom-interstitial&placement=level_end&install=af-9"))
            Assert.Equal(HttpStatusCode.Redirect, click.StatusCode);

        ICrossPromoHitStore hits = backend.Server.Store.CrossPromoHits;
        IReadOnlyList<CrossPromoFunnelRow> funnel = await hits.FunnelAsync(FigureQuery.All);
        Assert.Equal([("level_end", 1L, 1L), ("pause", 1L, 0L)],
            funnel.Where(r => r.CreationId == "tilebloom-interstitial").Select(r => (r.Placement, r.Impressions, r.Clicks)).OrderBy(r => r.Placement));
        // Five requests leave three hits, newest first, because the two repeated impressions are
        // not recorded.
        IReadOnlyList<Backend.Storage.CrossPromoHit> recent = await hits.RecentAsync(10);
        Assert.Equal(["click", "impression", "impression"], recent.Select(h => h.Kind));
        Assert.All(recent, h => Assert.Equal("af-9", h.Install));
        // The hits were made before this line, so their day is earlier than tomorrow even if
        // midnight passes during the test.
        DateOnly tomorrow = DateOnly.FromDateTime(DateTime.UtcNow).AddDays(1);
        Assert.Empty(await hits.FunnelAsync(new FigureQuery(tomorrow, tomorrow)));
    }

    /// <summary>
    /// Follows one key from adding to revoking. The time is passed in with each call, so a
    /// session's end is tested without waiting.
    /// </summary>
    private static async Task Keys(TestBackend backend)
    {
        IOperatorKeyStore keys = backend.Server.Store.OperatorKeys;
        byte[] digest = [1, 2, 3, 4], session = [9, 9, 9];
        Assert.True(await keys.AddAsync("ops", digest, DateTimeOffset.UtcNow));
        // The name alone decides: a second "ops" is turned down although its digest is new.
        Assert.False(await keys.AddAsync("ops", [5, 6], DateTimeOffset.UtcNow));
        OperatorKey key = (await keys.FindAsync(digest))!;
        Assert.Equal("ops", key.Name);
        await keys.AddSessionAsync(session, key.Id, DateTimeOffset.UtcNow.AddHours(1));
        Assert.Equal(key.Id, (await keys.FindSessionAsync(session, DateTimeOffset.UtcNow))?.Id);
        // The session was given one hour, so a lookup two hours ahead finds nothing.
        Assert.Null(await keys.FindSessionAsync(session, DateTimeOffset.UtcNow.AddHours(2)));

        Assert.True(await keys.RevokeAsync("ops", DateTimeOffset.UtcNow));
        Assert.Null(await keys.FindAsync(digest));
        // The session had most of its hour left, so it ended because its key was revoked.
        Assert.Null(await keys.FindSessionAsync(session, DateTimeOffset.UtcNow));
        Assert.False(await keys.RevokeAsync("ops", DateTimeOffset.UtcNow));
        // A revoked key stays in the list with its time. Single also shows that the refused second
        // add left no row.
        Assert.NotNull((await keys.ListAsync()).Single(k => k.Name == "ops").RevokedAt);
        // The backend's own key still reads.
        using HttpResponseMessage listing = await backend.Client.GetAsync("/impressions");
        Assert.Equal(HttpStatusCode.OK, listing.StatusCode);
    }
}
