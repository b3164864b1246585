/*
 * Builds the cross-promotion page as one HTML string from totals and hits that the caller has
 * already read. Render appends a fixed head, then a table or an "empty" note for the totals, then
 * the same for the latest hits. It keeps no state between calls and leaves the order of rows as
 * given.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;

namespace Backend.CrossPromo;

/// <summary>The cross-promotion page: impressions and clicks per creation and the latest hits. Every stored value is encoded.</summary>
public static class CrossPromoPage
{
    /// <summary>
    /// Text taken from hits must pass through this before it is appended, since StringBuilder
    /// writes markup as it stands.
    /// </summary>
    private static readonly HtmlEncoder Html = HtmlEncoder.Default;

    public static string Render(IReadOnlyList<(string CreationId, string AppId, long Impressions, long Clicks)> totals, IReadOnlyList<CrossPromoHit> recent)
    {
        ArgumentNullException.ThrowIfNull(totals);
        ArgumentNullException.ThrowIfNull(recent);
        var page = new StringBuilder(8 * 1024);
        // The links repeat the paths that the endpoint groups map, so a changed route must be
        // changed here too.
        page.Append("""
            <!DOCTYPE html>
            <html lang="en">
            <head>
            <meta charset="utf-8">
            <title>Cargo Dash cross-promotion</title>
            <style>
            body { font: 14px/1.4 system-ui, sans-serif; margin: 1.5em; color: #222; }
            table { border-collapse: collapse; margin-bottom: 1.5em; } th, td { padding: .25em .7em; border-bottom: 1px solid #ddd; text-align: left; }
            th { background: #f3f3f3; } td.n { text-align: right; } .empty { color: #777; font-style: italic; }
            </style>
            </head>
            <body>
            <h1>Cross-promotion</h1>
            <p><a href="/crosspromo">refresh</a> &middot; <a href="/waterfalls">waterfalls</a> &middot; <a href="/">impressions</a></p>
            <h2>Per creation</h2>
            """);
        if (totals.Count == 0) page.Append("<p class=\"empty\">No impressions or clicks yet.</p>\n");
        else
        {
            page.Append("<table id=\"totals\"><tr><th>Creation</th><th>App</th><th>Impressions</th><th>Clicks</th></tr>\n");
            // The two names are encoded; the counts are numbers and need no encoding. The
            // invariant culture keeps their form independent of the server's locale.
            foreach (var (creation, app, impressions, clicks) in totals)
                page.Append("<tr><td>").Append(Html.Encode(creation)).Append("</td><td>").Append(Html.Encode(app))
                    .Append("</td><td class=\"n\">").Append(impressions.ToString(CultureInfo.InvariantCulture))
                    .Append("</td><td class=\"n\">").Append(clicks.ToString(CultureInfo.InvariantCulture)).Append("</td></tr>\n");
            page.Append("</table>\n");
        }
        page.Append("<h2>Latest</h2>\n");
        if (recent.Count == 0) page.Append("<p class=\"empty\">Nothing yet.</p>\n");
        else
        {
            page.Append("<table id=\"recent\"><tr><th>Received (UTC)</th><th>Kind</th><th>Creation</th><th>App</th></tr>\n");
            // Times are shown in UTC to match the column's heading, with milliseconds dropped: a
            // stored 1500 reads 1970-01-01 00:00:01. The invariant culture keeps the colons and
            // the Gregorian calendar whatever the locale.
            foreach (CrossPromoHit hit in recent)
                page.Append("<tr><td>").Append(hit.ReceivedAt.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture))
                    .Append("</td><td>").Append(Html.Encode(hit.Kind)).Append("</td><td>").Append(Html.Encode(hit.CreationId))
                    .Append("</td><td>").Append(Html.Encode(hit.AppId)).Append("</td></tr>\n");
            page.Append("</table>\n");
        }
        // Closes the body and html elements opened by the fixed head, whichever branches ran
        // above.
        page.Append("</body>\n</html>\n");
        return page.ToString();
    }
}
