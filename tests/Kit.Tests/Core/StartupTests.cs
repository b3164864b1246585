/*
 * Checks when the kit starts attribution, remote configuration and ads after the analytics consent
 * is settled, and which ads provider it ends up with. A device profile and a set of local keys
 * describe each situation; a KitWorld plays it in simulated time and records the moments of
 * consent and of the ads start. The tests step the world until ads have started, then compare the
 * difference of those two moments with a window and read the outcome from the KitSnapshot. Windows
 * count from the consent, not from the creation of the world.
 */
using Device.AppsFlyer;
using Device.Firebase;
using Device.Profile;
using Engine;
using Quorvin.Privacy;
using Vantrel.HyperCasual;

namespace Kit.Tests.Core;

[Collection("Engine")]
public sealed class StartupTests
{
    /// <summary>
    /// By default attribution answers "organic" after 1.5 s and the remote settings stay untouched.
    /// The package identifier is set only when given, so DeviceProfile's own default stays in force
    /// otherwise.
    /// </summary>
    private static DeviceProfile Profile(ConversionAnswer conversion = ConversionAnswer.Organic, float latency = 1.5f,
        Action<RemoteConfigSettings>? remote = null, string? package = null, bool huaweiOnly = false)
    {
        var profile = new DeviceProfile { HuaweiOnly = huaweiOnly };
        if (package != null) profile.PackageIdentifier = package;
        profile.SetSection(AppsFlyerSettings.SectionName, new AppsFlyerSettings { Conversion = conversion, Latency = latency });
        var firebase = new FirebaseSettings();
        remote?.Invoke(firebase.RemoteConfig);
        profile.SetSection(FirebaseSettings.SectionName, firebase);
        return profile;
    }

    [Fact]
    public void Without_an_analytics_answer_nothing_starts_for_twenty_seconds_and_the_kit_objects_exist()
    {
        using var world = new KitWorld(ConsentStatus.Unknown, Profile());

        // Twenty seconds is longer than the 10 s attribution time-out, so a start that ignored the
        // missing consent would have shown by then.
        world.Host.StepSeconds(20f);

        Assert.False(world.Has(AppsFlyerProvider.ObjectName));
        Assert.False(FirebaseRemoteConfig.FirebaseConfigInitialized);
        Assert.False(KTSDK.InitializationComplete);
        Assert.Empty(AppsFlyerSdk.Calls);
        // The predicate accepts every call, so this asserts that no consent was sent at all.
        Assert.DoesNotContain(world.Calls("setConsent"), static _ => true);
        // A missing object gives null here and fails the comparison, so each child must both exist
        // and hang under the kit's object. Inactive ones are accepted.
        foreach (string child in new[] { "InterstitialMechanism", "RewardedMechanism", "FirebaseManager", "WhitelistMechanism", "DeviceRegionMechanism", "BannerMechanism" })
            Assert.Equal(KTSDK.ObjectName, SceneObject.Find(child, includeInactive: true)?.Transform.Parent?.SceneObject.Name);
        KitSnapshot state = world.State;
        Assert.True(state.Started);
        Assert.Equal("Unknown", state.Consent["Analytics"]);
        Assert.Null(state.Attribution);
        Assert.Null(state.Provider);
        Assert.Null(state.AdsInitializedAt);
        Assert.Equal("waiting for analytics consent", state.AdsStage);
    }

    /// <summary>
    /// Ads wait for the later of attribution and the optional waits, and the windows follow from
    /// that. A latency of 1.5 s gives 1.4 to 1.7; a deep-link wait of 3 s gives 2.9 to 3.2. With
    /// initialize_after_remote_config, a start delay and the fetch add up: 15 s + 1 s gives 16.1 to
    /// 16.5. The text "soon" is no number, so that wait is 6 s. The provider is MoPub for exactly
    /// "MP", and the tag is reported as written, even "mp".
    /// </summary>
    public static TheoryData<string, ConsentStatus, DeviceProfile, (string, object)[], float, float, string, string, string> AdsStartCases => new()
    {
        // name, consent, profile, local keys, ads start after consent within [min, max] s, provider, mediation, attribution
        { "granted, organic", ConsentStatus.Granted, Profile(latency: 1.5f), [], 1.4f, 1.7f, "IronSource", "IS", "organic" },
        { "denied, organic", ConsentStatus.Denied, Profile(latency: 1.5f), [], 1.4f, 1.7f, "IronSource", "IS", "organic" },
        { "silent attribution: the 10 s time-out", ConsentStatus.Granted, Profile(ConversionAnswer.Silent), [], 9.9f, 10.2f, "IronSource", "IS", "timeout" },
        { "failed attribution", ConsentStatus.Granted, Profile(ConversionAnswer.Failure, latency: 0.5f), [], 0.4f, 0.7f, "IronSource", "IS", "failed" },
        { "deep-link wait on the first launch", ConsentStatus.Granted, Profile(latency: 1.5f), [("wait_for_deeplink", "TRUE"), ("deepling_wait_time", "3")], 2.9f, 3.2f, "IronSource", "IS", "organic" },
        { "deep-link wait defaults to 6 s", ConsentStatus.Granted, Profile(latency: 1.5f), [("wait_for_deeplink", "TRUE"), ("deepling_wait_time", "soon")], 5.9f, 6.2f, "IronSource", "IS", "organic" },
        { "deep-link wait needs exactly TRUE", ConsentStatus.Granted, Profile(latency: 1.5f), [("wait_for_deeplink", "true")], 1.4f, 1.7f, "IronSource", "IS", "organic" },
        {
            "after the first fetch, which succeeds", ConsentStatus.Granted,
            Profile(latency: 1f, remote: static r => { r.FetchDelay = 4f; r.Values = new() { ["ads_mediation"] = "MP" }; }),
            [("initialize_after_remote_config", "TRUE")], 4.1f, 4.5f, "MoPub", "MP", "organic"
        },
        {
            "after the first fetch, which fails", ConsentStatus.Granted,
            Profile(latency: 1f, remote: static r => { r.FetchDelay = 3f; r.FetchOutcome = RemoteFetchOutcome.Failure; }),
            [("initialize_after_remote_config", "TRUE")], 3.1f, 3.5f, "IronSource", "IS", "organic"
        },
        {
            "a fetch that never answers ends at remote configuration's own 60 s time-out", ConsentStatus.Granted,
            Profile(latency: 1f, remote: static r => r.FetchOutcome = RemoteFetchOutcome.Never),
            [("initialize_after_remote_config", "TRUE")], 60.1f, 60.5f, "IronSource", "IS", "organic"
        },
        {
            "the fetch time-out is a setting", ConsentStatus.Granted,
            Profile(latency: 1f, remote: static r => r.FetchOutcome = RemoteFetchOutcome.Never),
            [("initialize_after_remote_config", "TRUE"), ("remote_config_fetch_timeout", "5")], 5.1f, 5.5f, "IronSource", "IS", "organic"
        },
        {
            "an initialisation that never answers ends at the time-out too", ConsentStatus.Granted,
            Profile(latency: 1f, remote: static r => { r.InitializeAnswer = "Nothing"; r.Values = new() { ["ads_mediation"] = "MP" }; }),
            [("initialize_after_remote_config", "TRUE"), ("remote_config_fetch_timeout", "4")], 3.9f, 4.3f, "IronSource", "IS", "organic"
        },
        {
            "a slow first fetch that chooses MoPub is waited for", ConsentStatus.Granted,
            Profile(latency: 1f, remote: static r => { r.FetchDelay = 12f; r.Values = new() { ["ads_mediation"] = "MP" }; }),
            [("initialize_after_remote_config", "TRUE")], 12.1f, 12.5f, "MoPub", "MP", "organic"
        },
        {
            "remote configuration delayed 15 s is waited for", ConsentStatus.Granted,
            Profile(latency: 1f, remote: static r => { r.FetchDelay = 1f; r.Values = new() { ["ads_mediation"] = "MP" }; }),
            [("initialize_after_remote_config", "TRUE"), ("delay_for_remote_config", "15")], 16.1f, 16.5f, "MoPub", "MP", "organic"
        },
        {
            "a delayed start whose fetch fails still starts ads after it", ConsentStatus.Granted,
            Profile(latency: 1f, remote: static r => { r.FetchDelay = 2f; r.FetchOutcome = RemoteFetchOutcome.Failure; }),
            [("initialize_after_remote_config", "TRUE"), ("delay_for_remote_config", "3"), ("ads_mediation", "MP")], 5.1f, 5.5f, "MoPub", "MP", "organic"
        },
        {
            "a device that never fetches does not wait", ConsentStatus.Granted,
            Profile(latency: 1f, package: "com.vantrel.cargodash.huawei", huaweiOnly: true),
            [("initialize_after_remote_config", "TRUE"), ("ads_mediation", "MP")], 0.9f, 1.2f, "Huawei", "IS", "organic"
        },
        {
            "an empty remote tag falls back to the local one", ConsentStatus.Granted,
            Profile(latency: 1f, remote: static r => { r.FetchDelay = 0.1f; r.Values = new() { ["ads_mediation"] = "" }; }),
            [("ads_mediation", "MP")], 0.9f, 1.2f, "MoPub", "MP", "organic"
        },
        {
            "any tag but MP is IronSource", ConsentStatus.Granted,
            Profile(latency: 1f, remote: static r => { r.FetchDelay = 0.1f; r.Values = new() { ["ads_mediation"] = "mp" }; }),
            [], 0.9f, 1.2f, "IronSource", "mp", "organic"
        },
    };

    /// <summary>
    /// One body serves every row, so expectations that vary are derived from the row's profile,
    /// local keys and provider.
    /// </summary>
    [Theory]
    [MemberData(nameof(AdsStartCases))]
    public void A_settled_analytics_consent_starts_attribution_and_remote_configuration_at_once_and_ads_after_the_waits(
        string name, ConsentStatus consent, DeviceProfile profile, (string, object)[] local, float min, float max, string provider, string mediation, string attribution)
    {
        using var world = new KitWorld(consent, profile, local);

        // The limit must stay above the longest window, 60.5 s. The log is put in the message
        // because a start that never comes leaves little else to go by.
        Assert.True(world.StepUntil(() => world.AdsStartedAt != null, 70f), $"{name}: ads never started. Log:\n{string.Join("\n", world.Log.Lines)}");
        // One more frame runs before the snapshot is read and the final state is checked.
        world.Host.Step();

        // Remote configuration starts with the consent unless its start is delayed.
        Assert.Equal((true, !local.Any(static l => l.Item1 == "delay_for_remote_config")), world.StartedWithConsent);
        float after = world.AdsStartedAt!.Value - world.ConsentAt!.Value;
        Assert.InRange(after, min, max);
        KitSnapshot state = world.State;
        Assert.Equal(provider, state.Provider);
        Assert.True(state.ProviderBuilt);
        Assert.Equal("initialized", state.ProviderState);
        Assert.Equal(attribution, state.Attribution);
        // The mediation tag is checked apart from the provider because the two can differ: the
        // Huawei row reports "IS" although its local tag is MP.
        Assert.Equal(mediation, AppsFlyerSdk.AdditionalData["mediation"]);
        Assert.Equal("started", state.AdsStage);
        Assert.NotNull(state.AdsInitializedAt);
        Assert.DoesNotContain(world.Log.Lines, l => l.Contains($"Ads provider {provider} is not built", StringComparison.Ordinal));
        bool hms = profile.HuaweiOnly;
        // A denial is sent to the plug-in as well, as a single call with false. Devices with
        // Huawei services only expect no call.
        Assert.Equal(hms ? [] : new object?[] { consent == ConsentStatus.Granted }, world.Calls("setConsent").Select(static c => c.Arguments[0]));
        // Devices with Huawei services only never reach the remote-configuration plug-in.
        Assert.Equal(hms ? 0 : 1, world.Calls("initialize").Count());
        Assert.Equal(consent == ConsentStatus.Granted, SimulatedCrashlytics.CollectionEnabled);
        // The IronSource and MoPub providers must have a scene object of their own, such as
        // "IronSourceProvider". For Huawei none may exist, so null is expected.
        Assert.Equal(provider == "Huawei" ? null : provider + "Provider", SceneObject.Find(provider + "Provider", includeInactive: true)?.Name);
        // Ads that waited for a fetch which did not succeed say that the local values chose the provider.
        bool waitedInVain = local.Any(static l => l.Item1 == "initialize_after_remote_config") && !FirebaseRemoteConfig.FirebaseConfigReady;
        Assert.Equal(waitedInVain ? 1 : 0, world.Log.Lines.Count(l => l.Contains($"the local values chose the {provider} provider", StringComparison.Ordinal)));
    }

    [Fact]
    public void Ads_start_once_and_the_first_session_flags_and_start_date_survive_a_restart_unchanged()
    {
        // Both launches use this directory, which is what makes the second world a restart and not
        // a fresh install. The random part keeps separate runs apart.
        string dir = Path.Combine(Path.GetTempPath(), "kit-restart-" + Guid.NewGuid().ToString("N"));
        try
        {
            (string, object)[] local = [("wait_for_deeplink", "TRUE"), ("deepling_wait_time", "3")];
            string firstDate;
            // The first world must be disposed before the second opens the same data.
            using (var first = new KitWorld(ConsentStatus.Granted, Profile(latency: 1f), local, dataDirectory: dir))
            {
                Assert.True(first.StepUntil(() => first.AdsStartedAt != null, 8f));
                // Attached after ads have started, so a count above zero would mean a second
                // start. The consent change for profiling and the 12 s that follow must not cause
                // one.
                int starts = 0;
                KTSDK.InitializationStartEvent += () => starts++;
                first.Consent.SetConsentStatus(ConsentType.Profiling, ConsentStatus.Granted);
                first.Host.StepSeconds(12f);
                Assert.Equal(0, starts);
                // The running session still counts as the first although its stored flag is
                // already 0. The flag is meant for the next launch.
                Assert.True(first.State.FirstSession);
                Assert.InRange(first.AdsStartedAt!.Value - first.ConsentAt!.Value, 2.9f, 3.2f);
                // The fallback is 1, so reading 0 proves that the value was really stored.
                Assert.Equal(0, Preferences.GetInt(KTSDK.FirstSessionKey, 1));
                firstDate = Preferences.GetString(ConversionReporter.FirstStartDateKey);
                Assert.NotEmpty(firstDate);
            }
            using (var second = new KitWorld(ConsentStatus.Granted, Profile(latency: 1f), local, dataDirectory: dir))
            {
                Assert.True(second.StepUntil(() => second.AdsStartedAt != null, 8f));
                // With the same local keys the window drops from about 3 s to about 1 s, the
                // conversion latency, because the deep-link wait belongs to the first session.
                Assert.False(second.State.FirstSession);
                // No deep-link wait after the first launch: ads follow the conversion data.
                Assert.InRange(second.AdsStartedAt!.Value - second.ConsentAt!.Value, 0.9f, 1.2f);
                Assert.Equal(0, Preferences.GetInt(KTSDK.FirstSessionKey, 1));
                Assert.Equal(firstDate, Preferences.GetString(ConversionReporter.FirstStartDateKey));
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Each row holds the key the error must name, the keys left out of the configuration, and
    /// whether the ads provider still initialises. Of these keys, IronSource_id alone stops it.
    /// </summary>
    public static TheoryData<string, string[], bool> MissingKeyCases => new()
    {
        { "AppsFlyer_devKey", ["AppsFlyer_devKey"], true },
        { "AppsFlyer_appId", ["AppsFlyer_appId"], true },
        { "IronSource_id", ["IronSource_id"], false },
        { "Facebook_appId", ["Facebook_appId"], true },
    };

    [Theory]
    [MemberData(nameof(MissingKeyCases))]
    public void A_missing_required_key_gives_one_error_line_naming_it_and_the_kit_carries_on(string key, string[] without, bool providerChosen)
    {
        using var world = new KitWorld(ConsentStatus.Granted, Profile(latency: 0.5f), without: without);

        Assert.True(world.StepUntil(() => world.AdsStartedAt != null, 12f));
        // Another second passes before the log is read, so that a repeated error would be caught
        // by the single-line check.
        world.Host.StepSeconds(1f);

        // The quotation marks are part of the match, so a line that mentions the name without them
        // does not count. Assert.Single returns the line, which is then checked for its wording.
        string line = Assert.Single(world.Log.Lines, l => l.Contains($"\"{key}\"", StringComparison.Ordinal));
        Assert.Contains("lacks the required key", line, StringComparison.Ordinal);
        KitSnapshot state = world.State;
        Assert.Equal("IronSource", state.Provider);
        // The provider is chosen and named even without its id; its state alone tells that it
        // could not be set up.
        Assert.Equal(providerChosen ? "initialized" : "missing configuration", state.ProviderState);
        // Leaving out either AppsFlyer key has the same effect: attribution ends as failed, the ad
        // network is reported as unknown and the SDK is never started. Ads still start.
        if (key.StartsWith("AppsFlyer", StringComparison.Ordinal))
        {
            Assert.Equal("failed", state.Attribution);
            Assert.Equal("unknown", world.UserProperties["ad_network"]);
            Assert.DoesNotContain("startSDK", world.AppsFlyerOperations);
        }
        // The rest of the kit still works.
        KTSDK.SendEvent("after_missing_key");
        Assert.Contains("after_missing_key", FirebaseCallLog.EventNames);
    }

    /// <summary>
    /// The numbers keep each wait open at 1.5 s. In the first two rows attribution has answered at
    /// 0.5 s, so a wait of 3 s is what remains; in the last, the conversion data itself takes 3 s.
    /// </summary>
    public static TheoryData<string, DeviceProfile, (string, object)[], string> StageCases => new()
    {
        // name, profile, local keys, what the kit says it waits for 1.5 s after the consent
        { "deep link", Profile(latency: 0.5f), [("wait_for_deeplink", "TRUE"), ("deepling_wait_time", "3")], "waiting for deep link" },
        { "first fetch", Profile(latency: 0.5f, remote: static r => r.FetchDelay = 3f), [("initialize_after_remote_config", "TRUE")], "waiting for remote configuration" },
        { "conversion data", Profile(latency: 3f), [], "waiting for attribution" },
    };

    [Theory]
    [MemberData(nameof(StageCases))]
    public void The_kit_says_which_wait_its_ads_start_is_in_and_that_it_started_after_it(string name, DeviceProfile profile, (string, object)[] local, string waiting)
    {
        using var world = new KitWorld(ConsentStatus.Granted, profile, local);
        // Stepping to the consent first makes the 1.5 s count from it and not from the creation of
        // the world.
        Assert.True(world.StepUntil(() => world.ConsentAt != null, 5f), name);
        world.Host.StepSeconds(1.5f);
        Assert.Equal(waiting, world.State.AdsStage);

        // The same world then runs on, which shows that the reported stage was a passing wait and
        // moves to "started" once ads begin.
        Assert.True(world.StepUntil(() => world.AdsStartedAt != null, 10f), name);
        Assert.Equal("started", world.State.AdsStage);
    }
}
