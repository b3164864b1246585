/*
 * Checks on simulated time which banner showings go to cross-promotion, how long a showing stays
 * up and what stops the refresh. Setup feeds the remote config JSON to its component before the
 * banner component is added, then gives the banner a provider that records calls. The tests show a
 * banner, step the host and read the banner's counters and flags. Disposing the host ends each
 * test.
 */
using Engine;
using Kit.Tests.Core;
using Vantrel.HyperCasual;

namespace Kit.Tests.Ads.Mechanisms;

[Collection("Engine")]
public sealed class BannerMechanismTests
{
    private static (KitHost Kit, BannerMechanism Banner, StandInProvider Provider, CrossPromoStandIn CrossPromo) Setup(string remoteJson)
    {
        var kit = new KitHost(Plists.Xml(Plists.Dictionary(("appId", "x"))));
        var crossPromo = new CrossPromoStandIn();
        new SceneObject(FirebaseRemoteConfig.ObjectName).AddComponent<FirebaseRemoteConfig>().ConfigJsonReceiver(remoteJson);
        var banner = new SceneObject(BannerMechanism.ObjectName).AddComponent<BannerMechanism>();
        var provider = new StandInProvider();
        banner.AdsProvider = provider;
        return (kit, banner, provider, crossPromo);
    }

    /// <summary>
    /// Cross-promotion takes the first showing and then every nth after it: interval 3 gives
    /// showings 1, 4 and 7. A missing refresh time and a zero one both leave 20 seconds in force.
    /// </summary>
    [Theory]
    [InlineData("""{"XpigBannerInterval": 3}""", "CPPCPPC", 20f)]
    [InlineData("""{"XpigBannerInterval": 2, "BannerRefreshTime": 5}""", "CPCPC", 5f)]
    [InlineData("""{"XpigBannerInterval": 1, "BannerRefreshTime": "0"}""", "CCC", 20f)]
    public void A_showing_is_refreshed_after_the_refresh_time_and_every_nth_one_is_cross_promotion(string remote, string expected, float refresh)
    {
        var (kit, banner, provider, crossPromo) = Setup(remote);
        using (kit)
        {
            var showings = new System.Text.StringBuilder();
            KTSDK.StartKTSDK();
            banner.ShowBanner();
            showings.Append(banner.CrossPromoOnScreen ? 'C' : 'P');
            float shownAt = Time.RealtimeSinceStartup;
            while (showings.Length < expected.Length)
            {
                int count = banner.Count;
                Assert.True(kit.Host.StepUntil(() => banner.Count == count + 1, 3000));
                // No refresh may come early; the 0.05 seconds of slack above allow for time moving
                // in whole steps.
                Assert.InRange(Time.RealtimeSinceStartup - shownAt, refresh, refresh + 0.05f);
                shownAt = Time.RealtimeSinceStartup;
                showings.Append(banner.CrossPromoOnScreen ? 'C' : 'P');
            }
            Assert.Equal(expected, showings.ToString());
            Assert.Equal(refresh, banner.RefreshTime);
            Assert.All(crossPromo.Handed, static a => Assert.Equal(Quorvin.CrossPromo.AdUnit.Banner, a.Unit));
        }
    }

    /// <summary>
    /// With the 20 second refresh time, 45 seconds hold refreshes at 20 and 40, so interval -2
    /// counts 3 showings, all from the provider. A missing or unreadable interval acts as zero and
    /// leaves the first showing up alone.
    /// </summary>
    [Theory]
    [InlineData("{}", 1)]
    [InlineData("""{"XpigBannerInterval": "x"}""", 1)]
    [InlineData("""{"XpigBannerInterval": -2}""", 3)]
    public void Without_a_positive_interval_no_showing_is_cross_promotion_and_only_interval_zero_stops_the_refresh(string remote, int showings)
    {
        var (kit, banner, provider, crossPromo) = Setup(remote);
        using (kit)
        {
            banner.ShowBanner();
            kit.Host.StepSeconds(45f);
            Assert.Equal(showings, banner.Count);
            Assert.Empty(crossPromo.Handed);
            Assert.Equal(showings, provider.Shown.Count(static s => s == "banner"));
        }
    }

    [Fact]
    public void A_banner_made_apart_from_the_kit_keeps_to_its_ads_off_switch()
    {
        var (kit, banner, provider, _) = Setup("{}");
        using (kit)
        {
            KTSDK.StartKTSDK();
            KTSDK.DisableAds(permanent: false);
            // Forgets what disabling ads recorded, so the list below holds just what ShowBanner
            // causes.
            provider.Shown.Clear();

            banner.ShowBanner();

            Assert.DoesNotContain("banner", provider.Shown);
            Assert.False(banner.BannerShouldBeShowed);
        }
    }
}
