using System.Text.Json.Nodes;

namespace Soak;

/// <summary>
/// Judges what the analytics plug-in recorded (analytics.jsonl) against what the kit's log says it sent: every event
/// once, in order, nothing lost; no event before the plug-in is told the analytics consent; under a denied
/// analytics consent neither analytics nor crash reporting switched on; once-per-install events once per install.
/// </summary>
internal sealed class AnalyticsRecords
{
    public const string FileName = "analytics.jsonl";
    public const string SentPrefix = "FirebaseBinding :: LogEvent :: sent ";
    private const string AnalyticsClass = "com.vantrel.sdk.firebase.core.Analytics";
    private const string CrashlyticsClass = "com.vantrel.sdk.firebase.FCrashlytics";

    // The kit's device-form-factor report goes out at its start, before any consent is known (and only then).
    private const string StartUpReport = "no_tablet";

    private readonly Dictionary<string, int> _onceSeenIn = new(StringComparer.Ordinal);

    public int EventsSent { get; private set; }
    public int EventsRecorded { get; private set; }

    /// <summary>Events the plug-in recorded that the kit's log had not yet said, because the kill came in between.</summary>
    public int RecordedAtKill { get; private set; }

    /// <param name="answeredAt">When the consent popup was answered in this session (UTC, round-trip form): it grants
    /// analytics too, so a denied analytics consent holds only until then.</param>
    /// <param name="session">The session's number, for the problems' wording.</param>
    /// <param name="install">The install's data directory.</param>
    /// <param name="from">Where in the plug-in's file this session's records begin.</param>
    /// <param name="sent">The events the kit's log says it sent this session.</param>
    /// <param name="killed">Whether the session was killed.</param>
    /// <param name="start">The consent stored when the session started.</param>
    public List<string> Judge(int session, string install, long from, IReadOnlyList<string> sent, bool killed, ConsentAtStart start, string? answeredAt)
    {
        var problems = new List<string>();
        List<JsonObject> calls = JsonLines.ReadFrom(Path.Combine(install, FileName), from);
        var recorded = new List<string>();
        bool? told = null;
        bool early = false, analyticsOn = false, crashOn = false;
        bool denied = start.Analytics == ConsentAtStart.Denied;
        foreach (JsonObject call in calls)
        {
            string javaClass = call.Text("class"), name = call.Text("call");
            if (denied && answeredAt != null && string.CompareOrdinal(call.Text("utc"), answeredAt) >= 0) denied = false;
            bool? flag = call["args"] is JsonArray { Count: > 0 } args && args[0]?["value"] is JsonValue v && v.TryGetValue(out bool b) ? b : null;
            if (javaClass == AnalyticsClass && name == "setConsent")
            {
                told = flag;
                if (denied && flag == true && !analyticsOn)
                {
                    analyticsOn = true;
                    problems.Add("the analytics plug-in was given consent while the analytics consent is denied");
                }
            }
            else if (javaClass == CrashlyticsClass && name == "setCrashlyticsCollectionEnabled" && denied && flag == true && !crashOn)
            {
                crashOn = true;
                problems.Add("crash reporting was switched on while the analytics consent is denied");
            }
            else if (javaClass == AnalyticsClass && name == "logEvent")
            {
                string eventName = call.Text("name");
                recorded.Add(eventName);
                bool allowedEarly = eventName == StartUpReport && start.Analytics == ConsentAtStart.Unknown;
                if (told == null && !allowedEarly && !early)
                {
                    early = true;
                    problems.Add($"event {eventName} reached the analytics plug-in before it was told the analytics consent");
                }
                if (IsOncePerInstall(eventName))
                {
                    if (_onceSeenIn.TryGetValue(eventName, out int first))
                        problems.Add($"once-per-install event {eventName} recorded again (first in session {first})");
                    else _onceSeenIn[eventName] = session;
                }
            }
        }
        EventsSent += sent.Count;
        EventsRecorded += recorded.Count;

        // The plug-in records before the kit logs, so a kill may leave one recorded event unlogged, at the very end.
        int same = 0;
        while (same < sent.Count && same < recorded.Count && sent[same] == recorded[same]) same++;
        int extra = recorded.Count - sent.Count;
        if (same == sent.Count && (extra == 0 || (killed && extra == 1)))
        {
            RecordedAtKill += extra;
            return problems;
        }
        if (same < sent.Count && (same >= recorded.Count || recorded.Skip(same).Count(e => e == sent[same]) < sent.Skip(same).Count(e => e == sent[same])))
            problems.Add($"event {sent[same]} (sent as number {same + 1} of {sent.Count}) was never recorded by the analytics plug-in");
        else
            problems.Add($"the analytics plug-in recorded [{Window(recorded, same)}] where the kit sent [{Window(sent, same)}] (from event {same + 1})");
        return problems;
    }

    private static bool IsOncePerInstall(string name) =>
        name == StartUpReport || name.StartsWith("ad_revenue_over_", StringComparison.Ordinal)
        || (name.StartsWith("ads_", StringComparison.Ordinal) && int.TryParse(name.AsSpan(4), out _));

    private static string Window(IReadOnlyList<string> names, int at) => string.Join(", ", names.Skip(at).Take(4));
}
