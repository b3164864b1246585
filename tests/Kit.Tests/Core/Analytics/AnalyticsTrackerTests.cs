/*
 * Checks which Firebase events the analytics code sends, and that its counts and one-time flags
 * outlive a launch. A test opens a KitHost, clears the start-up events where it has to, drives
 * AnalyticsTracker or FirebaseBinding, and compares the recorded plug-in calls. Tests about
 * restarts dispose one host and open another over the same data directory, so only what
 * Preferences wrote to disk carries over.
 */
using Device.Firebase;
using Device.Profile;
using Engine;
using Vantrel.HyperCasual;

namespace Kit.Tests.Core.Analytics;

[Collection("Engine")]
public sealed class AnalyticsTrackerTests : IDisposable
{
    private readonly string _appData = TrackerRun.NewDataDirectory();

    public void Dispose()
    {
        // A missing directory or a file still in use raises an IOException, which must not fail
        // the test.
        try { Directory.Delete(_appData, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Writes a call as its name with its parameters sorted by key, such as
    /// "ad_fill(ad_type=rewarded)", so that comparisons don't depend on the order in which
    /// parameters were added. A call without parameters is the bare name.
    /// </summary>
    private static string Describe(FirebaseCall call) =>
        call.Name + (call.Parameters is { Count: > 0 } p ? "(" + string.Join(",", p.OrderBy(e => e.Key).Select(e => e.Key + "=" + e.Value)) + ")" : "");

    /// <summary>Starts the kit and forgets what its start-up sent, so a test sees the tracker's own events.</summary>
    private static void StartKit()
    {
        KTSDK.StartKTSDK();
        FirebaseCallLog.Clear();
    }

    private static List<string> Events() => FirebaseCallLog.Calls.Where(c => c.Call == "logEvent").Select(Describe).ToList();

    [Fact]
    public void Displays_send_ad_then_ad_video_then_the_milestone_and_the_count_survives_a_restart()
    {
        using (new KitHost(dataDirectory: _appData))
        {
            StartKit();
            var tracker = new AnalyticsTracker();
            for (int i = 0; i < 4; i++) tracker.TrackDisplay(AdType.interstitial, "level_end");
            tracker.TrackDisplay(AdType.banner, "bottom");
            // Four interstitials send one event each, and the banner sends none and is not
            // counted.
            Assert.Equal(4, Events().Count);

            // The fifth counted display. Being rewarded it also sends "ad_video", and the
            // milestone "ads_5" comes last.
            tracker.TrackDisplay(AdType.rewarded, "double_coins");
            tracker.TrackDisplay(AdType.interstitial, "level_end");

            Assert.Equal(
                ["ad(ad_location=double_coins,ad_type=rewarded)", "ad_video(ad_location=double_coins)", "ads_5",
                 "ad(ad_location=level_end,ad_type=interstitial)"],
                Events()[4..]);
        }
        using (new KitHost(dataDirectory: _appData))
        {
            StartKit();
            var tracker = new AnalyticsTracker();
            // The first launch left the count at 6, so four more displays reach 10.
            for (int i = 0; i < 4; i++) tracker.TrackDisplay(AdType.interstitial, "p");
            Assert.Equal("ads_10", Events()[^1]);
            Assert.Equal(10, Preferences.GetInt(AnalyticsTracker.DisplayedAdsCountKey));
        }
    }

    [Fact]
    public void A_one_time_flag_and_a_milestone_count_are_on_disk_when_their_event_reaches_the_plug_in()
    {
        using var kit = new KitHost(dataDirectory: _appData);
        StartKit();
        var onDisk = new Dictionary<string, System.Text.Json.Nodes.JsonNode?>();
        // The handler reads the preferences file at the moment a call is recorded, so it sees only
        // what was on disk before the event was sent. With that order, an app killed right after
        // the event does not send it again at the next launch.
        FirebaseCallLog.Recorded += call =>
        {
            if (call.Call == "logEvent") onDisk[call.Name!] = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Preferences.FilePath!))?["int"];
        };

        FirebaseBinding.LogEventOnce("tutorial_done");
        var tracker = new AnalyticsTracker();
        for (int i = 0; i < 5; i++) tracker.TrackDisplay(AdType.interstitial, "p");

        Assert.Equal(1, onDisk["tutorial_done"]?["event_tutorial_done_tracked"]?.GetValue<int>());
        Assert.Equal(5, onDisk["ads_5"]?["kt_displayed_ads_count"]?.GetValue<int>());
    }

    [Fact]
    public void Fills_and_failures_are_sent_for_full_screen_ads_only()
    {
        using var kit = new KitHost();
        StartKit();
        var tracker = new AnalyticsTracker();

        tracker.TrackFill(AdType.rewarded);
        tracker.TrackFill(AdType.banner);
        tracker.TrackAdFail(AdType.interstitial, "level_end");
        tracker.TrackAdFail(AdType.banner, "bottom");

        // One full-screen and one banner call were made of each kind, and the banner ones leave no
        // trace.
        Assert.Equal(["ad_fill(ad_type=rewarded)", "ad_fail(ad_location=level_end,ad_type=interstitial)"], Events());
    }

    /// <summary>
    /// The size is the screen's diagonal in pixels divided by its density: the square root of 1200²
    /// + 1920² is about 2264, and 2264 / 323 is about 7.01 inches, just over the limit.
    /// </summary>
    public static TheoryData<int, int, float, bool> Screens => new()
    {
        { 1080, 2340, 400f, true },   // a 6.4-inch phone
        { 1600, 2560, 300f, false },  // a 10-inch tablet
        { 1200, 1920, 323f, false },  // 7.0 inches: a tablet
        { 1080, 1920, 0f, true },     // no density: unreadable, a phone
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void No_tablet_is_sent_once_per_install_and_only_below_seven_inches(int width, int height, float dpi, bool sent)
    {
        var profile = new DeviceProfile { ScreenWidth = width, ScreenHeight = height, Dpi = dpi };
        for (int launch = 0; launch < 2; launch++)
        {
            using var kit = new KitHost(profile: profile, dataDirectory: _appData);
            new AnalyticsTracker().TrackNoTablet();
            // The second launch shares the data directory, so the stored flag keeps the event from
            // going out twice.
            Assert.Equal(sent && launch == 0 ? ["no_tablet"] : [], Events());
        }
    }

    [Fact]
    public void Without_the_Android_classes_the_device_counts_as_a_phone()
    {
        using var kit = new KitHost();
        // Without this class the screen's size cannot be read, and that counts as a phone, as a
        // density of 0 does in the table above.
        JavaBridge.Unregister("com.unity3d.player.UnityPlayer");

        new AnalyticsTracker().TrackNoTablet();

        Assert.Equal(["no_tablet"], Events());
    }

    [Fact]
    public void On_a_Huawei_only_device_nothing_reaches_the_plug_in_but_one_time_flags_are_kept_and_the_id_is_still_asked()
    {
        byte[] config = Plists.Xml(Plists.Dictionary(("FORCE_HMS", "TRUE")));
        using (new KitHost(config, dataDirectory: _appData))
        {
            StartKit();
            FirebaseBinding.LogEventOnce("tutorial_done");
            FirebaseBinding.SetConsent(true);
            FirebaseBinding.RequestAppInstanceId();
            // The one-time event and the consent call are both held back; only the request for the
            // id gets through.
            Assert.Equal(["getAppInstanceId"], FirebaseCallLog.Calls.Select(c => c.Call));
            Assert.Equal(1, Preferences.GetInt("event_tutorial_done_tracked"));
        }
        using (new KitHost(dataDirectory: _appData))
        {
            FirebaseBinding.LogEventOnce("tutorial_done");
            // This launch does not force Huawei mode, so it is the flag stored by the first launch
            // that holds the event back.
            Assert.Empty(FirebaseCallLog.Calls);
        }
    }

    [Fact]
    public void The_app_instance_id_arrives_at_FirebaseManager_by_message()
    {
        var profile = new DeviceProfile();
        // The delay leaves a time in which the id has been asked for but is still empty, which the
        // first assertion needs.
        profile.SetSection(FirebaseSettings.SectionName, new FirebaseSettings { AppInstanceId = "iid-42", AppInstanceIdDelay = 0.2f });
        using var kit = new KitHost(profile: profile);
        // The object has to exist under this name before the request, so that the message with the
        // id finds its receiver.
        new SceneObject(FirebaseManager.ObjectName).AddComponent<FirebaseManager>();

        FirebaseBinding.RequestAppInstanceId();
        Assert.Equal("", FirebaseBinding.GetAppInstanceId());
        Assert.True(kit.Host.StepUntil(() => FirebaseBinding.GetAppInstanceId().Length > 0, 60));

        Assert.Equal("iid-42", FirebaseManager.AppInstanceId);
    }
}
