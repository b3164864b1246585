using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;

namespace Backend.Dashboard;

/// <summary>
/// Charts drawn on the server as inline SVG: they need no script and no library in the browser, and every label
/// from a record is encoded like the rest of the page.
/// </summary>
public static class SvgCharts
{
    public const int Width = 560;
    public const int Height = 220;
    private const int Left = 56, Right = 12, Top = 12, Bottom = 36;

    /// <summary>Colours of series in order; a colour-blind safe set.</summary>
    public static readonly string[] Palette = ["#4269d0", "#efb118", "#ff725c", "#6cc5b0", "#3ca951", "#ff8ab7", "#a463f2", "#97bbf5", "#9c6b4e", "#9498a0"];

    private static readonly HtmlEncoder Html = HtmlEncoder.Default;

    /// <summary>One named series of values over the same days.</summary>
    /// <summary>One named series of values over the same days; <paramref name="Colour"/> null takes the palette's next.</summary>
    public sealed record Series(string Name, IReadOnlyList<double> Values, string? Colour = null);

    /// <summary>
    /// Lines over consecutive days (a point per day), one per series, with a legend. The axis reaches at least
    /// <paramref name="leastMax"/> (5 for counts, so its five steps are whole numbers).
    /// </summary>
    public static string Lines(string id, string title, IReadOnlyList<DateOnly> days, IReadOnlyList<Series> series, Func<double, string> format,
        double leastMax = 0)
    {
        ArgumentNullException.ThrowIfNull(days);
        ArgumentNullException.ThrowIfNull(series);
        double max = Math.Max(leastMax, NiceMax(series.SelectMany(static s => s.Values).DefaultIfEmpty(0).Max()));
        var svg = Start(id, title);
        Axes(svg, days, max, format);
        for (int s = 0; s < series.Count; s++)
        {
            string colour = series[s].Colour ?? Palette[s % Palette.Length];
            var points = new StringBuilder();
            for (int i = 0; i < days.Count; i++) points.Append(N(X(i, days.Count))).Append(',').Append(N(Y(series[s].Values[i], max))).Append(' ');
            svg.Append("<polyline fill=\"none\" stroke=\"").Append(colour).Append("\" stroke-width=\"2\" points=\"").Append(points.ToString().TrimEnd()).Append("\"/>");
            for (int i = 0; i < days.Count; i++)
            {
                svg.Append("<circle r=\"3\" fill=\"").Append(colour).Append("\" cx=\"").Append(N(X(i, days.Count))).Append("\" cy=\"").Append(N(Y(series[s].Values[i], max)))
                    .Append("\"><title>").Append(Html.Encode($"{series[s].Name} {Day(days[i])}: {format(series[s].Values[i])}")).Append("</title></circle>");
            }
        }
        return End(svg, series);
    }

    /// <summary>A bar per day, its parts stacked one per series, with a legend.</summary>
    public static string StackedBars(string id, string title, IReadOnlyList<DateOnly> days, IReadOnlyList<Series> series, Func<double, string> format)
    {
        ArgumentNullException.ThrowIfNull(days);
        ArgumentNullException.ThrowIfNull(series);
        double max = NiceMax(Enumerable.Range(0, days.Count).Select(i => series.Sum(s => s.Values[i])).DefaultIfEmpty(0).Max());
        var svg = Start(id, title);
        Axes(svg, days, max, format);
        double slot = (double)(Width - Left - Right) / Math.Max(1, days.Count);
        double bar = Math.Max(2, slot * 0.7);
        for (int i = 0; i < days.Count; i++)
        {
            double below = 0;
            for (int s = 0; s < series.Count; s++)
            {
                double value = series[s].Values[i];
                if (value <= 0) continue;
                double top = Y(below + value, max), bottom = Y(below, max);
                svg.Append("<rect fill=\"").Append(series[s].Colour ?? Palette[s % Palette.Length]).Append("\" x=\"").Append(N(Left + slot * i + (slot - bar) / 2))
                    .Append("\" y=\"").Append(N(top)).Append("\" width=\"").Append(N(bar)).Append("\" height=\"").Append(N(bottom - top))
                    .Append("\"><title>").Append(Html.Encode($"{series[s].Name} {Day(days[i])}: {format(value)}")).Append("</title></rect>");
                below += value;
            }
        }
        return End(svg, series);
    }

    /// <summary>Horizontal bars, one per labelled value, largest first as given.</summary>
    public static string Bars(string id, string title, IReadOnlyList<(string Label, double Value)> bars, Func<double, string> format)
    {
        ArgumentNullException.ThrowIfNull(bars);
        const int row = 22, labelWidth = 250;
        int height = Top + Math.Max(1, bars.Count) * row + 8;
        double max = NiceMax(bars.Select(static b => b.Value).DefaultIfEmpty(0).Max());
        var svg = new StringBuilder();
        svg.Append("<figure class=\"chart\"><figcaption>").Append(Html.Encode(title)).Append("</figcaption><svg id=\"").Append(id)
            .Append("\" role=\"img\" viewBox=\"0 0 ").Append(Width).Append(' ').Append(height).Append("\" width=\"").Append(Width).Append("\" height=\"").Append(height).Append("\">");
        for (int i = 0; i < bars.Count; i++)
        {
            double y = Top + i * row;
            double w = max == 0 ? 0 : (Width - labelWidth - 80) * bars[i].Value / max;
            svg.Append("<text class=\"label\" x=\"").Append(labelWidth - 6).Append("\" y=\"").Append(N(y + 14)).Append("\" text-anchor=\"end\">").Append(Html.Encode(Clip(bars[i].Label))).Append("</text>")
                .Append("<rect fill=\"").Append(Palette[0]).Append("\" x=\"").Append(labelWidth).Append("\" y=\"").Append(N(y + 3)).Append("\" width=\"").Append(N(w)).Append("\" height=\"16\"><title>")
                .Append(Html.Encode($"{bars[i].Label}: {format(bars[i].Value)}")).Append("</title></rect>")
                .Append("<text class=\"value\" x=\"").Append(N(labelWidth + w + 6)).Append("\" y=\"").Append(N(y + 14)).Append("\">").Append(Html.Encode(format(bars[i].Value))).Append("</text>");
        }
        return svg.Append("</svg></figure>\n").ToString();
    }

    private static StringBuilder Start(string id, string title) => new StringBuilder(4096)
        .Append("<figure class=\"chart\"><figcaption>").Append(Html.Encode(title)).Append("</figcaption><svg id=\"").Append(id)
        .Append("\" role=\"img\" viewBox=\"0 0 ").Append(Width).Append(' ').Append(Height).Append("\" width=\"").Append(Width).Append("\" height=\"").Append(Height).Append("\">");

    private static string End(StringBuilder svg, IReadOnlyList<Series> series)
    {
        svg.Append("</svg>");
        if (series.Count > 0)
        {
            svg.Append("<div class=\"legend\">");
            for (int s = 0; s < series.Count; s++)
            {
                svg.Append("<span><i style=\"background:").Append(series[s].Colour ?? Palette[s % Palette.Length]).Append("\"></i>")
                    .Append(Html.Encode(series[s].Name)).Append("</span>");
            }
            svg.Append("</div>");
        }
        return svg.Append("</figure>\n").ToString();
    }

    private static void Axes(StringBuilder svg, IReadOnlyList<DateOnly> days, double max, Func<double, string> format)
    {
        // Five steps of a round maximum (1, 2, 2.5, 5 or 10 times a power of ten) are round too.
        for (int t = 0; t <= 5; t++)
        {
            double value = max * t / 5, y = Y(value, max);
            svg.Append("<line class=\"grid\" x1=\"").Append(Left).Append("\" x2=\"").Append(Width - Right).Append("\" y1=\"").Append(N(y)).Append("\" y2=\"").Append(N(y)).Append("\"/>")
                .Append("<text class=\"tick\" x=\"").Append(Left - 6).Append("\" y=\"").Append(N(y + 4)).Append("\" text-anchor=\"end\">").Append(Html.Encode(format(value))).Append("</text>");
        }
        int step = Math.Max(1, (int)Math.Ceiling(days.Count / 6.0));
        for (int i = 0; i < days.Count; i += step)
        {
            svg.Append("<text class=\"tick\" x=\"").Append(N(X(i, days.Count))).Append("\" y=\"").Append(Height - Bottom + 18).Append("\" text-anchor=\"middle\">")
                .Append(days[i].ToString("MM-dd", CultureInfo.InvariantCulture)).Append("</text>");
        }
    }

    private static double X(int index, int count)
    {
        double slot = (double)(Width - Left - Right) / Math.Max(1, count);
        return Left + slot * index + slot / 2;
    }

    private static double Y(double value, double max) => max <= 0 ? Height - Bottom : Height - Bottom - (Height - Top - Bottom) * value / max;

    /// <summary>A round number at or above <paramref name="value"/> (1, 2 or 5 times a power of ten), so ticks read well.</summary>
    private static double NiceMax(double value)
    {
        if (value <= 0 || !double.IsFinite(value)) return 1;
        double power = Math.Pow(10, Math.Floor(Math.Log10(value)));
        foreach (double step in (double[])[1, 2, 2.5, 5, 10])
        {
            if (value <= step * power) return step * power;
        }
        return 10 * power;
    }

    /// <summary>A label short enough for its column; the whole one is in the bar's title.</summary>
    private static string Clip(string label) => label.Length <= 38 ? label : label[..37] + "…";

    private static string Day(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    private static string N(double value) => value.ToString("0.#", CultureInfo.InvariantCulture);
}
