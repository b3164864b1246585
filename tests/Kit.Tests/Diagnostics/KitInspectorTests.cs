/*
 * Drives the kit's inspector overlay through a simulated engine host: key taps, clicks and wheel
 * turns go in, and the inspector's texts, the overlay list, the consent store and the recorded SDK
 * calls are read back. The tests with live buttons wait for ads to start before they use
 * KTSDK.Instance, then step frames until the expected state shows. The kit, the simulated SDKs and
 * the overlay list are static state, so the class belongs to the "Engine" collection, whose tests
 * xunit runs one after another. The last test formats hand-made snapshots directly, without
 * opening the inspector.
 */
using Device.IronSource;
using Engine;
using Engine.Overlays;
using Kit.Tests.Core;
using Quorvin.Privacy;
using Vantrel.HyperCasual;

namespace Kit.Tests.Diagnostics;

[Collection("Engine")]
public sealed class KitInspectorTests
{
    /// <summary>
    /// Clicks the centre of the button's current screen rectangle, so the press goes through layout
    /// and hit testing instead of calling a handler. Callers assert straight after it without
    /// stepping, and so rely on Click having delivered the press when it returns.
    /// </summary>
    private static void Press(KitWorld world, KitInspector inspector, string button)
    {
        System.Drawing.RectangleF r = inspector.Buttons[button].SceneObject.GetComponent<Engine.Ui.UiRect>()!.ScreenRect;
        world.Host.Click(r.X + r.Width / 2f, r.Y + r.Height / 2f);
    }

    /// <summary>
    /// Single throws when the name is missing or appears twice, so a renamed field fails the test
    /// instead of reading as null.
    /// </summary>
    private static object? Field(KitWorld world, string name) => world.State.Fields.Single(f => f.Key == name).Value;

    [Fact]
    public void F1_opens_the_inspector_and_each_button_drives_the_kit_through_its_operations()
    {
        using var world = new KitWorld(ConsentStatus.Granted);
        Assert.True(world.StepUntil(() => world.AdsStartedAt != null, 5f));
        Assert.True(world.StepUntil(static () => IronSourceSdk.Consent != null || KTSDK.IsInterstitialReady("x"), 5f));
        KitInspector inspector = KTSDK.Instance!.Inspector!;
        Assert.False(inspector.IsOpen);

        // The tap is seen by the frame stepped next, so IsOpen is read only after Step.
        world.Host.TapKey(Key.F1);
        world.Host.Step();
        Assert.True(inspector.IsOpen);
        Assert.Contains("Provider: IronSource", inspector.StateText, StringComparison.Ordinal);
        Assert.Contains(OverlayLayer.Overlays, static o => o.Order == OverlayOrder.Inspector);
        // The page button sits clear of the state's first line.
        System.Drawing.RectangleF page = inspector.Buttons["page"].SceneObject.GetComponent<Engine.Ui.UiRect>()!.ScreenRect;
        System.Drawing.RectangleF state = SceneObject.Find("State")!.GetComponent<Engine.Ui.UiRect>()!.ScreenRect;
        Assert.False(page.IntersectsWith(state), $"the page button {page} overlaps the state {state}");

        // Consent: granted privacy policy becomes denied, and the started mediation SDK hears it.
        Press(world, inspector, "consent PrivacyPolicy");
        Assert.Equal(ConsentStatus.Denied, world.Consent.GetConsentStatus(ConsentType.PrivacyPolicy));
        // Consent is nullable and Assert.False also fails on null, so this demands that the SDK
        // was told no, not merely that it was never told yes.
        Assert.False(IronSourceSdk.Consent);
        Press(world, inspector, "consent Analytics");
        Assert.Equal(ConsentStatus.Denied, world.Consent.GetConsentStatus(ConsentType.Analytics));
        Assert.Equal(false, world.Calls("setConsent").Last().Arguments[0]);
        Press(world, inspector, "consent Profiling");
        // The same kind of press ends in Granted here and in Denied for the two before, so the
        // expected result depends on the status each consent starts from.
        Assert.Equal(ConsentStatus.Granted, world.Consent.GetConsentStatus(ConsentType.Profiling));

        Press(world, inspector, "banner");
        Assert.True(world.State.BannerOnScreen);
        Press(world, inspector, "banner");
        Assert.False(world.State.BannerOnScreen);

        // Fetches made during start-up are already counted, so the button is checked by the
        // difference of one.
        int fetches = world.State.RemoteConfigFetches;
        Press(world, inspector, "fetch");
        Assert.Equal(fetches + 1, world.State.RemoteConfigFetches);

        Assert.True(world.StepUntil(static () => KTSDK.IsInterstitialReady(KitInspector.Placement), 10f));
        Press(world, inspector, "interstitial");
        // The value is boxed, so the cast accepts an int only; a field turned into a long would
        // throw here.
        Assert.True(world.StepUntil(() => (int)Field(world, "interstitialsShown")! == 1, 10f));
        // The inspector stays open and is an overlay itself, so a single one left means the ad has
        // gone. Without this wait the next press could land on the ad.
        Assert.True(world.StepUntil(static () => !OverlayLayer.IsFullScreenOverlayUp || OverlayLayer.Overlays.Count == 1, 15f));
        Assert.True(world.StepUntil(static () => KTSDK.IsRewardedReady(KitInspector.Placement), 10f));
        Press(world, inspector, "rewarded");
        Assert.True(world.StepUntil(() => (int)Field(world, "rewardedShown")! == 1, 10f));
        Assert.Contains(KitEventLog.Lines, static l => l.EndsWith("interstitial shown", StringComparison.Ordinal));

        // The second page and back; the wheel scrolls the event log back to older events.
        Press(world, inspector, "page");
        Assert.Equal(1, inspector.Page);
        Assert.Contains("impressionsQueued: ", inspector.StateText, StringComparison.Ordinal);
        Assert.Contains("lastUpload: ", inspector.StateText, StringComparison.Ordinal);
        Press(world, inspector, "page");
        Assert.Equal(0, inspector.Page);
        // Reads the range in the log's heading: "5-24 of 31" gives (24, 31). Text without a range
        // leaves the groups empty, and int.Parse then throws.
        static (int Last, int Count) Shown(KitInspector i)
        {
            var m = System.Text.RegularExpressions.Regex.Match(i.LogText, @"\d+-(\d+) of (\d+)");
            return (int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture));
        }
        (int last, int count) = Shown(inspector);
        // With no more events than fit in the window there would be nothing to scroll, and the
        // wheel check below would mean nothing.
        Assert.True(count > KitInspector.LogLines);
        Assert.Equal(count, last);
        world.Host.Feed.ScrollDelta += 1f;
        world.Host.Step();
        (last, count) = Shown(inspector);
        // One notch up moves the window three events back: with 31 events the last one shown goes
        // from 31 to 28.
        Assert.Equal(count - 3, last);
        // The extra line is the heading with the range; a trailing line break would add one more
        // piece and fail.
        Assert.Equal(KitInspector.LogLines + 1, inspector.LogText.Split('\n').Length);

        world.Host.TapKey(Key.F1);
        world.Host.Step();
        Assert.False(inspector.IsOpen);
        Assert.DoesNotContain(OverlayLayer.Overlays, static o => o.Order == OverlayOrder.Inspector);
    }

    /// <summary>
    /// Steps whole frames until their summed length reaches the given seconds, so it may run over
    /// by part of a frame. The host's Delta must be above zero or the loop never ends.
    /// </summary>
    private static void Steps(KitWorld world, float seconds)
    {
        for (float t = 0f; t < seconds; t += world.Host.Delta) world.Host.Step();
    }

    [Fact]
    public void A_refresh_keeps_texts_that_read_the_same_and_shows_what_changed_since()
    {
        using var world = new KitWorld(ConsentStatus.Granted);
        Assert.True(world.StepUntil(() => world.AdsStartedAt != null, 5f));
        KitInspector inspector = KTSDK.Instance!.Inspector!;
        inspector.Open();
        // Past a few refreshes with nothing new, the very same strings stay (the interface lays out only new ones).
        Assert.True(world.StepUntil(() => KitEventLog.Count > 0 && inspector.LogText.Contains(" of ", StringComparison.Ordinal), 5f));
        // The first stretch lets start-up events reach the texts before the baseline is taken; the
        // second is the span under test.
        Steps(world, 1.2f);
        string state = inspector.StateText, log = inspector.LogText;
        Steps(world, 1.2f);
        // Compares references, so a rebuilt string with equal text fails.
        Assert.Same(state, inspector.StateText);
        Assert.Same(log, inspector.LogText);

        // A change made elsewhere than through the inspector shows at the next refresh, in the state and in the log.
        KTSDK.SetConsentStatus(ConsentType.Profiling, ConsentStatus.Denied);
        KitEventLog.Add("a change from elsewhere");
        Assert.True(world.StepUntil(() => inspector.StateText.Contains("Profiling Denied", StringComparison.Ordinal), 2f), inspector.StateText);
        // Only the state text was waited for, so this also requires the log to be refreshed no
        // later than the state. The added event must be the newest line.
        Assert.EndsWith("a change from elsewhere", inspector.LogText, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Clear_data_deletes_the_saved_state_and_asks_the_host_to_restart_or_else_quits(bool hostRestarts)
    {
        using var world = new KitWorld(ConsentStatus.Granted);
        Assert.True(world.StepUntil(() => world.AdsStartedAt != null, 5f));
        bool quit = false, restart = false;
        AppInfo.QuitRequested += () => quit = true;
        // The subscription itself tells the kit that the host can restart; with no handler
        // attached, quitting is the expected outcome.
        if (hostRestarts) AppInfo.FirstLaunchRestartRequested += () => restart = true;
        KitInspector inspector = KTSDK.Instance!.Inspector!;
        inspector.Open();
        // The default of 1 differs from the stored 0, so reading 0 proves the key was saved, and
        // reading 1 after the clear shows that it is gone.
        Assert.Equal(0, Preferences.GetInt(KTSDK.FirstSessionKey, 1));

        Press(world, inspector, "clear");

        Assert.Equal(hostRestarts, restart);
        Assert.Equal(!hostRestarts, quit);
        Assert.Equal(1, Preferences.GetInt(KTSDK.FirstSessionKey, 1));
        Assert.False(Preferences.HasKey("consent_status_Analytics"));
    }

    [Fact]
    public void The_second_page_shows_each_queue_one_ad_a_line_and_the_first_page_keeps_the_ad_counts()
    {
        using var world = new KitWorld(ConsentStatus.Granted);
        var queues = new List<KeyValuePair<string, string>>
        {
            new("Interstitial default", "next 1/2: Stack Hop downloaded, Tile Bloom not downloaded"),
            new("Rewarded default", "next 1/0"),
        };
        var snapshot = new KitSnapshot { Fields = [new("crossPromoQueues", queues), new("adFailures", 2), new("lastUpload", "3.5 s: ok"), new("nothingYet", null)] };

        string first = KitInspector.Describe(snapshot, 0);
        Assert.Contains("adFailures: 2\n", first, StringComparison.Ordinal);
        Assert.DoesNotContain("crossPromoQueues", first, StringComparison.Ordinal);
        string second = KitInspector.Describe(snapshot, 1);
        // A queue's value is cut at its colon and then at its commas: "next 1/2" stays on the
        // queue's line and each ad gets a line of its own. "next 1/0" has no colon, so no ads
        // follow. A null value reads as none.
        Assert.Equal("crossPromoQueues:\nInterstitial default: next 1/2\n - Stack Hop downloaded\n - Tile Bloom not downloaded\nRewarded default: next 1/0\nlastUpload: 3.5 s: ok\nnothingYet: none\n", second);

        string empty = KitInspector.Describe(new KitSnapshot { Fields = [new("crossPromoQueues", new List<KeyValuePair<string, string>>())] }, 1);
        // An empty list must read like a null value, with no bare heading left behind.
        Assert.Equal("crossPromoQueues: none\n", empty);
    }
}
