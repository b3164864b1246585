/*
 * Tests the ironSource provider by comparing what it tells the simulated SDK, read from the static
 * IronSourceSdk, with the events it raises to the host. A test creates a ProviderRig, prepares
 * preferences or ad settings, calls Start and steps simulated time. Checks made without a step in
 * between cover effects that must happen within the call itself.
 */
using Device.Ads;
using Device.IronSource;
using Device.Profile;
using Engine;
using Vantrel.HyperCasual;

namespace Kit.Tests.Ads;

/// <summary>
/// IronSourceSdk, Preferences and EngineRuntime are static, so these tests share the collection
/// that keeps engine tests from running side by side.
/// </summary>
[Collection("Engine")]
public sealed class IronSourceProviderTests
{
    /// <summary>
    /// The percentage is canceled over showed: 4 of 10 gives 40. With nothing showed the result is
    /// 0 instead of a division by zero, and 5 of 3 would be 166 but is held at 100. The ad source
    /// loses its hyphen, underscore and space, and is not sent when none is stored.
    /// </summary>
    [Theory]
    [InlineData(10, 4, true, "non-organic_fb ads", "40", "nonorganicfbads", "TRUE")]
    [InlineData(0, 0, false, null, "0", null, "FALSE")]
    [InlineData(3, 5, false, "organic", "100", "organic", "FALSE")]
    public void The_segment_carries_the_cancel_rate_the_kit_version_the_ad_source_and_the_Facebook_app(
        int showed, int canceled, bool facebook, string? adSource, string cancelPercent, string? sentSource, string fbInstalled)
    {
        var profile = new DeviceProfile();
        if (facebook) profile.InstalledApps.Add("com.facebook.katana");
        using ProviderRig rig = ProviderRig.Create(ProviderRig.IronSource, profile: profile);
        // The counters are written after the rig has made its fresh engine and before Start,
        // because the segment is checked right after Start without a frame in between.
        Preferences.SetInt("ktsdk_showed_video", showed);
        Preferences.SetInt("ktsdk_canceled_video", canceled);
        if (adSource != null) Preferences.SetString("KTSDK_ad_source", adSource);

        rig.Start();

        IReadOnlyDictionary<string, string> customs = IronSourceSdk.Segment!.customs;
        Assert.Equal(cancelPercent, customs["CancelPercent"]);
        Assert.Equal("1dot25dot5", customs["KTSDKVersion"]);
        Assert.Equal(fbInstalled, customs["FbInstalled"]);
        // Only a positive whole number is required, since the test sets no memory size of its own.
        Assert.True(int.Parse(customs["RAMMemory"], System.Globalization.CultureInfo.InvariantCulture) > 0);
        if (sentSource == null) Assert.False(customs.ContainsKey("AdSource"));
        else Assert.Equal(sentSource, customs["AdSource"]);
        Assert.Equal("iron-key", IronSourceSdk.AppKey);
        Assert.True(IronSourceSdk.ClientSideCallbacks);
    }

    [Theory]
    [InlineData(true, "false")]
    [InlineData(false, "true")]
    public void Consent_reaches_the_SDK_and_do_not_sell_is_its_opposite(bool consent, string doNotSell)
    {
        using ProviderRig rig = ProviderRig.Create(ProviderRig.IronSource);
        rig.Start(consent);

        Assert.Equal(consent, IronSourceSdk.Consent);
        Assert.Equal(doNotSell, IronSourceSdk.MetaData["do_not_sell"]);
        // Consent sends the Audience Network options once; without consent nothing is sent to it.
        Assert.Equal(consent ? 1 : 0, Device.AudienceNetwork.SimulatedAdSettings.DataProcessingOptions.Count);
    }

    [Fact]
    public void A_capped_interstitial_placement_is_not_ready_although_the_SDK_holds_one_and_starts_no_load()
    {
        var settings = new AdsSettings();
        settings.For(AdFormat.Interstitial).CappedPlacements = ["capped"];
        using ProviderRig rig = ProviderRig.Create(ProviderRig.IronSource, settings);
        rig.Start();
        // Readiness at an uncapped placement proves that the SDK holds a loaded ad, so the refusal
        // below can only come from the cap.
        Assert.True(rig.StepUntil(() => rig.Provider.IsInterstitialReady("open"), 5f));
        // The count is taken before asking about the capped placement, so a load started by that
        // question would show up as a difference.
        int loads = IronSourceSdk.Calls.Count(static c => c.Operation == "loadInterstitial");

        Assert.False(rig.Provider.IsInterstitialReady("capped"));
        Assert.Equal(loads, IronSourceSdk.Calls.Count(static c => c.Operation == "loadInterstitial"));
        rig.Provider.ShowAdWithLocation("capped");
        rig.StepSeconds(2f);

        // Both sides are checked: the provider made no show call, and no ad came on screen.
        Assert.DoesNotContain(IronSourceSdk.Calls, static c => c.Operation == "showInterstitial");
        Assert.Null(FullScreenAdOverlay.Current);
    }

    [Fact]
    public void A_failed_interstitial_load_is_not_retried_until_asked_again()
    {
        var settings = new AdsSettings();
        settings.For(AdFormat.Interstitial).Fill = 0;
        using ProviderRig rig = ProviderRig.Create(ProviderRig.IronSource, settings);
        rig.Start();
        // Six seconds leave room for a retry to show itself; the count of one proves there was
        // none.
        rig.StepSeconds(6f);
        Assert.Equal(1, rig.Events.Count("InterstitialCachedFailEvent"));

        rig.Provider.StartCachingInterstitial();
        rig.StepSeconds(2f);

        Assert.Equal(2, IronSourceSdk.Calls.Count(static c => c.Operation == "loadInterstitial"));
        Assert.Equal(2, rig.Events.Count("InterstitialCachedFailEvent"));
    }

    [Fact]
    public void Rewarded_availability_comes_from_the_SDK_and_a_full_screen_ad_pauses_the_app_for_the_SDK_too()
    {
        using ProviderRig rig = ProviderRig.Create(ProviderRig.IronSource);
        rig.Start();
        Assert.True(rig.StepUntil(() => rig.Provider.IsVideoAvailable("p"), 5f));
        Assert.Equal(1, rig.Events.Count("VideoCachedSuccessfulEvent"));

        rig.Provider.ShowVideo("p");
        rig.StepSeconds(1f);
        Assert.True(EngineRuntime.Paused);
        Assert.True(IronSourceSdk.ApplicationPaused);
        // Showing the video uses up the loaded one, and the loss of availability is reported as a
        // failed caching while the ad is still on screen.
        Assert.Equal(1, rig.Events.Count("VideoCachedFailEvent"));
        // Twelve seconds let the video play to its end and close, which resumes the SDK and brings
        // the reward.
        rig.StepSeconds(12f);

        Assert.False(IronSourceSdk.ApplicationPaused);
        Assert.Equal(1, rig.Events.Count("VideoSuccessEvent"));
        // The SDK loaded the next video by itself, without a request from the provider.
        Assert.True(rig.Provider.IsVideoAvailable("p"));
    }

    [Fact]
    public void A_banner_hidden_during_its_load_stays_hidden_and_a_hide_is_reported_at_the_end_of_the_frame()
    {
        using ProviderRig rig = ProviderRig.Create(ProviderRig.IronSource);
        rig.Start();
        rig.StepSeconds(1f);

        // No frame passes between the two calls, so the hide arrives while the banner is still
        // loading.
        rig.Provider.ShowBanner();
        rig.Provider.HideBanner();
        rig.StepSeconds(1.5f);

        var provider = (IronSourceProvider)rig.Provider;
        Assert.False(IronSourceSdk.Banner!.Visible);
        Assert.False(provider.IsBannerShowed);
        // The show is reported once although the banner never became visible, and its arrival
        // after the hide adds no second report.
        Assert.Equal((1, 1), (rig.Events.Count("BannerShowEvent"), rig.Events.Count("BannerHideEvent")));

        // The banner has loaded by now, so showing it takes effect within the call and no step is
        // needed before the checks.
        rig.Provider.ShowBanner();
        Assert.True(provider.IsBannerShowed);
        Assert.True(IronSourceSdk.Banner!.Visible);
    }
}
