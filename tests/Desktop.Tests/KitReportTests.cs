/*
 * Runs the game headless through AppProcess and checks what it says about its ads, analytics and
 * remote configuration. Where a test asks for a JSON report, it parses the last line of standard
 * output and reads mainly the "kit" object; the order of events is read from the log on standard
 * error, and user properties from the analytics file in the data directory. Each test works in its
 * own temporary directory and deletes it in a finally block, so a failed assertion leaves nothing
 * behind. The tests share only the time limit and the lookup of device profiles.
 */
using System.Text.Json;

namespace Desktop.Tests;

public sealed class KitReportTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    /// <summary>
    /// Climbs from the test binaries' folder to the one holding CargoDash.slnx, so the profiles are
    /// read from the source tree whatever the build's output depth. The profile's own existence is
    /// not checked here.
    /// </summary>
    private static string DeviceProfile(string name)
    {
        DirectoryInfo? dir = new(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "CargoDash.slnx"))) dir = dir.Parent;
        // The parent of a root directory is null, so a search that finds no solution file ends the
        // loop with null and fails here rather than on the dereference below.
        Assert.NotNull(dir);
        return Path.Combine(dir!.FullName, "app", "devices", name);
    }

    [Fact]
    public void A_paid_install_shows_its_media_source_remote_values_and_provider_and_logs_its_user_properties()
    {
        string dir = AppProcess.TempDirectory();
        try
        {
            // 900 frames are 15 seconds of game time at 60 frames a second.
            var r = AppProcess.Run(Timeout, "--headless", "--device", DeviceProfile("paid-install.json"), "--frames", "900", "--report", "json", "--data-dir", dir, "--backend", "off");
            // The exit code comes first, so a failed run is reported as such and not as a JSON
            // error. TrimEnd then drops the closing newline; without it the last element of the
            // split would be an empty string instead of the report.
            Assert.Equal(0, r.ExitCode);
            using JsonDocument doc = JsonDocument.Parse(r.Output.TrimEnd().Split('\n')[^1]);
            JsonElement kit = doc.RootElement.GetProperty("kit");

            Assert.True(kit.GetProperty("started").GetBoolean());
            Assert.Equal("Granted", kit.GetProperty("consent").GetProperty("Analytics").GetString());
            Assert.Equal("googleadwords_int", kit.GetProperty("attribution").GetString());
            JsonElement remote = kit.GetProperty("remoteConfig");
            Assert.True(remote.GetProperty("fetched").GetBoolean());
            Assert.True(remote.GetProperty("ready").GetBoolean());
            Assert.Equal("MP", remote.GetProperty("values").GetProperty("ads_mediation").GetString());
            // The report holds this flag as text: GetString would throw on a JSON boolean, and the
            // comparison is case-sensitive.
            Assert.Equal("True", remote.GetProperty("values").GetProperty("KTSDK_DISABLE_SENDING_IMPRESSION_DATA_IS").GetString());
            Assert.Equal("MoPub", kit.GetProperty("provider").GetString());
            Assert.True(kit.GetProperty("adsInitializedAt").GetDouble() > 0);

            // Each line of the file is one JSON object describing a call. Only the setUserProperty
            // calls are kept, keyed by name, with the value taken from the second argument.
            // ToDictionary throws on a repeated key, so a property set twice in the run fails the
            // test as well.
            Dictionary<string, string> properties = File.ReadAllLines(Path.Combine(dir, "analytics.jsonl"))
                .Select(static l => JsonDocument.Parse(l).RootElement)
                .Where(static e => e.GetProperty("call").GetString() == "setUserProperty")
                .ToDictionary(static e => e.GetProperty("name").GetString()!, static e => e.GetProperty("args")[1].GetProperty("value").GetString()!);
            Assert.Equal("googleadwords_int", properties["ad_network"]);
            Assert.Equal("cargo_dash_uk_launch", properties["campaign"]);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData("ads-good-fill.json", true)]
    [InlineData("ads-no-fill.json", false)]
    // With no fill the interstitial on moving on comes from cross-promotion (its waterfalls and creatives served by
    // the in-process backend); the rewarded offer, with no cross-promotion fallback configured, fails cleanly.
    public void Demo_ads_show_an_interstitial_on_moving_on_and_a_rewarded_offer_or_fall_back_and_go_on(string profile, bool fills)
    {
        string dir = AppProcess.TempDirectory();
        try
        {
            // No --frames is given, so the run has to end by itself, and the backend stays on
            // because the case without fill needs its creatives.
            var r = AppProcess.Run(Timeout, "--headless", "--demo-ads", "--level", "1", "--autoplay", "--device", DeviceProfile(profile), "--report", "json", "--data-dir", dir);
            Assert.Equal(0, r.ExitCode);
            using JsonDocument doc = JsonDocument.Parse(r.Output.TrimEnd().Split('\n')[^1]);
            JsonElement root = doc.RootElement;
            JsonElement kit = root.GetProperty("kit");

            Assert.Equal("completed", root.GetProperty("outcome").GetString());
            Assert.Equal("Level 2", root.GetProperty("scene").GetString());
            Assert.Equal("shown", root.GetProperty("demoInterstitial").GetString());
            // This total includes cross-promotion: it is 1 in both cases, and the next count tells
            // which source filled it.
            Assert.Equal(1, kit.GetProperty("interstitialsShown").GetInt32());
            Assert.Equal(fills ? 0 : 1, kit.GetProperty("crossPromoInterstitialsShown").GetInt32());
            Assert.Equal(fills ? 1 : 0, kit.GetProperty("rewardedShown").GetInt32());
            // Without a reward the property is missing from the report, not false or null, so its
            // presence is what is compared.
            Assert.Equal(fills, root.TryGetProperty("demoReward", out _));
            int tracked = kit.GetProperty("impressionsTracked").GetInt32();
            // With fill, 2 matches the one interstitial and the one rewarded video counted above.
            // Without fill it is 0 although an interstitial was shown, because the cross-promotion
            // one is not counted here.
            Assert.Equal(fills ? 2 : 0, tracked);
            Assert.Equal(tracked, kit.GetProperty("impressionsUploaded").GetInt32());
            // The single failure without fill is the rewarded offer; the interstitial that
            // cross-promotion replaced adds none.
            Assert.Equal(fills ? 0 : 1, kit.GetProperty("adFailures").GetInt32());
            Assert.True(kit.TryGetProperty("bannersShown", out _));
            // The packaged waterfalls' queues; with no fill the interstitial queue has moved on past the ad it showed,
            // whose creatives had to be downloaded from the backend first.
            JsonElement queues = kit.GetProperty("crossPromoQueues");
            string interstitials = queues.GetProperty("Interstitial default").GetString()!;
            Assert.StartsWith(fills ? "next 1/3: " : "next 2/3: ", interstitials, StringComparison.Ordinal);
            if (!fills) Assert.Contains("Stack Hop downloaded", interstitials, StringComparison.Ordinal);
            Assert.True(queues.TryGetProperty("Rewarded default", out _));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Several_ad_options_show_each_ad_once_in_the_order_given_each_full_screen_ad_over_before_the_next()
    {
        string dir = AppProcess.TempDirectory();
        try
        {
            var r = AppProcess.Run(Timeout, "--headless", "--ad", "rewarded", "--ad", "interstitial", "--ad", "banner", "--frames", "6000", "--report", "json", "--data-dir", dir, "--backend", "off");
            Assert.Equal(0, r.ExitCode);
            using JsonDocument doc = JsonDocument.Parse(r.Output.TrimEnd().Split('\n')[^1]);
            JsonElement kit = doc.RootElement.GetProperty("kit");
            Assert.Equal(1, kit.GetProperty("rewardedShown").GetInt32());
            Assert.Equal(1, kit.GetProperty("rewardedEarned").GetInt32());
            Assert.Equal(1, kit.GetProperty("interstitialsShown").GetInt32());
            Assert.Equal(1, kit.GetProperty("bannersShown").GetInt32());
            // What the window shows is what the kit says: the banner asked for is up.
            Assert.True(kit.GetProperty("bannerOnScreen").GetBoolean());
            // --backend off sends nowhere: the impressions (two full-screen ads', the banner's) wait in the queue.
            int tracked = kit.GetProperty("impressionsTracked").GetInt32();
            // Only a lower bound, from the two full-screen ads; how many impressions the banner
            // adds is left open. The checks below then hold for whatever number was tracked: none
            // uploaded, all still queued.
            Assert.True(tracked >= 2, $"{tracked} impressions tracked");
            Assert.Equal(0, kit.GetProperty("impressionsUploaded").GetInt32());
            Assert.Equal(tracked, kit.GetProperty("impressionsQueued").GetInt32());
            Assert.Equal("not sent: sending is off", kit.GetProperty("lastUpload").GetString());

            string[] lines = r.Error.Split('\n');
            // Gives the index of the first line containing the text, or -1 when there is none.
            int Line(string text) => Array.FindIndex(lines, l => l.Contains(text, StringComparison.Ordinal));
            int rewarded = Line("Ad preview: rewarded"), ended = Line("RewardedVideoAdEnded"), interstitial = Line("Ad preview: interstitial"), banner = Line("Ad preview: banner");
            // Testing only the first index against -1 is enough: each later one must exceed it, so
            // a missing line breaks the chain. With rewarded at 10 and ended at -1, 10 < -1 is
            // false. The log serves as the failure message.
            Assert.True(rewarded >= 0 && rewarded < ended && ended < interstitial && interstitial < banner, r.Error);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_demo_rewarded_video_longer_than_the_verdict_wait_keeps_its_reward_and_the_demo_moves_on_after_it()
    {
        string dir = AppProcess.TempDirectory();
        try
        {
            string profile = Path.Combine(dir, "long-video.json");
            // Derived from the constant, so the video outlasts the wait by 15 seconds even if the
            // wait is changed.
            float seconds = RunReporter.RewardVerdictWait + 15f;
            // A placeholder is replaced instead of interpolating, which keeps the JSON braces
            // literal. The invariant culture writes a decimal point; a comma from the machine's
            // culture would break the JSON.
            File.WriteAllText(profile, """
                {"sections": {"privacy": {"popupAnswer": "accept", "acceptDelay": 0.5},
                  "ads": {"interstitial": {"fill": 1, "loadSeconds": 0.4, "durationSeconds": 3},
                          "rewarded": {"fill": 1, "loadSeconds": 0.6, "durationSeconds": SECONDS}}}}
                """.Replace("SECONDS", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
            // The data directory is a subfolder, which keeps the profile out of the game's own
            // data while one delete removes both.
            var r = AppProcess.Run(Timeout, "--headless", "--demo-ads", "--level", "1", "--autoplay", "--device", profile, "--report", "json", "--data-dir", Path.Combine(dir, "data"));
            Assert.Equal(0, r.ExitCode);
            using JsonDocument doc = JsonDocument.Parse(r.Output.TrimEnd().Split('\n')[^1]);
            JsonElement root = doc.RootElement;
            Assert.Equal("earned", root.GetProperty("demoReward").GetString());
            Assert.Equal(1, root.GetProperty("kit").GetProperty("rewardedEarned").GetInt32());
            Assert.Equal("Level 2", root.GetProperty("scene").GetString());
            string[] lines = r.Error.Split('\n');
            int ended = Array.FindIndex(lines, static l => l.Contains("RewardedVideoAdEnded", StringComparison.Ordinal));
            int interstitial = Array.FindIndex(lines, static l => l.Contains("InterstitialAdShowSucceeded", StringComparison.Ordinal));
            // The interstitial belongs to moving on, so its first success must be logged after the
            // video's end.
            Assert.True(ended >= 0 && ended < interstitial, r.Error);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Several_crosspromo_options_show_each_ad_in_the_order_given_the_next_after_the_full_screen_one_closed()
    {
        string dir = AppProcess.TempDirectory();
        try
        {
            // The cross-promotion ads' files come from the in-process backend in wall-clock time, which these frames leave.
            var r = AppProcess.Run(Timeout, "--headless", "--crosspromo", "interstitial", "--crosspromo", "banner", "--frames", "60000", "--device", DeviceProfile("ads-no-fill.json"), "--data-dir", dir);
            Assert.Equal(0, r.ExitCode);
            string[] lines = r.Error.Split('\n');
            int Line(string text) => Array.FindIndex(lines, l => l.Contains(text, StringComparison.Ordinal));
            // Each text is matched at its first appearance, so an OnAdHidden logged before the
            // interstitial was shown would fail the test too.
            int interstitial = Line("Cross-promotion preview: Interstitial shown"), hidden = Line("OnAdHidden"), banner = Line("Cross-promotion preview: Banner shown");
            Assert.True(interstitial >= 0 && interstitial < hidden && hidden < banner, r.Error);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
