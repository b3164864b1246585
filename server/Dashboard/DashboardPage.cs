/*
 * Turns a finished DashboardFigures into the dashboard's HTML. Render creates one StringBuilder
 * and passes it through the private methods in page order: filter form, totals, charts, then the
 * four tables, each of which appends its own piece. Nothing here reads the store; the only
 * arithmetic is filling empty days, ranking networks and shortening the charted range. The charts
 * are drawn by SvgCharts from plain numbers, and the small formatters at the end keep days and
 * amounts alike throughout.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using Backend.Storage;

namespace Backend.Dashboard;

/// <summary>The dashboard's HTML. Every value from a record is encoded: records come from the outside.</summary>
public static class DashboardPage
{
    /// <summary>Most days drawn in one chart; a longer range shows its latest days.</summary>
    public const int MaxChartDays = 400;

    private static readonly HtmlEncoder Html = HtmlEncoder.Default;

    /// <summary>
    /// The sections share the builder, so the order of calls is the order on the page. Each table
    /// section writes its heading even when it has no rows.
    /// </summary>
    public static string Render(DashboardFigures figures)
    {
        ArgumentNullException.ThrowIfNull(figures);
        var page = new StringBuilder(32 * 1024);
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
            form.filter { margin: .6em 0 1em; display: flex; gap: .8em; align-items: end; flex-wrap: wrap; } form.filter label { display: flex; flex-direction: column; font-size: 12px; color: #555; }
            .charts { display: flex; flex-wrap: wrap; gap: 1em 2em; } figure.chart { margin: 0; } figcaption { font-weight: 600; margin-bottom: .3em; }
            svg text { font: 11px system-ui, sans-serif; fill: #555; } svg line.grid { stroke: #e5e5e5; }
            .legend span { margin-right: 1em; font-size: 12px; } .legend i { display: inline-block; width: .8em; height: .8em; margin-right: .3em; border-radius: 2px; }
            </style>
            </head>
            <body>
            <h1>Cargo Dash impressions</h1>
            """);
        Filter(page, figures);
        // Amounts in different currencies are listed side by side and not added, for example "1.50
        // EUR · 2.00 USD". With no currencies the total is a bare 0.
        page.Append("<p class=\"totals\"><span>Impressions: <b id=\"total-impressions\">")
            .Append(figures.TotalImpressions.ToString(CultureInfo.InvariantCulture))
            .Append("</b></span><span>Revenue: <b id=\"total-revenue\">")
            .Append(figures.Currencies.Count == 0 ? "0" : string.Join(" · ", figures.Currencies.Select(c => Money(figures.RevenueByCurrency[c]) + " " + Html.Encode(c))))
            .Append("</b></span><a href=\"/impressions\">JSON</a> &middot; <a href=\"/crosspromo\">cross-promotion</a> &middot; <a href=\"/metrics\">metrics</a></p>\n");

        Charts(page, figures);
        NetworkTable(page, figures);
        DayTable(page, figures);
        FunnelTable(page, figures);
        RecentTable(page, figures);
        page.Append("<form method=\"post\" action=\"/signout\"><button type=\"submit\">Sign out</button></form>\n</body>\n</html>\n");
        return page.ToString();
    }

    /// <summary>
    /// The form submits by GET to "/", and its field names "from", "to" and "app" are the query
    /// keys DashboardEndpoints reads. Renaming one needs both places changed.
    /// </summary>
    private static void Filter(StringBuilder page, DashboardFigures figures)
    {
        // An open bound leaves the date field empty, which the endpoint reads back as no bound.
        page.Append("<form class=\"filter\" method=\"get\" action=\"/\"><label>From<input type=\"date\" name=\"from\" value=\"")
            .Append(figures.Query.From is DateOnly f ? Day(f) : string.Empty).Append("\"></label><label>To<input type=\"date\" name=\"to\" value=\"")
            .Append(figures.Query.To is DateOnly t ? Day(t) : string.Empty).Append("\"></label><label>App<select name=\"app\" id=\"app\"><option value=\"\">all apps</option>");
        foreach (string app in figures.Apps)
        {
            // Without an app filter no option matches, so the browser shows the first one, "all
            // apps". An app with an empty name is labelled "(none)" but keeps its empty value.
            page.Append("<option value=\"").Append(Html.Encode(app)).Append('"').Append(app == figures.Query.App ? " selected" : string.Empty).Append('>')
                .Append(Html.Encode(app.Length == 0 ? "(none)" : app)).Append("</option>");
        }
        page.Append("</select></label><button type=\"submit\">Show</button></form>\n");
    }

    /// <summary>
    /// Draws the line charts, one stacked chart per currency, and the two bar charts when they have
    /// data. The charts over time share one list of days, and each series must have one value for
    /// each of them.
    /// </summary>
    private static void Charts(StringBuilder page, DashboardFigures figures)
    {
        // The first and last day are taken by index below, which would throw on an empty list.
        if (figures.Days.Count == 0) return;
        // Days without records are drawn as zero, so the lines keep the calendar's spacing.
        DateOnly first = figures.Days[0].Day, last = figures.Days[^1].Day;
        // Both ends count, so a difference of 400 is 401 days. The start then moves to 399 days
        // before the last, leaving exactly 400.
        if (last.DayNumber - first.DayNumber >= MaxChartDays) first = last.AddDays(1 - MaxChartDays);
        // The added 1 includes the last day; a single day gives a list of one.
        var days = Enumerable.Range(0, last.DayNumber - first.DayNumber + 1).Select(first.AddDays).ToList();
        // Days are grouped by date in DashboardFigures, so no key occurs twice.
        var byDay = figures.Days.ToDictionary(static d => d.Day);

        page.Append("<div class=\"charts\">\n");
        page.Append(SvgCharts.Lines("chart-impressions", "Impressions per day", days,
            [new SvgCharts.Series("impressions", days.Select(d => byDay.TryGetValue(d, out DayFigures? x) ? (double)x.Impressions : 0).ToList())],
            static v => v.ToString("0", CultureInfo.InvariantCulture), leastMax: 5));
        // One line per currency. A day without that currency counts as zero, even if it has
        // revenue in another.
        page.Append(SvgCharts.Lines("chart-revenue", "Revenue per day", days,
            figures.Currencies.Select(c => new SvgCharts.Series(c,
                days.Select(d => byDay.TryGetValue(d, out DayFigures? x) && x.Revenue.TryGetValue(c, out decimal r) ? (double)r : 0).ToList())).ToList(),
            static v => Money((decimal)v)));
        // A network keeps its colour in every currency's chart.
        var colours = figures.NetworkDays.GroupBy(static n => n.Network).OrderByDescending(static g => g.Sum(static n => n.Revenue))
            .Select((g, i) => (g.Key, SvgCharts.Palette[i % SvgCharts.Palette.Length])).ToDictionary(static p => p.Key, static p => p.Item2, StringComparer.Ordinal);
        // Colours were given by position in the overall revenue ranking and wrap round the
        // palette, so networks can share one when there are more of them than colours.
        foreach (string currency in figures.Currencies)
        {
            // Narrowing to one currency first makes day and network a unique key for the
            // dictionary below; across currencies the same pair could occur twice and ToDictionary
            // would throw.
            var revenue = figures.NetworkDays.Where(n => n.Currency == currency).ToList();
            // Largest revenue in this currency first. The sums cover the whole queried range,
            // including days the chart leaves out.
            var networks = revenue.GroupBy(static n => n.Network).OrderByDescending(static g => g.Sum(static n => n.Revenue)).Select(static g => g.Key).ToList();
            var cells = revenue.ToDictionary(static n => (n.Day, n.Network), static n => n.Revenue);
            // Each network here has a colour, because the colours were built from the same
            // NetworkDays list.
            page.Append(SvgCharts.StackedBars("chart-networks-" + currency, $"Revenue by network ({currency})", days,
                networks.Select(n => new SvgCharts.Series(n, days.Select(d => cells.TryGetValue((d, n), out decimal r) ? (double)r : 0).ToList(), colours[n])).ToList(),
                static v => Money((decimal)v)));
        }
        // One bar per network, mediation and currency, leaving out those without revenue. 2.50
        // earned over 500 impressions gives a bar of 5.00. Bars are ranked by the number alone,
        // with no conversion between currencies.
        var ecpm = figures.Networks.Where(static n => n.Revenue > 0).OrderByDescending(static n => n.Ecpm)
            .Select(static n => ($"{n.Network} ({n.Mediation}, {n.Currency})", (double)n.Ecpm)).ToList();
        if (ecpm.Count > 0) page.Append(SvgCharts.Bars("chart-ecpm", "eCPM by network (revenue per 1000 impressions)", ecpm, static v => Ecpm((decimal)v)));
        if (figures.Funnel.Count > 0)
        {
            // A missing click-through is drawn as zero here, while the funnel table shows it as a
            // dash.
            page.Append(SvgCharts.Bars("chart-funnel", "Cross-promotion click-through per creation and placement",
                figures.Funnel.Select(static f => ($"{f.CreationId} @ {f.Placement}", f.ClickThrough ?? 0)).ToList(),
                static v => v.ToString("0.0%", CultureInfo.InvariantCulture)));
        }
        page.Append("</div>\n");
    }

    /// <summary>
    /// Rows come sorted from DashboardFigures: by mediation, then most impressions, then network
    /// name. A network paid in two currencies has two rows, each with its own impressions and eCPM.
    /// </summary>
    private static void NetworkTable(StringBuilder page, DashboardFigures figures)
    {
        page.Append("<h2>Per mediation and network</h2>\n");
        if (figures.Networks.Count == 0)
        {
            page.Append("<p class=\"empty\">No impressions yet.</p>\n");
            return;
        }
        page.Append("<table id=\"per-network\"><thead><tr><th>Mediation</th><th>Network</th><th>Impressions</th><th>Revenue</th><th>Currency</th><th>eCPM</th></tr></thead><tbody>\n");
        foreach (NetworkFigures row in figures.Networks)
        {
            page.Append("<tr><td>").Append(Html.Encode(row.Mediation)).Append("</td><td>").Append(Html.Encode(row.Network))
                .Append("</td><td class=\"n\">").Append(row.Impressions.ToString(CultureInfo.InvariantCulture))
                .Append("</td><td class=\"n\">").Append(Money(row.Revenue)).Append("</td><td>").Append(Html.Encode(row.Currency))
                .Append("</td><td class=\"n\">").Append(Ecpm(row.Ecpm)).Append("</td></tr>\n");
        }
        page.Append("</tbody></table>\n");
    }

    /// <summary>
    /// Lists only days that have records and is not cut to the charts' limit, so it can reach
    /// further back than they do.
    /// </summary>
    private static void DayTable(StringBuilder page, DashboardFigures figures)
    {
        page.Append("<h2>Per day (UTC)</h2>\n");
        if (figures.Days.Count == 0)
        {
            page.Append("<p class=\"empty\">No impressions yet.</p>\n");
            return;
        }
        page.Append("<table id=\"per-day\"><thead><tr><th>Day</th><th>Impressions</th><th>Revenue</th></tr></thead><tbody>\n");
        // Days are stored oldest first, which the charts rely on. Reverse yields a new sequence
        // for the newest-first table and leaves the list as it is.
        foreach (DayFigures row in figures.Days.Reverse())
        {
            // Currencies are sorted by ordinal code because a dictionary promises no order.
            page.Append("<tr><td>").Append(Day(row.Day)).Append("</td><td class=\"n\">")
                .Append(row.Impressions.ToString(CultureInfo.InvariantCulture)).Append("</td><td class=\"n\">")
                .Append(string.Join(" · ", row.Revenue.OrderBy(static r => r.Key, StringComparer.Ordinal).Select(r => Money(r.Value) + " " + Html.Encode(r.Key))))
                .Append("</td></tr>\n");
        }
        page.Append("</tbody></table>\n");
    }

    /// <summary>
    /// These rows were read with the page's own query, so they follow its days and app, unlike the
    /// separate cross-promotion page.
    /// </summary>
    private static void FunnelTable(StringBuilder page, DashboardFigures figures)
    {
        page.Append("<h2>Cross-promotion funnel</h2>\n");
        if (figures.Funnel.Count == 0)
        {
            page.Append("<p class=\"empty\">No cross-promotion impressions or clicks yet.</p>\n");
            return;
        }
        page.Append("<table id=\"funnel\"><thead><tr><th>Creation</th><th>Unit</th><th>Placement</th><th>Impressions</th><th>Clicks</th><th>Click-through</th></tr></thead><tbody>\n");
        foreach (CrossPromoFunnelRow row in figures.Funnel)
        {
            page.Append("<tr><td>").Append(Html.Encode(row.CreationId)).Append("</td><td>").Append(Html.Encode(row.Unit))
                .Append("</td><td>").Append(Html.Encode(row.Placement)).Append("</td><td class=\"n\">").Append(row.Impressions.ToString(CultureInfo.InvariantCulture))
                .Append("</td><td class=\"n\">").Append(row.Clicks.ToString(CultureInfo.InvariantCulture)).Append("</td><td class=\"n\">")
                .Append(row.ClickThrough is double ctr ? ctr.ToString("0.0%", CultureInfo.InvariantCulture) : "&ndash;").Append("</td></tr>\n");
        }
        page.Append("</tbody></table>\n");
    }

    /// <summary>
    /// These records follow the app filter but not the range of days, so the table can show records
    /// while the sections above are empty.
    /// </summary>
    private static void RecentTable(StringBuilder page, DashboardFigures figures)
    {
        // The number is the count of rows actually received, which may be below the limit asked
        // for.
        page.Append("<h2>Last ").Append(figures.Recent.Count.ToString(CultureInfo.InvariantCulture)).Append(" records to arrive</h2>\n");
        if (figures.Recent.Count == 0)
        {
            page.Append("<p class=\"empty\">No impressions yet.</p>\n");
            return;
        }
        page.Append("<table id=\"recent\"><thead><tr><th>#</th><th>Tracked (UTC)</th><th>App</th><th>Mediation</th><th>Network</th><th>Revenue</th><th>Record</th></tr></thead><tbody>\n");
        foreach (StoredImpression row in figures.Recent)
        {
            // A record without revenue shows a dash, which sets it apart from one with zero. The
            // record's JSON is encoded too, so any markup inside it appears as text.
            page.Append("<tr><td class=\"n\">").Append(row.Id.ToString(CultureInfo.InvariantCulture))
                .Append("</td><td class=\"t\">").Append(row.EventTime.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture))
                .Append("</td><td>").Append(Html.Encode(row.AppId))
                .Append("</td><td>").Append(Html.Encode(row.Mediation))
                .Append("</td><td>").Append(Html.Encode(row.Network))
                .Append("</td><td class=\"n\">").Append(row.Revenue is decimal r ? Money(r) + " " + Html.Encode(row.Currency) : "&ndash;")
                .Append("</td><td class=\"rec\"><code>").Append(Html.Encode(row.RecordJson)).Append("</code></td></tr>\n");
        }
        page.Append("</tbody></table>\n");
        // The records come newest id first, so the last row has the lowest id and the link
        // continues from there. The early return above guarantees there is a last row.
        long oldest = figures.Recent[^1].Id;
        // The app is escaped for the URL and then encoded for the attribute: "a&b" becomes "a%26b"
        // and cannot start another parameter.
        page.Append("<p><a id=\"older\" href=\"/impressions?before=").Append(oldest.ToString(CultureInfo.InvariantCulture))
            .Append(figures.Query.App is string app ? "&amp;app=" + Html.Encode(Uri.EscapeDataString(app)) : string.Empty).Append("\">older records (JSON)</a></p>\n");
    }

    /// <summary>
    /// The date inputs need this form, and the endpoint parses exactly the same one.
    /// </summary>
    private static string Day(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>
    /// At least two and at most six decimals: 1.5 gives "1.50" and 0.1234567 gives "0.123457".
    /// </summary>
    private static string Money(decimal value) => value.ToString("0.00####", CultureInfo.InvariantCulture);

    /// <summary>
    /// Always two decimals, so 1.234 gives "1.23".
    /// </summary>
    private static string Ecpm(decimal value) => value.ToString("0.00", CultureInfo.InvariantCulture);
}
