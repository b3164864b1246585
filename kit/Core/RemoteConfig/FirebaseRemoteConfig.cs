using System.Globalization;
using System.Text.Json;
using Engine;

namespace Vantrel.HyperCasual;

/// <summary>
/// Drives the native remote-configuration plug-in and keeps the values of the last successful fetch in memory.
/// The plug-in answers through the object "FirebaseRemoteConfig" by receiver name.
/// </summary>
public sealed class FirebaseRemoteConfig : Component
{
    public const string ObjectName = "FirebaseRemoteConfig";
    public const string JavaClass = "com.vantrel.sdk.firebaseremoteconfig.NativeFirebaseRemoteConfig";
    public const int MinimumFetchInterval = 3600;

    /// <summary>
    /// Longest real-time wait for the plug-in's answer to an initialisation or a fetch, as a remote-configuration
    /// SDK's own fetch time-out: past it the request counts as failed (a late answer still counts).
    /// </summary>
    public const float DefaultFetchTimeout = 60f;

    /// <summary>Local configuration key of the fetch time-out in seconds (a decimal number greater than 0).</summary>
    public const string FetchTimeoutKey = "remote_config_fetch_timeout";

    private const string FetchTimeoutRoutine = "FetchTimeout";

    private static bool firebaseConfigReady;
    private static bool firebaseConfigFetched;
    private static FirebaseRemoteConfig? instance;

    private AndroidJavaObject? remoteConfigJava;
    private Dictionary<string, string> remoteConfigs = new(StringComparer.Ordinal);

    static FirebaseRemoteConfig() => EngineRuntime.RegisterReset(static () =>
    {
        FirebaseConfigInitialized = false;
        firebaseConfigReady = false;
        firebaseConfigFetched = false;
        instance = null;
        FirebaseRemoteConfigInitializedSuccessfulEvent = null;
        FirebaseRemoteConfigFetchedSuccessfulEvent = null;
        FirebaseRemoteConfigFetchedFailEvent = null;
        FetchCount = 0;
    });

    public static event Action? FirebaseRemoteConfigInitializedSuccessfulEvent;

    /// <summary>Declared for callers; an initialisation failure is reported as a failed fetch.</summary>
    public static event Action? FirebaseRemoteConfigInitializedFailEvent { add { } remove { } }

    public static event Action? FirebaseRemoteConfigFetchedSuccessfulEvent;

    public static event Action? FirebaseRemoteConfigFetchedFailEvent;

    /// <summary>Initialisation has been requested.</summary>
    public static bool FirebaseConfigInitialized { get; private set; }

    /// <summary>A fetch has succeeded at least once.</summary>
    public static bool FirebaseConfigReady => firebaseConfigReady;

    /// <summary>A fetch has ended at least once, with success or failure.</summary>
    public static bool FirebaseConfigFetched => firebaseConfigFetched;

    /// <summary>Fetch requests made in this run (for the kit's state).</summary>
    public static int FetchCount { get; private set; }

    /// <summary>The component, once created.</summary>
    public static FirebaseRemoteConfig? Instance => instance;

    /// <summary>The values of the last successful fetch.</summary>
    public IReadOnlyDictionary<string, string> Values => remoteConfigs;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        remoteConfigJava?.Dispose();
        remoteConfigJava = null;
    }

    /// <summary>The remote value of <paramref name="key"/>; "" before the component exists, or when the key is absent.</summary>
    public static string GetValueForKey(string key)
    {
        FirebaseRemoteConfig? c = instance;
        if (c == null || c.remoteConfigs == null || key == null) return string.Empty;
        return c.remoteConfigs.TryGetValue(key, out string? value) ? value : string.Empty;
    }

    public static void Initialize()
    {
        FirebaseConfigInitialized = true;
        instance?._Initialize(MinimumFetchInterval);
    }

    public static void FetchFirebaseRemoteConfig() => instance?.FetchRemoteConfig();

    public void FetchRemoteConfig() => _FetchRemoteConfig();

    private void _Initialize(int minimumFetchInterval)
    {
        if (AndroidUtils.IsHmsOnly()) return;
        try
        {
            using var plugin = new AndroidJavaClass(JavaClass);
            remoteConfigJava = plugin.CallStatic<AndroidJavaObject>("getInstance");
            remoteConfigJava?.Call("initialize", minimumFetchInterval);
            AwaitAnswer("initialisation");
        }
        catch (AndroidJavaException e)
        {
            EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "Firebase Remote Config failed to load {0} class", JavaClass));
            EngineLog.Info(e.Message);
        }
    }

    private void _FetchRemoteConfig()
    {
        if (AndroidUtils.IsHmsOnly()) return;
        if (remoteConfigJava == null)
        {
            EngineLog.Warning("Remote configuration fetch asked before the plug-in was opened; skipped.");
            return;
        }
        FetchCount++;
        try
        {
            remoteConfigJava.Call("fetch");
            AwaitAnswer("fetch");
        }
        catch (AndroidJavaException e)
        {
            EngineLog.Error($"Remote configuration fetch failed to start: {e.Message}");
            OnFetchFail();
        }
    }

    /// <summary>The fetch time-out in force: the local value under <see cref="FetchTimeoutKey"/>, or 60 s.</summary>
    public static float FetchTimeout =>
        // In the device's number format, as the kit's other local numbers.
        float.TryParse(LocalConfiguration.Get(FetchTimeoutKey), NumberStyles.Float, CultureInfo.CurrentCulture, out float seconds)
        && float.IsFinite(seconds) && seconds > 0f ? seconds : DefaultFetchTimeout;

    // A plug-in that never answers (no network, a server that never replies) would otherwise leave whoever waits for
    // the fetch waiting for ever; each new request starts the time-out again.
    private void AwaitAnswer(string request)
    {
        if (!IsAlive) return;
        StopRoutine(FetchTimeoutRoutine);
        StartRoutine(FetchTimeoutRoutine, TimeOut(request, FetchTimeout));
    }

    private static System.Collections.IEnumerator TimeOut(string request, float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        EngineLog.Warning($"Remote configuration: no answer to the {request} within {seconds.ToString("0.#", CultureInfo.InvariantCulture)} s; it counts as failed.");
        OnFetchFail();
    }

    private void Answered() => StopRoutine(FetchTimeoutRoutine);

    // Receivers called by the plug-in.

    public void OnInitializeSucceeded()
    {
        Answered();
        FirebaseRemoteConfigInitializedSuccessfulEvent?.Invoke();
    }

    public void ConfigInitialized(string text)
    {
        _ = text;
        Answered();
        FirebaseRemoteConfigInitializedSuccessfulEvent?.Invoke();
    }

    public void OnInitializeFailed()
    {
        Answered();
        OnFetchFail();
    }

    public void OnFetchFailed()
    {
        Answered();
        OnFetchFail();
    }

    public void ConfigLoadFailed(string text)
    {
        _ = text;
        Answered();
        OnFetchFail();
    }

    public void OnFetchSucceeded()
    {
        Answered();
        GetRemoteConfigData();
        OnFetchSuccess();
    }

    /// <summary>Takes the values from a JSON object; an empty text keeps the old values. Either way the fetch succeeded.</summary>
    public void ConfigJsonReceiver(string json)
    {
        Answered();
        if (!string.IsNullOrEmpty(json))
        {
            Dictionary<string, string>? parsed = ParseValues(json);
            if (parsed != null) remoteConfigs = parsed;
        }
        OnFetchSuccess();
    }

    private void GetRemoteConfigData()
    {
        if (remoteConfigJava == null) return;
        try
        {
            using AndroidJavaObject? list = remoteConfigJava.Call<AndroidJavaObject>("getRemoteConfigs");
            if (list == null) return;
            int size = list.Call<int>("size");
            remoteConfigs.Clear();
            for (int i = 0; i < size; i++)
            {
                using AndroidJavaObject? entry = list.Call<AndroidJavaObject>("get", i);
                if (entry == null) continue;
                string? key = entry.Get<string>("key");
                if (key == null) continue;
                // A key listed twice keeps its last value.
                remoteConfigs[key] = entry.Get<string>("value") ?? string.Empty;
            }
        }
        catch (AndroidJavaException e)
        {
            EngineLog.Error($"Remote configuration values could not be read: {e.Message}");
        }
    }

    /// <summary>Every member's name and the text form of its value (numbers as written in invariant form, booleans "True"/"False").</summary>
    internal static Dictionary<string, string>? ParseValues(string json)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                EngineLog.Error($"Remote configuration JSON is not an object ({doc.RootElement.ValueKind}); the old values stay.");
                return null;
            }
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (JsonProperty p in doc.RootElement.EnumerateObject()) values[p.Name] = TextOf(p.Value);
            return values;
        }
        catch (JsonException e)
        {
            EngineLog.Error($"Remote configuration JSON cannot be read ({e.Message}); the old values stay.");
            return null;
        }
        // Well-formed JSON whose text escapes name half a character (a lone surrogate) cannot become a string.
        catch (InvalidOperationException e)
        {
            EngineLog.Error($"Remote configuration JSON holds a text that is not valid Unicode ({e.Message}); the old values stay.");
            return null;
        }
    }

    private static string TextOf(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString() ?? string.Empty,
        JsonValueKind.True => "True",
        JsonValueKind.False => "False",
        JsonValueKind.Number when value.TryGetInt64(out long l) => l.ToString(CultureInfo.InvariantCulture),
        JsonValueKind.Number => NumberText(value),
        // A null reads as no value, so the local configuration answers for it.
        JsonValueKind.Null => string.Empty,
        _ => value.GetRawText(),
    };

    /// <summary>
    /// A number that is not a 64-bit integer: in its shortest invariant form when a double holds it as written,
    /// else as written ("12345678901234567890" and "1e400" would come out as "1.2345678901234567E+19" and "Infinity").
    /// </summary>
    private static string NumberText(JsonElement value)
    {
        string written = value.GetRawText();
        bool integer = written.AsSpan().IndexOfAny('.', 'e', 'E') < 0;
        return !integer && value.TryGetDouble(out double d) && double.IsFinite(d) ? d.ToString("R", CultureInfo.InvariantCulture) : written;
    }

    private static void OnFetchSuccess()
    {
        firebaseConfigReady = true;
        firebaseConfigFetched = true;
        FirebaseRemoteConfigFetchedSuccessfulEvent?.Invoke();
    }

    private static void OnFetchFail()
    {
        firebaseConfigFetched = true;
        FirebaseRemoteConfigFetchedFailEvent?.Invoke();
    }
}
