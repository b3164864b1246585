/*
 * Follows an AppsFlyer answer from the simulated SDK to the Firebase user properties, the stored
 * ad source and the kit's attribution state, and also covers the conversion reporters and the
 * check for installed Facebook apps. Tests that depend on consent and elapsed time use a KitWorld
 * and step it; the others need only a KitHost. The Profile helper sets what the simulated device
 * will answer and when, so it has to be complete before the world is built.
 */
using Device.AppsFlyer;
using Device.Firebase;
using Device.Profile;
using Engine;
using Quorvin.Native;
using Quorvin.Privacy;
using Vantrel.HyperCasual;

namespace Kit.Tests.Core;

[Collection("Engine")]
public sealed class AttributionTests
{
    private static DeviceProfile Profile(AppsFlyerSettings attribution, MessagingSettings? messaging = null)
    {
        var profile = new DeviceProfile();
        profile.SetSection(AppsFlyerSettings.SectionName, attribution);
        // The instance id comes without delay and is expected later as the AppsFlyer customer user
        // id.
        var firebase = new FirebaseSettings { AppInstanceId = "iid-7", AppInstanceIdDelay = 0f };
        if (messaging != null) firebase.Messaging = messaging;
        profile.SetSection(FirebaseSettings.SectionName, firebase);
        return profile;
    }

    /// <summary>
    /// A non-organic answer without media_source still gives "organic", and an organic one ignores
    /// its media_source. With no af_status, or text that is not JSON, the network is stored empty
    /// while the outcome falls back to "organic".
    /// </summary>
    public static TheoryData<string?, string, string?, string, string> ConversionCases => new()
    {
        // raw conversion data (null: the SDK's own answer), ad_network, campaign, stored ad source, outcome
        { null, "googleadwords_int", "cargo_dash_launch", "googleadwords_int", "googleadwords_int" },
        { """{"af_status":"Non-organic","campaign":"c1"}""", "organic", "c1", "organic", "organic" },
        { """{"af_status":"Organic","media_source":"fb"}""", "organic", null, "organic", "organic" },
        { """{"campaign":"only"}""", "", "only", "", "organic" },
        { "not json at all", "", null, "", "organic" },
    };

    [Theory]
    [MemberData(nameof(ConversionCases))]
    public void Conversion_data_becomes_the_user_properties_and_the_stored_ad_source(string? raw, string adNetwork, string? campaign, string stored, string outcome)
    {
        using var world = new KitWorld(ConsentStatus.Granted, Profile(new AppsFlyerSettings
        {
            Conversion = ConversionAnswer.NonOrganic,
            RawConversionData = raw,
            Latency = 0.5f,
        }));
        // The start of ads marks the point where attribution has been settled, so the results are
        // read only after it.
        Assert.True(world.StepUntil(() => world.AdsStartedAt != null, 5f));

        // A missing ad_network property and an empty one count as the same here, while a null
        // campaign means that no value was set.
        Assert.Equal(adNetwork, world.UserProperties.GetValueOrDefault("ad_network", ""));
        Assert.Equal(campaign, world.UserProperties.GetValueOrDefault("campaign"));
        Assert.Equal(stored, Preferences.GetString(AppsFlyerProvider.AdSourceKey));
        Assert.Equal(outcome, world.State.Attribution);
        // The customer id has to be set between initialising and starting the SDK. Later
        // operations are left out of the comparison.
        Assert.Equal(["initSDK", "setCustomerUserId", "startSDK"], world.AppsFlyerOperations.Take(3));
        Assert.Equal(("devKey123", "com.vantrel.cargodash", "iid-7"), (AppsFlyerSdk.DevKey, AppsFlyerSdk.AppId, AppsFlyerSdk.CustomerUserId));
    }

    [Fact]
    public void A_silent_SDK_times_out_after_ten_seconds_and_real_data_after_that_still_counts()
    {
        using var world = new KitWorld(ConsentStatus.Granted, Profile(new AppsFlyerSettings { Conversion = ConversionAnswer.Silent }));
        Assert.True(world.StepUntil(() => world.Has(AppsFlyerProvider.ObjectName), 2f));
        AppsFlyerProvider provider = SceneObject.Find(AppsFlyerProvider.ObjectName)!.GetComponent<AppsFlyerProvider>()!;
        int signals = 0;
        provider.ReceivedConversionData += () => signals++;

        // The timeout is measured from consent, so the time already spent is subtracted: if the
        // provider appeared after 0.5 s, this steps 9.4 s. The next step of 0.2 s crosses the
        // ten-second mark.
        world.Host.StepSeconds(9.9f - (Time.RealtimeSinceStartup - world.ConsentAt!.Value));
        Assert.False(provider.HasConversionData);
        world.Host.StepSeconds(0.2f);
        // The timeout raises the same signal as real data, so whoever waits for it can go on, with
        // "unknown" as the network.
        Assert.Equal((true, 1, "timeout", "unknown"), (provider.HasConversionData, signals, world.State.Attribution, world.UserProperties["ad_network"]));

        // Late data is delivered by calling the SDK's callback directly. It signals a second time
        // and replaces both the timeout outcome and the network.
        provider.onConversionDataSuccess("""{"af_status":"Non-organic","media_source":"late_source"}""");
        // Stepping for longer than a whole timeout shows that no further timeout fires and
        // overwrites the late answer.
        world.Host.StepSeconds(11f);

        Assert.Equal((2, "late_source", "late_source"), (signals, world.UserProperties["ad_network"], world.State.Attribution));
        Assert.True(KTSDK.InitializationComplete);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(4f)]
    public void The_push_token_reaches_uninstall_measurement_whether_it_comes_before_or_after_the_start(float tokenDelay)
    {
        using var world = new KitWorld(ConsentStatus.Granted, Profile(new AppsFlyerSettings { Latency = 1f },
            new MessagingSettings { Delay = tokenDelay, Token = "push-token-9" }));

        Assert.True(world.StepUntil(static () => AppsFlyerSdk.UninstallToken != null, 6f));
        Assert.Equal("push-token-9", AppsFlyerSdk.UninstallToken);
        Assert.Equal("push-token-9", Quorvin.Core.GetService<IFirebaseMessagingService>()!.PushToken);
        // One more second gives a repeated registration time to show up; the token must be handed
        // over exactly once.
        world.Host.StepSeconds(1f);
        Assert.Single(world.AppsFlyerOperations, static o => o == "updateServerUninstallToken");
    }

    /// <summary>
    /// The switch set to "true" disables the reporter and leaves nothing stored. An unreadable
    /// stored date leaves the reporter enabled but without a date, and the stored text is not
    /// replaced.
    /// </summary>
    [Theory]
    [InlineData("FALSE", null, true, false)]
    [InlineData("true", null, false, false)]
    [InlineData("FALSE", "garbage", true, true)]
    public void The_conversion_reporter_keeps_the_first_start_date_unless_the_SKAdNetwork_switch_is_on(string skad, string? stored, bool enabled, bool noDate)
    {
        using var kit = new KitHost(Plists.Xml(Plists.Dictionary(("KT_USE_AF_SKADNETWORK", skad))));
        if (stored != null) Preferences.SetString(ConversionReporter.FirstStartDateKey, stored);
        DateTime before = DateTime.UtcNow;
        // The kit's own start-up makes the first reporter; a later one must read what it stored.
        KTSDK.StartKTSDK();

        var reporter = new ConversionReporter();

        // The newest reporter takes over as Instance, replacing the one made during start-up.
        Assert.Same(reporter, ConversionReporter.Instance);
        Assert.Equal(enabled, reporter.enabled);
        if (!enabled || noDate)
        {
            Assert.Null(reporter.firstStartDate);
            Assert.Equal(stored ?? "", Preferences.GetString(ConversionReporter.FirstStartDateKey));
            return;
        }
        long binary = long.Parse(Preferences.GetString(ConversionReporter.FirstStartDateKey), System.Globalization.CultureInfo.InvariantCulture);
        // DateTime.ToBinary keeps the kind in the top two bits, where 1 means UTC, and the ticks
        // in the lower 62, so masking those bits off gives back the date.
        Assert.Equal(1L, (binary >> 62) & 3);
        DateTime decoded = new DateTime(binary & ((1L << 62) - 1), DateTimeKind.Utc);
        Assert.Equal(reporter.firstStartDate, decoded);
        Assert.InRange(decoded, before.AddSeconds(-1), DateTime.UtcNow.AddSeconds(1));
        // Yet another reporter must read the stored date, not write the current time over it.
        Assert.Equal(decoded, new ConversionReporter().firstStartDate);
    }

    [Fact]
    public void The_mid_core_reporter_keeps_the_lifetime_revenue_of_the_first_day_only()
    {
        using var kit = new KitHost(Plists.Xml(Plists.Dictionary(("KT_MidCore", "true"))));
        var reporter = new MidCoreConversionReporter();
        reporter.UpdateConversionValue(0.25f);
        Assert.Equal(0.25f, Preferences.GetFloat(MidCoreConversionReporter.LifeTimeRevenueKey));

        // Moving the stored start back 25 hours puts the install just past its first day. The
        // reporter is created after this so that it picks up the changed date.
        Preferences.SetString(ConversionReporter.FirstStartDateKey, DateTime.UtcNow.AddHours(-25).ToBinary().ToString(System.Globalization.CultureInfo.InvariantCulture));
        var late = new MidCoreConversionReporter();
        late.UpdateConversionValue(0.5f);
        // The 0.5 is ignored: the total stays at 0.25 and does not become 0.75.
        Assert.Equal(0.25f, Preferences.GetFloat(MidCoreConversionReporter.LifeTimeRevenueKey));
    }

    /// <summary>
    /// An unrelated package does not count, and a single Facebook package is enough.
    /// </summary>
    [Theory]
    [InlineData(new string[0], false)]
    [InlineData(new[] { "com.example.other" }, false)]
    [InlineData(new[] { "com.facebook.lite" }, true)]
    [InlineData(new[] { "com.facebook.katana", "com.facebook.orca" }, true)]
    public void The_whitelist_sees_an_installed_Facebook_app(string[] installed, bool expected)
    {
        using var kit = new KitHost(profile: new DeviceProfile { InstalledApps = [.. installed] });
        // Start-up creates the WhitelistMechanism instance that is read below.
        KTSDK.StartKTSDK();

        Assert.Equal(expected, WhitelistMechanism.Instance!.IsFacebookAppInstalled());
    }
}
