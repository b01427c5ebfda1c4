/*
 * Draws the samples of a finished run into one PNG with two vertical axes. Gold and cash are
 * turned into base-10 logarithms before plotting, so the left axis is really linear in exponents
 * and only its labels make it read as a log scale. The best level index keeps its own value on the
 * right axis.
 */
using System.Globalization;
using Brindlewick.Game;
using Brindlewick.Simulation;
using ScottPlot;

namespace Brindlewick.Sim;

/// <summary>Draws a run as a PNG: gold and cash on a log scale, and the best level on its own axis.</summary>
public static class SimPlot
{
    /// <summary>
    /// Needs at least one sample, since Max and the last-item lookup below throw on an empty list.
    /// </summary>
    public static void Write(SimResult r, string path, int width = 1200, int height = 700)
    {
        var samples = r.Samples;
        var hours = samples.Select(s => s.PlaySeconds / 3600).ToArray();
        // Gold and cash span many orders of magnitude; 1 stands in for 0 so the log stays finite.
        var gold = samples.Select(s => Math.Log10(Math.Max(1, s.Gold))).ToArray();
        var cash = samples.Select(s => Math.Log10(Math.Max(1, s.Cash))).ToArray();
        var best = samples.Select(s => (double)s.BestLevel).ToArray();

        var plot = new Plot();
        var g = plot.Add.Scatter(hours, gold);
        g.LegendText = "gold";
        g.MarkerSize = 0;
        g.LineWidth = 2;
        var c = plot.Add.Scatter(hours, cash);
        c.LegendText = "cash";
        c.MarkerSize = 0;
        c.LineWidth = 2;
        var b = plot.Add.Scatter(hours, best);
        b.LegendText = "best level index";
        b.MarkerSize = 0;
        b.LineWidth = 2;
        // A level holds until the next one is reached; a slanted line would show levels in
        // between.
        b.ConnectStyle = ConnectStyle.StepHorizontal;
        b.Axes.YAxis = plot.Axes.Right;

        // Ticks are whole exponents turned back into amounts: 6 is labelled "1e6".
        plot.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericAutomatic
        {
            IntegerTicksOnly = true,
            LabelFormatter = y => "1e" + y.ToString("0", CultureInfo.InvariantCulture),
        };
        plot.Axes.Left.Label.Text = "gold, cash";
        plot.Axes.Right.Label.Text = "best level index";
        plot.Axes.Bottom.Label.Text = "hours of play";
        // The top is the next whole power of ten, and at least 1e4: a peak of 2,500,000 has
        // logarithm 6.4, so the axis ends at 7.
        plot.Axes.SetLimitsY(0, Math.Max(4, Math.Ceiling(Math.Max(gold.Max(), cash.Max()))), plot.Axes.Left);
        plot.Axes.SetLimitsY(0, 31, plot.Axes.Right);
        // The small minimum keeps the axis from having zero width when the last sample is at time
        // 0.
        plot.Axes.SetLimitsX(0, Math.Max(hours[^1], 1e-3));
        var s = r.Settings;
        plot.Title(string.Create(CultureInfo.InvariantCulture,
            $"Brindlewick: {s.Hours} h of play, seed {s.Seed}, videos {(s.WatchAds ? "yes" : "no")}, away {s.AwayHours} h"));
        plot.ShowLegend(Alignment.UpperLeft);
        plot.SavePng(path, width, height);
    }
}
