/*
 * Takes each call the simulated Firebase classes receive through Record, stamps it with the
 * engine's real time, keeps it in a list and appends it to a file as one JSON line. The JSON is
 * built before the lock is taken; the list and the file then change together under Gate, which the
 * appender needs because it has no locking of its own. Subscribers to Recorded hear of the call
 * last, outside the lock. Clear, also run on an engine reset, empties the list and drops the
 * subscribers but leaves the file's contents alone.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Device.CallLog;
using Engine;

namespace Device.Firebase;

/// <summary>
/// Everything the simulated Firebase plug-in was told, kept in memory for tests and appended as one JSON object a
/// line to <c>analytics.jsonl</c> in the data directory, as the publisher would see it.
/// </summary>
public static class FirebaseCallLog
{
    public const string FileName = "analytics.jsonl";

    // JSON lines must start with the first brace, not a byte-order mark.
    private static readonly UTF8Encoding NoByteOrderMark = new(encoderShouldEmitUTF8Identifier: false);

    private static readonly object Gate = new();
    private static readonly List<FirebaseCall> _calls = [];

    private static readonly WholeLineAppender Appender = new();

    static FirebaseCallLog() => EngineRuntime.RegisterReset(Clear);

    public static string FilePath => Path.Combine(AppInfo.PersistentDataPath, FileName);

    /// <summary>The calls so far, oldest first.</summary>
    public static IReadOnlyList<FirebaseCall> Calls
    {
        // Hands out a copy made under the lock, so a caller can go through it while other threads
        // go on recording.
        get { lock (Gate) return [.. _calls]; }
    }

    /// <summary>The <c>logEvent</c> calls' event names, oldest first.</summary>
    public static IReadOnlyList<string> EventNames
    {
        get
        {
            lock (Gate) return [.. _calls.Where(static c => c.Call == "logEvent" && c.Name != null).Select(static c => c.Name!)];
        }
    }

    public static event Action<FirebaseCall>? Recorded;

    public static void Clear()
    {
        lock (Gate)
        {
            _calls.Clear();
            // The file may be replaced or cut between runs, so the next append must check again
            // whether a torn line ends it.
            Appender.Forget();
        }
        // Handlers do not survive a reset; whoever still wants calls has to subscribe again.
        Recorded = null;
    }

    internal static void Record(string javaClass, string call, string? name, object?[] arguments, IReadOnlyDictionary<string, object>? parameters = null)
    {
        var entry = new FirebaseCall(javaClass, call, name, arguments, parameters, Time.RealtimeSinceStartup);
        string line = ToJson(entry);
        lock (Gate)
        {
            // Added before the write, so a call whose line cannot be written is still in Calls and
            // still reaches Recorded.
            _calls.Add(entry);
            string path = FilePath;
            try
            {
                Appender.AppendLine(path, line, NoByteOrderMark);
            }
            // A file-size limit (EFBIG) is reported as an argument error rather than an I/O error.
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException)
            {
                EngineLog.Warning($"Could not append to {path}: {e.Message}");
            }
        }
        // Runs on the recording thread, inside the simulated SDK call, so a slow handler delays
        // that call and an exception thrown here reaches its caller.
        Recorded?.Invoke(entry);
    }

    private static string ToJson(FirebaseCall call)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            // Seconds rounded to four decimals, so 1.23456 is written as 1.2346; the entry in
            // memory keeps the full value.
            w.WriteNumber("time", Math.Round(call.Time, 4));
            w.WriteString("utc", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture));
            w.WriteString("class", call.JavaClass);
            w.WriteString("call", call.Call);
            // Name and parameters are left out when null, while args is written even when empty,
            // as [].
            if (call.Name != null) w.WriteString("name", call.Name);
            w.WriteStartArray("args");
            foreach (object? a in call.Arguments) WriteTyped(w, a);
            w.WriteEndArray();
            if (call.Parameters != null)
            {
                w.WriteStartObject("parameters");
                foreach (var kv in call.Parameters)
                {
                    w.WritePropertyName(kv.Key);
                    WriteTyped(w, kv.Value);
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        // The writer has been disposed by now, which flushed it; reading the stream inside the
        // block above could miss buffered text.
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>
    /// Wraps a value in an object with its type, so that int 3 and long 3 stay distinct in the
    /// file: {"type":"int","value":3} against {"type":"long","value":3}. A bundle recurses, so each
    /// value inside it carries its own type too.
    /// </summary>
    private static void WriteTyped(Utf8JsonWriter w, object? value)
    {
        w.WriteStartObject();
        switch (value)
        {
            case null: w.WriteString("type", "null"); w.WriteNull("value"); break;
            case string s: w.WriteString("type", "string"); w.WriteString("value", s); break;
            case bool b: w.WriteString("type", "bool"); w.WriteBoolean("value", b); break;
            case int i: w.WriteString("type", "int"); w.WriteNumber("value", i); break;
            case long l: w.WriteString("type", "long"); w.WriteNumber("value", l); break;
            case float f: WriteReal(w, "float", f); break;
            case double d: WriteReal(w, "double", d); break;
            case Android.SimulatedBundle bundle:
                w.WriteString("type", "android.os.Bundle");
                w.WriteStartObject("value");
                foreach (var kv in bundle.Values)
                {
                    w.WritePropertyName(kv.Key);
                    WriteTyped(w, kv.Value);
                }
                w.WriteEndObject();
                break;
            default:
                w.WriteString("type", value.GetType().Name);
                w.WriteString("value", Convert.ToString(value, CultureInfo.InvariantCulture));
                break;
        }
        w.WriteEndObject();
    }

    private static void WriteReal(Utf8JsonWriter w, string type, double value)
    {
        w.WriteString("type", type);
        // JSON has no NaN or infinity and the writer throws on them, so those go out as text. A
        // float arrives here widened to double, so 0.1f is written as 0.10000000149011612 under
        // the type "float".
        if (double.IsFinite(value)) w.WriteNumber("value", value);
        else w.WriteString("value", value.ToString(CultureInfo.InvariantCulture));
    }
}
