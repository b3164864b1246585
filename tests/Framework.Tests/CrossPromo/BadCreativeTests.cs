/*
 * Runs the cross-promotion service against creatives that cannot be played and checks that the
 * remaining entries still get served. The first test serves text in place of a video, lets the
 * check after download reject it, then starts a second world on the same data directory to see the
 * address fetched anew. The second test spoils a cached file after it passed that check, so the
 * failure comes from the player while the square is showing. Both drive frames through the world's
 * Pump, because downloads, checks and playback progress only as the host steps.
 */
using System.Text;
using Engine;
using Engine.Rendering;
using Quorvin.CrossPromo;
using static Framework.Tests.CrossPromo.CrossPromoWorld;

namespace Framework.Tests.CrossPromo;

/// <summary>A creative whose video does not play costs only itself: the units serve their other entries.</summary>
[Collection("Engine")]
public sealed class BadCreativeTests
{
    private static readonly string[] Apps = ["alpha", "bravo", "charlie"];

    [Fact]
    public void A_video_that_does_not_decode_is_deleted_with_its_metadata_skipped_and_fetched_again_at_the_next_launch()
    {
        // Both launches share this directory, so what the first leaves in its cache is what the
        // second finds; the random suffix keeps runs apart.
        string data = Path.Combine(Path.GetTempPath(), "cargodash-badcreative-" + Guid.NewGuid().ToString("N"));
        string document = Document([.. Apps.Select(a => Entry("Interstitial", a))]);
        string settings = "\"waterfallsSource\": \"Quorvin.CrossPromo.FileWaterfallsSource\", \"interstitialConfiguration\": { \"adsDownloadedInAdvance\": 3 }";
        try
        {
            // This world must be disposed before the relaunch, since disposal shuts the framework
            // down and the next world initializes it again.
            using (var world = new CrossPromoWorld(document, settings, dataDirectory: data, beforeStart: static w =>
            {
                w.ServeFiles("/creatives/bravo.mp4", "/creatives/charlie.mp4", "/creatives/page.html");
                // The response succeeds and claims to be a video, so only decoding the content can
                // expose it.
                w.Server.Serve("/creatives/alpha.mp4", Encoding.UTF8.GetBytes("<html>a captive portal's page</html>"), "video/mp4");
            }))
            {
                string bad = world.Server.Url("/creatives/alpha.mp4");
                world.Pump(() => world.Log.CountContaining("[CP] Received asset " + world.Server.Url("/creatives/")) == 3
                    && world.Log.CountContaining("[CP] The video " + bad + " does not play") == 1);

                // All three interstitial requests get the good creatives; the bad one is never offered.
                for (int i = 0; i < 3; i++)
                {
                    var ad = Assert.IsType<Interstitial>(world.Service.GetAd(AdUnit.Interstitial));
                    Assert.NotEqual("com.vantrel.alpha", ad.currentlyDisplayedAdInfo.promotedAppId);
                    ad.Impress();
                    world.PumpFor(0.1);
                }
                Assert.Equal(1, world.Server.Hits("/creatives/alpha.mp4")); // not fetched again this session
                string temp = Path.Combine(data, "Temp");
                // The prefix covers the cached file and anything stored beside it under the same
                // base name.
                Assert.DoesNotContain(Directory.GetFiles(temp), static f => Path.GetFileName(f).StartsWith("alpha_", StringComparison.Ordinal));
                Assert.Equal(1, world.Log.CountContaining("[CP] The video " + bad));
            }

            // The next launch, with the server's file mended: fetched afresh and shown.
            using var relaunch = new CrossPromoWorld(document, settings, dataDirectory: data,
                beforeStart: static w => w.ServeFiles("/creatives/alpha.mp4", "/creatives/bravo.mp4", "/creatives/charlie.mp4", "/creatives/page.html"));
            relaunch.Pump(() => relaunch.Log.CountContaining("[CP] Received asset " + relaunch.Server.Url("/creatives/alpha.mp4")) == 1);
            // The relaunch has its own new server, whose count starts at zero, so one hit means a
            // download in this launch.
            Assert.Equal(1, relaunch.Server.Hits("/creatives/alpha.mp4"));
            relaunch.Pump(() => relaunch.Service.IsAdAvailable(AdUnit.Interstitial));
            Assert.Equal("com.vantrel.alpha", Assert.IsType<Interstitial>(relaunch.Service.GetAd(AdUnit.Interstitial)).currentlyDisplayedAdInfo.promotedAppId);
        }
        finally
        {
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void A_square_whose_video_fails_as_it_plays_moves_on_and_never_shows_that_creative_again()
    {
        using var world = new CrossPromoWorld(Document(Entry("EmbeddedSquare", "alpha", host: null), Entry("EmbeddedSquare", "bravo", host: null)),
            beforeStart: static w => w.ServeCreatives(["/creatives/alpha.mp4", "/creatives/bravo.mp4"], []));
        world.Pump(() => world.Log.CountContaining("[CP] Received asset " + world.Server.Url("/creatives/")) == 2);
        var square = Assert.IsType<EmbeddedSquare>(world.Service.GetAd(AdUnit.EmbeddedSquare));
        Assert.Equal("com.vantrel.alpha", square.currentlyDisplayedAdInfo.promotedAppId);
        // The file goes bad after its check (a disk error, a cleaner): the player fails on it.
        File.WriteAllText(square.assetUrl, "no longer a video");
        var shown = new List<string>();
        square.Shown += () => shown.Add(square.currentlyDisplayedAdInfo.promotedAppId);

        square.Show(new Texture2D(1, 1, new byte[4]), new SceneObject("Host"), _ => shown.Add("hidden"));
        world.Pump(() => shown.Count(static s => s == "com.vantrel.bravo") >= 3);

        // With two healthy creatives the list would alternate; bravo three times in a row shows
        // that alpha left the rotation after its single failed show. A hide would add "hidden" and
        // break the match.
        Assert.Equal(["com.vantrel.alpha", "com.vantrel.bravo", "com.vantrel.bravo", "com.vantrel.bravo"], shown.Take(4));
        Assert.False(square.isDestroyed);
        Assert.True(square.VideoPlayer!.isPlaying);
    }
}
