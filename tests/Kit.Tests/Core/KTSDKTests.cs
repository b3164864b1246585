/*
 * Covers the kit's life cycle and the way its events and properties are passed to Firebase
 * analytics. Each test opens a KitHost with a small local configuration, calls the static methods
 * of KTSDK and reads the calls recorded in FirebaseCallLog, mostly through PassThroughs. Some
 * tests also parse the log's file, which holds one JSON object per line. Tests that unregister a
 * Java class put it back in a finally block.
 */
using System.Text.Json;
using Device.Android;
using Device.Firebase;
using Device.Profile;
using Engine;
using Vantrel.HyperCasual;

namespace Kit.Tests.Core;

[Collection("Engine")]
public sealed class KTSDKTests
{
    private static byte[] Config(params (string, object)[] entries) => Plists.Xml(Plists.Dictionary(entries));

    // The start-up asks the plug-in for the app instance id and reports the form factor; these tests look at the
    // host's pass-throughs.
    private static List<FirebaseCall> PassThroughs() =>
        [.. FirebaseCallLog.Calls.Where(static c => c.Call is "logEvent" or "setUserProperty" && c.Name != "no_tablet")];

    [Fact]
    public void The_kit_starts_once_on_one_surviving_object_and_reading_Instance_starts_it()
    {
        using var kit = new KitHost(Config(("appId", "id-1")));

        // Reading Instance comes first on purpose: it must start the kit, and the two explicit
        // starts after it must change nothing.
        KTSDK? first = KTSDK.Instance;
        KTSDK.StartKTSDK();
        KTSDK.StartKTSDK();

        Assert.NotNull(first);
        Assert.Same(first, KTSDK.Instance);
        Assert.Single(EngineRuntime.Objects, o => o.Name == KTSDK.ObjectName);
        Assert.True(first!.SceneObject.SurvivesSceneLoad);
        Assert.Equal("id-1", KTSDK.GetAppId());
    }

    [Fact]
    public void After_its_object_is_destroyed_the_kit_does_nothing_and_does_not_start_again()
    {
        using var kit = new KitHost(Config(("appId", "id-1")));
        KTSDK.StartKTSDK();
        SceneObject.Destroy(KTSDK.Instance!.SceneObject);
        // A frame runs between the destruction and the calls below, so they meet a kit whose
        // object is already gone.
        kit.Host.Step();

        KTSDK.StartKTSDK();
        KTSDK.SendEvent("after_destroy");

        // Reading Instance would start a kit that had not run yet, so null here shows that this
        // way in is closed after the destruction too.
        Assert.Null(KTSDK.Instance);
        Assert.Equal("", KTSDK.GetAppId());
        Assert.DoesNotContain(EngineRuntime.Objects, o => o.Name == KTSDK.ObjectName);
        Assert.Empty(PassThroughs());
    }

    [Fact]
    public void A_level_event_is_exactly_one_logEvent_call_with_the_name_as_its_only_argument_also_in_the_file()
    {
        using var kit = new KitHost(Config(("FORCE_HMS", "FALSE")));

        // No StartKTSDK comes before this, so the event has to go out without an explicit start.
        KTSDK.SendEvent("LEVEL_01_STARTED");

        FirebaseCall call = Assert.Single(PassThroughs());
        Assert.Equal((SimulatedAnalytics.JavaClass, "logEvent"), (call.JavaClass, call.Call));
        // An event without parameters gets no bundle argument; the one with parameters further
        // down has two arguments, the name and the bundle.
        Assert.Equal(["LEVEL_01_STARTED"], call.Arguments);
        string line = Assert.Single(File.ReadAllLines(FirebaseCallLog.FilePath), static l => l.Contains("LEVEL_01_STARTED", StringComparison.Ordinal));
        using JsonDocument doc = JsonDocument.Parse(line);
        Assert.Equal("logEvent", doc.RootElement.GetProperty("call").GetString());
        Assert.Equal("LEVEL_01_STARTED", doc.RootElement.GetProperty("name").GetString());
        JsonElement arg = Assert.Single(doc.RootElement.GetProperty("args").EnumerateArray());
        Assert.Equal("string", arg.GetProperty("type").GetString());
        Assert.True(doc.RootElement.TryGetProperty("time", out _));
    }

    /// <summary>
    /// In the null row the key is left out of the configuration altogether, which must act like
    /// FALSE.
    /// </summary>
    [Theory]
    [InlineData("TRUE", false)]
    [InlineData("true", false)]
    [InlineData("FALSE", true)]
    [InlineData(null, true)]
    public void FORCE_HMS_in_any_letter_case_keeps_every_pass_through_from_the_plug_in(string? forceHms, bool reaches)
    {
        using var kit = new KitHost(forceHms == null ? Config(("appId", "x")) : Config(("FORCE_HMS", forceHms)));

        KTSDK.SendEvent("LEVEL_01_STARTED");
        KTSDK.SendEvent("with_params", new Dictionary<string, object?> { ["a"] = 1 });
        KTSDK.SetProperty("prop", "value");

        // Two events and one property make three calls when they get through; when HMS is forced,
        // none may.
        Assert.Equal(reaches ? 3 : 0, PassThroughs().Count);
        Assert.Equal(!reaches, AndroidUtils.IsHmsOnly());
    }

    [Fact]
    public void A_phone_with_Huawei_services_only_reaches_nothing_and_a_missing_utility_class_counts_as_Google()
    {
        // Each phone gets a block of its own, so the first host is disposed before the second
        // starts. The second must answer false, so the first phone's result may not carry over.
        using (var kit = new KitHost(Config(("appId", "x")), new DeviceProfile { HuaweiOnly = true }))
        {
            KTSDK.SendEvent("e");
            Assert.True(AndroidUtils.IsHmsOnly());
            Assert.Empty(PassThroughs());
        }
        using (var kit = new KitHost(Config(("appId", "x"))))
        {
            // Without this class the kit cannot ask the phone which services it has. It must then
            // take the phone as not HMS-only and still send the event.
            JavaBridge.Unregister(AndroidUtils.NativeUtilsClass);
            try
            {
                KTSDK.SendEvent("e");
                Assert.False(AndroidUtils.IsHmsOnly());
                Assert.Single(PassThroughs());
            }
            finally
            {
                // Runs even when an assert fails, so the class is missing only within this test.
                Device.NativeUtility.NativeUtilityPlugin.Register();
            }
        }
    }

    [Fact]
    public void Event_parameters_keep_their_types_and_leave_out_nulls_and_other_types()
    {
        using var kit = new KitHost(Config(("appId", "x")));

        // Six of the nine entries survive. The null, the DateTime and the decimal are dropped one
        // by one, and the event is still sent with the rest.
        KTSDK.SendEvent("ad", new Dictionary<string, object?>
        {
            ["text"] = "t", ["flag"] = true, ["int"] = 3, ["long"] = 4L, ["float"] = 1.5f, ["double"] = 2.5d,
            ["null"] = null, ["date"] = new DateTime(2024, 1, 1), ["decimal"] = 1m,
        });

        FirebaseCall call = Assert.Single(PassThroughs());
        Assert.Equal("ad", call.Name);
        Assert.Equal(2, call.Arguments.Count);
        Assert.IsType<SimulatedBundle>(call.Arguments[1]);
        Assert.Equal(
            new Dictionary<string, object> { ["text"] = "t", ["flag"] = true, ["int"] = 3, ["long"] = 4L, ["float"] = 1.5f, ["double"] = 2.5d },
            call.Parameters);
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllLines(FirebaseCallLog.FilePath).Single(static l => l.Contains("\"name\":\"ad\"", StringComparison.Ordinal)));
        // The file writes a type beside each value, because a bare JSON number would not tell a
        // long from an int.
        Assert.Equal("long", doc.RootElement.GetProperty("parameters").GetProperty("long").GetProperty("type").GetString());
    }

    [Fact]
    public void A_missing_analytics_plug_in_is_logged_and_the_caller_carries_on()
    {
        using var kit = new KitHost(Config(("appId", "x")));
        // Started before the capture and before the class goes missing, because start-up calls the
        // plug-in too and its errors would upset the count below.
        KTSDK.StartKTSDK();
        using var log = new LogCapture(LogLevel.Error);
        JavaBridge.Unregister(FirebaseBinding.AnalyticsClass);
        try
        {
            KTSDK.SendEvent("lost");
            KTSDK.SendEvent("lost", new Dictionary<string, object?> { ["a"] = 1 });
        }
        finally
        {
            FirebasePlugin.Register();
        }
        // One error for each SendEvent overload, and neither lets the exception out to the caller.
        Assert.Equal(2, log.Lines.Count(l => l.Contains("ClassNotFoundException", StringComparison.Ordinal)));
    }
}
