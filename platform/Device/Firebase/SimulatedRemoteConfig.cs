using System.Text.Json;
using Device.Misbehaviour;
using Device.Profile;
using Engine;

namespace Device.Firebase;

/// <summary>
/// The simulated <c>com.vantrel.sdk.firebaseremoteconfig.NativeFirebaseRemoteConfig</c>: initialises and fetches
/// after the delays of the device profile, answering the object "FirebaseRemoteConfig", and serves the profile's
/// values once a fetch has succeeded. A fetch may also fail, or never be answered; without a network it fails. With
/// the misbehaviour section's changing server it applies the minimum fetch interval (<see cref="RemoteConfigCache"/>).
/// </summary>
public sealed class SimulatedRemoteConfig : JavaObject
{
    public const string JavaClass = "com.vantrel.sdk.firebaseremoteconfig.NativeFirebaseRemoteConfig";
    public const string ReceiverObject = "FirebaseRemoteConfig";

    /// <summary>The plug-in's name in the misbehaviour section's callbacks.</summary>
    public const string FaultsName = "remoteConfig";

    private static SimulatedRemoteConfig? _instance;
    /// <summary>
    /// Empty until a fetch succeeds, and replaced as a whole by each success; a failed or
    /// unanswered fetch leaves it as it was.
    /// </summary>
    private List<KeyValuePair<string, object?>> _fetched = [];

    static SimulatedRemoteConfig() => EngineRuntime.RegisterReset(static () => _instance = null);

    public static SimulatedRemoteConfig getInstance() => _instance ??= new SimulatedRemoteConfig();

    /// <summary>The minimum fetch interval the last initialisation asked for.</summary>
    public int MinimumFetchInterval { get; private set; }

    /// <summary>Fetch requests received so far.</summary>
    public int FetchCount { get; private set; }

    private static RemoteConfigSettings Settings =>
        DeviceProfile.Current.GetSection(FirebaseSettings.SectionName, FirebaseJsonContext.Default.FirebaseSettings).RemoteConfig;

    public void initialize(int minimumFetchInterval)
    {
        FirebaseCallLog.Record(JavaClass, "initialize", null, [minimumFetchInterval]);
        MinimumFetchInterval = minimumFetchInterval;
        RemoteConfigSettings s = Settings;
        // A plug-in drawn never to start leaves the app waiting, as a stuck one does.
        if (Faults.NeverStarts) return;
        string answer = s.InitializeSucceeds ? s.InitializeAnswer : "OnInitializeFailed";
        DelayedAnswer.After(s.InitializeDelay, () => Faults.Deliver(() => NativeMessages.Send(ReceiverObject, answer, string.Empty)));
    }

    public void fetch()
    {
        FirebaseCallLog.Record(JavaClass, "fetch", null, []);
        CallLog.DeviceCallLog.Record("FirebaseRemoteConfig", "fetch");
        FetchCount++;
        RemoteConfigSettings s = Settings;
        if (s.FetchOutcome == RemoteFetchOutcome.Never) return;
        DelayedAnswer.After(s.FetchDelay, () =>
        {
            // The server is asked at the end of the delay: without a network, or when it fails, the fetch fails.
            if (s.FetchOutcome == RemoteFetchOutcome.Failure || (!NetworkConnection.IsReachable && !FromCache(out _)))
            {
                Faults.Deliver(() => NativeMessages.Send(ReceiverObject, s.FetchFailureAnswer, "fetch failed"));
                return;
            }
            List<KeyValuePair<string, object?>> values = Fetched(s);
            Faults.Deliver(() =>
            {
                _fetched = values;
                string text = s.FetchAnswer == "ConfigJsonReceiver" ? RemoteValue.ToJson(values) : string.Empty;
                NativeMessages.Send(ReceiverObject, s.FetchAnswer, text);
            });
        });
    }

    private static CallbackFaults Faults => CallbackFaults.For(FaultsName);

    /// <summary>
    /// The values a successful fetch gives: the profile's, or with the misbehaviour's changing server, the cache
    /// while the minimum fetch interval has not passed since the last trip to the server, else the server's now.
    /// </summary>
    private List<KeyValuePair<string, object?>> Fetched(RemoteConfigSettings s)
    {
        RemoteConfigMisbehaviour? changing = PhoneMisbehaviour.Settings.RemoteConfig;
        if (changing == null) return [.. s.Values];
        if (FromCache(out RemoteConfigCache? cache)) return cache!.Values;
        var values = new List<KeyValuePair<string, object?>>(s.Values);
        float now = Time.RealtimeSinceStartup;
        foreach (RemoteValueChange change in changing.Changes)
        {
            if (change.AtSeconds > now) continue;
            PhoneMisbehaviour.Met("remote values changed");
            foreach ((string key, object? value) in change.Values)
            {
                int at = values.FindIndex(kv => kv.Key == key);
                if (at >= 0) values.RemoveAt(at);
                if (value is not null and not JsonElement { ValueKind: JsonValueKind.Null }) values.Add(new(key, value));
            }
        }
        new RemoteConfigCache(DeviceClock.UtcNow, values).Store();
        return values;
    }

    /// <summary>True when the changing server's values are answered from the phone's cache (the fetch interval has not passed).</summary>
    private bool FromCache(out RemoteConfigCache? cache)
    {
        cache = null;
        if (PhoneMisbehaviour.Settings.RemoteConfig == null) return false;
        cache = RemoteConfigCache.Load();
        return cache != null && DeviceClock.UtcNow - cache.FetchedAt < TimeSpan.FromSeconds(Math.Max(0, MinimumFetchInterval));
    }

    public RemoteConfigList getRemoteConfigs()
    {
        FirebaseCallLog.Record(JavaClass, "getRemoteConfigs", null, []);
        // Builds a fresh list on each call, with every value as text: a JSON 5 becomes "5", true
        // becomes "true" and null becomes empty text.
        return new RemoteConfigList([.. _fetched.Select(static kv => new RemoteConfigEntry(kv.Key, RemoteValue.AsText(kv.Value)))]);
    }
}
