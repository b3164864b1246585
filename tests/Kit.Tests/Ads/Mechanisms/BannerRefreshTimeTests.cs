/*
 * Follows a remote refresh time from the simulated Firebase settings, or from JSON handed straight
 * to the config component, to the banner's RefreshTime and its count of showings. Both tests first
 * wait until the config is ready and the kit has finished starting, and then take the banner
 * instance. Simulated seconds are stepped after that, so the showing count proves the timer and
 * not just the stored value.
 */
using Device.Firebase;
using Device.Profile;
using Kit.Tests.Core;
using Quorvin.Privacy;
using Vantrel.HyperCasual;

namespace Kit.Tests.Ads.Mechanisms;

/// <summary>A remote banner refresh time out of range keeps the one in force, as one that does not parse does.</summary>
[Collection("Engine")]
public sealed class BannerRefreshTimeTests
{
    /// <summary>
    /// Zero, negative zero included, keeps 20 seconds without a warning, while negative values,
    /// fractions below 1, NaN and plain text keep it with one. 1 is the smallest value here that is
    /// taken.
    /// </summary>
    [Theory]
    [InlineData("-5", 20f, true)]
    [InlineData("-0.5", 20f, true)]
    [InlineData("-1e30", 20f, true)]
    [InlineData("0.001", 20f, true)]
    [InlineData("0.5", 20f, true)]
    [InlineData("1e-45", 20f, true)]
    [InlineData("NaN", 20f, true)]
    [InlineData("-Infinity", 20f, true)]
    [InlineData("abc", 20f, true)]
    [InlineData("0", 20f, false)]
    [InlineData("-0", 20f, false)]
    [InlineData("1", 1f, false)]
    [InlineData("30", 30f, false)]
    public void The_banner_is_refreshed_no_sooner_than_the_refresh_time_in_force(string remote, float refresh, bool warned)
    {
        var profile = new DeviceProfile();
        var firebase = new FirebaseSettings();
        firebase.RemoteConfig.Values["BannerRefreshTime"] = remote;
        firebase.RemoteConfig.Values["XpigBannerInterval"] = "2";
        profile.SetSection(FirebaseSettings.SectionName, firebase);
        using var world = new KitWorld(ConsentStatus.Granted, profile);
        // Built for its constructor, which installs the static ad source.
        _ = new CrossPromoStandIn();
        Assert.True(world.StepUntil(() => FirebaseRemoteConfig.FirebaseConfigReady && KTSDK.InitializationComplete, 10f));
        BannerMechanism banner = BannerMechanism.Instance!;

        KTSDK.ShowBanner();
        world.Host.StepSeconds(2.5f);

        Assert.Equal(refresh, banner.RefreshTime);
        // Refreshing every second gives showings at 0, 1 and 2 within 2.5 seconds; 20 or 30 leave
        // the first alone.
        Assert.Equal(refresh > 2.5f ? 1 : 3, banner.Count);
        Assert.Equal(warned ? 1 : 0, world.Log.Lines.Count(static l => l.StartsWith("xpig banner time refresh parse error: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_later_fetch_with_an_out_of_range_time_keeps_the_earlier_good_one()
    {
        using var world = new KitWorld(ConsentStatus.Granted);
        _ = new CrossPromoStandIn();
        Assert.True(world.StepUntil(() => FirebaseRemoteConfig.FirebaseConfigReady && KTSDK.InitializationComplete, 10f));
        BannerMechanism banner = BannerMechanism.Instance!;
        FirebaseRemoteConfig.Instance!.ConfigJsonReceiver("""{"BannerRefreshTime": "4", "XpigBannerInterval": 1}""");
        KTSDK.ShowBanner();
        FirebaseRemoteConfig.Instance.ConfigJsonReceiver("""{"BannerRefreshTime": -4, "XpigBannerInterval": 1}""");

        world.Host.StepSeconds(9f);

        Assert.Equal(4f, banner.RefreshTime);
        // Showings at 0, 4 and 8 seconds fall within the 9 stepped.
        Assert.Equal(3, banner.Count);
    }
}
