/*
 * Drives the crash reporting and push messaging services against a simulated Firebase plug-in on a
 * headless engine. Start puts the messaging settings into a device profile, builds the host from
 * it, registers the plug-in and then initializes the core. Each test fetches its service from the
 * core, acts on it, checks what the simulated side recorded and ends with a core shutdown.
 */
using Device.Firebase;
using Device.Profile;
using Engine;
using Engine.Hosting;
using Quorvin;
using Quorvin.Native;

namespace Framework.Tests.Native;

[Collection("Engine")]
public sealed class NativeServicesTests
{
    private static HeadlessHost Start(MessagingSettings messaging)
    {
        var profile = new DeviceProfile();
        profile.SetSection(FirebaseSettings.SectionName, new FirebaseSettings { Messaging = messaging });
        var host = new HeadlessHost(profile: profile);
        FirebasePlugin.Register();
        Quorvin.Core.Initialize([typeof(EngineHost), typeof(FirebaseCrashlyticsService), typeof(FirebaseMessagingService)]);
        return host;
    }

    [Fact]
    public void Crash_report_data_reaches_the_plug_in_unchanged_and_a_missing_plug_in_is_only_logged()
    {
        using HeadlessHost host = Start(new MessagingSettings());
        IFirebaseCrashlyticsService crash = Quorvin.Core.GetService<IFirebaseCrashlyticsService>()!;

        crash.SetCustomKey("text", "t");
        crash.SetCustomKey("int", 3);
        crash.SetCustomKey("float", 1.5f);
        crash.SetCustomKey("bool", true);
        crash.LogMessage("level 3 started");
        crash.SetUserId("user-1");
        crash.LogException(new InvalidOperationException("boom"));
        crash.SetCrashlyticsCollectionEnabled(false);

        Assert.Equal(new Dictionary<string, object> { ["text"] = "t", ["int"] = 3, ["float"] = 1.5f, ["bool"] = true }, SimulatedCrashlytics.CustomKeys);
        Assert.False(SimulatedCrashlytics.CollectionEnabled);
        // The log is filtered by Java class because the messaging service runs in the same core.
        // The order of calls is kept, so index 6 below is the seventh call made above,
        // logException.
        List<FirebaseCall> calls = [.. FirebaseCallLog.Calls.Where(static c => c.JavaClass == SimulatedCrashlytics.JavaClass)];
        Assert.Equal(["setCustomKey", "setCustomKey", "setCustomKey", "setCustomKey", "logMessage", "setUserId", "logException", "setCrashlyticsCollectionEnabled"], calls.Select(static c => c.Call));
        Assert.Contains("boom", (string)calls[6].Arguments[0]!, StringComparison.Ordinal);

        // With the class gone from the bridge, LogMessage has to return without throwing. Register
        // then puts the class back before the shutdown.
        JavaBridge.Unregister(SimulatedCrashlytics.JavaClass);
        crash.LogMessage("lost");
        FirebasePlugin.Register();
        Quorvin.Core.Shutdown();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_push_token_arrives_once_fetched_and_a_failure_leaves_it_empty(bool succeeds)
    {
        using HeadlessHost host = Start(new MessagingSettings { Succeeds = succeeds, Delay = 0.5f, Token = "tok-1" });
        IFirebaseMessagingService messaging = Quorvin.Core.GetService<IFirebaseMessagingService>()!;
        var heard = new List<string>();
        messaging.TokenReceived += heard.Add;

        // The answer is due after 0.5 seconds, so no token exists before the first frame, and
        // stepping 0.6 seconds passes that point.
        Assert.Null(messaging.PushToken);
        host.StepSeconds(0.6f);

        Assert.Equal(succeeds ? "tok-1" : null, messaging.PushToken);
        // A failed fetch must not raise the event at all, not even with a null token.
        Assert.Equal(succeeds ? ["tok-1"] : [], heard);
        Assert.Equal(FirebaseMessagingService.ReceiverObjectName, SimulatedMessagingService.ReceiverName);
        Quorvin.Core.Shutdown();
    }
}
