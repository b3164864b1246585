/*
 * Turns an impression summary into the complete dashboard page. Render works from top to bottom on
 * one StringBuilder: overall totals, figures per network, figures per day, then the latest
 * records. Each of the three tables gives way to a short note when its list is empty. The figures
 * come ready-made from the summary; here they are just formatted, with Money giving all revenue
 * the same shape.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using Backend.Storage;

namespace Backend.Dashboard;

/// <summary>The dashboard's HTML. Every value from a record is encoded: records come from the outside.</summary>
public static class DashboardPage
{
    private static readonly HtmlEncoder Html = HtmlEncoder.Default;

    public static string Render(ImpressionSummary summary)
    {
        ArgumentNullException.ThrowIfNull(summary);
        // The capacity is a starting size that spares early regrowth; a longer page still fits.
        var page = new StringBuilder(16 * 1024);
        // A plain raw string, not an interpolated one, so the braces of the CSS stand as they are.
        // Values from the summary are appended after it.
        page.Append("""
            <!DOCTYPE html>
            <html lang="en">
            <head>
            <meta charset="utf-8">
            <meta name="viewport" content="width=device-width, initial-scale=1">
            <title>Cargo Dash impressions</title>
            <style>
            body { font: 14px/1.4 system-ui, sans-serif; margin: 1.5em; color: #222; }
            h1 { font-size: 1.4em; margin: 0 0 .3em; } h2 { font-size: 1.1em; margin: 1.4em 0 .4em; }
            table { border-collapse: collapse; } th, td { padding: .25em .7em; border-bottom: 1px solid #ddd; text-align: left; }
            th { background: #f3f3f3; } td.n { text-align: right; font-variant-numeric: tabular-nums; }
            .totals span { margin-right: 2em; } .empty { color: #777; font-style: italic; }
            code { font-size: 12px; } td.rec { max-width: 48em; } td.rec code { word-break: break-all; } td.t { white-space: nowrap; }
            </style>
            </head>
            <body>
            <h1>Cargo Dash impressions</h1>
            """);
        // The total and the revenue need no encoding: both are numbers formatted with the
        // invariant culture.
        page.Append("<p class=\"totals\"><span>Impressions: <b id=\"total-impressions\">")
            .Append(summary.Total.ToString(CultureInfo.InvariantCulture))
            .Append("</b></span><span>Revenue: <b id=\"total-revenue\">")
            .Append(Money(summary.TotalRevenue))
            .Append("</b></span><a href=\"/\">refresh</a> &middot; <a href=\"/impressions\">JSON</a></p>\n");

        page.Append("<h2>Per mediation and network</h2>\n");
        if (summary.PerNetwork.Count == 0) page.Append("<p class=\"empty\">No impressions yet.</p>\n");
        else
        {
            page.Append("<table id=\"per-network\"><thead><tr><th>Mediation</th><th>Network</th><th>Impressions</th><th>Revenue</th></tr></thead><tbody>\n");
            // Rows keep the order of the summary; nothing is sorted or added up here.
            foreach (NetworkFigures row in summary.PerNetwork)
            {
                page.Append("<tr><td>").Append(Html.Encode(row.Mediation)).Append("</td><td>").Append(Html.Encode(row.Network))
                    .Append("</td><td class=\"n\">").Append(row.Impressions.ToString(CultureInfo.InvariantCulture))
                    .Append("</td><td class=\"n\">").Append(Money(row.Revenue)).Append("</td></tr>\n");
            }
            page.Append("</tbody></table>\n");
        }

        page.Append("<h2>Revenue per day (UTC)</h2>\n");
        if (summary.PerDay.Count == 0) page.Append("<p class=\"empty\">No impressions yet.</p>\n");
        else
        {
            page.Append("<table id=\"per-day\"><thead><tr><th>Day</th><th>Impressions</th><th>Revenue</th></tr></thead><tbody>\n");
            foreach (DayFigures row in summary.PerDay)
            {
                // Day is put out as text just as the summary gives it, hence the encoding, unlike
                // the numbers beside it.
                page.Append("<tr><td>").Append(Html.Encode(row.Day)).Append("</td><td class=\"n\">")
                    .Append(row.Impressions.ToString(CultureInfo.InvariantCulture)).Append("</td><td class=\"n\">")
                    .Append(Money(row.Revenue)).Append("</td></tr>\n");
            }
            page.Append("</tbody></table>\n");
        }

        // The heading counts the records actually present, not the number asked for: with three
        // stored it reads "Last 3 records", and with none "Last 0 records" above the note.
        page.Append("<h2>Last ").Append(summary.Recent.Count.ToString(CultureInfo.InvariantCulture)).Append(" records</h2>\n");
        if (summary.Recent.Count == 0) page.Append("<p class=\"empty\">No impressions yet.</p>\n");
        else
        {
            page.Append("<table id=\"recent\"><thead><tr><th>#</th><th>Tracked (UTC)</th><th>Mediation</th><th>Network</th><th>Revenue</th><th>Record</th></tr></thead><tbody>\n");
            foreach (StoredImpression row in summary.Recent)
            {
                // Revenue may be missing. Null shows a dash and no currency, which keeps it apart
                // from a real zero, shown as 0.00. A revenue of 0.5 with currency USD reads "0.50
                // USD", and with an empty currency just "0.50". The dash is a fixed entity and
                // must not be encoded, or its code would show as text; the currency and the
                // record's JSON come from the record and must be.
                page.Append("<tr><td class=\"n\">").Append(row.Id.ToString(CultureInfo.InvariantCulture))
                    .Append("</td><td class=\"t\">").Append(row.EventTime.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture))
                    .Append("</td><td>").Append(Html.Encode(row.Mediation))
                    .Append("</td><td>").Append(Html.Encode(row.Network))
                    .Append("</td><td class=\"n\">").Append(row.Revenue.HasValue ? Money(row.Revenue.Value) : "&ndash;")
                    .Append(row.Revenue.HasValue && row.Currency.Length > 0 ? " " + Html.Encode(row.Currency) : string.Empty)
                    .Append("</td><td class=\"rec\"><code>").Append(Html.Encode(row.RecordJson)).Append("</code></td></tr>\n");
            }
            page.Append("</tbody></table>\n");
        }
        page.Append("</body>\n</html>\n");
        return page.ToString();
    }

    /// <summary>
    /// Shows at least two and at most six decimals, so that the tiny revenue of a single impression
    /// stays visible: 1.5 gives 1.50, 0.00123 gives 0.00123, and 0.0000004 rounds to 0.00. There is
    /// no thousands separator, and the invariant culture fixes the decimal point.
    /// </summary>
    private static string Money(double value) => value.ToString("0.00####", CultureInfo.InvariantCulture);
}
