using Device.Profile;
using Quorvin.CrossPromo;
using static Framework.Tests.CrossPromo.CrossPromoWorld;

namespace Framework.Tests.CrossPromo;

/// <summary>Placements' queues, prepared ahead through the assets service, against a loopback server.</summary>
[Collection("Engine")]
public sealed class AdQueueDownloadTests
{
    private static readonly string[] Apps = ["alpha", "bravo", "charlie", "delta", "echo"];

    [Fact]
    public void Two_ads_in_advance_download_two_ads_files_before_the_first_is_asked_for_and_the_third_after_its_impression()
    {
        using var world = new CrossPromoWorld(Document([.. Apps.Select(a => Entry("Interstitial", a))]),
            "\"waterfallsSource\": \"Quorvin.CrossPromo.FileWaterfallsSource\", \"interstitialConfiguration\": { \"adsDownloadedInAdvance\": 2 }",
            beforeStart: w =>
            {
                w.ServeFiles([.. Apps.Select(a => "/creatives/" + a + ".mp4"), "/creatives/page.html"]);
                // The first entry's video arrives last, as it may on a busy machine: the order must not depend on it.
                w.Server.Trickle("/creatives/alpha.mp4", FixtureVideo, 4, 100);
                w.Server.Status("/targets/impression/alpha", 200);
            });

        // The files were asked for at start; wait until both videos and the page are on the device. Only this world's
        // server counts: a download of an earlier test's world may still be finishing in the shared log. Availability
        // is asked only then: asking runs the selection, which records an entry found not ready and serves it first
        // later, so asking while bravo's files are in and alpha's are not would put bravo before alpha.
        world.Pump(() => world.Log.CountContaining("[CP] Received asset " + world.Server.Url("/creatives/")) == 3);
        world.PumpFor(0.3);
        Assert.True(world.Service.IsAdAvailable(AdUnit.Interstitial));
        Assert.Equal([1, 1, 0, 0, 0], Apps.Select(a => world.Server.Hits("/creatives/" + a + ".mp4")));
        Assert.Equal(1, world.Server.Hits("/creatives/page.html"));

        var first = Assert.IsType<Interstitial>(world.Service.GetAd(AdUnit.Interstitial));
        Assert.Equal("com.vantrel.alpha", first.currentlyDisplayedAdInfo.promotedAppId);
        first.Impress();
        world.Pump(() => world.Server.Hits("/creatives/charlie.mp4") == 1);
        world.PumpFor(0.3);
        Assert.Equal([1, 1, 1, 0, 0], Apps.Select(a => world.Server.Hits("/creatives/" + a + ".mp4")));

        // The impression moved the queue on: the next ad is the second entry.
        var second = Assert.IsType<Interstitial>(world.Service.GetAd(AdUnit.Interstitial));
        Assert.Equal("com.vantrel.bravo", second.currentlyDisplayedAdInfo.promotedAppId);
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", second.identifier);
        Assert.NotEqual(first.identifier, second.identifier);
    }

    [Fact]
    public void An_installed_app_is_never_downloaded_nor_offered_and_the_next_entry_is_taken()
    {
        var phone = new DeviceProfile { InstalledApps = ["com.vantrel.alpha"] };
        using var world = new CrossPromoWorld(Document(Entry("Banner", "alpha"), Entry("Banner", "bravo")), profile: phone,
            beforeStart: static w => w.ServeFiles("/creatives/alpha.mp4", "/creatives/bravo.mp4", "/creatives/page.html"));

        world.Pump(() => world.Service.IsAdAvailable(AdUnit.Banner));
        var banner = Assert.IsType<Banner>(world.Service.GetAd<Banner>());
        Assert.Equal("com.vantrel.bravo", banner.currentlyDisplayedAdInfo.promotedAppId);
        Assert.Equal(0, world.Server.Hits("/creatives/alpha.mp4"));
        using var content = System.Text.Json.JsonDocument.Parse(banner.DisplayContent);
        var member = Assert.Single(content.RootElement.EnumerateObject());
        Assert.Equal(("$asset_path_0$", banner.localContentAssetUrl), (member.Name, member.Value.GetString()));
        Assert.DoesNotContain(' ', banner.DisplayContent);
    }

    [Fact]
    public void A_connection_dropped_mid_download_leaves_no_cache_entry_and_the_ad_is_not_offered()
    {
        byte[] video = new byte[64 * 1024];
        using var world = new CrossPromoWorld(Document(Entry("Interstitial", "alpha")), beforeStart: w =>
        {
            w.Server.Drop("/creatives/alpha.mp4", video, video.Length / 3);
            w.ServeFiles("/creatives/page.html");
        });

        world.Pump(() => world.Log.Count("[CP] Could not download asset " + world.Server.Url("/creatives/alpha.mp4")) == 1);
        world.PumpFor(0.3);

        Assert.False(world.Service.IsAdAvailable(AdUnit.Interstitial));
        Assert.Null(world.Service.GetAd(AdUnit.Interstitial));
        string temp = Path.Combine(world.Host.DataDirectory, "Temp");
        Assert.DoesNotContain(Directory.Exists(temp) ? Directory.GetFiles(temp) : [], f => f.Contains("alpha", StringComparison.Ordinal));
        Assert.Equal(1, world.Server.Hits("/creatives/alpha.mp4")); // not retried
    }

    [Fact]
    public void A_video_shared_by_two_entries_is_downloaded_once_and_fills_both()
    {
        string shared = Entry("EmbeddedSquare", "alpha", host: null);
        string other = Entry("EmbeddedSquare", "bravo", host: null).Replace("creatives/bravo.mp4", "creatives/alpha.mp4", StringComparison.Ordinal);
        using var world = new CrossPromoWorld(Document(shared, other), beforeStart: static w => w.ServeFiles("/creatives/alpha.mp4"));

        // Square entries name no page: before their video is in, nothing of them is there. A reader asked again
        // hands out the same list while nothing changed, and the new states once the downloads are in.
        var reader = new QueueStatesReader();
        IReadOnlyList<KeyValuePair<string, string>> before = reader.Read(world.Service);
        Assert.Equal("next 1/2: alpha not downloaded, bravo not downloaded", before.Single(static kv => kv.Key == "EmbeddedSquare default").Value);
        Assert.Same(before, reader.Read(world.Service));
        world.Pump(() => world.Service.IsAdAvailable(AdUnit.EmbeddedSquare));
        Assert.Equal("next 1/2: alpha downloaded, bravo downloaded", reader.Read(world.Service).Single(static kv => kv.Key == "EmbeddedSquare default").Value);
        Assert.Equal(QueueStates.Describe(world.Service), reader.Read(world.Service));
        Assert.Equal("next 1/2: alpha not downloaded, bravo not downloaded", before.Single(static kv => kv.Key == "EmbeddedSquare default").Value);
        var square = Assert.IsType<EmbeddedSquare>(world.Service.GetAd(AdUnit.EmbeddedSquare));
        square.Impress(); // automatic impressions: does nothing
        Assert.Equal(1, world.Server.Hits("/creatives/alpha.mp4"));
        world.Service.GetAdUnitController(AdUnit.EmbeddedSquare).AdvanceQueue("default");
        var next = Assert.IsType<EmbeddedSquare>(world.Service.GetAd(AdUnit.EmbeddedSquare));
        Assert.Equal("com.vantrel.bravo", next.currentlyDisplayedAdInfo.promotedAppId);
        Assert.Equal(square.assetUrl, next.assetUrl);
        // A banner needs a page template, which these entries lack.
        Assert.Null(world.Service.GetAd(AdUnit.Banner));
    }
}
