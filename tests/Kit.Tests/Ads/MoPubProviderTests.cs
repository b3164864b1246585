/*
 * Drives the MoPub ad provider against a simulated SDK in stepped engine time and checks what it
 * requests, raises, counts and stores. A test scripts fills, delays and failures in AdsSettings,
 * builds a ProviderRig from them, calls Start, then steps the rig so that loads and waits can run
 * out. Results are read from the rig's recorded events, the static MoPubSdk call record,
 * Preferences and the Firebase call log. That static state is shared, and xUnit runs the tests of
 * one collection one after another, so the class has to stay in the "Engine" collection.
 */
using Device.Ads;
using Device.AudienceNetwork;
using Device.Firebase;
using Device.MoPub;
using Engine;
using Kit.Tests.Core;

namespace Kit.Tests.Ads;

[Collection("Engine")]
public sealed class MoPubProviderTests
{
    /// <summary>
    /// Packs the pairs into the bytes of an XML property list, the form in which ProviderRig.Create
    /// takes its configuration.
    /// </summary>
    private static byte[] Config(params (string, object)[] entries) => Plists.Xml(Plists.Dictionary(entries));

    /// <summary>
    /// With Fill at 0 each request fails 0.5 s after it is made, so the gap between two requests
    /// less 0.5 s is the provider's own wait. Requests at about t, t+0.5, t+3 and t+7.5 give waits
    /// of 0, 2 and 4 s.
    /// </summary>
    [Fact]
    public void Consecutive_interstitial_load_failures_are_retried_after_0_2_and_4_seconds()
    {
        var settings = new AdsSettings();
        settings.For(AdFormat.Interstitial).Fill = 0;
        settings.For(AdFormat.Interstitial).LoadSeconds = 0.5f;
        using ProviderRig rig = ProviderRig.Create(ProviderRig.MoPub, settings);
        var requests = new List<float>();
        rig.Start();
        // The handler is added after Start, so a request raised inside Start would be missed here
        // and the final comparison with the failure events would not hold.
        rig.Provider.GetInterstitialRequestEvent += () => requests.Add(Time.RealtimeSinceStartup);

        // The fourth request comes after about 7.5 s and fails near 8 s, so 9 s is enough for
        // three gaps and for that last failure.
        rig.StepSeconds(9f);

        // Each retry waits after the failure that came 0.5 s after its request.
        float[] gaps = requests.Zip(requests.Skip(1), static (a, b) => b - a - 0.5f).Take(3).ToArray();
        Assert.True(gaps.Length == 3, $"requests at {string.Join(", ", requests)}");
        // Waits end on a frame and not at an exact time, hence the small tolerance on both sides.
        Assert.InRange(gaps[0], -0.05f, 0.1f);
        Assert.InRange(gaps[1], 1.95f, 2.1f);
        Assert.InRange(gaps[2], 3.95f, 4.1f);
        // One failure event per request: a lost or a doubled event breaks the equality, and the
        // message then lists both timelines.
        Assert.True(requests.Count == rig.Events.Count("InterstitialCachedFailEvent"), string.Join(", ", rig.Events.Raised.Select(static e => e.Name + "@" + e.Frame)) + " / " + string.Join(", ", requests));
    }

    /// <summary>
    /// The two delays lie on either side of the one second for which the provider waits for a
    /// reward after the close: 0.5 s still earns it, 1.6 s comes when the video already counts as
    /// canceled.
    /// </summary>
    [Fact]
    public void A_late_reward_within_the_second_counts_and_one_after_it_cancels_and_the_counters_follow()
    {
        foreach ((float delay, string verdict, int canceled) in new[] { (0.5f, "VideoSuccessEvent", 0), (1.6f, "VideoCaneceledEvent", 1) })
        {
            var settings = new AdsSettings();
            settings.For(AdFormat.Rewarded).RewardDelaySeconds = delay;
            using ProviderRig rig = ProviderRig.Create(ProviderRig.MoPub, settings);
            rig.Start();
            Assert.True(rig.StepUntil(() => rig.Provider.IsVideoAvailable("p"), 5f));
            rig.Provider.ShowVideo("p");
            // The video counts as showing as soon as ShowVideo returns, before any frame has been
            // stepped.
            Assert.True(rig.Provider.IsVideoShowed());
            // Long enough for the video, its close, the wait and the reward that comes 1.6 s late,
            // so a second verdict would be recorded by now.
            rig.StepSeconds(12f);

            // Assert.Single fails on no verdict and on two, so a late reward must not add a
            // success after the cancel.
            Assert.Equal(verdict, Assert.Single(rig.Events.Names, static n => n is "VideoSuccessEvent" or "VideoCaneceledEvent" or "VideoFailEvent"));
            // Both passes expect one shown video, which holds only because each new rig starts
            // with its counters at zero.
            Assert.Equal((1, canceled), (Preferences.GetInt("ktsdk_showed_video"), Preferences.GetInt("ktsdk_canceled_video")));
            // The next video is loaded after the close.
            Assert.True(rig.Provider.IsVideoAvailable("p"));
        }
    }

    [Fact]
    public void A_video_that_fails_to_play_takes_back_its_start_in_the_counter()
    {
        var settings = new AdsSettings();
        settings.For(AdFormat.Rewarded).ShowFailure = 1;
        using ProviderRig rig = ProviderRig.Create(ProviderRig.MoPub, settings);
        // Starting from 4 tells a decrement from a reset: a provider that cleared the counter on
        // failure would leave 0 here.
        Preferences.SetInt("ktsdk_showed_video", 4);
        rig.Start();
        rig.StepUntil(() => rig.Provider.IsVideoAvailable("p"), 5f);

        rig.Provider.ShowVideo("p");
        // ShowVideo counts the start at once, 4 to 5, before the playback failure is known; the
        // failure then takes it back to 4.
        Assert.Equal(5, Preferences.GetInt("ktsdk_showed_video"));
        rig.StepSeconds(2f);

        Assert.Equal(4, Preferences.GetInt("ktsdk_showed_video"));
        // The failure event carries the location given to ShowVideo, and Single also proves that
        // it is raised once.
        Assert.Equal("p", rig.Events.Raised.Single(static e => e.Name == "VideoFailEvent").Argument);
        Assert.False(rig.Provider.IsVideoShowed());
    }

    [Fact]
    public void A_second_show_while_an_interstitial_is_on_screen_does_nothing()
    {
        using ProviderRig rig = ProviderRig.Create(ProviderRig.MoPub);
        rig.Start();
        rig.StepUntil(() => rig.Provider.IsInterstitialReady("a"), 5f);
        rig.Provider.ShowAdWithLocation("a");
        rig.StepSeconds(0.5f);
        // Proves that the first ad is really on screen, without which the second call would not
        // test the overlap.
        Assert.NotNull(FullScreenAdOverlay.Current);

        rig.Provider.ShowAdWithLocation("b");
        // Lets the first ad run to its close, so that its end event can be counted and a queued
        // second ad would have had time to appear.
        rig.StepSeconds(6f);

        // The call for "b" must stop before the SDK: one show call, one display event for "a" and
        // one end event.
        Assert.Equal(1, MoPubSdk.Calls.Count(static c => c.Operation == "ShowInterstitialAd"));
        Assert.Equal(["a"], rig.Events.Raised.Where(static e => e.Name == "InterstitialDisplayEvent").Select(static e => e.Argument));
        Assert.Equal(1, rig.Events.Count("EndOfAdEvent"));
    }

    /// <summary>
    /// Both passes make the same calls up to HideBanner, which only the second pass makes while the
    /// banner is still loading.
    /// </summary>
    [Fact]
    public void A_banner_asked_for_during_its_load_shows_when_it_arrives_and_one_hidden_during_its_load_stays_hidden()
    {
        foreach (bool hideDuringLoad in new[] { false, true })
        {
            using ProviderRig rig = ProviderRig.Create(ProviderRig.MoPub);
            rig.Start();
            rig.StepSeconds(1f);

            rig.Provider.ShowBanner();
            rig.Provider.ShowBanner(); // during the load: nothing
            if (hideDuringLoad) rig.Provider.HideBanner();
            rig.StepSeconds(1.5f);

            // The third of the rig's MoPub ids is the banner's ad unit. The banner exists in both
            // passes, and hiding only affects its visibility.
            SimulatedBanner banner = MoPubSdk.Banner(ProviderRig.MoPubIds[2])!;
            Assert.Equal(1, MoPubSdk.Calls.Count(static c => c.Operation == "RequestBanner"));
            Assert.Equal(!hideDuringLoad, banner.Visible);
            // The hidden pass has one show event although ShowBanner ran twice, so the second
            // event of the visible pass comes from the banner's arrival.
            Assert.Equal(hideDuringLoad ? 1 : 2, rig.Events.Count("BannerShowEvent"));
            Assert.Equal(hideDuringLoad ? 1 : 0, rig.Events.Count("BannerHideEvent"));
        }
    }

    [Fact]
    public void A_failed_banner_is_destroyed_and_asked_for_again_while_wanted_and_a_click_names_the_mediation()
    {
        var settings = new AdsSettings();
        settings.For(AdFormat.Banner).Fill = 0;
        using (ProviderRig rig = ProviderRig.Create(ProviderRig.MoPub, settings))
        {
            rig.Start();
            rig.StepSeconds(1f);
            rig.Provider.ShowBanner();
            rig.StepSeconds(1.7f);

            // Two or more failures within 1.7 s prove that the banner was asked for again after
            // the first one; the exact number is left open.
            Assert.True(rig.Events.Count("BannerIsNotShownEvent") >= 2);
            Assert.True(MoPubSdk.Calls.Count(static c => c.Operation == "DestroyBanner") >= 2);
        }
        using (ProviderRig rig = ProviderRig.Create(ProviderRig.MoPub, new AdsSettings { Viewer = new ViewerSettings { ClickBannerAfterSeconds = 0.5f } }))
        {
            rig.Start();
            rig.StepSeconds(1f);
            rig.Provider.ShowBanner();
            rig.StepSeconds(2f);

            // The click event's argument is the mediation's name and not an ad location, unlike
            // the display and failure events of full-screen ads.
            Assert.Equal("MoPub", rig.Events.Raised.Single(static e => e.Name == "ClickOnBannerEvent").Argument);
        }
    }

    [Fact]
    public void Initialisation_passes_the_ids_consent_networks_and_log_level_to_the_SDK()
    {
        byte[] config = Config(("MP_LOG_LEVEL", "Debug"), ("AppLovin_id", "lovin-key"), ("AdColony_appId", "colony"), ("adColony_allZoneIds", ""),
            ("ChartBoost_id", "cb"), ("ChartBoost_signature", "sig"));
        using ProviderRig rig = ProviderRig.Create(ProviderRig.MoPub, configuration: config);
        // The capture opens before Start so that it holds the lines logged while the networks are
        // added, and at Info because they are not errors.
        using var log = new LogCapture(LogLevel.Info);
        rig.Start(consent: true, autoInterstitialCaching: false);
        rig.StepSeconds(2f);

        SdkConfiguration sdk = MoPubSdk.Configuration!;
        Assert.Equal(("rewarded-unit", MoPubLogLevel.Debug), (sdk.AdUnitId, sdk.LogLevel));
        // AdColony lacks one of its two parameters and is left out.
        Assert.Equal(["com.mopub.mobileads.AppLovinAdapterConfiguration", "com.mopub.mobileads.ChartboostAdapterConfiguration"],
            sdk.MediatedNetworks.Select(static n => n.AdapterConfigurationClassName));
        // Index 1 is Chartboost, as the order asserted just above guarantees.
        Assert.Equal("sig", sdk.MediatedNetworks[1].NetworkConfiguration["appSignature"]);
        Assert.Contains("MoPubConfiguration :: AddProividerIfPossible :: com.mopub.mobileads.AppLovinAdapterConfiguration", log.Lines);
        Assert.True(MoPubSdk.PartnerApi.ConsentGranted);
        // With consent there is exactly one call, and its options list is empty. This differs from
        // making no call, which is what a refusal leads to.
        Assert.Equal([], Assert.Single(SimulatedAdSettings.DataProcessingOptions).Options);
        Assert.Equal(Device.AppsFlyer.AppsFlyerAdRevenueType.MoPub, Assert.Single(Device.AppsFlyer.AppsFlyerAdRevenue.Started));
        // Without automatic caching only the rewarded video is loaded at start, with the "no location" coordinates.
        var request = MoPubSdk.Calls.Single(static c => c.Operation == "RequestRewardedVideo");
        Assert.Equal(("rewarded-unit", 99999.0, 99999.0), (request.Arguments[0], request.Arguments[4], request.Arguments[5]));
        Assert.DoesNotContain(MoPubSdk.Calls, static c => c.Operation == "RequestInterstitialAd");
    }

    [Fact]
    public void Without_consent_the_SDK_is_told_to_revoke_and_no_data_processing_options_are_sent()
    {
        using ProviderRig rig = ProviderRig.Create(ProviderRig.MoPub);
        rig.Start(consent: false);
        rig.StepSeconds(1f);

        Assert.False(MoPubSdk.PartnerApi.ConsentGranted);
        // Empty here means that no call was made at all, whereas granted consent makes one call
        // with an empty list.
        Assert.Empty(SimulatedAdSettings.DataProcessingOptions);
    }

    [Fact]
    public void Every_impression_becomes_an_ad_impression_event_with_its_network_format_and_revenue()
    {
        var settings = new AdsSettings();
        settings.For(AdFormat.Interstitial).Networks = [new AdSourceSettings { Name = "AppLovin", Revenue = 0.042 }];
        // A network without revenue must still produce its event, with a value of 0.0 instead of a
        // missing parameter.
        settings.For(AdFormat.Rewarded).Networks = [new AdSourceSettings { Name = "Vungle", Revenue = null }];
        using ProviderRig rig = ProviderRig.Create(ProviderRig.MoPub, settings);
        rig.Start();
        rig.StepUntil(() => rig.Provider.IsInterstitialReady("a") && rig.Provider.IsVideoAvailable("v"), 5f);
        rig.Provider.ShowAdWithLocation("a");
        // The interstitial needs time to close before the video is shown, which also fixes the
        // order of the two impressions read below.
        rig.StepSeconds(5f);
        rig.Provider.ShowVideo("v");
        rig.StepSeconds(12f);

        var impressions = FirebaseCallLog.Calls.Where(static c => c.Call == "logEvent" && c.Name == "ad_impression").ToList();
        Assert.Equal(2, impressions.Count);
        Assert.Equal(("MoPub", "AppLovin", "Fullscreen", "USD", 0.042),
            (impressions[0].Parameters!["ad_platform"], impressions[0].Parameters!["ad_source"], impressions[0].Parameters!["ad_format"],
             impressions[0].Parameters!["currency"], impressions[0].Parameters!["value"]));
        Assert.Equal(("Vungle", "Rewarded Video", 0.0), (impressions[1].Parameters!["ad_source"], impressions[1].Parameters!["ad_format"], impressions[1].Parameters!["value"]));
    }
}
