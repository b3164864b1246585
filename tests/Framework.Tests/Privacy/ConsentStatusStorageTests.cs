/*
 * Checks where consent statuses are kept and when they become available. The advertising
 * identifier follows the platform's tracking setting, other kinds go to the configured store, and
 * ConsentStatusController joins the two. Some tests run the whole service; others create the world
 * with start: false and build one storage object by hand, so that no second instance answers or
 * logs beside it.
 */
using Device.Privacy;
using Device.Profile;
using Engine;
using Quorvin;
using Quorvin.Privacy;
using Quorvin.Privacy.Data;

namespace Framework.Tests.Privacy;

[Collection("Engine")]
public sealed class ConsentStatusStorageTests
{
    /// <summary>
    /// Keeps statuses in the preferences and has no automatic entry, so no view opens unless a test
    /// asks.
    /// </summary>
    private static readonly string NoAutomaticAsking = ConsentWorld.Config(TestViews.PreferenceStore, ("PrivacyPolicy", TestViews.Policy, false));

    /// <summary>
    /// A device whose tracking limit and identifier support are set through the profile, which has
    /// to exist before the host is built.
    /// </summary>
    private static DeviceProfile Phone(bool trackingLimited = false, bool identifierAvailable = true)
    {
        var profile = new DeviceProfile { AdTrackingLimited = trackingLimited };
        profile.SetSection(PrivacySettings.SectionName, new PrivacySettings { AdvertisingIdentifierAvailable = identifierAvailable });
        return profile;
    }

    [Theory]
    [InlineData(true, ConsentStatus.Denied)]
    [InlineData(false, ConsentStatus.Granted)]
    public void The_advertising_identifier_status_follows_the_tracking_limit_and_is_announced_once(bool limited, ConsentStatus expected)
    {
        string dir = Path.Combine(Path.GetTempPath(), "cargodash-adid-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Both runs use one directory. The world is disposed at the end of each pass, so the
            // second run starts from what the first one stored.
            for (int run = 0; run < 2; run++)
            {
                // Settling would wait past the platform's answer inside the constructor, and the
                // listener below would then be added too late to hear it.
                using var world = new ConsentWorld(NoAutomaticAsking, Phone(limited), dir, settle: false);
                var changes = new List<(ConsentType, ConsentStatus)>();
                world.Service.ConsentStatusChanged += (t, s) => changes.Add((t, s));
                world.Host.Step(10);

                Assert.Equal(expected, world.Service.GetConsentStatus(ConsentType.AdvertisingIdentifier));
                // The stored number is the enum value: a limited device gives Denied, stored as 2,
                // and an unlimited one gives Granted, stored as 1.
                Assert.Equal((int)expected, Preferences.GetInt("consent_status_AdvertisingIdentifier"));
                // The next start with the same setting has nothing new to announce.
                Assert.Equal(run == 0 ? [(ConsentType.AdvertisingIdentifier, expected)] : [], changes);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_phone_that_cannot_query_the_identifier_stores_denied_once_and_is_ready_at_once()
    {
        using var world = new ConsentWorld(NoAutomaticAsking, Phone(identifierAvailable: false));
        var data = new EngineAdvertisingIdentifierStatusData();
        int changes = 0;
        data.ConsentStatusChanged += _ => changes++;

        // No frame has passed since this instance was created. Without an identifier to query
        // there is no answer to wait for.
        Assert.True(data.WaitForInitialization().IsCompleted);
        Assert.Equal(ConsentStatus.Denied, data.GetConsentStatus());
        world.Host.Step(5);
        Assert.Equal(2, Preferences.GetInt("consent_status_AdvertisingIdentifier"));
        // The service's own data stored it first, so this one found nothing to change.
        Assert.Equal(0, changes);
    }

    [Fact]
    public void Only_the_first_answer_of_a_request_counts_and_the_status_cannot_be_set()
    {
        using var world = new ConsentWorld(NoAutomaticAsking, start: false);
        // Only the frame host is started, without the consent service, so the identifier data
        // created below is the only one reacting to answers.
        Quorvin.Core.Initialize([typeof(EngineHost)]);
        var data = new EngineAdvertisingIdentifierStatusData();
        var changes = new List<ConsentStatus>();
        data.ConsentStatusChanged += changes.Add;

        // The request is already open after construction, so it can be answered before any frame.
        // This first answer gives Denied, and the contrary one on the next line must be dropped.
        data.AnswerPending(trackingEnabled: false);
        data.AnswerPending(trackingEnabled: true);
        world.Await(data.WaitForInitialization());
        world.Host.Step(5); // the platform's own answer (tracking enabled) arrives as well, too late
        // Granted differs from the current status, so an accepted set would show in the checks
        // below. It is refused with a log line instead.
        data.SetConsentStatus(ConsentStatus.Granted);

        Assert.Equal([ConsentStatus.Denied], changes);
        Assert.Equal(ConsentStatus.Denied, data.GetConsentStatus());
        Assert.Equal(1, world.Log.Count("You can't set advertising identifier consent status. This action will have no effect!"));
    }

    [Fact]
    public void Without_a_store_or_advertising_data_everything_reads_unknown_and_nothing_is_saved()
    {
        using var world = new ConsentWorld(NoAutomaticAsking, start: false);
        // The store name matches no class and the factory returns null, so the controller has
        // neither of its two sources.
        var controller = new ConsentStatusController("Quorvin.Privacy.Data.NoSuchStore", static () => null);

        controller.SetConsentStatus(ConsentType.Analytics, ConsentStatus.Granted);

        Assert.Equal(ConsentStatus.Unknown, controller.GetConsentStatus(ConsentType.Analytics));
        Assert.Equal(ConsentStatus.Unknown, controller.GetConsentStatus(ConsentType.AdvertisingIdentifier));
        // A save with no store reports false instead of throwing, while waiting for initialization
        // completes at once, so callers are not held up.
        Assert.False(world.Await(controller.SaveConsentStatuses()));
        Assert.True(controller.WaitForInitialization().IsCompleted);
        // Each problem is logged once, although the controller was used several times above.
        Assert.Equal(1, world.Log.Count("ConsentStatusController could not create instance of 'Quorvin.Privacy.Data.NoSuchStore'. Consent statuses won't be saved. Check 'ConsentConfigNode'"));
        Assert.Equal(1, world.Log.Count("ConsentStatusController could not find implementation of 'IAdvertisingIdentifierStatusData' for current platform. Status of AdvertisingIdentifier consent will stay Unknown."));
    }

    [Fact]
    public void The_data_module_store_waits_for_its_container_and_keeps_statuses_there()
    {
        using var world = new ConsentWorld(NoAutomaticAsking, start: false);
        var module = new InMemoryDataService();
        var store = new DataServiceConsentStatusData(module);

        Task first = store.WaitForInitialization();
        Task second = store.WaitForInitialization();
        // Repeated waits share one task, so a single container event releases all who wait.
        Assert.Same(first, second);
        // Another container becoming ready must not complete the wait; only the default local one,
        // "local", does.
        module.InitializeContainer("remote");
        Assert.False(first.IsCompleted);
        module.InitializeContainer("local");
        Assert.True(first.IsCompleted);

        store.SetConsentStatus(ConsentType.Profiling, ConsentStatus.Denied);
        Assert.Equal(ConsentStatus.Denied, store.GetConsentStatus(ConsentType.Profiling));
        // Reads the module directly to pin the key format and the container. The default is
        // Unknown, so Denied can only come from the store's write.
        Assert.Equal(ConsentStatus.Denied, module.GetProperty("consent_status_Profiling", ConsentStatus.Unknown, "local").Value);
        Assert.True(world.Await(store.SaveConsentStatuses()));
        // The module's save result must reach the caller, so the same call now gives false.
        module.SaveSucceeds = false;
        Assert.False(world.Await(store.SaveConsentStatuses()));
        // The failed save was also sent to the module, hence two entries.
        Assert.Equal(["local", "local"], module.Saved);
    }

    [Fact]
    public void The_data_module_store_without_its_module_or_container_logs_each_access_and_reads_unknown()
    {
        using var world = new ConsentWorld(NoAutomaticAsking, start: false);
        var missing = new DataServiceConsentStatusData(null);
        // The missing module is reported as a logged exception while the constructor still
        // returns, so the object stays usable.
        Assert.Equal(1, world.Log.CountContaining("Exception has not been thrown! System.InvalidOperationException: DataServiceConsentStatusData requires Data module that is not installed."));
        missing.SetConsentStatus(ConsentType.Analytics, ConsentStatus.Granted);
        Assert.Equal(ConsentStatus.Unknown, missing.GetConsentStatus(ConsentType.Analytics));
        // One set and one read, each logged on its own.
        Assert.Equal(2, world.Log.Count("IDataService not found. Make sure Data module is installed when using 'DataServiceConsentStatusData'."));

        var noContainer = new DataServiceConsentStatusData(new InMemoryDataService { DefaultLocalContainerKey = "" });
        Assert.Equal(ConsentStatus.Unknown, noContainer.GetConsentStatus(ConsentType.Analytics));
        // With no container to wait for, the wait has to be complete already; otherwise start-up
        // would hang on it.
        Assert.True(noContainer.WaitForInitialization().IsCompleted);
        Assert.Equal(2, world.Log.Count("DataServiceConsentStatusData requires 'DefaultLocalContainerKey' to be set. Setting/Getting status of consents will not work."));
    }

    /// <summary>
    /// The store is named in the configuration and its module runs as a core service, so this
    /// covers the whole path from the automatic view to the module. The module readies its local
    /// container when it is initialized, which lets the service go on.
    /// </summary>
    [Fact]
    public void The_service_configured_for_the_data_module_stores_answers_there()
    {
        string config = ConsentWorld.Config("Quorvin.Privacy.Data.DataServiceConsentStatusData", ("PrivacyPolicy", TestViews.Policy, true));
        using var world = new ConsentWorld(config, services: [typeof(InMemoryDataService)]);
        world.Await(world.Service.AutomaticAsking);

        var module = Quorvin.Core.GetService<InMemoryDataService>()!;
        Assert.Equal(ConsentStatus.Granted, module.GetProperty("consent_status_PrivacyPolicy", ConsentStatus.Unknown, "local").Value);
        Assert.Equal(["local"], module.Saved);
        // The answer must be in the module alone, with no copy left in the preferences.
        Assert.False(Preferences.HasKey("consent_status_PrivacyPolicy"));
    }
}
