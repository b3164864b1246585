/*
 * Stands in for the attribution SDK by keeping every call as text and answering startSDK with at
 * most one scheduled conversion message. Calls must come in order: initSDK stores the receiver's
 * name, and startSDK refuses to run without it. From there the answer goes through Later, which
 * fixes a due time, and Check, which re-posts itself until that time has come and the network is
 * reachable. The other operations only record their arguments, keep or return a value, or open the
 * store page. State is static and is put back by the engine's reset.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Device.Profile;
using Engine;

namespace Device.AppsFlyer;

/// <summary>
/// The simulated AppsFlyer attribution SDK: the operations the kit calls, and, once started, one conversion
/// callback to the receiver object after the profile's latency (organic, non-organic, a failure, or none).
/// Callbacks arrive on the main thread as native messages to the receiver's object, by receiver name.
/// </summary>
public static class AppsFlyerSdk
{
    /// <summary>The SDK's name in the misbehaviour section's callbacks.</summary>
    public const string FaultsName = "appsflyer";

    /// <summary>
    /// Guards the call list only; the receiver, the started flag and the properties are read and
    /// written without it.
    /// </summary>
    private static readonly object Gate = new();
    private static readonly List<AppsFlyerCall> _calls = [];
    /// <summary>
    /// Null until initSDK runs, which is how startSDK detects a wrong order. The name is kept
    /// rather than the component because messages are addressed by name.
    /// </summary>
    private static string? _receiver;
    private static bool _started;

    static AppsFlyerSdk() => EngineRuntime.RegisterReset(static () =>
    {
        lock (Gate) _calls.Clear();
        _receiver = null;
        _started = false;
        DevKey = AppId = CustomerUserId = UninstallToken = null;
        AdditionalData = new Dictionary<string, string>(StringComparer.Ordinal);
    });

    /// <summary>Every call so far, oldest first.</summary>
    public static IReadOnlyList<AppsFlyerCall> Calls
    {
        // Copies under the lock, so a caller can enumerate the result while further calls are
        // being recorded.
        get { lock (Gate) return [.. _calls]; }
    }

    public static string? DevKey { get; private set; }
    public static string? AppId { get; private set; }
    public static string? CustomerUserId { get; private set; }
    public static string? UninstallToken { get; private set; }
    public static IReadOnlyDictionary<string, string> AdditionalData { get; private set; } = new Dictionary<string, string>(StringComparer.Ordinal);
    public static bool IsStarted => _started;

    private static AppsFlyerSettings Settings =>
        DeviceProfile.Current.GetSection(AppsFlyerSettings.SectionName, AppsFlyerJsonContext.Default.AppsFlyerSettings);

    /// <summary>
    /// Also used by the ad-revenue module, so its calls share this one ordered list. A null
    /// argument is stored as the text "null".
    /// </summary>
    internal static void Record(string operation, params string?[] args)
    {
        lock (Gate) _calls.Add(new AppsFlyerCall(operation, [.. args.Select(static a => a ?? "null")]));
    }

    /// <summary>Prepares the SDK; <paramref name="receiver"/>'s object gets the callbacks.</summary>
    public static void initSDK(string devKey, string appId, Component receiver)
    {
        // Checked before anything is recorded, so a rejected call leaves neither a log entry nor
        // changed state.
        ArgumentNullException.ThrowIfNull(receiver);
        Record(nameof(initSDK), devKey, appId, receiver.Name);
        CallLog.DeviceCallLog.Record("AppsFlyer", nameof(initSDK));
        DevKey = devKey;
        AppId = appId;
        _receiver = receiver.Name;
    }

    public static void setCustomerUserId(string id)
    {
        Record(nameof(setCustomerUserId), id);
        CustomerUserId = id;
    }

    /// <summary>Starts attribution: the conversion answer follows after the profile's latency. Once per run.</summary>
    public static void startSDK()
    {
        Record(nameof(startSDK));
        CallLog.DeviceCallLog.Record("AppsFlyer", nameof(startSDK));
        // Comes after the recording: a repeated start still shows up in both logs but schedules no
        // second answer.
        if (_started) return;
        if (_receiver == null)
        {
            EngineLog.Error("AppsFlyer: startSDK before initSDK; no callbacks will come.");
            return;
        }
        // Set only past the receiver check, so a start that came too early can be repeated after
        // initSDK. It is set before the silent cases, so IsStarted is true even when no answer
        // will come.
        _started = true;
        AppsFlyerSettings s = Settings;
        // The pending answer keeps this name; a later initSDK with another receiver does not
        // redirect it.
        string receiver = _receiver;
        if (Misbehaviour.CallbackFaults.For(FaultsName).NeverStarts) return;
        switch (s.Conversion)
        {
            case ConversionAnswer.Silent:
                return;
            case ConversionAnswer.Failure:
                Later(s.Latency, receiver, "onConversionDataFail", s.Error);
                return;
            // Covers organic and non-organic. Raw data replaces the generated JSON for both, even
            // when it is an empty text, since only null falls through.
            default:
                Later(s.Latency, receiver, "onConversionDataSuccess", s.RawConversionData ?? ConversionJson(s));
                return;
        }
    }

    public static void updateServerUninstallToken(string token)
    {
        Record(nameof(updateServerUninstallToken), token);
        UninstallToken = token;
    }

    public static void setAdditionalData(Dictionary<string, string> data)
    {
        ArgumentNullException.ThrowIfNull(data);
        Record(nameof(setAdditionalData), [.. data.Select(static kv => kv.Key + "=" + kv.Value)]);
        // Replaces the earlier data instead of merging, and copies it so that later edits by the
        // caller have no effect here.
        AdditionalData = new Dictionary<string, string>(data, StringComparer.Ordinal);
    }

    public static string getAppsFlyerId()
    {
        Record(nameof(getAppsFlyerId));
        return Settings.AppsFlyerId ?? Identity.InstallIdentity.AppsFlyerId;
    }

    public static void attributeAndOpenStore(string appId, string campaign, Dictionary<string, string>? parameters)
    {
        Record(nameof(attributeAndOpenStore), appId, campaign, parameters == null ? "" : string.Join(",", parameters.Select(static kv => kv.Key + "=" + kv.Value)));
        AppInfo.OpenUrl("market://details?id=" + Uri.EscapeDataString(appId));
    }

    /// <summary>
    /// The SDK's own parser for its callback texts: a JSON object as a dictionary whose values are texts, numbers,
    /// booleans or null (nested objects and arrays stay JSON text). Null when the text is not a JSON object.
    /// </summary>
    public static Dictionary<string, object?>? CallbackStringToDictionary(string json)
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var result = new Dictionary<string, object?>(StringComparer.Ordinal);
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
            {
                // A repeated name keeps its last value. Whole numbers become long and others
                // double: 3 gives a long, 2.5 a double.
                result[p.Name] = p.Value.ValueKind switch
                {
                    JsonValueKind.String => p.Value.GetString(),
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    JsonValueKind.Null => null,
                    JsonValueKind.Number when p.Value.TryGetInt64(out long l) => l,
                    JsonValueKind.Number => p.Value.GetDouble(),
                    _ => p.Value.GetRawText(),
                };
            }
            return result;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string ConversionJson(AppsFlyerSettings s)
    {
        using var ms = new MemoryStream();
        // The inner block disposes the writer, which flushes it; reading the stream before that
        // could miss buffered JSON.
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            bool organic = s.Conversion == ConversionAnswer.Organic;
            w.WriteString("af_status", organic ? "Organic" : "Non-organic");
            if (!organic)
            {
                w.WriteString("media_source", s.MediaSource);
                w.WriteString("campaign", s.Campaign);
            }
            w.WriteBoolean("is_first_launch", true);
            // Taken when startSDK builds the text, not when the message is delivered after the
            // latency.
            w.WriteString("install_time", DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture));
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    private static void Later(float seconds, string receiver, string method, string text)
    {
        // An absolute time on the real-time clock, with negative latency treated as zero: a start
        // at 10 s with latency 1.5 is due at 11.5.
        float due = Time.RealtimeSinceStartup + MathF.Max(0f, seconds);
        NativeMessages.Post(() => Check(due, receiver, method, text));
    }

    // The conversion request needs the network: without one the answer waits until it is back.
    private static void Check(float due, string receiver, string method, string text)
    {
        // The small tolerance absorbs float rounding around the due time. Both conditions must
        // hold in the same check: an answer due at 11.5 with the network back at 20 goes out at
        // the first check from 20 on. Failure answers wait for the network as well.
        if (Time.RealtimeSinceStartup + 1e-5f >= due && NetworkConnection.IsReachable)
            Misbehaviour.CallbackFaults.For(FaultsName).Deliver(() => NativeMessages.Send(receiver, method, text));
        else NativeMessages.Post(() => Check(due, receiver, method, text));
    }
}
