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
    private const string Http = "\"waterfallsSource\": \"Quorvin.CrossPromo.HttpWaterfallsSource\"";

    [Fact]
    public void After_one_good_launch_a_launch_without_the_backend_offers_ads_from_the_stored_waterfalls_and_cached_files()
    {
        string data = Directory.CreateTempSubdirectory("cargodash-cp-").FullName;
        try
        {
            using (var server = new LoopbackServer())
            {
                server.Serve("/waterfalls", Encoding.UTF8.GetBytes(Document(Entry("Interstitial", "alpha"))), "application/json");
                server.Serve("/creatives/alpha.mp4", FixtureVideo);
                server.Serve("/creatives/page.html", Encoding.UTF8.GetBytes("/creatives/page.html"));
                using var online = new CrossPromoWorld(Document(), Http, dataDirectory: data, server: server);
                online.Pump(() => online.Service.IsAdAvailable(AdUnit.Interstitial));
                Assert.True(File.Exists(Path.Combine(data, "CrossPromo", "lastWaterfalls.json")));
            }

            using var offline = new CrossPromoWorld(Document(), Http, dataDirectory: data, serverUrl: LoopbackServer.UnreachableUrl().Replace("/file.bin", "", StringComparison.Ordinal));
            offline.Pump(() => offline.Service.IsAdAvailable(AdUnit.Interstitial));
            var ad = Assert.IsType<Interstitial>(offline.Service.GetAd(AdUnit.Interstitial));
            Assert.Equal("com.vantrel.alpha", ad.currentlyDisplayedAdInfo.promotedAppId);
            Assert.True(File.Exists(ad.localContentAssetUrl));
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
        world.Server.Serve("/waterfalls", Encoding.UTF8.GetBytes(Document(Entry("Banner", "bravo"))), "application/json");

        var host = (EngineHost)Quorvin.Core.EngineHost!;
        host.RaiseApplicationPause(true);
        Assert.Equal(1, world.Server.Hits("/waterfalls"));
        host.RaiseApplicationPause(false);
        world.Pump(() => world.Service.GetAd(AdUnit.Banner) is Banner { currentlyDisplayedAdInfo.promotedAppId: "com.vantrel.bravo" });
        Assert.Equal(2, world.Server.Hits("/waterfalls"));
    }

    [Theory]
    [InlineData("ftp://backend.example")]
    [InlineData("file:///srv/waterfalls")]
    [InlineData("javascript:alert(1)")]
    public void A_server_address_that_is_not_http_or_https_is_refused(string address)
    {
        using var world = new CrossPromoWorld(Document(), Http, serverUrl: address);
        Assert.Equal(1, world.Log.Count($"[CP] The waterfall server address \"{address}\" is refused: only http and https addresses are used."));
        Assert.Equal(0, world.Server.Hits("/waterfalls"));
    }
}
