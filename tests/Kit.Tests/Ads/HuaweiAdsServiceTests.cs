/*
 * Tests the Huawei ads service through a ProviderRig, which puts the service over a simulated
 * plug-in and records its events. A test sets how ads behave in AdsSettings, creates the rig,
 * calls Start, steps simulated time and then reads the recorded events or the plug-in's static
 * Current. Time passes only through the rig's step methods, so waits are exact to within a few
 * frames.
 */
using Device.Ads;
using Device.HuaweiAds;
using Engine;
using Kit.Tests.Core;
using Quorvin;
using Vantrel.HyperCasual;

namespace Kit.Tests.Ads;

/// <summary>
/// xUnit does not run tests of one collection in parallel, which matters here because the engine
/// clock and the simulated plug-in are reached through static members.
/// </summary>
[Collection("Engine")]
public sealed class HuaweiAdsServiceTests
{
    /// <summary>
    /// With null the test mode key is left out of the property list altogether, so that case covers
    /// an absent key and not an empty value.
    /// </summary>
    private static byte[] Config(string? testMode) =>
        Plists.Xml(Plists.Dictionary([("HUAWEI_ADS_INTERSTITIAL_ID", ProviderRig.HuaweiInterstitial), ("HUAWEI_ADS_VIDEO_ID", ProviderRig.HuaweiVideo),
            ("HUAWEI_ADS_BANNER_ID", ProviderRig.HuaweiBanner), .. testMode == null ? Array.Empty<(string, object)>() : [("HUAWEI_ADS_TEST_MODE", testMode)]]));

    /// <summary>
    /// Test mode is on for "TRUE" in either case; another word such as "yes" and a missing key both
    /// leave it off.
    /// </summary>
    [Theory]
    [InlineData("TRUE", true)]
    [InlineData("true", true)]
    [InlineData("yes", false)]
    [InlineData(null, false)]
    public void The_plug_in_gets_the_local_ids_test_mode_and_consent_and_its_receiver_sits_under_the_proxy_parent(string? testMode, bool expected)
    {
        using ProviderRig rig = ProviderRig.Create(ProviderRig.Huawei, configuration: Config(testMode));
        rig.Start(consent: true);

        SimulatedHuaweiAds plugin = SimulatedHuaweiAds.Current!;
        Assert.Equal((ProviderRig.HuaweiInterstitial, ProviderRig.HuaweiVideo, ProviderRig.HuaweiBanner), plugin.Ids);
        Assert.Equal(expected, plugin.TestMode);
        Assert.True(plugin.Consent);
        HuaweiAdsComponent receiver = ((HuaweiAdsService)rig.Provider).Receiver!;
        Assert.Equal(SimulatedHuaweiAds.ReceiverObjectName, receiver.Name);
        Assert.Equal(NativeProxyUtility.ParentName, receiver.Transform.Parent!.SceneObject.Name);
        Assert.True(receiver.Transform.Parent.SceneObject.SurvivesSceneLoad);
    }

    [Fact]
    public void Failed_interstitial_loads_with_automatic_loading_wait_1_2_then_4_seconds()
    {
        // A fill of 0 makes the loads fail, and the short load time keeps the gaps between
        // failures close to the pure wait.
        var settings = new AdsSettings();
        settings.For(AdFormat.Interstitial).Fill = 0;
        settings.For(AdFormat.Interstitial).LoadSeconds = 0.1f;
        using ProviderRig rig = ProviderRig.Create(ProviderRig.Huawei, settings);
        var service = (HuaweiAdsService)rig.Provider;
        var failures = new List<float>();
        var waits = new List<float>();
        // The event comes first, then the delay doubles for the wait that follows.
        service.InterstitialCachedFailEvent += () => { failures.Add(Time.RealtimeSinceStartup); waits.Add(service.InterstitialLoadDelay * 2f); };
        rig.Start();

        // Failures fall at about 0.1, 1.2, 3.3 and 7.4 s, so nine seconds hold the four needed for
        // three gaps; the next wait would be 8 s.
        rig.StepSeconds(9f);

        Assert.True(failures.Count >= 4, $"failures at {string.Join(", ", failures)}");
        Assert.Equal([1f, 2f, 4f], waits.Take(3));
        // Each next attempt starts the wait after the failure, and its load takes 0.1 s.
        for (int i = 0; i < 3; i++) Assert.InRange(failures[i + 1] - failures[i], waits[i] + 0.05f, waits[i] + 0.2f);
    }

    [Fact]
    public void Without_automatic_loading_a_failed_interstitial_load_waits_for_the_host()
    {
        var settings = new AdsSettings();
        settings.For(AdFormat.Interstitial).Fill = 0;
        using ProviderRig rig = ProviderRig.Create(ProviderRig.Huawei, settings);
        rig.Start(autoInterstitialCaching: false);
        rig.StepSeconds(2f);
        // With a fill of 0 a load would have ended in this event, so a count of zero shows that
        // Start requested none.
        Assert.Equal(0, rig.Events.Count("InterstitialCachedFailEvent"));

        rig.Provider.StartCachingInterstitial();
        rig.StepSeconds(6f);

        Assert.Equal(1, rig.Events.Count("InterstitialCachedFailEvent"));
    }

    [Fact]
    public void Display_and_banner_click_events_carry_the_ad_unit_ids_and_a_loaded_banner_shows()
    {
        using ProviderRig rig = ProviderRig.Create(ProviderRig.Huawei, new AdsSettings { Viewer = new ViewerSettings { ClickAfterSeconds = 0.5f, ClickBannerAfterSeconds = 0.5f } });
        rig.Start();
        Assert.True(rig.StepUntil(() => rig.Provider.IsInterstitialReady("a") && rig.Provider.IsVideoAvailable("b"), 5f));

        rig.Provider.ShowAdWithLocation("a");
        // The interstitial needs time to be clicked and closed before the video is shown.
        rig.StepSeconds(5f);
        rig.Provider.ShowVideo("b");
        rig.StepSeconds(12f);
        rig.Provider.ShowBanner();
        rig.StepSeconds(2f);

        // Single also fails on a repeated event, so this checks both the count and that the unit
        // id replaces the placement "a".
        Assert.Equal(ProviderRig.HuaweiInterstitial, rig.Events.Raised.Single(static e => e.Name == "InterstitialDisplayEvent").Argument);
        Assert.Equal(ProviderRig.HuaweiVideo, rig.Events.Raised.Single(static e => e.Name == "VideoDisplayEvent").Argument);
        Assert.Equal((1, 1), (rig.Events.Count("InterstitialClickedEvent"), rig.Events.Count("VideoClickEvent")));
        Assert.Equal(ProviderRig.HuaweiBanner, rig.Events.Raised.Single(static e => e.Name == "ClickOnBannerEvent").Argument);
        Assert.True(SimulatedHuaweiAds.Current!.Banner!.Visible);
        Assert.Equal(1, rig.Events.Count("BannerShowEvent"));
    }
}
