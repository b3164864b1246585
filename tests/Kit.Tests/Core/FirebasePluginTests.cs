/*
 * Drives the simulated Firebase Java classes straight through the Android bridge, without starting
 * the kit, and checks which messages reach scene objects. Each test builds a phone with Profile,
 * opens a KitHost, puts a Receiver on a named scene object, calls the Java methods and then steps
 * the host's clock so that the answers can arrive. The Receiver's list is what the asserts
 * compare. Crashlytics sends nothing back here, so its test reads the static state of the
 * simulated class instead.
 */
using Device.Firebase;
using Device.Profile;
using Engine;

namespace Kit.Tests.Core;

[Collection("Engine")]
public sealed class FirebasePluginTests
{
    /// <summary>Records every native message its object receives.</summary>
    private sealed class Receiver : Component
    {
        /// <summary>
        /// Kept in order of arrival, so a test can compare the whole sequence or take the latest
        /// with [^1]. A message that carries no text is stored with "".
        /// </summary>
        public List<(string Method, string Text)> Messages { get; } = [];

        /// <summary>
        /// Messages are matched to these methods by name, so renaming one would lose its message.
        /// </summary>
        public void OnInitializeSucceeded() => Messages.Add(("OnInitializeSucceeded", ""));
        public void OnInitializeFailed() => Messages.Add(("OnInitializeFailed", ""));
        public void ConfigInitialized(string text) => Messages.Add(("ConfigInitialized", text));
        public void OnFetchSucceeded() => Messages.Add(("OnFetchSucceeded", ""));
        public void OnFetchFailed() => Messages.Add(("OnFetchFailed", ""));
        public void ConfigJsonReceiver(string json) => Messages.Add(("ConfigJsonReceiver", json));
        public void AppInstanceIdReceived(string id) => Messages.Add(("AppInstanceIdReceived", id));
        public void OnTokenFetchSucceeded(string token) => Messages.Add(("OnTokenFetchSucceeded", token));
        public void OnTokenFetchFailed(string error) => Messages.Add(("OnTokenFetchFailed", error));
    }

    /// <summary>
    /// The change runs on default settings before they are stored in the profile, so a test names
    /// only what it wants different.
    /// </summary>
    private static DeviceProfile Profile(Action<FirebaseSettings> change)
    {
        var settings = new FirebaseSettings();
        change(settings);
        var profile = new DeviceProfile();
        profile.SetSection(FirebaseSettings.SectionName, settings);
        return profile;
    }

    [Fact]
    public void Remote_configuration_answers_after_the_profile_delays_and_serves_its_values_once_fetched()
    {
        using var kit = new KitHost(profile: Profile(s =>
        {
            s.RemoteConfig.InitializeDelay = 0.5f;
            s.RemoteConfig.FetchDelay = 1f;
            s.RemoteConfig.Values = new() { ["ads_mediation"] = "MP", ["BannerRefreshTime"] = "30" };
        }));
        // No call tells the remote configuration plug-in where to send its answers, unlike
        // messaging with setReceiverName, so the object must carry exactly this name.
        Receiver receiver = new SceneObject("FirebaseRemoteConfig").AddComponent<Receiver>();
        using var plugin = new AndroidJavaClass(SimulatedRemoteConfig.JavaClass);
        using AndroidJavaObject config = plugin.CallStatic<AndroidJavaObject>("getInstance")!;

        config.Call("initialize", 3600);
        // 0.4 s falls short of the 0.5 s delay; the next 0.2 s brings the total to 0.6 s, so the
        // answer has to come between the two checks.
        kit.Host.StepSeconds(0.4f);
        Assert.Empty(receiver.Messages);
        kit.Host.StepSeconds(0.2f);
        Assert.Equal([("OnInitializeSucceeded", "")], receiver.Messages);

        // A successful initialisation brings no values by itself: the list stays empty until a
        // fetch has succeeded.
        using (AndroidJavaObject before = config.Call<AndroidJavaObject>("getRemoteConfigs")!)
            Assert.Equal(0, before.Call<int>("size"));
        config.Call("fetch");
        // Just past the 1 s fetch delay set in the profile.
        kit.Host.StepSeconds(1.1f);
        Assert.Equal(("OnFetchSucceeded", ""), receiver.Messages[^1]);

        using AndroidJavaObject list = config.Call<AndroidJavaObject>("getRemoteConfigs")!;
        // The answer is a Java list, so it is walked with size and get. Each entry is a Java
        // object of its own with key and value fields, and is released on every turn.
        var values = new Dictionary<string, string>();
        for (int i = 0; i < list.Call<int>("size"); i++)
        {
            using AndroidJavaObject entry = list.Call<AndroidJavaObject>("get", i)!;
            values[entry.Get<string>("key")!] = entry.Get<string>("value")!;
        }
        Assert.Equal(new Dictionary<string, string> { ["ads_mediation"] = "MP", ["BannerRefreshTime"] = "30" }, values);
    }

    [Fact]
    public void Failures_and_the_JSON_answer_come_as_the_profile_says()
    {
        using var kit = new KitHost(profile: Profile(s =>
        {
            s.RemoteConfig.InitializeSucceeds = false;
            // Names the message that answers a fetch: the values then arrive as one JSON text and
            // OnFetchSucceeded is not sent.
            s.RemoteConfig.FetchAnswer = "ConfigJsonReceiver";
            s.RemoteConfig.Values = new() { ["k"] = "v" };
            s.Messaging.Succeeds = false;
            s.Messaging.Error = "no network";
        }));
        Receiver config = new SceneObject("FirebaseRemoteConfig").AddComponent<Receiver>();
        Receiver push = new SceneObject("PushReceiver").AddComponent<Receiver>();
        using var plugin = new AndroidJavaClass(SimulatedRemoteConfig.JavaClass);
        using AndroidJavaObject instance = plugin.CallStatic<AndroidJavaObject>("getInstance")!;
        using var messaging = new AndroidJavaClass(SimulatedMessagingService.JavaClass);

        instance.Call("initialize", 3600);
        // Called without waiting for the initialisation to answer. The simulation still answers
        // the fetch after the failed initialisation, and the assert below fixes that order.
        instance.Call("fetch");
        // Has to come before fetchToken, so that the token answer has an object to go to.
        messaging.CallStatic("setReceiverName", "PushReceiver");
        messaging.CallStatic("fetchToken");
        kit.Host.StepSeconds(2f);

        Assert.Equal([("OnInitializeFailed", ""), ("ConfigJsonReceiver", "{\"k\":\"v\"}")], config.Messages);
        Assert.Equal([("OnTokenFetchFailed", "no network")], push.Messages);
    }

    [Fact]
    public void The_app_instance_id_and_the_push_token_arrive_at_their_objects()
    {
        using var kit = new KitHost(profile: Profile(s => { s.AppInstanceId = "iid-7"; s.Messaging.Token = "tok-9"; }));
        Receiver manager = new SceneObject("FirebaseManager").AddComponent<Receiver>();
        // A different name from the one in the failure test, which shows that the token follows
        // setReceiverName and not a fixed object.
        Receiver push = new SceneObject("Messaging").AddComponent<Receiver>();
        using var analytics = new AndroidJavaClass(SimulatedAnalytics.JavaClass);
        using var messaging = new AndroidJavaClass(SimulatedMessagingService.JavaClass);
        using var crash = new AndroidJavaClass(SimulatedCrashlytics.JavaClass);

        analytics.CallStatic("getAppInstanceId");
        messaging.CallStatic("setReceiverName", "Messaging");
        messaging.CallStatic("fetchToken");
        // One key is given an int and the other a string; the number is expected back as 3, not as
        // the text "3".
        crash.CallStatic("setCustomKey", "level", 3);
        crash.CallStatic("setCustomKey", "name", "x");
        crash.CallStatic("setCrashlyticsCollectionEnabled", false);
        kit.Host.StepSeconds(1f);

        Assert.Equal([("AppInstanceIdReceived", "iid-7")], manager.Messages);
        Assert.Equal([("OnTokenFetchSucceeded", "tok-9")], push.Messages);
        Assert.Equal(new Dictionary<string, object> { ["level"] = 3, ["name"] = "x" }, SimulatedCrashlytics.CustomKeys);
        Assert.False(SimulatedCrashlytics.CollectionEnabled);
    }
}
