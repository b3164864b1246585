/*
 * Follows banner, interstitial and rewarded ads from Show to destruction, with a simulated web
 * view in place of the device's. An ad is taken from the service once its creatives are cached,
 * and the plug-in's reports then reach the matching controller, which finds the ad by identifier
 * in its registry and raises the ad's events. Tests either let the simulation produce those
 * reports and pump for them, or call HandleAdEvent themselves, which takes effect at once. The
 * controllers, the overlay and the viewer and video settings are static, so a world must be
 * disposed before the next one starts.
 */
using Device.WebView;
using Quorvin.CrossPromo;
using static Framework.Tests.CrossPromo.CrossPromoWorld;

namespace Framework.Tests.CrossPromo;

/// <summary>The banner, interstitial and rewarded ads, through the simulated web-view plug-in and its reports.</summary>
[Collection("Engine")]
public sealed class WebViewAdTests
{
    /// <summary>
    /// Builds a world whose unit offers alpha and then bravo. With goodPage false the page is still
    /// served, but without the marker where the video address goes, so the ad loads and fails only
    /// when shown.
    /// </summary>
    private static CrossPromoWorld World(string unit, bool goodPage = true) => new(Document(Entry(unit, "alpha"), Entry(unit, "bravo")), beforeStart: w =>
    {
        w.ServeCreatives(["/creatives/alpha.mp4", "/creatives/bravo.mp4"], goodPage ? ["/creatives/page.html"] : []);
        if (!goodPage) w.Server.Serve("/creatives/page.html", System.Text.Encoding.UTF8.GetBytes("<html>no marker</html>"), "text/html");
        w.Server.Status("/targets/impression/alpha", 204);
    });

    [Fact]
    public void A_banner_shown_twice_reports_one_impression_and_Shown_twice_and_stays_registered()
    {
        using CrossPromoWorld world = World("Banner");
        world.Pump(() => world.Service.IsAdAvailable(AdUnit.Banner));
        var banner = world.Service.GetAd<Banner>()!;
        int shown = 0, hidden = 0;
        banner.Shown += () => shown++;
        banner.Hidden += () => hidden++;

        banner.Show();
        world.Pump(() => shown == 1);
        // The entry's displayName is "alpha", so "Alpha Game" has to come from the page itself:
        // the web view really loaded it.
        Assert.Equal("Alpha Game", SimulatedWebViewBanner.Current!.Page.AppName);
        banner.Hide();
        Assert.False(SimulatedWebViewBanner.Current!.Visible);
        banner.Show();
        world.Pump(() => shown == 2);
        world.Pump(() => world.Server.Hits("/targets/impression/alpha") == 1);
        // Leaves time for a second, unwanted impression from the second show before the hits are
        // compared.
        world.PumpFor(0.3);

        Assert.Equal((2, 1), (shown, hidden));
        Assert.Equal(1, world.Server.Hits("/targets/impression/alpha"));
        Assert.Equal(2, world.Log.Count("[CP] Managed - OnBannerShown `" + banner.identifier + "`"));
        // Hiding a banner does not take it out of the registry, which is what lets the same object
        // be shown again and still receive its reports.
        Assert.True(BannerController.Controller!.banners.ContainsKey(banner.identifier));

        // Destroying unloads it in the plug-in, whose report takes it out of the registry.
        banner.Destroy();
        // Removal waits for the plug-in's unload report, so it has to be pumped for and cannot be
        // checked right after Destroy.
        world.Pump(() => !BannerController.Controller!.banners.ContainsKey(banner.identifier));
        Assert.Equal("This ad is disposed and should no longer be used. Request new ad through the service.",
            Assert.Throws<InvalidOperationException>(banner.Show).Message);
    }

    [Fact]
    public void A_banner_whose_page_cannot_be_shown_fails_without_an_impression_and_can_be_shown_again()
    {
        using CrossPromoWorld world = World("Banner", goodPage: false);
        // The banner counts as available although its page lacks the marker; the page's content is
        // not checked until Show.
        world.Pump(() => world.Service.IsAdAvailable(AdUnit.Banner));
        var banner = world.Service.GetAd<Banner>()!;
        int failed = 0, shown = 0;
        banner.ShowFailed += () => failed++;
        banner.Shown += () => shown++;

        banner.Show();
        world.Pump(() => failed == 1);
        // A failed show leaves the banner usable. Were it destroyed by the failure, this call
        // would throw instead of raising ShowFailed again.
        banner.Show();
        world.Pump(() => failed == 2);
        world.PumpFor(0.2);

        Assert.Equal(0, shown);
        // The impression stays unspent after a failure, so a later show that succeeds could still
        // report it.
        Assert.False(banner.impressionTracked);
        Assert.Equal(0, world.Server.Hits("/targets/impression/alpha"));
        Assert.Equal(2, world.Log.CountContaining("has no $asset_path_0$ marker"));
    }

    [Fact]
    public void A_banner_shown_over_another_overrides_it_and_the_first_is_destroyed()
    {
        using CrossPromoWorld world = World("Banner");
        world.Pump(() => world.Service.IsAdAvailable(AdUnit.Banner));
        var first = world.Service.GetAd<Banner>()!;
        // Two requests give two separate banner objects, even though neither has been shown yet.
        var second = world.Service.GetAd<Banner>()!;
        first.Show();
        // The second Show follows without a pump or a Hide between, so the service must settle
        // which banner stays. The newer one does, and the older is destroyed for good.
        second.Show();
        world.Pump(() => world.Log.Count("[CP] You've shown another banner w/o properly destroying previous banner.") == 1);
        Assert.True(first.isDestroyed);
        Assert.False(second.isDestroyed);
        Assert.Throws<InvalidOperationException>(first.Show);
    }

    [Fact]
    public void A_rewarded_ad_hidden_with_True_grants_the_reward_before_Hidden_and_a_second_show_fails_as_destroyed()
    {
        using CrossPromoWorld world = World("Rewarded");
        world.Pump(() => world.Service.IsAdAvailable(AdUnit.Rewarded));
        var ad = Assert.IsType<Rewarded>(world.Service.GetAd(AdUnit.Rewarded));
        var order = new List<string>();
        ad.HiddenWithResult += granted => order.Add("result " + granted);
        // Reading GrantReward inside Hidden proves that the result is already stored by then, so a
        // listener to Hidden alone can rely on it.
        ad.Hidden += () => order.Add("hidden " + ad.GrantReward);

        RewardedController.HandleAdEvent(ad.identifier, "hidden", "True");

        // There is no pump before this check: HandleAdEvent raises both events before it returns,
        // first the result, then Hidden.
        Assert.Equal(["result True", "hidden True"], order);
        Assert.True(ad.isDestroyed);
        Assert.False(RewardedController.Controller!.activeAds.ContainsKey(ad.identifier));
        ad.Show(); // the error stays from the caller and is reported
        Assert.Equal(1, world.Log.CountContaining("This ad is disposed and should no longer be used. Request new ad through the service."));
        // The identifier left the registry with the first report, so a repeated one finds no ad,
        // is logged, and cannot grant a second reward.
        RewardedController.HandleAdEvent(ad.identifier, "hidden", "true");
        Assert.Equal(1, world.Log.Count("Received a 'hidden' event for rewarded which is no longer available."));
    }

    [Theory]
    [InlineData("True", true)]
    [InlineData(" false ", false)]
    [InlineData("yes", false)]
    [InlineData("", false)]
    public void A_rewarded_ad_hidden_by_its_listener_takes_the_data_as_the_reward(string data, bool granted)
    {
        using CrossPromoWorld world = World("Rewarded");
        world.Pump(() => world.Service.IsAdAvailable(AdUnit.Rewarded));
        var ad = Assert.IsType<Rewarded>(world.Service.GetAd(AdUnit.Rewarded));
        new RewardedAndroidListner().OnAdEventReceived(ad.identifier, "hidden", data);
        // The listener hands the event on instead of handling it on the spot, so unlike a direct
        // HandleAdEvent call it needs pumping.
        world.Pump(() => ad.isDestroyed);
        // Data that is not a truth value, such as "yes" or an empty text, withholds the reward
        // without an error, and the ad is still closed and destroyed.
        Assert.Equal(granted, ad.GrantReward);
        Assert.Equal(1, world.Log.Count("ENTER callback OnAndroidAdEventReceived: " + ad.identifier + " hidden " + data));
    }

    [Fact]
    public void A_rewarded_ad_played_to_its_end_in_the_web_view_is_earned()
    {
        using CrossPromoWorld world = World("Rewarded");
        world.Pump(() => world.Service.IsAdAvailable(AdUnit.Rewarded));
        var ad = Assert.IsType<Rewarded>(world.Service.GetAd(AdUnit.Rewarded));
        int shown = 0, hidden = 0;
        ad.Shown += () => shown++;
        ad.Hidden += () => hidden++;

        ad.Show();
        world.Pump(() => WebViewAdOverlay.Current != null);
        Assert.Equal(1, Engine.EngineRuntime.PauseHolds); // the game is paused under the ad
        world.Pump(() => hidden == 1, 20); // the scripted viewer closes it at the video's end

        Assert.Equal(1, shown);
        Assert.True(ad.GrantReward);
        // The hold on the game is already released when Hidden has been raised, so the game runs
        // again without any step by the listener.
        Assert.Equal(0, Engine.EngineRuntime.PauseHolds);
        world.Pump(() => world.Server.Hits("/targets/impression/alpha") == 1);
    }

    [Fact]
    public void An_interstitial_destroyed_before_its_hidden_report_stays_registered_until_the_report()
    {
        using CrossPromoWorld world = World("Interstitial");
        Device.Ads.ViewerSettings.DefaultMode = Device.Ads.ViewerMode.User; // this test is the viewer
        world.Pump(() => world.Service.IsAdAvailable(AdUnit.Interstitial));
        var ad = Assert.IsType<Interstitial>(world.Service.GetAd(AdUnit.Interstitial));
        int hidden = 0, clicked = 0;
        ad.Hidden += () => hidden++;
        ad.Clicked += () => clicked++;

        ad.Show();
        // The overlay can exist before its shown report has arrived, so both are awaited before
        // the ad is clicked.
        world.Pump(() => WebViewAdOverlay.Current != null && world.Log.Count("[CP] Managed - OnAdShown `" + ad.identifier + "`") == 1);
        // The web view covers the game whole: its backdrop (the ad's click area) is opaque.
        Assert.Equal(1f, WebViewAdOverlay.Current!.AdButton.SceneObject.GetComponent<Engine.Ui.UiImage>()!.Color.A);
        WebViewAdOverlay.Current!.Click();
        world.Pump(() => clicked == 1);
        // The web view is still open here. If Destroy dropped the ad from the registry, the later
        // hidden report would find nothing and Hidden would never be raised.
        ad.Destroy();
        Assert.True(InterstitialController.Controller!.activeAds.ContainsKey(ad.identifier));

        WebViewAdOverlay.Current!.Close();
        world.Pump(() => hidden == 1);
        Assert.False(InterstitialController.Controller!.activeAds.ContainsKey(ad.identifier));
        // No pump is needed for this hit, because Clicked is raised only after the click has been
        // dispatched, and it was awaited above.
        Assert.Equal(1, world.Server.Hits("/targets/click/alpha"));

        InterstitialController.HandleAdEvent(ad.identifier, "hidden", "");
        Assert.Equal(1, world.Log.Count("Received a 'hidden' event for interstitial which is no longer available."));
        Assert.Equal(1, hidden);
    }

    [Fact]
    public void Without_a_video_decoder_an_interstitial_fails_to_show_and_the_reason_is_logged_once()
    {
        using CrossPromoWorld world = World("Interstitial");
        // Set after the world has started and before any ad is shown. The path is static, so the
        // finally block puts it back to null for the tests that follow.
        Engine.Video.VideoTools.FfmpegPath = "/nonexistent/ffmpeg";
        try
        {
            world.Pump(() => world.Service.IsAdAvailable(AdUnit.Interstitial));
            int failed = 0;
            for (int i = 0; i < 2; i++)
            {
                // A failed interstitial is not reused; each round takes a new one. Round 0 waits
                // for one failure and round 1 for two, while the reason stays a single log line.
                var ad = Assert.IsType<Interstitial>(world.Service.GetAd(AdUnit.Interstitial));
                ad.ShowFailed += () => failed++;
                ad.Show();
                world.Pump(() => failed == i + 1);
            }
            Assert.Null(WebViewAdOverlay.Current);
            // A show that fails must not leave the game paused, since no hidden report will come
            // to release it.
            Assert.Equal(0, Engine.EngineRuntime.PauseHolds);
            Assert.Equal(1, world.Log.CountContaining("Videos cannot play: ffmpeg and ffprobe were not found"));
        }
        finally
        {
            Engine.Video.VideoTools.FfmpegPath = null;
        }
    }

    [Fact]
    public void Events_without_a_controller_or_with_unknown_names_are_logged()
    {
        using (var world = World("Interstitial"))
        {
            BannerController.HandleAdEvent("id-1", "explode", "x");
            InterstitialController.HandleAdEvent("id-2", null!, "y");
            Assert.Equal(1, world.Log.Count("[CP] Unrecognized ad event explode for banner with id id-1 and data: x"));
            // A null event name is treated as unknown and printed as nothing, which leaves two
            // spaces between "event" and "for".
            Assert.Equal(1, world.Log.Count("[CP] Unrecognized ad event  for interstitial with id id-2 and data: y"));
        }
        // The world above is disposed by now, and its controllers with it, so each static entry
        // point has to cope with having no controller.
        using var log = new Support.LogCapture();
        BannerController.HandleAdEvent("id", "shown", "true");
        InterstitialController.HandleAdEvent("id", "shown", "true");
        RewardedController.HandleAdEvent("id", "shown", "true");
        Assert.Equal(["[CP] Banner event received, but the controller is not set!", "[CP] Interstitial event received, but the controller is not set!",
            "[CP] Rewarded event received, but the controller is not set!"], log.Lines.Select(static l => l.Text));
    }
}
