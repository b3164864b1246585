/*
 * Runs the whole kit on MoPub or IronSource and shows two rewarded videos so that the second
 * starts inside the wait after the first one's close. The test steps the world until "first" has
 * been shown and closed, shows "second" before any success is out, then waits for two verdicts.
 * The recorded events, the cancellation counter and the snapshot's earned count must agree that
 * both rewards were earned.
 */
using Device.Ads;
using Engine;
using Kit.Tests.Core.Consent;
using Kit.Tests.Core;
using Kit.Tests.Ads.Mechanisms;
using Quorvin.Privacy;
using Vantrel.HyperCasual;

namespace Kit.Tests.Ads;

/// <summary>Each rewarded video gets its own verdict, even when the next one starts during the first's wait after its close.</summary>
[Collection("Engine")]
public sealed class RewardedVerdictTests
{
    /// <summary>
    /// Each provider runs with a reward that is not delayed and with one 0.4 s late, which is still
    /// inside the one-second wait.
    /// </summary>
    [Theory]
    [InlineData(ConsentReachesEverySdkTests.MoPub, 0f)]
    [InlineData(ConsentReachesEverySdkTests.MoPub, 0.4f)]
    [InlineData(ConsentReachesEverySdkTests.IronSource, 0f)]
    [InlineData(ConsentReachesEverySdkTests.IronSource, 0.4f)]
    public void A_second_video_within_a_second_of_the_first_close_leaves_the_first_reward_earned(string provider, float rewardDelay)
    {
        using KitWorld world = ConsentReachesEverySdkTests.StartedWorld(provider, ConsentStatus.Granted, ConsentStatus.Granted,
            device: p => p.SetSection(AdsSettings.SharedSectionName, new AdsSettings
            {
                Rewarded = new AdUnitSettings { LoadSeconds = 0.1f, DurationSeconds = 1f, RewardDelaySeconds = rewardDelay },
            }));
        Assert.True(world.StepUntil(() => KTSDK.IsRewardedReady("first"), 10f));
        var events = new KitEventRecorder();
        int canceledBefore = Preferences.GetInt("ktsdk_canceled_video");

        KTSDK.ShowRewarded("first");
        Assert.True(world.StepUntil(KTSDK.IsRewardedShowed, 2f));
        Assert.True(world.StepUntil(() => !KTSDK.IsRewardedShowed(), 5f));
        float closedAt = Time.RealtimeSinceStartup;
        Assert.True(world.StepUntil(() => KTSDK.IsRewardedReady("second"), 0.8f), "no second video within the first's wait");
        Assert.True(Time.RealtimeSinceStartup - closedAt < 1f);
        // No success may be out yet, even with a delay of 0, or the second show would not overlap
        // the first one's wait.
        Assert.DoesNotContain("success", events.Names);
        KTSDK.ShowRewarded("second");
        Assert.True(world.StepUntil(() => events.Names.Count(static n => n is "success" or "cancel" or "video fail") == 2, 8f), string.Join(", ", events.Names));

        // Both displays come before either success, which proves that the first verdict was given
        // after the second video had started.
        Assert.Equal(["video display", "video display", "success", "success"], events.Names.Where(static n => n != "video fail"));
        Assert.Equal(canceledBefore, Preferences.GetInt("ktsdk_canceled_video"));
        Assert.Equal(2, world.State.Fields.Single(static f => f.Key == "rewardedEarned").Value);
    }
}
