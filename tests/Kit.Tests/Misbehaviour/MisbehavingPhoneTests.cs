/*
 * Runs the kit on simulated phones whose DeviceProfile names the faults to play: a dropping
 * network, a full disk, and callbacks that are doubled, lost, late or never come. Profile builds
 * that JSON, and a KitWorld, TrackerRun or ProviderRig plays it frame by frame. Several tests
 * check PhoneMisbehaviour.MetSoFar, so that they cannot pass on a phone where the fault never
 * struck. Tests that follow impressions to a server start a backend first and set the static
 * ImpressionServer.BaseAddress before the kit starts; Dispose clears it again.
 */
using System.Text;
using Backend.Hosting;
using Backend.Storage;
using Device.Firebase;
using Device.Misbehaviour;
using Device.Profile;
using Engine;
using Kit.Tests.Core.Analytics;
using Kit.Tests.Core;
using Quorvin.Privacy;
using Vantrel.HyperCasual;

namespace Kit.Tests.Misbehaviour;

/// <summary>
/// The kit on a phone that misbehaves: nothing tracked is lost or sent twice, ads and uploads come back with the
/// network, remote values that change on the server are applied once the fetch interval lets them through.
/// </summary>
[Collection("Engine")]
public sealed class MisbehavingPhoneTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance for each test case, so every theory row gets its own pair of
    /// directories, while worlds started within one test can share them.
    /// </summary>
    private readonly string _appData = TrackerRun.NewDataDirectory();
    private readonly string _serverData = TrackerRun.NewDataDirectory();

    public void Dispose()
    {
        // The address is static and would otherwise point later tests at a server that has
        // stopped.
        ImpressionServer.BaseAddress = null;
        foreach (string dir in new[] { _appData, _serverData })
        {
            // A file still held open, or a directory already gone, raises an IOException;
            // leftovers are accepted rather than failing a test that has passed.
            try { Directory.Delete(dir, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// Both JSON arguments are pasted in as they stand, so they must be valid JSON themselves. With
    /// remoteValues null the firebase section is left out entirely, giving { "seed": 1, "sections":
    /// { "misbehaviour": ... } }.
    /// </summary>
    private static DeviceProfile Profile(string misbehaviour, string? remoteValues = null, int seed = 1) => DeviceProfile.Parse(Encoding.UTF8.GetBytes($$"""
        { "seed": {{seed}}, "sections": { "misbehaviour": {{misbehaviour}}{{(remoteValues == null ? "" : $$""", "firebase": { "remoteConfig": { "values": {{remoteValues}} } }""")}} } }
        """), "phone.json");

    [Fact]
    public void Impressions_tracked_on_a_dropping_network_and_a_full_disk_reach_the_server_once_each_in_order()
    {
        using BackendServer server = TrackerRun.StartBackend(_serverData);
        ImpressionServer.BaseAddress = server.BaseAddress.AbsoluteUri;
        // The disk is full from the first byte and frees up after 4 seconds, so the earliest
        // impressions cannot be saved when tracked. One network cycle is 1 + 6 = 7 seconds, which
        // the eight one-second rounds below outlast.
        DeviceProfile profile = Profile("""
            { "network": { "state": "dropping", "upSeconds": 1, "downSeconds": 6 }, "disk": { "fullAtBytes": 0, "freeAfterSeconds": 4 } }
            """, seed: 11);
        var ids = new List<string>();
        using (var run = new TrackerRun(_appData, profile))
        {
            // One impression a second for a while, whatever the network and the disk are doing.
            for (int i = 0; i < 8; i++)
            {
                ids.Add("imp" + i);
                run.Tracker.TrackImpression(TrackerRun.Fields("imp" + i), i % 2 == 0 ? "MoPub" : "IronSource", 0.01);
                // The condition is never met, so this steps a full second and returns false.
                Assert.False(run.StepUntil(() => false, 1f));
            }
            Assert.Contains("network down", PhoneMisbehaviour.MetSoFar);
            Assert.Contains("disk full", PhoneMisbehaviour.MetSoFar);
            // The queue must drain before the run is disposed; the long limit leaves room for
            // retries across many outages.
            Assert.True(run.StepUntil(() => run.Tracker.impressionList.Count == 0, 240f), $"{run.Tracker.impressionList.Count} still queued");
        }

        // Compares the lists in order, so a lost, repeated or swapped impression each fails.
        Assert.Equal(ids, TrackerRun.StoredIds(server));
    }

    [Fact]
    public void Ads_and_attribution_wait_while_the_phone_is_offline_and_come_back_with_the_network()
    {
        using var world = new KitWorld(ConsentStatus.Granted, Profile("""{ "network": { "state": "unreachable" } }"""));

        // Attribution gets no answer offline; its time-out releases the ads, whose loads then fail for want of a network.
        Assert.True(world.StepUntil(() => SceneObject.FindObjectOfType<IAdsProvider>() != null, 15f));
        IAdsProvider provider = SceneObject.FindObjectOfType<IAdsProvider>()!;
        // Gives the loads time to be tried and to fail, so that the two checks below do not pass
        // merely for being early.
        world.Host.StepSeconds(8f);
        Assert.False(provider.IsVideoAvailable("double_coins"));
        Assert.False(provider.IsInterstitialReady("level_end"));
        Assert.Equal("timeout", world.State.Attribution);

        // The provider found while offline is kept, so it has to recover by itself without being
        // created again.
        AppInfo.InternetReachability = Reachability.ViaLocalAreaNetwork;
        Assert.True(world.StepUntil(() => provider.IsVideoAvailable("double_coins") && provider.IsInterstitialReady("level_end"), 20f));
    }

    /// <summary>
    /// Sends the app to the background for half a second, then leaves it in front long enough for
    /// the fetch that its return sets off to be answered.
    /// </summary>
    private static void BackAndForth(KitWorld world)
    {
        EngineRuntime.SetBackgrounded(true);
        world.Host.StepSeconds(0.5f);
        EngineRuntime.SetBackgrounded(false);
        world.Host.StepSeconds(1.5f);
    }

    [Fact]
    public void Remote_values_that_change_on_the_server_reach_the_kit_once_the_fetch_interval_has_passed_and_the_cache_outlives_the_launch()
    {
        // Two seconds in, the server changes one value and drops the other, null meaning removal:
        // the interval goes from -1 to 3, and the banner time from "30" to an empty string.
        const string changing = """{ "remoteConfig": { "changes": [ { "atSeconds": 2, "values": { "XpigInterstitialInterval": 3, "BannerRefreshTime": null } } ] } }""";
        const string values = """{ "XpigInterstitialInterval": -1, "BannerRefreshTime": "30" }""";
        using (var world = new KitWorld(ConsentStatus.Granted, Profile(changing, values), dataDirectory: _appData))
        {
            Assert.True(world.StepUntil(() => FirebaseRemoteConfig.FirebaseConfigReady, 5f));
            Assert.Equal(("-1", "30"), (KTSDK.GetRemoteParameter("XpigInterstitialInterval"), KTSDK.GetRemoteParameter("BannerRefreshTime")));

            // Back from the background within the hour the kit asked for: the plug-in answers from its cache.
            world.Host.StepSeconds(3f);
            int fetches = SimulatedRemoteConfig.getInstance().FetchCount;
            BackAndForth(world);
            // The count rises even though the old value comes back, so it counts requests,
            // including those answered from the cache.
            Assert.Equal(fetches + 1, SimulatedRemoteConfig.getInstance().FetchCount);
            Assert.Equal("-1", KTSDK.GetRemoteParameter("XpigInterstitialInterval"));

            // One second past the hour. Moving the clock avoids stepping an hour of frames.
            DeviceClock.MoveOn(TimeSpan.FromSeconds(3601));
            BackAndForth(world);
            Assert.Equal(("3", ""), (KTSDK.GetRemoteParameter("XpigInterstitialInterval"), KTSDK.GetRemoteParameter("BannerRefreshTime")));
            // Reading the parameter is not enough: the mechanism that uses the interval must have
            // taken the new value too.
            Assert.Equal(3, SceneObject.FindObjectOfType<InterstitialMechanism>()!.Interval);
        }

        // The next launch within the hour starts from the phone's cache, not the server (whose change is not due yet).
        using (var world = new KitWorld(ConsentStatus.Granted, Profile(changing, values), dataDirectory: _appData))
        {
            Assert.True(world.StepUntil(() => FirebaseRemoteConfig.FirebaseConfigReady, 5f));
            Assert.Equal("3", KTSDK.GetRemoteParameter("XpigInterstitialInterval"));
        }
    }

    [Theory]
    [InlineData("mopub", "MP")]
    [InlineData("ironsource", "")]
    public void Doubled_sdk_callbacks_neither_track_an_impression_twice_nor_end_a_video_twice(string sdk, string tag)
    {
        using BackendServer server = TrackerRun.StartBackend(_serverData);
        ImpressionServer.BaseAddress = server.BaseAddress.AbsoluteUri;
        DeviceProfile profile = Profile($$"""{ "callbacks": { "{{sdk}}": { "double": 1 } } }""", $$"""{ "ads_mediation": "{{tag}}" }""");
        using var world = new KitWorld(ConsentStatus.Granted, profile, local: [("initialize_after_remote_config", "TRUE")]);
        int successes = 0, cancels = 0;
        KTSDK.VideoSuccessEvent += () => successes++;
        KTSDK.VideoCancelEvent += () => cancels++;

        IAdsProvider? provider = null;
        // The provider component appears only after some frames, so the condition looks it up anew
        // each time and keeps the last one found.
        Assert.True(world.StepUntil(() => (provider = SceneObject.FindObjectOfType<IAdsProvider>()) != null && provider.IsVideoAvailable("double_coins"), 20f));
        Assert.Contains(sdk + " callback doubled", PhoneMisbehaviour.MetSoFar);
        KTSDK.ShowRewarded("double_coins");
        // Steps the whole time without stopping early, so a second success or a late cancel is
        // still counted.
        world.Host.StepSeconds(14f);
        Assert.True(world.StepUntil(() => TrackerRun.StoredIds(server).Count >= 1, 5f));
        // A repeat could arrive just after the first record, so the server gets two more seconds
        // before its records are read.
        world.Host.StepSeconds(2f);

        List<string> stored = TrackerRun.StoredIds(server);
        Assert.Equal(stored.Distinct(), stored);
        Assert.Single(stored);
        // Counted on the phone, so double tracking would show even if the server had dropped the
        // repeat.
        Assert.Equal(1, AdImpressionTracker.ImpressionsTracked);
        Assert.Equal((1, 0), (successes, cancels));
    }

    [Theory]
    [InlineData(Kit.Tests.Ads.ProviderRig.MoPub, "mopub")]
    [InlineData(Kit.Tests.Ads.ProviderRig.IronSource, "ironsource")]
    public void A_close_the_sdk_never_reports_still_ends_the_ad_with_its_verdict_once_the_app_is_back_in_front(string kind, string sdk)
    {
        using var rig = Kit.Tests.Ads.ProviderRig.Create(kind);
        rig.Start();
        Assert.True(rig.StepUntil(() => rig.Provider.IsVideoAvailable("x3_coins") && rig.Provider.IsInterstitialReady("level_end"), 5f));

        foreach (bool video in new[] { true, false })
        {
            // The video and the interstitial share one rig, so the events of the first pass must
            // not count in the second.
            rig.Events.Clear();
            rig.Events.Call(() =>
            {
                if (video) rig.Provider.ShowVideo("x3_coins");
                else rig.Provider.ShowAdWithLocation("level_end");
            });
            Assert.True(rig.StepUntil(() => SceneObject.FindObjectOfType<Device.Ads.FullScreenAdOverlay>() != null, 2f));
            // The viewer closes the ad; the SDK's report of it is lost.
            Assert.True(rig.StepUntil(() => SceneObject.FindObjectOfType<Device.Ads.FullScreenAdOverlay>() == null, 20f));
            // Armed only once the overlay has gone, so that the callback dropped is the report of
            // the close and not an earlier one from the same ad.
            CallbackFaults.For(sdk).DropNext();
            // Waits out the watch's own delay, with a margin for the frames around it.
            rig.StepSeconds(LostCloseWatch.Seconds + 1.5f);

            Assert.Equal(1, rig.Events.Count(video ? "VideoSuccessEvent" : "EndOfAdEvent"));
            // IsAdShowed is read through the concrete provider types, hence the casts. A flag left
            // up would mean that the kit still believes an ad is on screen.
            Assert.False(video ? rig.Provider.IsVideoShowed() : rig.Provider is MoPubProvider m ? m.IsAdShowed : ((IronSourceProvider)rig.Provider).IsAdShowed);
        }
    }

    [Theory]
    [InlineData("mopub", "MP")]
    [InlineData("ironsource", "")]
    public void Under_a_denied_privacy_policy_no_misbehaviour_gets_an_sdk_told_it_may_personalise(string sdk, string tag)
    {
        DeviceProfile profile = Profile($$"""
            { "network": { "state": "dropping", "upSeconds": 2, "downSeconds": 1 }, "background": { "everySeconds": 3, "forSeconds": 0.5 },
              "callbacks": { "{{sdk}}": { "double": 0.3, "reorder": 0.3, "delay": 0.3, "delaySeconds": 0.5 }, "facebook": { "double": 1 } } }
            """, $$"""{ "ads_mediation": "{{tag}}" }""");
        // The world is built without starting, so that the denied consents are already in the
        // preferences when the kit first reads them.
        using var world = new KitWorld(ConsentStatus.Unknown, profile, start: false);
        Preferences.SetInt("consent_status_PrivacyPolicy", (int)ConsentStatus.Denied);
        Preferences.SetInt("consent_status_Analytics", (int)ConsentStatus.Denied);
        world.Start();

        Assert.True(world.StepUntil(() => SceneObject.FindObjectOfType<IAdsProvider>() != null, 15f));
        // Long enough for several rounds of the three-second background cycle on top of the
        // callback faults.
        world.Host.StepSeconds(30f);

        Assert.Contains("background", PhoneMisbehaviour.MetSoFar);
        // The SDK in use was told, and told no.
        Assert.Equal(false, sdk == "mopub" ? Device.MoPub.MoPubSdk.PartnerApi.ConsentGranted : Device.IronSource.IronSourceSdk.Consent);
        // Null passes here, since the SDK not in use may never have been told anything; the check
        // above has already required a plain no from the one in use.
        Assert.NotEqual(true, Device.MoPub.MoPubSdk.PartnerApi.ConsentGranted);
        Assert.NotEqual(true, Device.IronSource.IronSourceSdk.Consent);
        // A missing entry reads as null and passes; only an explicit "false" would mean that
        // selling data was allowed.
        Assert.NotEqual("false", Device.IronSource.IronSourceSdk.MetaData.GetValueOrDefault("do_not_sell"));
        Assert.Null(Device.Facebook.FacebookSdk.DataProcessingOptions);
    }

    [Theory]
    [InlineData("appsflyer", "", true)] // its time-out releases the ads
    [InlineData("facebook", "", true)]
    [InlineData("remoteConfig", "", true)]
    [InlineData("mopub", "MP", false)]
    [InlineData("ironsource", "", false)]
    public void An_sdk_that_never_starts_leaves_the_rest_of_the_kit_working(string sdk, string tag, bool adsServed)
    {
        DeviceProfile profile = Profile($$"""{ "callbacks": { "{{sdk}}": { "neverStarts": 1 } } }""", $$"""{ "ads_mediation": "{{tag}}" }""");
        using var world = new KitWorld(ConsentStatus.Granted, profile);

        Assert.True(world.StepUntil(() => SceneObject.FindObjectOfType<IAdsProvider>() != null, 15f));
        IAdsProvider provider = SceneObject.FindObjectOfType<IAdsProvider>()!;
        // The result is kept rather than asserted, because false is the expected outcome when the
        // mediation SDK itself never starts. Those rows run the full 15 seconds.
        bool served = world.StepUntil(() => provider.IsInterstitialReady("level_end"), 15f);

        Assert.Contains(sdk + " never starts", PhoneMisbehaviour.MetSoFar);
        Assert.Equal(adsServed, served);
        // The provider is chosen by the remote tag, "MP" for MoPub and empty for IronSource, even
        // when that SDK never starts.
        Assert.Equal(tag == "MP" ? "MoPub" : "IronSource", world.State.Provider);
    }

    [Fact]
    public async Task Two_installs_on_one_seed_send_records_of_their_own_and_the_server_keeps_them_all()
    {
        using BackendServer server = TrackerRun.StartBackend(_serverData);
        ImpressionServer.BaseAddress = server.BaseAddress.AbsoluteUri;
        for (int install = 0; install < 2; install++)
        {
            // A data directory of its own makes each round a fresh install, while the default
            // profile gives both the same seed. Both lie under _appData, so Dispose removes them.
            string data = Path.Combine(_appData, "install-" + install);
            using var world = new KitWorld(ConsentStatus.Granted, new DeviceProfile(), dataDirectory: data);
            IAdsProvider? provider = null;
            Assert.True(world.StepUntil(() => (provider = SceneObject.FindObjectOfType<IAdsProvider>()) != null && provider.IsInterstitialReady("level_end"), 20f));
            provider!.ShowAdWithLocation("level_end");
            world.Host.StepSeconds(6f);
            // The server is shared by both rounds, so it must hold one record after the first and
            // two after the second.
            Assert.True(world.StepUntil(() => TrackerRun.StoredIds(server).Count == install + 1, 5f));
        }

        List<StoredImpression> stored = await server.Store.Impressions.ReadAllAsync();
        Assert.Equal(2, stored.Count);
        // Identifiers derived from the seed alone would be equal here and leave a single distinct
        // value.
        Assert.Equal(2, stored.Select(r => (string?)System.Text.Json.Nodes.JsonNode.Parse(r.RecordJson)!["appsflyer_id"]).Distinct().Count());
    }
}
