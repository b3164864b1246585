using System.Text.Json.Nodes;

namespace Soak;

/// <summary>
/// What the player changed about consent since the last session (through the kit inspector's consent rows, or a
/// policy update that asks again): written into the install's stored statuses before the session starts.
/// </summary>
internal enum ConsentChange
{
    None,
    DenyAnalytics,
    DenyPrivacy,
    DenyBoth,
    GrantBoth,
    AskAgain,
}

internal static class ConsentChanges
{
    /// <summary>Rewrites the stored statuses in the install's preferences; nothing runs on the install meanwhile.</summary>
    public static void Apply(string dataDirectory, ConsentChange change)
    {
        (int? privacy, int? analytics) = change switch
        {
            ConsentChange.DenyAnalytics => ((int?)null, (int?)ConsentAtStart.Denied),
            ConsentChange.DenyPrivacy => (ConsentAtStart.Denied, null),
            ConsentChange.DenyBoth => (ConsentAtStart.Denied, ConsentAtStart.Denied),
            ConsentChange.GrantBoth => (ConsentAtStart.Granted, ConsentAtStart.Granted),
            ConsentChange.AskAgain => (ConsentAtStart.Unknown, ConsentAtStart.Unknown),
            _ => (null, null),
        };
        if (privacy == null && analytics == null) return;
        string path = Path.Combine(dataDirectory, "preferences.json");
        JsonObject prefs = File.Exists(path) && JsonNode.Parse(File.ReadAllText(path)) is JsonObject read ? read : new JsonObject();
        if (prefs["int"] is not JsonObject ints) prefs["int"] = ints = [];
        if (privacy is int p) ints["consent_status_PrivacyPolicy"] = p;
        if (analytics is int a) ints["consent_status_Analytics"] = a;
        string temporary = path + ".soak";
        File.WriteAllText(temporary, prefs.ToJsonString());
        File.Move(temporary, path, overwrite: true);
    }
}
