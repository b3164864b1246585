/*
 * Asks the kit for ads when its provider cannot serve them, or while another ad is up, and checks
 * the events that result. KitWorld puts the kit into a stage, CrossPromoStandIn offers or
 * withholds a fallback ad, and the request goes through KTSDK. The test then closes or fails the
 * fallback ad by hand, while KitEventRecorder collects event names and notes outcomes raised
 * inside a call. The banner is requested before the ad and checked through BannerMechanism at the
 * end.
 */
using Device.Ads;
using Device.Firebase;
using Device.Profile;
using Engine;
using Kit.Tests.Core;
using Quorvin.Privacy;
using Vantrel.HyperCasual;

namespace Kit.Tests.Ads.Mechanisms;

/// <summary>
/// Every ad the host asks the kit for ends in exactly one outcome, raised after the call returns, whatever stage
/// the kit is in; the banner the host wanted survives it.
/// </summary>
[Collection("Engine")]
public sealed class AdRequestOutcomeTests
{
    /// <summary>
    /// The test parses these texts: it looks for "cross-promotion", the start "rewarded" and the
    /// endings "fails" and "cross-promotion rewarded", so a change of wording must be made there
    /// too. With ads disabled, an interstitial fails even when cross-promotion has one, but a
    /// rewarded video is still served.
    /// </summary>
    public static TheoryData<string, string, string> Requests => new()
    {
        // stage, request (with what the cross-promotion ad does), the kit's events; a cross-promotion ad here shows within its Show call
        { "before the provider", "interstitial, cross-promotion closed", "display, close" },
        { "before the provider", "interstitial, cross-promotion fails", "display, fail" },
        { "before the provider", "interstitial, nothing anywhere", "fail" },
        { "before the provider", "rewarded, cross-promotion rewarded", "video display, success" },
        { "before the provider", "rewarded, cross-promotion not rewarded", "video display, cancel" },
        { "before the provider", "rewarded, nothing anywhere", "video fail" },
        { "provider id missing", "interstitial, cross-promotion closed", "display, close" },
        { "provider id missing", "interstitial, nothing anywhere", "fail" },
        { "provider id missing", "rewarded, cross-promotion rewarded", "video display, success" },
        { "provider id missing", "rewarded, nothing anywhere", "video fail" },
        { "no ads", "interstitial, cross-promotion closed", "fail" },
        { "no ads", "interstitial, nothing anywhere", "fail" },
        { "no ads", "rewarded, cross-promotion rewarded", "video display, success" },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void Each_request_ends_in_one_outcome_after_the_call_and_the_banner_wish_survives(string stage, string request, string expected)
    {
        bool crossPromoOn = request.Contains("cross-promotion", StringComparison.Ordinal);
        (string, object)[] local = crossPromoOn ? [("XpigInterstitialInterval", "0"), ("XpigRewardedInterval", "0")] : [];
        // Unknown consent holds the kit before its provider, and the missing id lets it get as far
        // as ads starting but without a usable configuration.
        using var world = new KitWorld(stage == "before the provider" ? ConsentStatus.Unknown : ConsentStatus.Granted, local: local,
            without: stage == "provider id missing" ? ["IronSource_id"] : null);
        var crossPromo = new CrossPromoStandIn { Available = crossPromoOn };
        if (stage == "provider id missing")
        {
            // The missing id shows in the state only after ads have started, so the request must
            // wait for that.
            Assert.True(world.StepUntil(() => world.AdsStartedAt != null, 5f));
            Assert.Equal("missing configuration", world.State.ProviderState);
        }
        // Disabled before the recorder is created, so events raised by this call are not counted
        // as outcomes.
        if (stage == "no ads") KTSDK.DisableAds(permanent: false);
        var events = new KitEventRecorder();
        // The banner is wanted before the full-screen request, so the request has a wish it could
        // lose.
        KTSDK.ShowBanner();
        bool rewarded = request.StartsWith("rewarded", StringComparison.Ordinal);

        events.Call(() =>
        {
            if (rewarded) KTSDK.ShowRewarded("double_coins");
            else KTSDK.ShowInterstitial("level_end");
        });
        // One step lets the request, which is handled after the call, reach the cross-promotion
        // ad.
        world.Host.Step();
        // Null when no fallback ad was shown, as for an interstitial with ads disabled, and then
        // there is nothing to close.
        StandInAd? shown = crossPromo.Handed.FirstOrDefault(static a => a.Calls.Contains("Show"));
        if (shown != null)
        {
            // "cross-promotion not rewarded" does not have the ending tested here, so it closes
            // without a reward, as does a closed interstitial.
            if (request.EndsWith("fails", StringComparison.Ordinal)) shown.Fail();
            else shown.Close(reward: request.EndsWith("cross-promotion rewarded", StringComparison.Ordinal));
        }
        world.Host.Step(2);

        // The joined text checks order and number together, so a second outcome would fail the
        // case.
        Assert.Equal(expected, string.Join(", ", events.Names));
        Assert.Empty(events.OutcomesInsideCalls);
        BannerMechanism banner = BannerMechanism.Instance!;
        Assert.False(banner.FullscreenAdOnScreen);
        // Disabling ads also drops the banner wish; in the other stages it must still be there.
        Assert.Equal(stage != "no ads", banner.BannerShouldBeShowed);
        IEnumerable<FirebaseCall> adEvents = world.Calls("logEvent").Where(static c => c.Name is "ad" or "ad_fail");
        string logged = string.Join(" ", adEvents.Select(static c => c.Name + ":" + c.Parameters!["ad_type"] + "@" + c.Parameters["ad_location"]));
        // An ad that was displayed is logged as "ad" even if it fails later. A rewarded request
        // with nothing to show logs "ad_fail", and an interstitial that never showed logs nothing.
        string expectedLog = expected switch
        {
            "display, close" or "display, fail" => "ad:interstitial@level_end",
            "video display, success" or "video display, cancel" => "ad:rewarded@double_coins",
            "video fail" => "ad_fail:rewarded@double_coins",
            _ => "",
        };
        Assert.Equal(expectedLog, logged);

        // Later requests are served as the first was, and the banner still obeys the host.
        KTSDK.HideBanner();
        Assert.False(banner.BannerShouldBeShowed);
    }

    [Fact]
    public void A_second_interstitial_asked_for_while_one_is_up_fails_and_the_banner_comes_back_only_when_the_first_closes()
    {
        // Short loads keep the waits brief, and the two-second interstitial is still up when the
        // second request comes.
        var profile = new DeviceProfile();
        profile.SetSection(AdsSettings.SharedSectionName, new AdsSettings
        {
            Interstitial = new AdUnitSettings { LoadSeconds = 0.2f, DurationSeconds = 2f },
            Banner = new AdUnitSettings { LoadSeconds = 0.2f },
        });
        using var world = new KitWorld(ConsentStatus.Granted, profile);
        Assert.True(world.StepUntil(() => KTSDK.IsInterstitialReady("level_end") && world.State.InterstitialReady, 10f));
        KTSDK.ShowBanner();
        // The banner must be visible first, or its absence during the ad would mean nothing.
        Assert.True(world.StepUntil(() => SceneObject.FindObjectOfType<BannerOverlay>() is { Visible: true }, 3f));
        var events = new KitEventRecorder();

        events.Call(() => KTSDK.ShowInterstitial("level_end"));
        // Waits until the first ad is on screen, so the second request meets an ad that is showing
        // and not one still opening.
        Assert.True(world.StepUntil(() => events.Names.Contains("display"), 2f));
        events.Call(() => KTSDK.ShowInterstitial("level_end_again"));
        world.Host.Step(2);

        // The first ad has not closed yet, so the failure belongs to the second request.
        Assert.Equal(["display", "fail"], events.Names);
        // That failure must not bring the banner back while the first ad is up. Both the kit's
        // flag and the overlays themselves are checked.
        Assert.False(BannerMechanism.Instance!.BannerOnScreen);
        Assert.DoesNotContain(SceneObject.FindObjectsOfType<BannerOverlay>(), static b => b.Visible);
        Assert.True(world.StepUntil(() => events.Names.Contains("close"), 5f));
        world.Host.Step(2);
        Assert.Equal(["display", "fail", "close"], events.Names);
        Assert.Empty(events.OutcomesInsideCalls);
        Assert.True(BannerMechanism.Instance!.BannerOnScreen);
        // The overlay is given up to three seconds to follow the flag.
        Assert.True(world.StepUntil(() => SceneObject.FindObjectOfType<BannerOverlay>() is { Visible: true }, 3f));
    }
}
