/*
 * Tests how rewarded requests are shared between the provider and cross-promotion, and whether
 * each ends in success, cancel or fail. Setup writes the interval to a local plist, initializes
 * the mechanism and logs its events; it can leave the provider out, as before ads have started. A
 * cross-promotion ad closes with or without a reward, and the host step after it turns that into
 * success or cancel. The provider's success passes on with no step.
 */
using Engine;
using Kit.Tests.Core;
using Vantrel.HyperCasual;

namespace Kit.Tests.Ads.Mechanisms;

[Collection("Engine")]
public sealed class RewardedMechanismTests
{
    private static (KitHost Kit, RewardedMechanism Mechanism, StandInProvider Provider, CrossPromoStandIn CrossPromo, List<string> Events) Setup(string interval, bool withProvider = true)
    {
        var kit = new KitHost(Plists.Xml(Plists.Dictionary(("XpigRewardedInterval", interval))));
        var crossPromo = new CrossPromoStandIn();
        var mechanism = new SceneObject("Rewarded").AddComponent<RewardedMechanism>();
        mechanism.Initialize();
        var provider = new StandInProvider();
        if (withProvider) mechanism.AdsProvider = provider;
        var events = new List<string>();
        mechanism.VideoDisplayEvent += p => events.Add("display:" + p);
        mechanism.VideoSuccessEvent += () => events.Add("success");
        mechanism.VideoCanceledEvent += () => events.Add("cancel");
        mechanism.VideoFailEvent += p => events.Add("fail:" + p);
        return (kit, mechanism, provider, crossPromo, events);
    }

    /// <summary>
    /// Requests 1 and 3 go to the provider, 2 and 4 to cross-promotion. The provider here raises no
    /// display event by itself, so the log has display entries for the second and fourth alone.
    /// </summary>
    [Fact]
    public void With_interval_two_the_requests_alternate_and_the_reward_comes_only_with_the_success_event()
    {
        var (kit, mechanism, provider, crossPromo, events) = Setup("2");
        using (kit)
        {
            mechanism.ShowRewarded("x3_coins");
            provider.EarnVideo();
            mechanism.ShowRewarded("x3_coins_again");
            crossPromo.Handed.Single(static a => a.Calls.Contains("Show")).Close(reward: false);
            kit.Host.Step();
            mechanism.ShowRewarded("third");
            mechanism.ShowRewarded("fourth");
            // Two cross-promotion ads have been shown by now, so the last one belongs to the
            // fourth request.
            crossPromo.Handed.Last(static a => a.Calls.Contains("Show")).Close(reward: true);
            kit.Host.Step();

            Assert.Equal(["video:x3_coins", "video:third"], provider.Shown);
            Assert.Equal(["success", "display:x3_coins_again", "cancel", "display:fourth", "success"], events);
            // After a cross-promotion ad ends the next one is prepared at once.
            Assert.True(mechanism.HasCrossPromoAd);
        }
    }

    [Theory]
    [InlineData("0", true, "display:level")]
    [InlineData("0", false, "fail:level")]
    [InlineData("-1", true, "fail:level")]
    public void Without_a_provider_video_cross_promotion_stands_in_unless_switched_off(string interval, bool crossPromoAvailable, string first)
    {
        var (kit, mechanism, provider, crossPromo, events) = Setup(interval);
        using (kit)
        {
            provider.VideoReady = false;
            crossPromo.Available = crossPromoAvailable;

            // Readiness is false in all three cases, even the one where ShowRewarded goes on to
            // show a cross-promotion ad.
            Assert.False(mechanism.IsRewardedReady("level"));
            mechanism.ShowRewarded("level");
            kit.Host.Step();

            Assert.Equal(first, Assert.Single(events));
            Assert.Empty(provider.Shown);
        }
    }

    [Fact]
    public void Before_ads_start_only_cross_promotion_serves_and_a_failing_one_is_reported_with_the_last_placement()
    {
        var (kit, mechanism, _, crossPromo, events) = Setup("0", withProvider: false);
        using (kit)
        {
            Assert.False(mechanism.IsRewardedShowed());
            Assert.True(mechanism.IsRewardedReady("menu"));
            mechanism.ShowRewarded("menu");
            crossPromo.Last.Fail();
            // The failure waits for the end of the frame and carries menu, which the mechanism
            // must remember because ShowFailed passes no placement.
            Assert.Equal(["display:menu"], events);
            kit.Host.Step();
            Assert.Equal(["display:menu", "fail:menu"], events);
            // Looks at the first ad by index, since a new one may have been prepared once it
            // ended.
            Assert.Contains("Destroy", crossPromo.Handed[0].Calls);
        }
    }
}
