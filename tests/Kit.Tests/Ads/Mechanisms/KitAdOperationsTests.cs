/*
 * Drives the kit's static entry points in a whole simulated world, to check how ads, consent,
 * region, crash data and phone settings work behind them. Ad tests call KTSDK and then look at the
 * banner mechanism, the static events or an injected provider's record. Consent decides whether
 * ads start by themselves: Granted lets them, Unknown holds them off so that a test can inject its
 * own provider first. World steps deliver outcomes, so assertions on closes, failures and consent
 * come after stepping.
 */
using Device.Android;
using Device.Firebase;
using Engine;
using Kit.Tests.Core;
using Quorvin.Privacy;
using Vantrel.HyperCasual;

namespace Kit.Tests.Ads.Mechanisms;

[Collection("Engine")]
public sealed class KitAdOperationsTests
{
    [Fact]
    public void A_full_screen_ad_hides_the_banner_and_its_close_brings_it_back_unless_the_host_hid_it()
    {
        // Interval 1 makes each interstitial a cross-promotion one, which the test can close by
        // hand.
        using var world = new KitWorld(ConsentStatus.Granted, local: [("XpigInterstitialInterval", "1")]);
        var crossPromo = new CrossPromoStandIn();
        Assert.True(world.StepUntil(() => world.AdsStartedAt != null, 5f));
        var events = new List<string>();
        KTSDK.InterstitialDisplayEvent += () => events.Add("display");
        KTSDK.InterstitialCloseEvent += () => events.Add("close");
        BannerMechanism banner = BannerMechanism.Instance!;

        KTSDK.ShowBanner();
        Assert.True(banner.BannerOnScreen);
        KTSDK.ShowInterstitial("level_end");
        Assert.False(banner.BannerOnScreen);
        // Asking for the banner under a full-screen ad shows nothing yet; it comes back with the
        // close below.
        KTSDK.ShowBanner();
        Assert.False(banner.BannerOnScreen);
        crossPromo.Last.Close(false);
        world.Host.Step();
        Assert.Equal(["display", "close"], events);
        Assert.True(banner.BannerOnScreen);

        KTSDK.ShowInterstitial("level_end");
        // Hiding during the ad cancels the return of the banner, so the second close leaves it
        // down.
        KTSDK.HideBanner();
        crossPromo.Last.Close(false);
        world.Host.Step();
        Assert.False(banner.BannerOnScreen);
        Assert.Equal(2, world.State.Fields.Single(static f => f.Key == "interstitialsShown").Value);
        // Parameters are sorted by key so the text does not depend on their order, and the first
        // of the logged ad events is enough.
        Assert.Equal(["ad(ad_location=level_end,ad_type=interstitial)"], world.Calls("logEvent").Where(static c => c.Name == "ad").Take(1)
            .Select(static c => c.Name + "(" + string.Join(",", c.Parameters!.OrderBy(static p => p.Key).Select(static p => p.Key + "=" + p.Value)) + ")"));
    }

    [Fact]
    public void Nothing_ready_still_asks_the_mechanism_which_fails_at_the_end_of_the_frame_without_touching_the_banner()
    {
        using var world = new KitWorld(ConsentStatus.Unknown);
        var crossPromo = new CrossPromoStandIn { Available = false };
        int fails = 0;
        KTSDK.InterstitialFailEvent += () => fails++;
        var banner = BannerMechanism.Instance!;
        var provider = new StandInProvider();
        banner.AdsProvider = provider;
        // Ads never started (no consent answer): the mechanism's failure still reaches the kit's event.
        KTSDK.ShowBanner();

        KTSDK.ShowInterstitial("none");
        Assert.Equal(0, fails);
        world.Host.Step();

        Assert.Equal(1, fails);
        // With no ad to show, the banner stays up and no full-screen state is left behind.
        Assert.True(banner.BannerOnScreen);
        Assert.False(banner.FullscreenAdOnScreen);
    }

    [Fact]
    public void DisableAds_keeps_interstitials_and_banners_off_for_the_run_or_for_good_while_rewarded_still_shows()
    {
        string dir = Path.Combine(Path.GetTempPath(), "kit-noads-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Both runs share one data directory, the temporary one first; the world made after
            // the loop finds the permanent choice there without calling DisableAds.
            foreach (bool permanent in new[] { false, true })
            {
                using var world = new KitWorld(ConsentStatus.Unknown, dataDirectory: dir);
                (InterstitialMechanism interstitials, RewardedMechanism rewarded, StandInProvider provider) = InjectProvider();
                KTSDK.DisableAds(permanent);
                KTSDK.ShowInterstitial("p");
                KTSDK.ShowBanner();
                KTSDK.ShowRewarded("r");
                // Switching ads off hides the banner at once (there was none up here); nothing else reaches the provider.
                Assert.Equal(["hide", "video:r"], provider.Shown);
                Assert.True(world.State.NoAds);
            }
            using (var later = new KitWorld(ConsentStatus.Unknown, dataDirectory: dir))
            {
                (_, _, StandInProvider provider) = InjectProvider();
                KTSDK.ShowInterstitial("p");
                // Caching would be recorded as cache, so the assertion below also shows that this
                // request does not reach the provider.
                KTSDK.StartCachingInterstitial();
                KTSDK.ShowBanner();
                KTSDK.ShowRewarded("r");
                Assert.Equal(["video:r"], provider.Shown);
                Assert.Equal(1, Preferences.GetInt(KTSDK.NoAdsKey));
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Must run before ads start, since the interstitial mechanism keeps the first provider it is
    /// given. Sharing one provider puts the calls of all three mechanisms in a single ordered list.
    /// </summary>
    private static (InterstitialMechanism, RewardedMechanism, StandInProvider) InjectProvider()
    {
        var provider = new StandInProvider();
        var interstitials = SceneObject.Find(InterstitialMechanism.ObjectName)!.GetComponent<InterstitialMechanism>()!;
        var rewarded = SceneObject.Find(RewardedMechanism.ObjectName)!.GetComponent<RewardedMechanism>()!;
        interstitials.AdsProvider = provider;
        rewarded.AdsProvider = provider;
        BannerMechanism.Instance!.AdsProvider = provider;
        return (interstitials, rewarded, provider);
    }

    /// <summary>
    /// Cutting to the first two letters would not do: AGO gives AO and TAJ gives TJ. Lower case is
    /// accepted, and an unknown or empty code gives an empty string.
    /// </summary>
    [Theory]
    [InlineData("DEU", "DE")]
    [InlineData("gbr", "GB")]
    [InlineData("SCG", "CS")]
    [InlineData("TAJ", "TJ")]
    [InlineData("AGO", "AO")]
    [InlineData("XXX", "")]
    [InlineData("", "")]
    public void The_device_region_is_the_two_letter_code_of_the_native_three_letter_one(string threeLetters, string expected) =>
        Assert.Equal(expected, KTSDK.RegionOf(threeLetters));

    [Fact]
    public void The_region_comes_from_the_phone_crash_data_reaches_the_plug_in_and_Wi_Fi_settings_open()
    {
        using var world = new KitWorld(ConsentStatus.Unknown, new Device.Profile.DeviceProfile { Country = "JP" });

        Assert.Equal("JP", KTSDK.GetDeviceRegion());
        KTSDK.CrashlyticsSetCustomKey("level", 4);
        KTSDK.CrashlyticsSetCustomKey("vip", true);
        KTSDK.CrashlyticsLogMessage("boss reached");
        KTSDK.ShowWifiSettings();
        KTSDK.RegisterNotification();

        Assert.Equal(4, SimulatedCrashlytics.CustomKeys["level"]);
        Assert.Equal(true, SimulatedCrashlytics.CustomKeys["vip"]);
        Assert.Contains(world.Calls("logMessage"), static c => (string?)c.Arguments[0] == "boss reached");
        // Single also proves that RegisterNotification started no activity of its own.
        Assert.Equal(KTSDK.WifiSettingsAction, Assert.Single(SimulatedActivity.StartedIntents).Action);
    }

    [Fact]
    public void ShowConsent_completes_when_the_view_closes_and_starts_what_waited_for_it()
    {
        var profile = new Device.Profile.DeviceProfile();
        // The popup is accepted by itself after half a second, so stepping alone brings the
        // answer.
        profile.SetSection(Device.Privacy.PrivacySettings.SectionName, new Device.Privacy.PrivacySettings { PopupAnswer = Device.Privacy.PopupAnswer.Accept, AcceptDelay = 0.5f });
        using var world = new KitWorld(ConsentStatus.Unknown, profile);
        // The automatic asking shows the same view; once it is over the host's own prompt asks again.
        Assert.True(world.StepUntil(() => world.ConsentAt != null, 3f));

        // The task is kept, not awaited, because the world moves on only when the test steps it.
        Task shown = KTSDK.ShowConsent();
        Assert.True(world.StepUntil(() => shown.IsCompleted, 3f));

        Assert.True(shown.IsCompletedSuccessfully);
        Assert.Equal("Granted", world.State.Consent["Analytics"]);
        Assert.True(world.Has(AppsFlyerProvider.ObjectName));
    }
}
