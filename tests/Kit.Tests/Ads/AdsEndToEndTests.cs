/*
 * Runs a backend server and the kit on a simulated device together and follows two ads from show
 * call to stored record. The server, the static ImpressionServer address and the remote values are
 * set up before KitWorld is created. The test then waits for the chosen provider to have both ads
 * ready, shows them one after the other, and reads the server's store and the Firebase call log.
 * Dispose undoes the static address and removes the data directory.
 */
using Backend.Hosting;
using Backend.Storage;
using Device.Firebase;
using Device.Profile;
using Engine;
using Kit.Tests.Core.Analytics;
using Kit.Tests.Core;
using Quorvin.Privacy;
using Vantrel.HyperCasual;

namespace Kit.Tests.Ads;

/// <summary>
/// The kit as the app runs it picks its provider from the remote tag; an interstitial and a rewarded video shown
/// through it reach the publisher's backend as impression records, and analytics hears of them.
/// </summary>
[Collection("Engine")]
public sealed class AdsEndToEndTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each case, so each has its own directory and record counts
    /// do not mix.
    /// </summary>
    private readonly string _serverData = TrackerRun.NewDataDirectory();

    public void Dispose()
    {
        // The address is static and would otherwise still point later tests at this server.
        ImpressionServer.BaseAddress = null;
        try { Directory.Delete(_serverData, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// The third row sends the same two ads with impression sending disabled, so the backend must
    /// hold no records.
    /// </summary>
    [Theory]
    [InlineData("MP", null, "mopub", 2)]
    [InlineData("", null, "ironsource", 2)]
    [InlineData("", "TRUE", "ironsource", 0)]
    public void An_interstitial_and_a_rewarded_video_through_the_chosen_provider_reach_the_backend_and_analytics(
        string tag, string? disableImpressions, string channel, int records)
    {
        using BackendServer server = TrackerRun.StartBackend(_serverData);
        ImpressionServer.BaseAddress = server.BaseAddress.AbsoluteUri;
        var profile = new DeviceProfile();
        var firebase = new FirebaseSettings();
        // An empty tag leaves the key out of the remote values, which leads to IronSource.
        if (tag.Length > 0) firebase.RemoteConfig.Values["ads_mediation"] = tag;
        if (disableImpressions != null) firebase.RemoteConfig.Values["KTSDK_DISABLE_SENDING_IMPRESSION_DATA_IS"] = disableImpressions;
        profile.SetSection(FirebaseSettings.SectionName, firebase);
        // Ads wait for the first fetch, so the remote tag is known when the provider is chosen.
        using var world = new KitWorld(ConsentStatus.Granted, profile, local: [("initialize_after_remote_config", "TRUE")]);

        IAdsProvider? provider = null;
        // The provider is assigned inside the condition, so the object tested for readiness is the
        // one used below.
        Assert.True(world.StepUntil(() => (provider = SceneObject.FindObjectOfType<IAdsProvider>()) != null
            && provider.IsInterstitialReady("level_end") && provider.IsVideoAvailable("double_coins"), 20f));
        Assert.IsType(tag == "MP" ? typeof(MoPubProvider) : typeof(IronSourceProvider), provider);

        provider!.ShowAdWithLocation("level_end");
        // The result is not checked. The five seconds that follow leave time for the interstitial
        // to end before the video is shown.
        world.StepUntil(() => SceneObject.FindObjectOfType<Device.Ads.FullScreenAdOverlay>() == null && !provider.IsVideoShowed(), 1f);
        world.Host.StepSeconds(5f);
        provider.ShowVideo("double_coins");
        world.Host.StepSeconds(12f);
        // Waits for at least the expected count, and the exact check below then catches extra
        // records. For 0 the wait ends at once, and the check covers what arrived during the
        // seconds above.
        bool uploaded = world.StepUntil(() => Stored(server).Count >= records, 5f);

        List<StoredImpression> stored = Stored(server);
        Assert.True(uploaded && stored.Count == records, $"{stored.Count} records stored");
        Assert.All(stored, r => Assert.Equal(channel, r.Channel));
        Assert.All(stored, static r => Assert.True(r.Revenue > 0));
        IEnumerable<FirebaseCall> events = FirebaseCallLog.Calls.Where(static c => c.Call == "logEvent");
        // Both impressions are expected in analytics in every row, even when none go to the
        // backend.
        Assert.Equal(2, events.Count(static c => c.Name == "ad_impression"));
        Assert.Contains(events, static c => c.Name == "ad" && Equals(c.Parameters?["ad_type"], "interstitial") && Equals(c.Parameters?["ad_location"], "level_end"));
        Assert.Contains(events, static c => c.Name == "ad" && Equals(c.Parameters?["ad_location"], "double_coins"));
        Assert.Contains(events, static c => c.Name == "ad_fill");
    }

    /// <summary>
    /// Blocks on the read because StepUntil needs a synchronous condition.
    /// </summary>
    private static List<StoredImpression> Stored(BackendServer server) =>
        server.Store.Impressions.ReadAllAsync().GetAwaiter().GetResult();
}
