/*
 * Builds the cross-promotion page as one string from two lists its caller has already read: funnel
 * rows and recent hits. Render appends a fixed head, then the two tables in turn, each replaced by
 * a short note when its list is empty. It does no reading, sorting or summing of its own, so row
 * order and limits are the caller's.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using Backend.Storage;

namespace Backend.CrossPromo;

/// <summary>The cross-promotion page: impressions and clicks per creation and the latest hits. Every stored value is encoded.</summary>
public static class CrossPromoPage
{
    /// <summary>
    /// Used on the text fields of the rows; numbers and times are formatted with the invariant
    /// culture instead.
    /// </summary>
    private static readonly HtmlEncoder Html = HtmlEncoder.Default;

    /// <summary>
    /// Rows appear in the order of the lists, and neither list may be null.
    /// </summary>
    public static string Render(IReadOnlyList<CrossPromoFunnelRow> totals, IReadOnlyList<CrossPromoHit> recent)
    {
        ArgumentNullException.ThrowIfNull(totals);
        ArgumentNullException.ThrowIfNull(recent);
        var page = new StringBuilder(8 * 1024);
        // The literal is not interpolated, so the braces in the styles stand as they are.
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
            <h2>Per creation and placement</h2>
            """);
        if (totals.Count == 0) page.Append("<p class=\"empty\">No impressions or clicks yet.</p>\n");
        else
        {
            // The header cells must stay in the order in which the loop appends the row's cells.
            page.Append("<table id=\"totals\"><tr><th>Creation</th><th>App</th><th>Unit</th><th>Placement</th><th>Impressions</th><th>Clicks</th><th>Click-through</th></tr>\n");
            // The percent format multiplies by 100, so 0.125 shows as 12.5%. A row without a
            // click-through gets a dash, which is markup and therefore appended unencoded.
            foreach (CrossPromoFunnelRow row in totals)
                page.Append("<tr><td>").Append(Html.Encode(row.CreationId)).Append("</td><td>").Append(Html.Encode(row.AppId))
                    .Append("</td><td>").Append(Html.Encode(row.Unit)).Append("</td><td>").Append(Html.Encode(row.Placement))
                    .Append("</td><td class=\"n\">").Append(row.Impressions.ToString(CultureInfo.InvariantCulture))
                    .Append("</td><td class=\"n\">").Append(row.Clicks.ToString(CultureInfo.InvariantCulture))
                    .Append("</td><td class=\"n\">").Append(row.ClickThrough is double ctr ? ctr.ToString("0.0%", CultureInfo.InvariantCulture) : "&ndash;")
                    .Append("</td></tr>\n");
            page.Append("</table>\n");
        }
        page.Append("<h2>Latest</h2>\n");
        // Tested apart from the totals, so either table can be empty without hiding the other.
        if (recent.Count == 0) page.Append("<p class=\"empty\">Nothing yet.</p>\n");
        else
        {
            page.Append("<table id=\"recent\"><tr><th>Received (UTC)</th><th>Kind</th><th>Creation</th><th>App</th><th>Placement</th><th>Install</th></tr>\n");
            // Times are converted to UTC to match the header: a hit at 01:30 +02:00 shows as 23:30
            // of the day before.
            foreach (CrossPromoHit hit in recent)
                page.Append("<tr><td>").Append(hit.ReceivedAt.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture))
                    .Append("</td><td>").Append(Html.Encode(hit.Kind)).Append("</td><td>").Append(Html.Encode(hit.CreationId))
                    .Append("</td><td>").Append(Html.Encode(hit.AppId)).Append("</td><td>").Append(Html.Encode(hit.Placement))
                    .Append("</td><td>").Append(Html.Encode(hit.Install)).Append("</td></tr>\n");
            page.Append("</table>\n");
        }
        page.Append("</body>\n</html>\n");
        return page.ToString();
    }
}
