/*
 * Runs each provider in ProviderRig.All through each entry of the Behaviours table, which holds
 * both the simulated ad settings and the endings expected for them. A test arranges the settings,
 * creates and starts the rig, waits for an ad, and clears the recorded events so that only those
 * of the show remain. The show goes through Events.Call, which lets the recorder mark events
 * raised before the call returned. Time is then stepped and the recorded events are compared with
 * the table.
 */
using Device.Ads;

namespace Kit.Tests.Ads;

/// <summary>What every provider guarantees the ad mechanisms, over the behaviours its simulated SDK can show.</summary>
[Collection("Engine")]
public sealed class ContractTests
{
    private const string Placement = "level_end";

    /// <summary>Ad behaviours and what a shown interstitial and a shown rewarded video must end with.</summary>
    private static readonly Dictionary<string, (Action<AdsSettings> Arrange, string Interstitial, string Video)> Behaviours = new()
    {
        ["fill, watched to the end"] = (static _ => { }, "closed", "success"),
        ["no fill"] = (static s => { s.For(AdFormat.Interstitial).Fill = 0; s.For(AdFormat.Rewarded).Fill = 0; }, "none", "fail"),
        ["show failure"] = (static s => { s.For(AdFormat.Interstitial).ShowFailure = 1; s.For(AdFormat.Rewarded).ShowFailure = 1; }, "failed", "fail"),
        ["closed early"] = (static s => s.ViewerOrDefault.CloseAfterSeconds = 1f, "closed", "cancel"),
        ["late reward callback"] = (static s => s.For(AdFormat.Rewarded).RewardDelaySeconds = 0.5f, "closed", "success"),
        ["reward withheld"] = (static s => s.For(AdFormat.Rewarded).RewardWithheld = 1, "closed", "cancel"),
    };

    /// <summary>
    /// Pairs providers with behaviour names only. The tests use the name to look up the settings
    /// and expected endings, so a new table entry is run for all providers in both tests.
    /// </summary>
    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (string provider in ProviderRig.All)
            foreach (string behaviour in Behaviours.Keys)
                data.Add(provider, behaviour);
        return data;
    }

    public static TheoryData<string> MediationProviders() => [ProviderRig.MoPub, ProviderRig.IronSource];

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_shown_interstitial_ends_once_after_the_call_or_nothing_happens_when_none_was_ready(string provider, string behaviour)
    {
        var settings = new AdsSettings();
        // The settings must be arranged before the rig is created from them.
        Behaviours[behaviour].Arrange(settings);
        using ProviderRig rig = ProviderRig.Create(provider, settings);
        rig.Start();
        // The result is kept because the "no fill" case must never become ready, while the show is
        // still attempted.
        bool ready = rig.StepUntil(() => rig.Provider.IsInterstitialReady(Placement), 5f);
        rig.Events.Clear();

        rig.Events.Call(() => rig.Provider.ShowAdWithLocation(Placement));
        // Nothing may be raised before the show call returns, so a caller is not re-entered in the
        // middle of its own code.
        Assert.Empty(rig.Events.Raised);
        rig.StepSeconds(12f);

        // Keeps the events that show or end an interstitial, so loading events do not disturb the
        // comparison.
        var shows = rig.Events.Raised.Where(static e => e.Name is "InterstitialDisplayEvent" or "EndOfAdEvent" or "AdFailEvent").ToList();
        switch (Behaviours[behaviour].Interstitial)
        {
            case "none":
                Assert.False(ready);
                Assert.Empty(shows);
                break;
            case "closed":
                // Compares the whole sequence, so a repeated close or a close before the display
                // fails.
                Assert.Equal(["InterstitialDisplayEvent", "EndOfAdEvent"], shows.Select(static e => e.Name));
                // The rig supplies the expected placement, as the name reported can depend on the
                // provider.
                Assert.Equal(rig.InterstitialPlacement(Placement), shows[0].Argument);
                break;
            case "failed":
                // A failed show raises no display event, only the failure.
                Assert.Equal(["AdFailEvent"], shows.Select(static e => e.Name));
                break;
        }
        Assert.DoesNotContain(rig.Events.Raised, static e => e.InsideCall);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_shown_rewarded_video_ends_with_exactly_one_verdict(string provider, string behaviour)
    {
        var settings = new AdsSettings();
        Behaviours[behaviour].Arrange(settings);
        using ProviderRig rig = ProviderRig.Create(provider, settings);
        rig.Start();
        // The result is ignored on purpose: with no fill the wait runs out, and ShowVideo must
        // still lead to a verdict.
        rig.StepUntil(() => rig.Provider.IsVideoAvailable(Placement), 5f);
        rig.Events.Clear();

        rig.Events.Call(() => rig.Provider.ShowVideo(Placement));
        rig.StepSeconds(15f);

        var verdicts = rig.Events.Raised.Where(static e => e.Name is "VideoSuccessEvent" or "VideoCaneceledEvent" or "VideoFailEvent").ToList();
        // Fails on no verdict as well as on two.
        var verdict = Assert.Single(verdicts);
        // A reward that comes half a second late must still end in success, while a withheld one
        // ends in cancel, just like a video closed early.
        string expected = Behaviours[behaviour].Video;
        Assert.Equal(expected switch { "success" => "VideoSuccessEvent", "cancel" => "VideoCaneceledEvent", _ => "VideoFailEvent" }, verdict.Name);
        if (expected == "fail") Assert.Equal(rig.VideoPlacement(Placement), verdict.Argument);
        // The one exception to verdicts coming after the call: a provider flagged by the rig, with
        // no video loaded. The comparison below works both ways, so such a provider must fail
        // within the call, and its "show failure" must still come later.
        bool mayFailWithinCall = expected == "fail" && rig.FailsMissingVideoWithinCall && behaviour == "no fill";
        Assert.Equal(mayFailWithinCall, verdict.InsideCall);
        // A video that succeeds or is cancelled was on screen, so a display event with a placement
        // is required.
        if (expected != "fail") Assert.Contains(rig.Events.Raised, static e => e.Name == "VideoDisplayEvent" && e.Argument != null);
        Assert.False(rig.Provider.IsVideoShowed());
    }

    [Theory]
    [MemberData(nameof(MediationProviders))]
    public void Before_the_SDK_has_started_queries_are_false_and_shows_do_nothing(string provider)
    {
        using ProviderRig rig = ProviderRig.Create(provider, new AdsSettings { StartSeconds = 30f });
        rig.Start();
        // The SDK needs 30 seconds to start, and the test steps only 2 and then 3, so all the
        // calls fall before that.
        rig.StepSeconds(2f);
        rig.Events.Clear();

        bool interstitial = rig.Events.Call(() => rig.Provider.IsInterstitialReady(Placement));
        bool video = rig.Events.Call(() => rig.Provider.IsVideoAvailable(Placement));
        rig.Events.Call(() => rig.Provider.ShowAdWithLocation(Placement));
        rig.Events.Call(() => rig.Provider.ShowVideo(Placement));
        rig.StepSeconds(3f);

        Assert.False(interstitial);
        Assert.False(video);
        Assert.False(rig.Provider.IsVideoShowed());
        // Dropped requests must be silent: not even a failure is raised.
        Assert.DoesNotContain(rig.Events.Raised, static e => e.Name is "InterstitialDisplayEvent" or "EndOfAdEvent" or "AdFailEvent"
            or "VideoDisplayEvent" or "VideoSuccessEvent" or "VideoCaneceledEvent" or "VideoFailEvent" or "GetVideoRequestEvent");
        Assert.Null(FullScreenAdOverlay.Current);
    }
}
