/*
 * Plays the remote-config plug-in as one lazily created instance that an engine reset drops,
 * together with its fetched values and counters. Both initialize and fetch read the device profile
 * when called and answer later through DelayedAnswer. A successful fetch stores its values, which
 * getRemoteConfigs then lists as text.
 */
using Device.Profile;
using Engine;

namespace Device.Firebase;

/// <summary>
/// The simulated <c>com.vantrel.sdk.firebaseremoteconfig.NativeFirebaseRemoteConfig</c>: initialises and fetches
/// after the delays of the device profile, answering the object "FirebaseRemoteConfig", and serves the profile's
/// values once a fetch has succeeded. A fetch may also fail, or never be answered.
/// </summary>
public sealed class SimulatedRemoteConfig : JavaObject
{
    public const string JavaClass = "com.vantrel.sdk.firebaseremoteconfig.NativeFirebaseRemoteConfig";
    public const string ReceiverObject = "FirebaseRemoteConfig";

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
        // Kept for reading back only: fetch neither consults it nor requires a prior initialize.
        MinimumFetchInterval = minimumFetchInterval;
        RemoteConfigSettings s = Settings;
        string answer = s.InitializeSucceeds ? s.InitializeAnswer : "OnInitializeFailed";
        DelayedAnswer.Send(s.InitializeDelay, ReceiverObject, answer, string.Empty);
    }

    public void fetch()
    {
        FirebaseCallLog.Record(JavaClass, "fetch", null, []);
        CallLog.DeviceCallLog.Record("FirebaseRemoteConfig", "fetch");
        FetchCount++;
        RemoteConfigSettings s = Settings;
        switch (s.FetchOutcome)
        {
            case RemoteFetchOutcome.Never:
                // The request has already been logged and counted, so FetchCount also includes
                // fetches that get no answer.
                return;
            case RemoteFetchOutcome.Failure:
                DelayedAnswer.Send(s.FetchDelay, ReceiverObject, s.FetchFailureAnswer, "fetch failed");
                return;
            default:
                // Copied at request time, so the answer serves the entries the profile held when
                // the fetch began, not those at delivery.
                List<KeyValuePair<string, object?>> values = [.. s.Values];
                DelayedAnswer.After(s.FetchDelay, () =>
                {
                    // Stored before the message goes out, so a receiver that calls
                    // getRemoteConfigs on hearing of the success gets the new values.
                    _fetched = values;
                    string text = s.FetchAnswer == "ConfigJsonReceiver" ? RemoteValue.ToJson(values) : string.Empty;
                    NativeMessages.Send(ReceiverObject, s.FetchAnswer, text);
                });
                return;
        }
    }

    public RemoteConfigList getRemoteConfigs()
    {
        FirebaseCallLog.Record(JavaClass, "getRemoteConfigs", null, []);
        // Builds a fresh list on each call, with every value as text: a JSON 5 becomes "5", true
        // becomes "true" and null becomes empty text.
        return new RemoteConfigList([.. _fetched.Select(static kv => new RemoteConfigEntry(kv.Key, RemoteValue.AsText(kv.Value)))]);
    }
}
