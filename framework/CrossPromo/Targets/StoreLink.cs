using System.Text.RegularExpressions;

namespace Quorvin.CrossPromo;

/// <summary>
/// Store pages and the addresses a click may open. A store page is only ever opened as "market://details" with the
/// page's query, whose "id" must be a well-formed package name; everything else a click opens is a web address.
/// </summary>
public static partial class StoreLink
{
    public const string MarketDetails = "market://details";

    /// <summary>The host name of the app store's web pages, compared as a part of an address's host.</summary>
    public static string StoreWebHost { get; set; } = "play.google.com";

    /// <summary>An Android package name: two or more dot-separated parts, each a letter then letters, digits or underscores.</summary>
    public static bool IsValidPackageName(string? name) => !string.IsNullOrEmpty(name) && name.Length <= 255 && PackageName().IsMatch(name);

    /// <summary>Whether the address is an absolute http or https address.</summary>
    public static bool IsWebAddress(string? address) =>
        Uri.TryCreate(address, UriKind.Absolute, out Uri? uri) && IsWebAddress(uri);

    public static bool IsWebAddress(Uri uri)
    {
        ArgumentNullException.ThrowIfNull(uri);
        return uri.IsAbsoluteUri && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0;
    }

    /// <summary>Whether the address is one of the store's web pages.</summary>
    public static bool IsStorePage(Uri uri)
    {
        ArgumentNullException.ThrowIfNull(uri);
        return StoreWebHost.Length > 0 && uri.Host.Contains(StoreWebHost, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// The store app's link for a store web page: "market://details" followed by the page's query as it stands
    /// (the referrer that attributes the install and the page's language go along). Null when the query's "id"
    /// names no valid package.
    /// </summary>
    public static string? ToMarketLink(Uri storePage)
    {
        ArgumentNullException.ThrowIfNull(storePage);
        string query = storePage.Query;
        return IsValidPackageName(QueryValue(query, "id")) ? MarketDetails + query : null;
    }

    private static string? QueryValue(string query, string key)
    {
        foreach (string pair in query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=', StringComparison.Ordinal);
            string name = Uri.UnescapeDataString(eq < 0 ? pair : pair[..eq]);
            if (name == key) return eq < 0 ? string.Empty : Uri.UnescapeDataString(pair[(eq + 1)..].Replace('+', ' '));
        }
        return null;
    }

    [GeneratedRegex("^[A-Za-z][A-Za-z0-9_]*(\\.[A-Za-z][A-Za-z0-9_]*)+$")]
    private static partial Regex PackageName();
}
