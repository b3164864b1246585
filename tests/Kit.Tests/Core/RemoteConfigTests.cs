/*
 * Follows remote configuration values from a simulated device profile, through the plug-in's
 * answer, to KTSDK.GetRemoteParameter and KTSDK.GetParameter. Most of the tests build a KitWorld
 * with granted consent, step it until FirebaseConfigReady turns true, and then read values, events
 * or recorded plug-in calls. FirebaseRemoteConfig keeps its flags and events in static members, so
 * a handler counts from the moment it is attached, and its place relative to the first fetch
 * decides the expected number.
 */
using Device.Firebase;
using Device.Profile;
using Engine;
using Quorvin.Privacy;
using Vantrel.HyperCasual;

namespace Kit.Tests.Core;

[Collection("Engine")]
public sealed class RemoteConfigTests
{
    /// <summary>
    /// The callback edits the remote settings before the section is stored, so the profile receives
    /// them complete.
    /// </summary>
    private static DeviceProfile Profile(Action<RemoteConfigSettings> remote)
    {
        var profile = new DeviceProfile();
        var firebase = new FirebaseSettings();
        remote(firebase.RemoteConfig);
        profile.SetSection(FirebaseSettings.SectionName, firebase);
        return profile;
    }

    /// <summary>
    /// One value for each JSON type the kit turns into text, plus an empty string whose key also
    /// exists locally.
    /// </summary>
    private static readonly Dictionary<string, object?> TypedValues = new()
    {
        ["ads_mediation"] = "MP",
        ["XpigInterstitialInterval"] = 3,
        ["BannerRefreshTime"] = 30.5,
        ["KTSDK_DISABLE_SENDING_IMPRESSION_DATA_IS"] = true,
        ["flag_off"] = false,
        ["empty"] = "",
    };

    /// <summary>
    /// The two ways of answering a fetch differ in how booleans read: "True" through
    /// ConfigJsonReceiver, "true" through OnFetchSucceeded.
    /// </summary>
    [Theory]
    [InlineData("ConfigJsonReceiver", "True", "False")]
    [InlineData("OnFetchSucceeded", "true", "false")]
    public void Typed_profile_values_reach_GetParameter_in_their_text_forms_and_an_empty_remote_value_never_hides_the_local_one(
        string answer, string trueText, string falseText)
    {
        using var world = new KitWorld(ConsentStatus.Granted, Profile(r =>
        {
            r.FetchAnswer = answer;
            // Copies the shared dictionary, so a change made to one world's values cannot reach
            // the other case.
            r.Values = new(TypedValues);
        }), local: [("empty", "local-value"), ("only_local", "L"), ("BannerRefreshTime", "5")]);

        // Before the component exists the local configuration answers.
        Assert.Equal("5", KTSDK.GetParameter("BannerRefreshTime"));
        Assert.True(world.StepUntil(static () => FirebaseRemoteConfig.FirebaseConfigReady, 5f));

        // Each pair is the remote lookup, then the combined one. BannerRefreshTime is 30.5
        // remotely and 5 locally, and the remote value wins. For "empty" the remote text is "", so
        // the combined lookup falls back to "local-value", just as it does for a key that exists
        // only locally.
        Assert.Equal(
            [("MP", "MP"), ("3", "3"), ("30.5", "30.5"), (trueText, trueText), (falseText, falseText), ("", "local-value"), ("", "L"), ("", "")],
            new[] { "ads_mediation", "XpigInterstitialInterval", "BannerRefreshTime", "KTSDK_DISABLE_SENDING_IMPRESSION_DATA_IS", "flag_off", "empty", "only_local", "absent" }
                .Select(static k => (KTSDK.GetRemoteParameter(k), KTSDK.GetParameter(k))));
        Assert.Equal(3600, SimulatedRemoteConfig.getInstance().MinimumFetchInterval);
        Assert.Equal("3", world.State.RemoteValues["XpigInterstitialInterval"]);
    }

    [Theory]
    [InlineData("12345678901234567890", "12345678901234567890")]
    [InlineData("-99999999999999999999", "-99999999999999999999")]
    [InlineData("1e400", "1e400")]
    [InlineData("-1E400", "-1E400")]
    [InlineData("9223372036854775807", "9223372036854775807")]
    [InlineData("0.1", "0.1")]
    [InlineData("1e2", "100")]
    [InlineData("2.50", "2.5")]
    public void A_remote_number_keeps_its_written_form_when_no_double_holds_it(string written, string text)
    {
        // The number is pasted into the JSON unquoted, so the parser sees it as written. 1e400 is
        // beyond a double's range and 12345678901234567890 beyond a signed 64-bit integer, so both
        // keep their written text, while 1e2 becomes 100 and 2.50 becomes 2.5.
        Dictionary<string, string>? values = FirebaseRemoteConfig.ParseValues("{\"n\": " + written + "}");
        Assert.Equal(text, values!["n"]);
    }

    [Fact]
    public void A_failed_fetch_keeps_the_last_values_and_an_empty_JSON_answer_succeeds_without_changing_them()
    {
        var settings = new FirebaseSettings();
        settings.RemoteConfig.FetchAnswer = "ConfigJsonReceiver";
        settings.RemoteConfig.Values = new() { ["k"] = "first" };
        var profile = new DeviceProfile();
        profile.SetSection(FirebaseSettings.SectionName, settings);
        using var world = new KitWorld(ConsentStatus.Granted, profile);
        int successes = 0, failures = 0;
        // Attached before the first fetch completes, so that fetch is counted too; this is why one
        // is subtracted from the successes below.
        FirebaseRemoteConfig.FirebaseRemoteConfigFetchedSuccessfulEvent += () => successes++;
        FirebaseRemoteConfig.FirebaseRemoteConfigFetchedFailEvent += () => failures++;
        Assert.True(world.StepUntil(static () => FirebaseRemoteConfig.FirebaseConfigReady, 5f));

        FirebaseRemoteConfig config = FirebaseRemoteConfig.Instance!;
        // Two failures by different routes, then three JSON answers: empty, an array, and
        // malformed text. No frame is stepped before the counts are checked, so the events must be
        // raised inside these calls.
        config.OnFetchFailed();
        config.ConfigLoadFailed("timeout");
        config.ConfigJsonReceiver("");
        config.ConfigJsonReceiver("[1, 2]");
        config.ConfigJsonReceiver("{ not json");

        // Even the array and the malformed text count as successful fetches. They must leave the
        // value "first" in place and the ready flag set.
        Assert.Equal((2, 3), (failures, successes - 1));
        Assert.True(FirebaseRemoteConfig.FirebaseConfigReady);
        Assert.Equal("first", KTSDK.GetRemoteParameter("k"));
        Assert.Equal(2, world.Log.Lines.Count(static l => l.StartsWith("Remote configuration JSON", StringComparison.Ordinal)));
        // A usable object does replace the values: the null turns "first" into "", and 1e300 takes
        // the text form of a double, 1E+300.
        config.ConfigJsonReceiver("""{"k": null, "n": -2, "big": 1e300}""");
        Assert.Equal(("", "-2", "1E+300"), (KTSDK.GetRemoteParameter("k"), KTSDK.GetRemoteParameter("n"), KTSDK.GetRemoteParameter("big")));
    }

    [Fact]
    public void An_initialisation_failure_counts_as_a_failed_fetch()
    {
        using var world = new KitWorld(ConsentStatus.Granted, Profile(static r => r.InitializeSucceeds = false));
        bool failed = false;
        FirebaseRemoteConfig.FirebaseRemoteConfigFetchedFailEvent += () => failed = true;

        Assert.True(world.StepUntil(() => failed, 5f));
        // Fetched means that the attempt has ended, Ready that it succeeded. After a failed
        // initialisation the first is true, the second false, and no fetch call reaches the
        // plug-in.
        Assert.True(FirebaseRemoteConfig.FirebaseConfigFetched);
        Assert.False(FirebaseRemoteConfig.FirebaseConfigReady);
        Assert.Empty(world.Calls("fetch"));
    }

    [Fact]
    public void Returning_from_the_background_fetches_again_and_a_resume_without_a_pause_does_nothing()
    {
        using var world = new KitWorld(ConsentStatus.Granted, Profile(static r => r.Values = new() { ["k"] = "v" }));
        Assert.True(world.StepUntil(static () => FirebaseRemoteConfig.FirebaseConfigReady, 5f));
        int backs = 0;
        KTSDK.BackFromBackgroundEvent += () => backs++;
        Assert.Single(world.Calls("fetch"));

        // A resume with no pause before it must not count, and neither must the pause that
        // follows, so backs is still 0 after the step.
        EngineRuntime.SetPaused(false);
        EngineRuntime.SetPaused(true);
        world.Host.Step();
        Assert.Equal(0, backs);
        // Two complete returns without a frame between them. Each must raise the event and fetch
        // once, which makes three fetches with the one at startup.
        EngineRuntime.SetPaused(false);
        EngineRuntime.SetPaused(true);
        EngineRuntime.SetPaused(false);

        Assert.Equal(2, backs);
        Assert.Equal(3, world.Calls("fetch").Count());
        Assert.Equal(3, world.State.RemoteConfigFetches);
    }

    [Fact]
    public void The_remote_configuration_start_waits_the_local_delay_in_real_time()
    {
        using var world = new KitWorld(ConsentStatus.Granted, Profile(static _ => { }), local: [("delay_for_remote_config", "2.5")]);
        Assert.True(world.StepUntil(() => world.ConsentAt != null, 2f));
        float consentAt = world.ConsentAt!.Value;
        // Speeds up scaled time only. A delay measured in scaled time would end after about 0.83
        // real seconds (2.5 / 3), well below the range checked here.
        Engine.Time.TimeScale = 3f;

        Assert.True(world.StepUntil(static () => FirebaseRemoteConfig.FirebaseConfigInitialized, 5f));
        Assert.InRange(Engine.Time.RealtimeSinceStartup - consentAt, 2.45f, 2.6f);
        Assert.Single(world.Calls("initialize"));
    }
}
