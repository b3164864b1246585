using System.Text.Json;
using Device.Profile;
using Engine;

namespace Device.Firebase;

/// <summary>
/// The simulated <c>com.vantrel.sdk.firebaseremoteconfig.NativeFirebaseRemoteConfig</c>: initialises and fetches
/// after the delays of the device profile, answering the object "FirebaseRemoteConfig", and serves the profile's
/// values once a fetch has succeeded.
/// </summary>
public sealed class SimulatedRemoteConfig
{
    public const string JavaClass = "com.vantrel.sdk.firebaseremoteconfig.NativeFirebaseRemoteConfig";
    public const string ReceiverObject = "FirebaseRemoteConfig";

    private static SimulatedRemoteConfig? _instance;
    private Dictionary<string, string> _fetched = new(StringComparer.Ordinal);

    static SimulatedRemoteConfig() => EngineRuntime.RegisterReset(static () => _instance = null);

    public static SimulatedRemoteConfig getInstance() => _instance ??= new SimulatedRemoteConfig();

    /// <summary>The minimum fetch interval the last initialisation asked for.</summary>
    public int MinimumFetchInterval { get; private set; }

    private static RemoteConfigSettings Settings =>
        DeviceProfile.Current.GetSection(FirebaseSettings.SectionName, FirebaseJsonContext.Default.FirebaseSettings).RemoteConfig;

    public void initialize(int minimumFetchInterval)
    {
        FirebaseCallLog.Record(JavaClass, "initialize", null, [minimumFetchInterval]);
        MinimumFetchInterval = minimumFetchInterval;
        RemoteConfigSettings s = Settings;
        string answer = s.InitializeSucceeds ? s.InitializeAnswer : "OnInitializeFailed";
        DelayedAnswer.Send(s.InitializeDelay, ReceiverObject, answer, string.Empty);
    }

    public void fetch()
    {
        FirebaseCallLog.Record(JavaClass, "fetch", null, []);
        RemoteConfigSettings s = Settings;
        if (!s.FetchSucceeds)
        {
            DelayedAnswer.Send(s.FetchDelay, ReceiverObject, s.FetchFailureAnswer, "fetch failed");
            return;
        }
        var values = new Dictionary<string, string>(s.Values, StringComparer.Ordinal);
        DelayedAnswer.After(s.FetchDelay, () =>
        {
            _fetched = values;
            string text = s.FetchAnswer == "ConfigJsonReceiver" ? JsonSerializer.Serialize(values) : string.Empty;
            NativeMessages.Send(ReceiverObject, s.FetchAnswer, text);
        });
    }

    public RemoteConfigList getRemoteConfigs()
    {
        FirebaseCallLog.Record(JavaClass, "getRemoteConfigs", null, []);
        return new RemoteConfigList([.. _fetched.Select(static kv => new RemoteConfigEntry(kv.Key, kv.Value))]);
    }
}
