/*
 * Tests how interstitial requests are divided between the provider and cross-promotion, and how
 * the outcome travels back as events. Setup reads the interval from a local plist, initializes the
 * mechanism, injects one provider and logs four events in order. Display and click arrive inside
 * the call that causes them, whereas the close or failure of a cross-promotion ad waits for the
 * next host step. Tests therefore step once after ending such an ad before they look at the
 * outcome.
 */
using Engine;
using Kit.Tests.Core;
using Vantrel.HyperCasual;

namespace Kit.Tests.Ads.Mechanisms;

[Collection("Engine")]
public sealed class InterstitialMechanismTests
{
    private static (KitHost Kit, InterstitialMechanism Mechanism, StandInProvider Provider, CrossPromoStandIn CrossPromo, List<string> Events) Setup(string? interval)
    {
        // A null interval leaves the key out of the plist altogether, which is a different case
        // from an unreadable value.
        var kit = new KitHost(Plists.Xml(interval == null ? Plists.Dictionary(("appId", "x")) : Plists.Dictionary(("XpigInterstitialInterval", interval))));
        var crossPromo = new CrossPromoStandIn();
        var mechanism = new SceneObject("Interstitials").AddComponent<InterstitialMechanism>();
        mechanism.Initialize();
        var provider = new StandInProvider();
        mechanism.AdsProvider = provider;
        var events = new List<string>();
        mechanism.InterstitialDisplayEvent += p => events.Add("display:" + p);
        mechanism.InterstitialCloseEvent += () => events.Add("close");
        mechanism.InterstitialFailEvent += () => events.Add("fail");
        mechanism.InterstitialClickEvent += () => events.Add("click");
        return (kit, mechanism, provider, crossPromo, events);
    }

    /// <summary>
    /// Interval 3 sends requests 3, 6 and 9 to cross-promotion. Zero and below give it no turn of
    /// its own; a missing or unreadable value ends up as -1.
    /// </summary>
    [Theory]
    [InlineData("3", "PPCPPCPPC")]
    [InlineData("1", "CCCC")]
    [InlineData("0", "PPPP")]
    [InlineData("-1", "PPPP")]
    [InlineData("abc", "PPPP")]
    [InlineData(null, "PPPP")]
    public void Every_nth_request_goes_to_cross_promotion(string? interval, string expected)
    {
        var (kit, mechanism, provider, crossPromo, _) = Setup(interval);
        using (kit)
        {
            var sources = new System.Text.StringBuilder();
            for (int i = 0; i < expected.Length; i++)
            {
                int before = provider.Shown.Count;
                // Ads can be handed out ahead of their showing, so the ones with a recorded Show
                // are counted, not the ones handed out.
                int shownAds = crossPromo.Handed.Count(static a => a.Calls.Contains("Show"));
                mechanism.ShowInterstitial("level_end");
                sources.Append(provider.Shown.Count > before ? 'P' : crossPromo.Handed.Count(static a => a.Calls.Contains("Show")) > shownAds ? 'C' : '-');
                // Each ad closes before the next is asked for: one request at a time.
                if (sources[^1] == 'P') provider.CloseInterstitial();
                if (sources[^1] == 'C')
                {
                    // Shown but not yet destroyed marks the ad on screen; the step after Close
                    // lets the mechanism release it before the next request.
                    crossPromo.Handed.First(static a => a.Calls.Contains("Show") && !a.Calls.Contains("Destroy")).Close(false);
                    kit.Host.Step();
                }
            }
            Assert.Equal(expected, sources.ToString());
            Assert.Equal(interval is "abc" or "-1" ? -1 : interval == null ? -1 : int.Parse(interval, System.Globalization.CultureInfo.InvariantCulture), mechanism.Interval);
        }
    }

    /// <summary>
    /// Interval 3 would give this first request to the provider, yet cross-promotion takes it
    /// because the provider has nothing. Zero keeps that fallback, while -1 switches it off even
    /// with an ad available.
    /// </summary>
    [Theory]
    [InlineData("0", true, "C")]
    [InlineData("3", true, "C")]
    [InlineData("0", false, "fail")]
    [InlineData("-1", true, "fail")]
    public void Without_a_provider_ad_cross_promotion_stands_in_unless_switched_off_and_failure_comes_at_the_end_of_the_frame(string interval, bool crossPromoAvailable, string outcome)
    {
        var (kit, mechanism, provider, crossPromo, events) = Setup(interval);
        using (kit)
        {
            provider.InterstitialReady = false;
            crossPromo.Available = crossPromoAvailable;

            mechanism.ShowInterstitial("pause");

            if (outcome == "fail")
            {
                Assert.Empty(events);
                kit.Host.Step();
                Assert.Equal(["fail"], events);
                return;
            }
            Assert.Equal(["display:pause"], events);
            StandInAd ad = crossPromo.Handed.Single(static a => a.Calls.Contains("Show"));
            ad.Click();
            ad.Close(false);
            // The close is held back until the step, unlike the click.
            Assert.Equal(["display:pause", "click"], events);
            kit.Host.Step();
            Assert.Equal(["display:pause", "click", "close"], events);
            Assert.Contains("Destroy", ad.Calls);
            Assert.False(mechanism.HasCrossPromoAd);
            Assert.Empty(provider.Shown);
        }
    }

    [Fact]
    public void Provider_events_pass_on_a_second_provider_is_ignored_and_a_failing_cross_promotion_ad_is_released()
    {
        var (kit, mechanism, provider, crossPromo, events) = Setup("0");
        using (kit)
        {
            // The first provider assigned is kept, so its events still pass on after this
            // assignment.
            mechanism.AdsProvider = new StandInProvider();
            Assert.Same(provider, mechanism.AdsProvider);
            provider.DisplayInterstitial("p1");
            provider.CloseInterstitial();
            Assert.Equal(["display:p1", "close"], events);

            provider.InterstitialReady = false;
            Assert.True(mechanism.IsInterstitialReady("p2"));
            Assert.True(mechanism.HasCrossPromoAd);
            mechanism.ShowInterstitial("p2");
            // Display was already reported when showing fails, so a listener gets both display and
            // fail for p2.
            crossPromo.Last.Fail();
            kit.Host.Step();
            Assert.Equal(["display:p1", "close", "display:p2", "fail"], events);
            Assert.Contains("Destroy", crossPromo.Last.Calls);
            Assert.False(mechanism.HasCrossPromoAd);
        }
    }
}
