using System.Globalization;
using Device.Firebase;
using Engine;

namespace Vantrel.HyperCasual;

/// <summary>
/// The last kit events (analytics events, ad events, uploads) with their game time, for the inspector. Filled as
/// events happen, never per frame.
/// </summary>
public static class KitEventLog
{
    public const int Capacity = 50;

    private static readonly object Gate = new();
    private static readonly string[] _lines = new string[Capacity];
    private static int _count;
    private static int _next;
    private static int _version;
    private static bool _listening;
    private static bool _listeningToLog;

    private const string UploadPrefix = "AdImpressionTracker :: SendingImpressionData";

    static KitEventLog() => EngineRuntime.RegisterReset(static () =>
    {
        lock (Gate)
        {
            Array.Clear(_lines);
            _count = _next = 0;
            _version++;
        }
        _listening = false;
    });

    /// <summary>The events, oldest first.</summary>
    public static IReadOnlyList<string> Lines
    {
        get
        {
            lock (Gate)
            {
                var result = new string[_count];
                for (int i = 0; i < _count; i++) result[i] = _lines[(_next - _count + i + Capacity) % Capacity];
                return result;
            }
        }
    }

    /// <summary>Changes with every line added (and at a reset): a reader compares it to know whether to read again.</summary>
    public static int Version
    {
        get { lock (Gate) return _version; }
    }

    /// <summary>How many lines there are (at most <see cref="Capacity"/>).</summary>
    public static int Count
    {
        get { lock (Gate) return _count; }
    }

    /// <summary>
    /// Appends the lines from <paramref name="first"/> (0 the oldest) up to, not including, <paramref name="last"/>,
    /// one a line, without copying the log.
    /// </summary>
    public static void AppendLines(System.Text.StringBuilder text, int first, int last)
    {
        ArgumentNullException.ThrowIfNull(text);
        lock (Gate)
        {
            last = Math.Min(last, _count);
            first = Math.Max(0, first);
            for (int i = first; i < last; i++)
            {
                if (i > first) text.Append('\n');
                text.Append(_lines[(_next - _count + i + Capacity) % Capacity]);
            }
        }
    }

    public static void Add(string text)
    {
        string line = Time.TimeSinceStart.ToString("0.0", CultureInfo.InvariantCulture).PadLeft(6) + "  " + text;
        lock (Gate)
        {
            _lines[_next] = line;
            _next = (_next + 1) % Capacity;
            if (_count < Capacity) _count++;
            _version++;
        }
    }

    /// <summary>
    /// Starts listening to the analytics plug-in and remote configuration, once per run; true when it started now
    /// (the kit then adds its own events).
    /// </summary>
    internal static bool Listen()
    {
        if (_listening) return false;
        _listening = true;
        FirebaseCallLog.Recorded += static call =>
        {
            if (call.Call == "logEvent") Add("event " + call.Name);
            else if (call.Call == "setUserProperty") Add($"property {call.Name} = {call.Arguments[1]}");
        };
        FirebaseRemoteConfig.FirebaseRemoteConfigFetchedSuccessfulEvent += static () => Add("remote configuration fetched");
        FirebaseRemoteConfig.FirebaseRemoteConfigFetchedFailEvent += static () => Add("remote configuration fetch failed");
        // The engine's log outlives every run: its listener is added once for the process.
        if (_listeningToLog) return true;
        _listeningToLog = true;
        EngineLog.Logged += static (_, text) =>
        {
            if (text.StartsWith(UploadPrefix, StringComparison.Ordinal)) Add("upload" + text[UploadPrefix.Length..]);
        };
        return true;
    }
}
