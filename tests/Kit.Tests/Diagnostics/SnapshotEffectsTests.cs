/*
 * Checks that looking at the kit has no side effects, by counting interstitial loads and log lines
 * before and after repeated snapshots and an open inspector, once for each of three ad providers.
 * Caching is then started by hand to show that readiness still gets reported. A second test holds
 * on to a snapshot across a consent change, to check both that it is reused while nothing changes
 * and that its contents stay fixed.
 */
using Device.HuaweiAds;
using Device.IronSource;
using Device.MoPub;
using Kit.Tests.Core.Consent;
using Quorvin.Privacy;
using Vantrel.HyperCasual;

namespace Kit.Tests.Diagnostics;

/// <summary>Reading the kit's state (the run report, the open inspector) changes nothing in it.</summary>
[Collection("Engine")]
public sealed class SnapshotEffectsTests
{
    /// <summary>
    /// MoPub and IronSource give a running count of recorded load calls, while Huawei gives only 1
    /// or 0 for whether an ad is loading or loaded. The numbers therefore mean something only when
    /// compared for the same provider.
    /// </summary>
    private static int InterstitialLoads(string provider) => provider switch
    {
        ConsentReachesEverySdkTests.MoPub => MoPubSdk.Calls.Count(static c => c.Operation == "RequestInterstitialAd"),
        ConsentReachesEverySdkTests.IronSource => IronSourceSdk.Calls.Count(static c => c.Operation == "loadInterstitial"),
        _ => SimulatedHuaweiAds.Current!.isInterstitialLoading() || SimulatedHuaweiAds.Current.isInterstitialLoaded() ? 1 : 0,
    };

    [Theory]
    [InlineData(ConsentReachesEverySdkTests.MoPub)]
    [InlineData(ConsentReachesEverySdkTests.IronSource)]
    [InlineData(ConsentReachesEverySdkTests.Huawei)]
    public void Snapshots_and_the_open_inspector_start_no_load_under_manual_caching_and_still_say_what_is_ready(string provider)
    {
        using var world = ConsentReachesEverySdkTests.StartedWorld(provider, ConsentStatus.Granted, ConsentStatus.Granted,
            device: null, local: [("manual_interstitial_caching", "TRUE")]);
        world.Host.StepSeconds(1f);
        int before = InterstitialLoads(provider);
        // Marks the end of the log so far; the check below skips this many lines and sees only
        // what the snapshots and the inspector caused.
        int logged = world.Log.Lines.Count;

        for (int i = 0; i < 20; i++) _ = KTSDK.GetSnapshot().ToJson();
        KTSDK.Instance!.Inspector!.Open();
        world.Host.StepSeconds(3f);

        Assert.Equal(before, InterstitialLoads(provider));
        // Nothing has asked for caching yet, so a ready interstitial here would mean that reading
        // the state had loaded one.
        Assert.False(world.State.InterstitialReady);
        Assert.DoesNotContain(world.Log.Lines.Skip(logged), static l => l.Contains("::IsInterstitialReady", StringComparison.Ordinal) || l.Contains("::IsVideoAvailable", StringComparison.Ordinal));

        KTSDK.StartCachingInterstitial();
        Assert.True(world.StepUntil(() => world.State.InterstitialReady, 5f));
        Assert.True(world.StepUntil(() => world.State.RewardedReady, 5f));
        Assert.Contains("Ready: interstitial yes  rewarded yes", KitInspector.Describe(world.State), StringComparison.Ordinal);
    }

    [Fact]
    public void A_snapshot_is_taken_again_only_when_something_changed_and_an_earlier_one_keeps_what_it_said()
    {
        using var world = new Core.KitWorld(ConsentStatus.Granted);
        Assert.True(world.StepUntil(() => world.AdsStartedAt != null, 5f));
        world.Host.StepSeconds(1f);
        KitSnapshot first = KTSDK.GetSnapshot();
        Assert.Same(first, KTSDK.GetSnapshot());
        // Kept as text, so a later change inside the first snapshot's own list would show up in
        // the comparison.
        string told = Told(first);

        // A consent changed: the consent map and what the SDKs were told both show it; the earlier snapshot does not.
        KTSDK.SetConsentStatus(ConsentType.Analytics, ConsentStatus.Denied);
        KitSnapshot second = KTSDK.GetSnapshot();
        Assert.NotSame(first, second);
        Assert.Equal("Denied", second.Consent["Analytics"]);
        Assert.Contains("analytics denied", Told(second), StringComparison.Ordinal);
        Assert.Equal("Granted", first.Consent["Analytics"]);
        Assert.Equal(told, Told(first));
        // The change costs one new snapshot, which is then reused in its turn.
        Assert.Same(second, KTSDK.GetSnapshot());
    }

    /// <summary>
    /// Joins the sdkConsent pairs into text such as "analytics denied", separated by commas. The
    /// field must occur exactly once and hold string pairs, or the call throws.
    /// </summary>
    private static string Told(KitSnapshot s) =>
        string.Join(", ", ((IEnumerable<KeyValuePair<string, string>>)s.Fields.Single(static f => f.Key == "sdkConsent").Value!).Select(static kv => kv.Key + " " + kv.Value));
}
