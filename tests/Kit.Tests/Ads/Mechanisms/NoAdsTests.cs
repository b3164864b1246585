/*
 * Runs the kit against each of three ad providers and checks, through the overlays in the scene as
 * well as the mechanism's own state, that switching ads off removes the banner. A rewarded video
 * is then played to its outcome and a long wait follows, because both the end of a full-screen ad
 * and the refresh timer could bring a banner back.
 */
using Device.Ads;
using Engine;
using Kit.Tests.Core.Consent;
using Kit.Tests.Core;
using Quorvin.Privacy;
using Vantrel.HyperCasual;

namespace Kit.Tests.Ads.Mechanisms;

/// <summary>After "no ads" the banner is gone at once and stays gone; rewarded videos still show.</summary>
[Collection("Engine")]
public sealed class NoAdsTests
{
    private static bool BannerVisible() => SceneObject.FindObjectsOfType<BannerOverlay>().Any(static b => b.Visible);

    /// <summary>
    /// Three providers, two kinds of switch-off and two moments give 12 cases.
    /// </summary>
    public static TheoryData<string, bool, bool> Cases()
    {
        var data = new TheoryData<string, bool, bool>();
        foreach (string provider in new[] { ConsentReachesEverySdkTests.MoPub, ConsentReachesEverySdkTests.IronSource, ConsentReachesEverySdkTests.Huawei })
            foreach (bool permanent in new[] { true, false })
                foreach (bool whileLoading in new[] { false, true })
                    data.Add(provider, permanent, whileLoading);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void DisableAds_takes_the_banner_down_at_once_and_no_rewarded_video_or_refresh_brings_it_back(string provider, bool permanent, bool whileLoading)
    {
        using KitWorld world = ConsentReachesEverySdkTests.StartedWorld(provider, ConsentStatus.Granted, ConsentStatus.Granted);
        Assert.True(world.StepUntil(() => KTSDK.IsRewardedReady("double_coins"), 10f));
        KTSDK.ShowBanner();
        // In the loading cases ads are switched off without waiting for the banner to appear, so a
        // load that finishes late must not show it.
        if (!whileLoading) Assert.True(world.StepUntil(BannerVisible, 5f), "the banner never showed");

        KTSDK.DisableAds(permanent);
        world.Host.Step();

        Assert.False(BannerVisible());
        Assert.False(BannerMechanism.Instance!.BannerOnScreen);
        var events = new KitEventRecorder();
        KTSDK.ShowRewarded("double_coins");
        Assert.True(world.StepUntil(() => events.Names.Any(static n => n is "success" or "cancel" or "video fail"), 15f));
        Assert.Contains("video display", events.Names);
        // Longer than the default refresh time of 20 seconds, so a timer left running would fire.
        world.Host.StepSeconds(25f);
        KTSDK.ShowBanner();
        world.Host.StepSeconds(2f);

        Assert.False(BannerVisible());
        Assert.False(BannerMechanism.Instance!.BannerOnScreen);
        Assert.True(world.State.NoAds);
        // Preferences keep the permanent choice alone; the other lasts for the run.
        Assert.Equal(permanent ? 1 : 0, Preferences.GetInt(KTSDK.NoAdsKey));
    }
}
