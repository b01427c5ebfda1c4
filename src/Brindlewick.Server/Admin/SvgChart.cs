using System.Globalization;
using System.Net;
using System.Text;

namespace Brindlewick.Server.Admin;

/// <summary>
/// Bar charts drawn on the server as SVG markup. Every text that goes in is encoded here, and colours come from the
/// stylesheet's classes, so the page needs neither script nor inline style.
/// </summary>
internal static class SvgChart
{
    private const int Width = 760;
    private const int Height = 240;
    private const int Left = 64;
    private const int Right = 12;
    private const int Top = 14;
    private const int Bottom = 34;
    private const int GridSteps = 4;

    /// <summary>One series of a chart: a name for its legend, its values in the order of the labels, and its class.</summary>
    public sealed record Series(string Name, IReadOnlyList<long> Values, string CssClass);

    /// <summary>Vertical bars, one group per label, the series side by side within a group.</summary>
    public static string Columns(string title, IReadOnlyList<string> labels, IReadOnlyList<Series> series)
    {
        var max = Math.Max(1, series.SelectMany(s => s.Values).DefaultIfEmpty(0).Max());
        var scale = NiceMaximum(max);
        var svg = Open(title, Width, Height);
        Grid(svg, scale, Width - Left - Right, Height - Top - Bottom);

        var plotWidth = Width - Left - Right;
        var plotHeight = Height - Top - Bottom;
        var slot = (double)plotWidth / Math.Max(1, labels.Count);
        var barWidth = Math.Max(1, (slot * 0.8) / series.Count);
        var labelEvery = Math.Max(1, (int)Math.Ceiling(labels.Count / 10.0));
        for (var i = 0; i < labels.Count; i++)
        {
            var x0 = Left + (i * slot) + (slot * 0.1);
            for (var s = 0; s < series.Count; s++)
            {
                var value = series[s].Values[i];
                var h = value * plotHeight / (double)scale;
                svg.Append(CultureInfo.InvariantCulture, $"<rect class=\"{Encode(series[s].CssClass)}\" x=\"{F(x0 + (s * barWidth))}\" y=\"{F(Top + plotHeight - h)}\" width=\"{F(barWidth)}\" height=\"{F(h)}\">");
                svg.Append(CultureInfo.InvariantCulture, $"<title>{Encode(labels[i])}: {value:#,0} {Encode(series[s].Name)}</title></rect>");
            }

            if (i % labelEvery == 0)
            {
                svg.Append(CultureInfo.InvariantCulture, $"<text class=\"axis\" x=\"{F(Left + (i * slot) + (slot / 2))}\" y=\"{Height - Bottom + 16}\" text-anchor=\"middle\">{Encode(labels[i])}</text>");
            }
        }

        Legend(svg, series);
        return svg.Append("</svg>").ToString();
    }

    /// <summary>Horizontal bars, one per label, longest for the largest value.</summary>
    public static string Bars(string title, IReadOnlyList<string> labels, IReadOnlyList<long> values, string cssClass)
    {
        const int row = 22;
        var height = Top + (Math.Max(1, labels.Count) * row) + 10;
        var max = Math.Max(1, values.DefaultIfEmpty(0).Max());
        var plotWidth = Width - Left - Right - 70;
        var svg = Open(title, Width, height);
        for (var i = 0; i < labels.Count; i++)
        {
            var y = Top + (i * row);
            var w = values[i] * plotWidth / (double)max;
            svg.Append(CultureInfo.InvariantCulture, $"<text class=\"axis\" x=\"{Left - 8}\" y=\"{y + 15}\" text-anchor=\"end\">{Encode(labels[i])}</text>");
            svg.Append(CultureInfo.InvariantCulture, $"<rect class=\"{Encode(cssClass)}\" x=\"{Left}\" y=\"{y + 3}\" width=\"{F(w)}\" height=\"{row - 6}\" rx=\"3\"><title>{Encode(labels[i])}: {values[i]:#,0}</title></rect>");
            svg.Append(CultureInfo.InvariantCulture, $"<text class=\"value\" x=\"{F(Left + w + 6)}\" y=\"{y + 15}\">{values[i]:#,0}</text>");
        }

        return svg.Append("</svg>").ToString();
    }

    /// <summary>
    /// The top of the scale for values up to <paramref name="max"/>: four grid steps, each a whole round number (1, 2, 2.5
    /// or 5 times a power of ten; 2.5 only from 25 up), so every grid label is exact.
    /// </summary>
    public static long NiceMaximum(long max) => GridSteps * NiceStep((Math.Max(1, max) + GridSteps - 1) / GridSteps);

    /// <summary>The smallest round step of at least <paramref name="least"/>: 1, 2, 2.5 or 5 times a power of ten.</summary>
    public static long NiceStep(long least)
    {
        least = Math.Max(1, least);
        for (long p = 1; ; p *= 10)
        {
            foreach (var step in new[] { p, 2 * p, p >= 10 ? 5 * p / 2 : 2 * p, 5 * p })
            {
                if (step >= least)
                {
                    return step;
                }
            }
        }
    }

    private static StringBuilder Open(string title, int width, int height) => new StringBuilder().Append(
        CultureInfo.InvariantCulture,
        $"<svg class=\"chart\" viewBox=\"0 0 {width} {height}\" role=\"img\" aria-label=\"{Encode(title)}\" xmlns=\"http://www.w3.org/2000/svg\"><title>{Encode(title)}</title>");

    private static void Grid(StringBuilder svg, long scale, int plotWidth, int plotHeight)
    {
        for (var step = 0; step <= GridSteps; step++)
        {
            var y = Top + plotHeight - (step * plotHeight / (double)GridSteps);
            var value = scale / GridSteps * step;
            svg.Append(CultureInfo.InvariantCulture, $"<line class=\"grid\" x1=\"{Left}\" x2=\"{Left + plotWidth}\" y1=\"{F(y)}\" y2=\"{F(y)}\"/>");
            svg.Append(CultureInfo.InvariantCulture, $"<text class=\"axis\" x=\"{Left - 8}\" y=\"{F(y + 4)}\" text-anchor=\"end\">{value:#,0}</text>");
        }
    }

    private static void Legend(StringBuilder svg, IReadOnlyList<Series> series)
    {
        if (series.Count < 2)
        {
            return;
        }

        var x = Left + 8;
        foreach (var s in series)
        {
            svg.Append(CultureInfo.InvariantCulture, $"<rect class=\"{Encode(s.CssClass)}\" x=\"{x}\" y=\"{Top}\" width=\"12\" height=\"12\" rx=\"2\"/>");
            svg.Append(CultureInfo.InvariantCulture, $"<text class=\"legend\" x=\"{x + 18}\" y=\"{Top + 11}\">{Encode(s.Name)}</text>");
            x += 30 + (s.Name.Length * 8);
        }
    }

    private static string Encode(string text) => WebUtility.HtmlEncode(text);

    private static string F(double value) => value.ToString("0.#", CultureInfo.InvariantCulture);
}
