/*
 * Checks how the cross-promotion service delivers impressions and clicks, judged by request counts
 * on a loopback server, log lines and the addresses recorded in AppInfo.OpenedUrls. Each test
 * builds a CrossPromoWorld from a waterfall document, scripts the server's answers, acts, and then
 * pumps until a condition holds, because the HTTP work finishes later. Some tests go in through a
 * real ad or a plug-in report, which first needs IsAdAvailable to become true. Others hand a
 * DisplayedAdInfo from Info straight to ExecuteClickAsync and need no waterfall entries.
 */
using Engine;
using Framework.Tests.Assets;
using Quorvin.CrossPromo;
using static Framework.Tests.CrossPromo.CrossPromoWorld;

namespace Framework.Tests.CrossPromo;

/// <summary>Impressions and clicks through the service's targets, over real HTTP on loopback.</summary>
[Collection("Engine")]
public sealed class TargetsTests
{
    [Fact]
    public void An_ad_reported_shown_three_times_reports_one_impression_and_advances_its_placement_once()
    {
        using var world = new CrossPromoWorld(Document(Entry("Interstitial", "alpha"), Entry("Interstitial", "bravo")), beforeStart: static w =>
        {
            w.ServeFiles("/creatives/alpha.mp4", "/creatives/bravo.mp4", "/creatives/page.html");
            w.Server.Status("/targets/impression/alpha", 204);
        });
        world.Pump(() => world.Service.IsAdAvailable(AdUnit.Interstitial));
        var ad = Assert.IsType<Interstitial>(world.Service.GetAd(AdUnit.Interstitial));
        int shown = 0;
        ad.Shown += () => shown++;

        // Once through the plug-in's message receiver, twice through the native event entry point.
        NativeMessages.Send(WebViewPlugin.InterstitialsReceiver, "OnAdShown", ad.identifier);
        world.Host.Step();
        // The data may carry surrounding spaces and a capital letter: " True " raises Shown just
        // as "true" does, which the count of three below depends on.
        InterstitialController.HandleAdEvent(ad.identifier, "shown", " True ");
        InterstitialController.HandleAdEvent(ad.identifier, "shown", "true");
        world.Pump(() => world.Server.Hits("/targets/impression/alpha") == 1);
        // Pumping on after the first hit gives a wrongly repeated impression time to arrive.
        // Without it the hit count could be compared too early and pass.
        world.PumpFor(0.3);

        Assert.Equal(3, shown);
        Assert.Equal(1, world.Server.Hits("/targets/impression/alpha"));
        Assert.Equal(1, world.Log.Count("[CP] Managed - OnAdShown `" + ad.identifier + "`"));
        AdQueue queue = ((AdUnitControllerBase)world.Service.GetAdUnitController(AdUnit.Interstitial)).placementQueues["default"];
        // Shown follows the reports, three in all, but the impression and the queue's step happen
        // for the first report only, so the index goes from 0 to 1.
        Assert.Equal(1, queue.currentAdIndex);
        Assert.Equal(0, world.Log.CountContaining("[cp] Could not find suitable target"));
    }

    [Fact]
    public void An_impression_refused_three_times_is_logged_per_attempt_and_still_advances_the_queue()
    {
        using var world = new CrossPromoWorld(Document(Entry("Rewarded", "alpha")), beforeStart: static w =>
        {
            w.ServeFiles("/creatives/alpha.mp4", "/creatives/page.html");
            w.Server.Status("/targets/impression/alpha", 500);
        });
        world.Pump(() => world.Service.IsAdAvailable(AdUnit.Rewarded));
        var ad = Assert.IsType<Rewarded>(world.Service.GetAd(AdUnit.Rewarded));

        ad.OnAdExecuted(true);
        // This line is written once the last attempt has failed, so waiting for it makes the three
        // hits and the three attempt lines complete before they are counted.
        world.Pump(() => world.Log.Count("[cp] Could not find suitable target for impression!") == 1);

        Assert.Equal(3, world.Server.Hits("/targets/impression/alpha"));
        foreach (int attempt in new[] { 1, 2, 3 })
            Assert.Equal(1, world.Log.Count($"[cp] Can't execute impression request on attempt {attempt} of 3."));
        // A failed impression does not hold the queue back. The placement has one entry and the
        // index still becomes 1, so it is not wrapped at the moment it advances.
        Assert.Equal(1, ((AdUnitControllerBase)world.Service.GetAdUnitController(AdUnit.Rewarded)).placementQueues["default"].currentAdIndex);
    }

    public static TheoryData<string, string> Clicks => new()
    {
        // What the click address answers, then the address that ends up opened ("{click}" is the click address itself).
        // A store page opens in the store app with its whole query: the referrer attributes the install.
        { "302 https://play.google.com/store/apps/details?id=com.vantrel.alpha&hl=de", "market://details?id=com.vantrel.alpha&hl=de" },
        { "302 https://play.google.com/store/apps/details?id=com.x&referrer=utm_source%3Dcargodash", "market://details?id=com.x&referrer=utm_source%3Dcargodash" },
        { "302 https://www.example.org/landing?x=1", "https://www.example.org/landing?x=1" },
        { "200", "{click}" },
        // A store page without a valid package name opens nothing (the click address is not opened a second time).
        { "302 https://play.google.com/store/apps/details?id=com.x;rm%20-rf", "" },
        { "302 https://play.google.com/store/apps/details?hl=de", "" },
        // A redirect to another scheme is not opened; the default target opens the click address.
        { "302 intent://scan/#Intent;scheme=zxing;end", "{click}" },
        { "302 file:///etc/passwd", "{click}" },
        { "unreachable", "{click}" },
    };

    [Theory]
    [MemberData(nameof(Clicks))]
    public void A_click_opens_the_redirect_target_or_the_store_app_and_falls_back_to_the_click_address(string answer, string opened)
    {
        using var world = new CrossPromoWorld(Document());
        string click = answer == "unreachable" ? LoopbackServer.UnreachableUrl() : world.Server.Url("/click");
        if (answer.StartsWith("302 ", StringComparison.Ordinal)) world.Server.Redirect("/click", answer[4..]);
        else if (answer == "200") world.Server.Status("/click", 200);

        // The world has no entries: a click is dispatched from the DisplayedAdInfo alone, so
        // neither a waterfall nor a cached creative is involved.
        Task dispatch = world.Service.ExecuteClickAsync(AdUnit.Banner, Info(click));
        world.Pump(() => dispatch.IsCompleted);

        // An empty expectation means an empty list; otherwise exactly one address may have been
        // opened, so opening both the store app and the click address would fail here.
        Assert.Equal(opened.Length == 0 ? [] : [opened.Replace("{click}", click, StringComparison.Ordinal)], AppInfo.OpenedUrls);
        Assert.Equal(opened.Length == 0 ? 1 : 0, world.Log.CountContaining("names no valid app; nothing is opened."));
        if (answer != "unreachable") Assert.Equal(1, world.Server.Hits("/click")); // requested once, redirects not followed
        // A store page with a bad package name still counts as handled: it logs its own line and
        // opens nothing, and the search does not end in "no suitable target".
        Assert.Equal(0, world.Log.CountContaining("[cp] Could not find suitable target"));
    }

    [Fact]
    public void An_empty_click_address_is_taken_by_no_target_and_a_click_raises_Clicked_after_the_dispatch()
    {
        using var world = new CrossPromoWorld(Document(Entry("Banner", "alpha", click: "")), beforeStart: static w =>
            w.ServeFiles("/creatives/alpha.mp4", "/creatives/page.html"));
        Task dispatch = world.Service.ExecuteClickAsync(AdUnit.Banner, Info(string.Empty));
        world.Pump(() => dispatch.IsCompleted);
        Assert.Equal(1, world.Log.Count("[cp] Could not find suitable target for invoking click!"));

        world.Pump(() => world.Service.IsAdAvailable(AdUnit.Banner));
        var banner = Assert.IsType<Banner>(world.Service.GetAd(AdUnit.Banner));
        int clicked = 0;
        // Both handlers run in one raise, in the order they were added, so the thread is noted
        // along with the count that the pump waits for.
        banner.Clicked += () => clicked++;
        bool onMainThread = false;
        banner.Clicked += () => onMainThread = Engine.EngineRuntime.IsMainThread;
        banner.Click();
        world.Pump(() => clicked == 1);
        Assert.True(onMainThread);
        // The log keeps the line from the direct dispatch above, so two means the banner's click
        // added exactly one. It is already there when Clicked is seen, although no target took the
        // click.
        Assert.Equal(2, world.Log.Count("[cp] Could not find suitable target for invoking click!"));
        Assert.Empty(AppInfo.OpenedUrls);
    }

    [Fact]
    public void The_targets_are_asked_highest_priority_first()
    {
        using var world = new CrossPromoWorld(Document());
        // The order of this list is the order of asking: the target with 80 gets its chance before
        // the one with -1000, which is left as the fallback.
        Assert.Equal([80, -1000], world.Service.ClickTargets.Select(static t => t.Priority));
        Assert.IsType<DefaultImpressionTarget>(Assert.Single(world.Service.ImpressionTargets));
    }

    private static DisplayedAdInfo Info(string click) => new("default", "c-1", "com.vantrel.alpha", "alpha", click, string.Empty, "video/mp4");
}
