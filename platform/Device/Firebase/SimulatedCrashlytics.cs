/*
 * Records crash-reporting calls in FirebaseCallLog and also keeps the state they leave behind: the
 * custom keys, guarded by Gate, and the collection switch. An engine reset clears the keys and
 * turns collection back on.
 */
namespace Device.Firebase;

/// <summary>The simulated <c>com.vantrel.sdk.firebase.FCrashlytics</c>: records keys, messages and exceptions.</summary>
public static class SimulatedCrashlytics
{
    public const string JavaClass = "com.vantrel.sdk.firebase.FCrashlytics";

    private static readonly object Gate = new();
    private static readonly Dictionary<string, object> _keys = new(StringComparer.Ordinal);

    static SimulatedCrashlytics() => Engine.EngineRuntime.RegisterReset(static () =>
    {
        lock (Gate) _keys.Clear();
        CollectionEnabled = true;
    });

    /// <summary>
    /// Only stored for reading back; keys, messages and exceptions are recorded whether it is on or
    /// off.
    /// </summary>
    public static bool CollectionEnabled { get; private set; } = true;

    /// <summary>The custom keys set so far with their last values.</summary>
    public static IReadOnlyDictionary<string, object> CustomKeys
    {
        get { lock (Gate) return new Dictionary<string, object>(_keys, StringComparer.Ordinal); }
    }

    /// <summary>Takes a text, int, float or bool value, recorded with its type.</summary>
    public static void setCustomKey(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            // A null value removes the key, so CustomKeys never holds nulls, yet the call is still
            // logged with a null argument. Setting a key twice keeps the last value here and both
            // calls in the log.
            if (value == null) _keys.Remove(key);
            else _keys[key] = value;
        }
        FirebaseCallLog.Record(JavaClass, "setCustomKey", key, [key, value]);
    }

    public static void logMessage(string message) => FirebaseCallLog.Record(JavaClass, "logMessage", null, [message]);

    public static void setUserId(string identifier) => FirebaseCallLog.Record(JavaClass, "setUserId", null, [identifier]);

    /// <summary>
    /// Keeps only the exception's text, not the object; a null exception is recorded as a null
    /// argument.
    /// </summary>
    public static void logException(object exception) =>
        FirebaseCallLog.Record(JavaClass, "logException", null, [exception?.ToString()]);

    public static void setCrashlyticsCollectionEnabled(bool enabled)
    {
        CollectionEnabled = enabled;
        FirebaseCallLog.Record(JavaClass, "setCrashlyticsCollectionEnabled", null, [enabled]);
    }
}
