/*
 * Rebuilds an install's saved state from the two files in its data directory, without changing
 * either. Read takes the numbers and consent statuses from preferences.json, then forms the
 * impression queue from the list stored there plus the additions and removals in the journal. Lane
 * reads it before a session for the consent in force, and after it to compare with the last
 * readable state.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace Soak;

/// <summary>What the game's install holds on disk after a session: saved values and the impression queue.</summary>
internal sealed class InstallState
{
    public int Level { get; private init; }
    public int Coins { get; private init; }
    public int DisplayedAds { get; private init; }
    public double LifetimeRevenue { get; private init; }

    /// <summary>The stored consent statuses.</summary>
    public ConsentAtStart Consent { get; private init; }

    /// <summary>The SDK ids of the records waiting on disk, oldest first.</summary>
    public IReadOnlyList<string> Queued { get; private init; } = [];

    /// <summary>Null when the preferences file is missing (before the first session) or unreadable.</summary>
    public string? Problem { get; private init; }

    /// <summary>
    /// A missing preferences file gives the zero state with no Problem. An unreadable file or list
    /// gives a state with only Problem set, so its zeros are not saved values and callers must look
    /// at Problem before comparing them.
    /// </summary>
    public static InstallState Read(string dataDirectory)
    {
        string path = Path.Combine(dataDirectory, "preferences.json");
        if (!File.Exists(path)) return new InstallState();
        JsonObject prefs;
        try
        {
            prefs = (JsonObject)JsonNode.Parse(File.ReadAllText(path))!;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidCastException or IOException)
        {
            return new InstallState { Problem = $"preferences.json is not readable: {e.Message}" };
        }
        // A missing section or key counts as 0, so a value the game has not stored yet does not
        // fail the read.
        int Int(string key) => prefs["int"]?[key] is JsonValue v ? v.GetValue<int>() : 0;
        string Text(string key) => prefs["string"]?[key] is JsonValue v ? v.GetValue<string>() : string.Empty;

        var queued = new List<string>();
        string list = Text("MP_IMP_LIST");
        if (list.Length > 0)
        {
            try
            {
                foreach (JsonNode? record in JsonNode.Parse(list)!.AsArray()) queued.Add(IdOf(record));
            }
            catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException)
            {
                return new InstallState { Problem = "MP_IMP_LIST is not a JSON array: " + e.Message };
            }
        }
        string journal = Path.Combine(dataDirectory, "impressions.journal");
        if (File.Exists(journal))
        {
            string[] lines = File.ReadAllText(journal).Split('\n');
            // Only the journal of the stored generation counts; the last piece is empty or a torn line.
            if (lines.Length > 0 && lines[0] == "gen " + Int("MP_IMP_LIST_JOURNAL").ToString(CultureInfo.InvariantCulture))
            {
                // Replayed in file order, because a removal takes from the front. With [a, b]
                // stored, a "-" line and then a "+" line holding record c leave [b, c]; a "-" on
                // an empty queue does nothing.
                foreach (string line in lines[1..^1])
                {
                    if (line == "-") { if (queued.Count > 0) queued.RemoveAt(0); }
                    else if (line.StartsWith('+')) queued.Add(IdOf(JsonNode.Parse(line[1..])));
                }
            }
        }
        _ = double.TryParse(Text("KT_LIFETIME_REVENUE"), NumberStyles.Any, CultureInfo.InvariantCulture, out double revenue);
        return new InstallState
        {
            Level = Int("level"),
            Coins = Int("coins"),
            DisplayedAds = Int("kt_displayed_ads_count"),
            LifetimeRevenue = revenue,
            Consent = new ConsentAtStart(Int("consent_status_PrivacyPolicy"), Int("consent_status_Analytics"), Int("consent_status_AdvertisingIdentifier")),
            Queued = queued,
        };
    }

    /// <summary>
    /// Prefers id and falls back to auctionId. A record with neither gives an empty string and
    /// still takes its place in the queue, so the count stays right.
    /// </summary>
    public static string IdOf(JsonNode? record) =>
        (record?["id"] ?? record?["auctionId"]) is JsonValue v ? v.ToString() : string.Empty;
}
