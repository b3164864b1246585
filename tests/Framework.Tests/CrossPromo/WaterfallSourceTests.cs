/*
 * Runs the service with its HTTP waterfall source and checks which document wins: the backend's,
 * the copy stored on disk, or the one packaged with the app. To tell them apart, the packaged
 * document is either empty or promotes a different app from the others. The offline cases point
 * the service at an unreachable address and hand it a data directory that an earlier world filled
 * or the test wrote itself. Such a directory is created and deleted by the test, because it must
 * outlive a single world.
 */
using System.Text;
using Framework.Tests.Assets;
using Quorvin;
using Quorvin.CrossPromo;
using static Framework.Tests.CrossPromo.CrossPromoWorld;

namespace Framework.Tests.CrossPromo;

/// <summary>The backend's waterfalls: fetched, kept on disk, used offline, refreshed on return from the background.</summary>
[Collection("Engine")]
public sealed class WaterfallSourceTests
{
    /// <summary>
    /// A settings fragment given to CrossPromoWorld that selects the source by its type name.
    /// Without it the world would not be told to fetch /waterfalls.
    /// </summary>
    private const string Http = "\"waterfallsSource\": \"Quorvin.CrossPromo.HttpWaterfallsSource\"";

    [Fact]
    public void After_one_good_launch_a_launch_without_the_backend_offers_ads_from_the_stored_waterfalls_and_cached_files()
    {
        string data = Directory.CreateTempSubdirectory("cargodash-cp-").FullName;
        try
        {
            // The inner block ends the online world and then its server before the offline world
            // starts, so the second launch shares only the data directory with the first.
            using (var server = new LoopbackServer())
            {
                server.Serve("/waterfalls", Encoding.UTF8.GetBytes(Document(Entry("Interstitial", "alpha"))), "application/json");
                server.Serve("/creatives/alpha.mp4", FixtureVideo);
                server.Serve("/creatives/page.html", Encoding.UTF8.GetBytes("/creatives/page.html"));
                // The packaged document is empty, so an ad in this world can only come from the
                // backend, and in the offline world only from what this launch left on disk.
                using var online = new CrossPromoWorld(Document(), Http, dataDirectory: data, server: server);
                online.Pump(() => online.Service.IsAdAvailable(AdUnit.Interstitial));
                Assert.True(File.Exists(Path.Combine(data, "CrossPromo", "lastWaterfalls.json")));
            }

            // UnreachableUrl names a file, so "/file.bin" is cut off to leave a bare server
            // address.
            using var offline = new CrossPromoWorld(Document(), Http, dataDirectory: data, serverUrl: LoopbackServer.UnreachableUrl().Replace("/file.bin", "", StringComparison.Ordinal));
            offline.Pump(() => offline.Service.IsAdAvailable(AdUnit.Interstitial));
            var ad = Assert.IsType<Interstitial>(offline.Service.GetAd(AdUnit.Interstitial));
            Assert.Equal("com.vantrel.alpha", ad.currentlyDisplayedAdInfo.promotedAppId);
            Assert.True(File.Exists(ad.localContentAssetUrl));
            // The failed fetch is waited for separately, because the stored waterfalls can offer
            // ads before the request has given up.
            offline.Pump(() => offline.Log.CountContaining("[CP] Could not fetch the waterfalls from") == 1);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void Returning_from_the_background_fetches_again_and_a_changed_document_replaces_the_waterfalls()
    {
        using var world = new CrossPromoWorld(Document(), Http, beforeStart: static w =>
        {
            w.Server.Serve("/waterfalls", Encoding.UTF8.GetBytes(Document(Entry("Banner", "alpha"))), "application/json");
            w.ServeFiles("/creatives/alpha.mp4", "/creatives/bravo.mp4", "/creatives/page.html");
        });
        world.Pump(() => world.Service.IsAdAvailable(AdUnit.Banner));
        // Changing the served document has no effect by itself; the service sees bravo only when
        // it fetches again.
        world.Server.Serve("/waterfalls", Encoding.UTF8.GetBytes(Document(Entry("Banner", "bravo"))), "application/json");

        var host = (EngineHost)Quorvin.Core.EngineHost!;
        host.RaiseApplicationPause(true);
        // Going to the background must not fetch: the single hit is the one from the start. The
        // second comes from the return, after RaiseApplicationPause(false).
        Assert.Equal(1, world.Server.Hits("/waterfalls"));
        host.RaiseApplicationPause(false);
        // Until the new document and its creative have arrived, GetAd may give another ad or none,
        // so the pattern is tried on each pump until bravo appears.
        world.Pump(() => world.Service.GetAd(AdUnit.Banner) is Banner { currentlyDisplayedAdInfo.promotedAppId: "com.vantrel.bravo" });
        Assert.Equal(2, world.Server.Hits("/waterfalls"));
    }

    [Fact]
    public void A_lone_surrogate_costs_only_its_entry_and_in_the_stored_copy_the_packaged_waterfalls_stand_in()
    {
        // The backend's document: its first entry's name holds a lone surrogate escape.
        string broken = Entry("Banner", "alpha").Replace("\"displayName\": \"alpha\"", "\"displayName\": \"al\\ud800pha\"", StringComparison.Ordinal);
        using (var world = new CrossPromoWorld(Document(), Http, beforeStart: w =>
        {
            w.Server.Serve("/waterfalls", Encoding.UTF8.GetBytes(Document(broken, Entry("Banner", "bravo"))), "application/json");
            w.ServeFiles("/creatives/alpha.mp4", "/creatives/bravo.mp4", "/creatives/page.html");
        }))
        {
            world.Pump(() => world.Service.IsAdAvailable(AdUnit.Banner));
            Assert.Equal("com.vantrel.bravo", Assert.IsType<Banner>(world.Service.GetAd(AdUnit.Banner)).currentlyDisplayedAdInfo.promotedAppId);
            var line = Assert.Single(world.Log.Lines, static l => l.Text.StartsWith("[CP] Waterfall entry 0 of ", StringComparison.Ordinal));
            Assert.Equal(Engine.LogLevel.Error, line.Level);
            Assert.Contains("ud800", line.Text, StringComparison.Ordinal);
        }

        // A stored copy whose source address holds one, with the backend unreachable: used as if missing.
        string data = Directory.CreateTempSubdirectory("cargodash-cp-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(data, "CrossPromo"));
            // Only the source and etag around the document are broken; the document inside is a
            // valid one for alpha. If the copy were used in spite of them, alpha would be offered
            // instead of charlie.
            File.WriteAllText(Path.Combine(data, "CrossPromo", "lastWaterfalls.json"),
                "{ \"source\": \"http://a\\ud800b/\", \"etag\": \"\\udc00\", \"document\": " + Document(Entry("Banner", "alpha")) + " }");
            // The packaged document promotes charlie, which appears nowhere in the stored copy, so
            // the app offered shows which document was used.
            using var offline = new CrossPromoWorld(Document(Entry("Banner", "charlie")), Http, dataDirectory: data,
                serverUrl: LoopbackServer.UnreachableUrl().Replace("/file.bin", "", StringComparison.Ordinal),
                beforeStart: static w => w.ServeFiles("/creatives/charlie.mp4", "/creatives/page.html"));
            offline.Pump(() => offline.Service.IsAdAvailable(AdUnit.Banner));
            Assert.Equal("com.vantrel.charlie", Assert.IsType<Banner>(offline.Service.GetAd(AdUnit.Banner)).currentlyDisplayedAdInfo.promotedAppId);
            Assert.Equal(1, offline.Log.CountContaining("are not usable"));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Theory]
    [InlineData("ftp://backend.example")]
    [InlineData("file:///srv/waterfalls")]
    [InlineData("javascript:alert(1)")]
    public void A_server_address_that_is_not_http_or_https_is_refused(string address)
    {
        using var world = new CrossPromoWorld(Document(), Http, serverUrl: address);
        // No pumping comes before this check, so the refusal has to be logged while the world is
        // being set up.
        Assert.Equal(1, world.Log.Count($"[CP] The waterfall server address \"{address}\" is refused: only http and https addresses are used."));
        Assert.Equal(0, world.Server.Hits("/waterfalls"));
    }
}
