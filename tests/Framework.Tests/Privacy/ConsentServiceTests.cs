/*
 * Drives the consent service inside a headless engine and checks what it shows, stores, announces
 * and logs. A test builds a ConsentWorld from a JSON consent node, scripts the view's reply
 * through TestViews.Answer where the default grant does not fit, calls the service and steps
 * frames with Await until the task ends. The outcome is then read from the returned result, the
 * list of shown views, the preferences, the save counter and the captured log. Preferences hold
 * one integer per kind, under consent_status_ and the kind's name: 1 for granted, 2 for denied.
 */
using Engine;
using Quorvin.Privacy;

namespace Framework.Tests.Privacy;

/// <summary>
/// Preferences, shown views and the save counter are static, so these tests must not overlap with
/// others that use the engine; xUnit runs the classes of one collection one after another.
/// </summary>
[Collection("Engine")]
public sealed class ConsentServiceTests
{
    /// <summary>
    /// Returned when a requested kind has no usable view, whether its entry is missing, its view
    /// class is unknown or the whole node is broken. The comparison is exact, so a change of
    /// wording in the service must be repeated here.
    /// </summary>
    private const string Unsupported = "Unable to ask for consent. Unsupported consent type.";

    /// <summary>
    /// Starts and settles the world, so any automatic asking has already ended when this returns.
    /// Tests that need to act before the start, or before the platform's answer, construct
    /// ConsentWorld themselves.
    /// </summary>
    private static ConsentWorld World(params (string Type, string View, bool Auto)[] entries) =>
        new(ConsentWorld.Config(TestViews.Store, entries));

    /// <summary>
    /// Only analytics is requested, but its entry joins it with the policy, so the view receives
    /// both kinds and both answers are stored. A configured group is asked and answered as a whole.
    /// </summary>
    [Fact]
    public void Asking_for_analytics_shows_the_view_of_policy_and_analytics_once_stores_both_and_announces_each()
    {
        // Asked at once, before the platform has answered about the advertising identifier.
        using var world = new ConsentWorld(ConsentWorld.Config(TestViews.Store, ("PrivacyPolicy, Analytics", TestViews.Policy, false)), settle: false);
        var changes = new List<(ConsentType, ConsentStatus)>();
        // Subscribed first on purpose: a plain event invocation would stop at this exception and
        // the recording listener below would hear nothing. The changes asserted later therefore
        // show that one throwing listener neither silences the next nor fails the request.
        world.Service.ConsentStatusChanged += (_, _) => throw new InvalidOperationException("a faulty listener");
        world.Service.ConsentStatusChanged += (t, s) =>
        {
            // The world was not settled, so the platform's answer about the advertising identifier
            // may arrive while the request runs. It is left out to keep the expected list exact.
            if (t != ConsentType.AdvertisingIdentifier) changes.Add((t, s));
        };

        ConsentViewResult result = world.Await(world.Service.AskForConsentAsync(ConsentType.Analytics));

        Assert.True(result.IsSuccess);
        (string view, ConsentState[] states) = Assert.Single(TestViews.ShownViews);
        Assert.Equal(nameof(PolicyTestView), view);
        Assert.Equal([new(ConsentType.PrivacyPolicy, ConsentStatus.Unknown), new(ConsentType.Analytics, ConsentStatus.Unknown)], states);
        Assert.Equal([(ConsentType.PrivacyPolicy, ConsentStatus.Granted), (ConsentType.Analytics, ConsentStatus.Granted)], changes);
        Assert.Equal(1, Preferences.GetInt("consent_status_PrivacyPolicy"));
        Assert.Equal(1, Preferences.GetInt("consent_status_Analytics"));
        // Two kinds changed but the store was saved once: saving belongs to the request, not to
        // each kind.
        Assert.Equal(1, CountingStatusData.Saves);
        Assert.Equal(ConsentStatus.Granted, world.Service.GetConsentStatus(ConsentType.Analytics));
        Assert.Equal(1, world.Log.Count("ConsentService ApplyConsentStatusChange consent type 'Analytics' status changed from 'Unknown' to 'Granted'."));
        Assert.Equal(1, world.Log.Count("ConsentService AskForConsentAsync for type PrivacyPolicy, Analytics using view PolicyTestView. Result is \nPrivacyPolicy : Granted\nAnalytics : Granted"));
    }

    /// <summary>
    /// The advertising entry stands first in the configuration yet its view comes last, so the
    /// order of showing does not follow the order of the entries. The four entries that name the
    /// policy view are merged into one showing.
    /// </summary>
    [Fact]
    public void Asking_for_all_shows_the_views_in_priority_order_one_after_the_other()
    {
        using ConsentWorld world = World(
            ("AdvertisingIdentifier", TestViews.AdId, false),
            ("PrivacyPolicy", TestViews.Policy, false), ("Analytics", TestViews.Policy, false),
            ("Profiling", TestViews.Policy, false), ("Over16YearsOld", TestViews.Policy, false));
        // Holds the first view open until the test completes it, so that a second view shown too
        // early would be caught.
        var pending = new TaskCompletionSource<ConsentViewResult>();
        // The view is listed in ShownViews before this is called, so a count of 1 means the first
        // view is asking; the one after it is granted at once.
        TestViews.Answer = states => TestViews.ShownViews.Count == 1 ? pending.Task : TestViews.GrantAll(states);

        Task<ConsentViewResult> asking = world.Service.AskForConsentAsync(ConsentType.All);
        // A few frames give the service the chance to go on; with the first answer still pending
        // it must not.
        world.Host.Step(3);
        Assert.Equal([nameof(PolicyTestView)], TestViews.ShownViews.Select(static v => v.View));
        // Two of the four answers are denials, and the advertising view must still follow: a
        // denial does not end the sequence.
        pending.SetResult(ConsentViewResult.FromStates([
            new(ConsentType.PrivacyPolicy, ConsentStatus.Granted), new(ConsentType.Analytics, ConsentStatus.Denied),
            new(ConsentType.Profiling, ConsentStatus.Denied), new(ConsentType.Over16YearsOld, ConsentStatus.Granted)]));
        ConsentViewResult result = world.Await(asking);

        Assert.Equal([nameof(PolicyTestView), nameof(AdIdTestView)], TestViews.ShownViews.Select(static v => v.View));
        Assert.Equal(4, TestViews.ShownViews[0].States.Length);
        // Four states from the policy view and one from the advertising view are joined in a
        // single result.
        Assert.Equal(5, result.ConsentsStates.Count);
        Assert.Equal(2, Preferences.GetInt("consent_status_Analytics"));
        Assert.Equal(1, Preferences.GetInt("consent_status_Over16YearsOld"));
    }

    /// <summary>
    /// The request covers five kinds and two have views. The other three make the whole request
    /// fail; the supported two are not asked on their own.
    /// </summary>
    [Fact]
    public void A_kind_without_a_view_fails_the_request_at_once_and_nothing_is_shown_or_stored()
    {
        using ConsentWorld world = World(("PrivacyPolicy", TestViews.Policy, false), ("AdvertisingIdentifier", TestViews.AdId, false));

        Task<ConsentViewResult> asking = world.Service.AskForConsentAsync(ConsentType.All);

        // Checked before any frame is stepped, so the refusal has to come synchronously, ahead of
        // any view.
        Assert.True(asking.IsCompleted);
        Assert.Equal(Unsupported, world.Await(asking).Error);
        Assert.Empty(TestViews.ShownViews);
        Assert.Equal(0, CountingStatusData.Saves);
        Assert.False(Preferences.HasKey("consent_status_PrivacyPolicy"));
        Assert.Equal(1, world.Log.Count("ConsentService AskForConsentAsync unable to ask for consent of type 'Analytics, Profiling, Over16YearsOld'. " +
            "Supported consent types are 'PrivacyPolicy, AdvertisingIdentifier'. Configure consent views for missing types in 'ConsentConfigNode'."));
    }

    /// <summary>
    /// An explicit request shows its view even when the kinds are already answered. Change events
    /// and saving depend on a difference between the answer and the stored value, and here there is
    /// none.
    /// </summary>
    [Fact]
    public void A_view_that_answers_what_is_stored_raises_nothing_and_saves_nothing()
    {
        using ConsentWorld world = World(("PrivacyPolicy, Analytics", TestViews.Policy, false));
        // Written after the service has started; the view is still handed Granted for both kinds,
        // so stored values are looked up at the time of asking.
        Preferences.SetInt("consent_status_PrivacyPolicy", 1);
        Preferences.SetInt("consent_status_Analytics", 1);
        int changes = 0;
        world.Service.ConsentStatusChanged += (_, _) => changes++;

        ConsentViewResult result = world.Await(world.Service.AskForConsentAsync(ConsentType.PrivacyPolicy));

        Assert.True(result.IsSuccess);
        Assert.Equal([new(ConsentType.PrivacyPolicy, ConsentStatus.Granted), new(ConsentType.Analytics, ConsentStatus.Granted)], TestViews.ShownViews[0].States);
        Assert.Equal(0, changes);
        Assert.Equal(0, CountingStatusData.Saves);
    }

    /// <summary>
    /// Two ways to fail with the same rule: a view that returns an error, and a view configured for
    /// a kind it does not support. Both requests share one change counter and one save counter,
    /// which must still be zero at the end.
    /// </summary>
    [Fact]
    public void A_failing_or_misconfigured_view_returns_its_error_and_changes_no_status()
    {
        using ConsentWorld world = World(("PrivacyPolicy", TestViews.Policy, false), ("Profiling", TestViews.Policy, false),
            ("Analytics", TestViews.Narrow, false), ("Over16YearsOld", TestViews.Narrow, false));
        int changes = 0;
        world.Service.ConsentStatusChanged += (_, _) => changes++;

        TestViews.Answer = static _ => Task.FromResult(ConsentViewResult.FromError("closed by the user"));
        Assert.Equal("closed by the user", world.Await(world.Service.AskForConsentAsync(ConsentType.PrivacyPolicy)).Error);

        // The narrow view cannot ask about the age: nothing it or an earlier view answered in this call is kept.
        TestViews.Answer = TestViews.GrantAll;
        // The age is not requested, but the narrow view's two entries form one group, so asking
        // for analytics brings it in. That is why the log names Over16YearsOld as unsupported and
        // the request as 'PrivacyPolicy, Analytics'.
        ConsentViewResult misconfigured = world.Await(world.Service.AskForConsentAsync(ConsentType.PrivacyPolicy | ConsentType.Analytics));
        Assert.Equal("Configuration error. Invalid consent type for view.", misconfigured.Error);
        Assert.Equal(1, world.Log.Count("ConsentService AskForConsentAsync 'NarrowTestView' does not support consent types 'Over16YearsOld'. " +
            "Asking for consent type 'PrivacyPolicy, Analytics' failed. Fix configuration in 'ConsentConfigNode'."));

        Assert.Equal(0, changes);
        Assert.Equal(0, CountingStatusData.Saves);
        Assert.Equal(ConsentStatus.Unknown, world.Service.GetConsentStatus(ConsentType.PrivacyPolicy));
    }

    /// <summary>
    /// The configured name belongs to a real .NET class, so existing in the runtime is not enough
    /// for a view: it has to be registered. The entry is dropped with a log line and the remaining
    /// entry keeps working.
    /// </summary>
    [Fact]
    public void A_view_class_that_is_not_registered_is_logged_and_its_kinds_are_not_supported()
    {
        using ConsentWorld world = World(("PrivacyPolicy", TestViews.Policy, false), ("Analytics", "System.IO.File", true));

        Assert.Equal(1, world.Log.Count("ConsentService consent view type 'System.IO.File' not found. Check 'ConsentConfigNode'."));
        Assert.Equal(ConsentType.PrivacyPolicy, world.Service.SupportedConsentTypes);
        Assert.Equal(Unsupported, world.Await(world.Service.AskForConsentAsync(ConsentType.Analytics)).Error);
    }

    /// <summary>
    /// Two kinds, none, all, and a lone bit that is no kind: each must be refused in the same way,
    /// so testing for a single set bit would not be enough.
    /// </summary>
    public static TheoryData<ConsentType> Masks => new() { ConsentType.PrivacyPolicy | ConsentType.Analytics, ConsentType.None, ConsentType.All, (ConsentType)64 };

    [Theory]
    [MemberData(nameof(Masks))]
    public void Reading_a_mask_warns_and_answers_unknown(ConsentType mask)
    {
        using ConsentWorld world = World(("PrivacyPolicy", TestViews.Policy, false));
        // With a granted policy in the store, an Unknown for a mask that contains it comes from
        // the refusal and not from an empty store.
        Preferences.SetInt("consent_status_PrivacyPolicy", 1);

        Assert.Equal(ConsentStatus.Unknown, world.Service.GetConsentStatus(mask));
        Assert.Equal(1, world.Log.Count("ConsentService GetConsentStatus invalid 'consentType'. GetConsentStatus method does not support 'consentType' parameter in form of bitmask."));
    }

    /// <summary>
    /// Setting accepts a mask, unlike reading. Profiling has no view here and is still set, so
    /// writing a status does not depend on the configured views. The change stays unsaved and
    /// unannounced, in contrast to answers that come from a view.
    /// </summary>
    [Fact]
    public void Setting_a_mask_sets_each_kind_without_saving_or_announcing()
    {
        using ConsentWorld world = World(("PrivacyPolicy", TestViews.Policy, false));
        int changes = 0;
        world.Service.ConsentStatusChanged += (_, _) => changes++;

        world.Service.SetConsentStatus(ConsentType.PrivacyPolicy | ConsentType.Profiling, ConsentStatus.Denied);

        Assert.Equal(ConsentStatus.Denied, world.Service.GetConsentStatus(ConsentType.PrivacyPolicy));
        Assert.Equal(ConsentStatus.Denied, world.Service.GetConsentStatus(ConsentType.Profiling));
        Assert.Equal(ConsentStatus.Unknown, world.Service.GetConsentStatus(ConsentType.Analytics));
        Assert.Equal((0, 0), (changes, CountingStatusData.Saves));
    }

    /// <summary>
    /// The two automatic entries name the same view class, so they are shown together with two
    /// states. The advertising entry has its flag off and must not appear.
    /// </summary>
    [Fact]
    public void Automatic_asking_shows_the_automatic_views_for_unanswered_kinds_only()
    {
        using ConsentWorld world = World(("PrivacyPolicy", TestViews.Policy, true), ("Analytics", TestViews.Policy, true),
            ("AdvertisingIdentifier", TestViews.AdId, false));
        // The constructor has already waited for this task, so the call returns without stepping a
        // frame.
        world.Await(world.Service.AutomaticAsking);

        (string view, ConsentState[] states) = Assert.Single(TestViews.ShownViews);
        Assert.Equal(nameof(PolicyTestView), view);
        Assert.Equal(2, states.Length);
        Assert.Equal(1, world.Log.Count("ConsentService AskForConsentAutomatically"));
        Assert.Equal(ConsentStatus.Granted, world.Service.GetConsentStatus(ConsentType.Analytics));
    }

    /// <summary>
    /// No kind has a view of its own here; the management view is configured separately and
    /// receives the state of every single kind, in the order of ConsentTypeValues.Singles.
    /// </summary>
    [Fact]
    public void The_management_view_is_shown_over_all_kinds_and_its_answers_are_applied()
    {
        string config = ConsentWorld.ConfigWith("\"consent\": { \"consentTypeViewConfigurations\": [], \"consentManagementViewTypeName\": \"" +
            TestViews.Policy + "\", \"consentStatusDataTypeName\": \"" + TestViews.Store + "\" }");
        using var world = new ConsentWorld(config);
        // Copies each state it was given and changes only the status, so the reply covers exactly
        // the kinds that were shown.
        TestViews.Answer = static states => Task.FromResult(ConsentViewResult.FromStates([.. states.Select(static s => s with { ConsentStatus = ConsentStatus.Denied })]));

        ConsentViewResult result = world.Await(world.Service.OpenConsentManagementAsync());

        Assert.True(result.IsSuccess);
        Assert.Equal(ConsentTypeValues.Singles, TestViews.ShownViews[0].States.Select(static s => s.ConsentType));
        Assert.Equal(ConsentStatus.Denied, world.Service.GetConsentStatus(ConsentType.Profiling));
        Assert.Equal(1, CountingStatusData.Saves);
    }

    /// <summary>
    /// Pairs the members put into the configuration with the error expected in the log. In order:
    /// no node, a number instead of an object, wrong types inside the node (the number 5 is read as
    /// the text '5'), and a numeric kind that does not exist. The surrounding JSON stays well
    /// formed.
    /// </summary>
    public static TheoryData<string, string> BrokenNodes => new()
    {
        { "", "'ConsentConfigNode' is not set up. This is required for ConsentService to work." },
        { "\"consent\": 7", "'ConsentConfigNode' is not set up. This is required for ConsentService to work." },
        { "\"consent\": { \"consentTypeViewConfigurations\": \"many\", \"consentStatusDataTypeName\": 5 }",
            "ConsentStatusController could not create instance of '5'. Consent statuses won't be saved. Check 'ConsentConfigNode'" },
        { "\"consent\": { \"consentTypeViewConfigurations\": [ { \"consentType\": 96, \"consentViewTypeName\": \"" + TestViews.Policy + "\" } ], " +
            "\"consentStatusDataTypeName\": \"" + TestViews.Store + "\" }",
            "ConsentService consent type '96' of view '" + TestViews.Policy + "' is not a consent type. Check 'ConsentConfigNode'." },
    };

    [Theory]
    [MemberData(nameof(BrokenNodes))]
    public void A_missing_or_malformed_node_is_logged_and_every_operation_stays_safe(string members, string error)
    {
        // Started by hand so that the preference below already exists when the service first reads
        // its configuration and store.
        using var world = new ConsentWorld(ConsentWorld.ConfigWith(members), start: false);
        Preferences.SetInt("consent_status_Analytics", 1);
        world.Start();
        world.Host.Step(3);
        ConsentService service = world.Service;

        // Searched among all lines, because a broken node may cause further messages.
        Assert.Contains(world.Log.Lines, l => l.Level == LogLevel.Error && l.Text == error);
        Assert.Equal(ConsentStatus.Unknown, service.GetConsentStatus(ConsentType.PrivacyPolicy));
        Assert.Equal(Unsupported, world.Await(service.AskForConsentAsync(ConsentType.PrivacyPolicy)).Error);
        Assert.Equal("Configuration consent view is not configured.", world.Await(service.OpenConsentManagementAsync()).Error);
        Assert.Empty(TestViews.ShownViews);
        Assert.False(Preferences.HasKey("consent_status_PrivacyPolicy"));
        // Nothing is asserted afterwards: the call passes by not throwing, even for the nodes that
        // name no usable store.
        service.SetConsentStatus(ConsentType.PrivacyPolicy, ConsentStatus.Granted);
    }
}
