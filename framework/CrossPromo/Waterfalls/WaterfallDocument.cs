using System.Text.Json;

namespace Quorvin.CrossPromo;

/// <summary>
/// The waterfall document that both sources read (the packaged one and the backend's "GET /waterfalls"):
/// <code>
/// {
///   "version": 1,
///   "entries": [
///     {
///       "unit": "Interstitial",                  // EmbeddedSquare, Banner, Interstitial or Rewarded
///       "internalId": "com.vantrel.stackhop",     // the promoted app's package name
///       "targetPlacement": "default",
///       "hostAssetUrl": "creatives/page.html",    // the page template; may be empty (the square needs none)
///       "contentAssetsUrl": { "video": "creatives/stackhop.mp4" },
///       "impressionUrl": "crosspromo/impression?creation=stackhop-1",
///       "clickUrl": "crosspromo/click?creation=stackhop-1",
///       "displayName": "Stack Hop",
///       "creationId": "stackhop-1",
///       "mediaType": "video/mp4"
///     }
///   ]
/// }
/// </code>
/// Entries keep their order within each unit. Addresses are absolute http or https addresses, or relative ones
/// resolved against the document's base (the backend's address, or the configured content base of the packaged
/// document). An entry with an unknown unit, an invalid package name, no placement, no "video" content address, an
/// address that is not http or https or text that is not valid (a lone surrogate) is logged as an error with its
/// text and skipped; the rest of the document is used. Such text elsewhere refuses the whole document.
/// </summary>
public sealed class WaterfallDocument
{
    public const int SupportedVersion = 1;

    private static readonly AdUnit[] Units = [AdUnit.EmbeddedSquare, AdUnit.Banner, AdUnit.Interstitial, AdUnit.Rewarded];

    private readonly Dictionary<AdUnit, List<WaterfallEntry>> _entries = [];

    private WaterfallDocument()
    {
        foreach (AdUnit unit in Units) _entries[unit] = [];
    }

    /// <summary>The unit's entries in document order (empty when it has none).</summary>
    public IReadOnlyList<WaterfallEntry> EntriesFor(AdUnit unit) => _entries[unit];

    public int EntryCount => _entries.Values.Sum(static l => l.Count);

    /// <summary>Entries left out because they were invalid.</summary>
    public int SkippedCount { get; private set; }

    /// <summary>Reads a document; invalid entries are logged and skipped.</summary>
    /// <param name="origin">Where the text came from, for the messages.</param>
    /// <exception cref="InvalidDataException">The text is not a waterfall document at all; the message says why.</exception>
    /// <param name="text">The document's JSON text.</param>
    /// <param name="baseAddress">What relative addresses resolve against; without one, an entry with a relative address is skipped.</param>
    public static WaterfallDocument Parse(string text, Uri? baseAddress, string origin)
    {
        ArgumentNullException.ThrowIfNull(text);
        JsonDocument json;
        try
        {
            json = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 16, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"The waterfall document {origin} is not valid JSON: {e.Message}", e);
        }
        using (json)
        {
            try
            {
                return Read(json.RootElement, baseAddress, origin);
            }
            catch (InvalidOperationException e)
            {
                // Text the reader cannot turn into a string (a lone surrogate escape) outside any entry.
                throw new InvalidDataException($"The waterfall document {origin} holds text that is not valid: {e.Message}", e);
            }
        }
    }

    private static WaterfallDocument Read(JsonElement root, Uri? baseAddress, string origin)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"The waterfall document {origin} is not a JSON object.");
        if (root.TryGetProperty("version", out JsonElement version) && (version.ValueKind != JsonValueKind.Number || !version.TryGetInt32(out int v) || v != SupportedVersion))
            throw new InvalidDataException($"The waterfall document {origin} has version {version.GetRawText()}; only version {SupportedVersion} is understood.");
        if (!root.TryGetProperty("entries", out JsonElement entries) || entries.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException($"The waterfall document {origin} has no \"entries\" list.");
        var document = new WaterfallDocument();
        int index = 0;
        foreach (JsonElement item in entries.EnumerateArray())
        {
            AdUnit unit;
            WaterfallEntry entry;
            string problem;
            bool read;
            try
            {
                read = TryReadEntry(item, baseAddress, out unit, out entry, out problem);
            }
            catch (InvalidOperationException e)
            {
                // A text member with a lone surrogate escape ("\ud800"), which no string can hold.
                (read, unit, entry, problem) = (false, default, default, "it holds text that is not valid (" + e.Message + ")");
            }
            if (read)
            {
                document._entries[unit].Add(entry);
            }
            else
            {
                document.SkippedCount++;
                Log.ErrorFormat("[CP] Waterfall entry {0} of {1} skipped: {2}. Entry: {3}", [index, origin, problem, item.GetRawText()]);
            }
            index++;
        }
        return document;
    }

    private static bool TryReadEntry(JsonElement item, Uri? baseAddress, out AdUnit unit, out WaterfallEntry entry, out string problem)
    {
        unit = default;
        entry = default;
        if (item.ValueKind != JsonValueKind.Object)
        {
            problem = "it is not an object";
            return false;
        }
        string unitName = Text(item, "unit", out problem);
        if (problem.Length > 0) return false;
        if (!TryUnit(unitName, out unit))
        {
            problem = $"the unit \"{unitName}\" is not one of EmbeddedSquare, Banner, Interstitial, Rewarded";
            return false;
        }
        string internalId = Text(item, "internalId", out problem);
        if (problem.Length > 0) return false;
        if (!StoreLink.IsValidPackageName(internalId))
        {
            problem = $"the internalId \"{internalId}\" is not a package name";
            return false;
        }
        string placement = Text(item, "targetPlacement", out problem);
        if (problem.Length > 0) return false;
        if (placement.Length == 0)
        {
            problem = "it has no targetPlacement";
            return false;
        }
        if (!item.TryGetProperty("contentAssetsUrl", out JsonElement contentElement) || contentElement.ValueKind != JsonValueKind.Object)
        {
            problem = "it has no contentAssetsUrl object";
            return false;
        }
        var content = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (JsonProperty p in contentElement.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.String)
            {
                problem = $"the content address \"{p.Name}\" is not a text";
                return false;
            }
            string? resolved = Resolve(p.Value.GetString()!, baseAddress, $"content address \"{p.Name}\"", out problem);
            if (resolved == null) return false;
            content[p.Name] = resolved;
        }
        if (!content.TryGetValue(WaterfallEntry.VideoContentKind, out string? video) || video.Length == 0)
        {
            problem = "it has no \"video\" content address";
            return false;
        }
        string? host = Address(item, "hostAssetUrl", baseAddress, out problem);
        if (host == null) return false;
        string? impression = Address(item, "impressionUrl", baseAddress, out problem);
        if (impression == null) return false;
        string? click = Address(item, "clickUrl", baseAddress, out problem);
        if (click == null) return false;
        string displayName = Text(item, "displayName", out problem);
        if (problem.Length > 0) return false;
        string creationId = Text(item, "creationId", out problem);
        if (problem.Length > 0) return false;
        string mediaType = Text(item, "mediaType", out problem);
        if (problem.Length > 0) return false;
        entry = new WaterfallEntry(internalId, placement, host, content, impression, click, displayName, creationId, mediaType);
        return true;
    }

    private static bool TryUnit(string name, out AdUnit unit)
    {
        foreach (AdUnit u in Units)
        {
            if (u.ToString() != name) continue;
            unit = u;
            return true;
        }
        unit = default;
        return false;
    }

    // A text member; absent or null reads as empty, any other kind is a problem.
    private static string Text(JsonElement item, string name, out string problem)
    {
        problem = string.Empty;
        if (!item.TryGetProperty(name, out JsonElement value) || value.ValueKind == JsonValueKind.Null) return string.Empty;
        if (value.ValueKind == JsonValueKind.String) return value.GetString()!;
        problem = $"the member \"{name}\" is not a text";
        return string.Empty;
    }

    private static string? Address(JsonElement item, string name, Uri? baseAddress, out string problem)
    {
        string text = Text(item, name, out problem);
        if (problem.Length > 0) return null;
        return text.Length == 0 ? string.Empty : Resolve(text, baseAddress, name, out problem);
    }

    /// <summary>An absolute http or https address, or null with the problem.</summary>
    private static string? Resolve(string text, Uri? baseAddress, string what, out string problem)
    {
        problem = string.Empty;
        Uri? uri;
        if (Uri.TryCreate(text, UriKind.Absolute, out Uri? absolute) && !(absolute.IsFile && !text.Contains(':', StringComparison.Ordinal)))
            uri = absolute;
        // Joined without throwing: "//[" and the like are relative texts that make no address with any base.
        else if (baseAddress != null && Uri.TryCreate(text, UriKind.Relative, out Uri? relative) && Uri.TryCreate(baseAddress, relative, out Uri? joined))
            uri = joined;
        else
            uri = null;
        if (uri == null)
        {
            problem = $"the {what} \"{text}\" is not an address" + (baseAddress == null ? " (relative addresses need a base address)" : string.Empty);
            return null;
        }
        if (!StoreLink.IsWebAddress(uri))
        {
            problem = $"the {what} \"{text}\" is not an http or https address";
            return null;
        }
        return uri.AbsoluteUri;
    }
}
