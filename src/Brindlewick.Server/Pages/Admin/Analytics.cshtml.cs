/*
 * Turns an optional from/to pair from the query into one inclusive range of days and loads the
 * store's report for it. OnGetAsync repairs the range in a fixed order: parse, clamp to the
 * supported calendar, fill in a missing end, swap a reversed pair, then cut an overlong one. Bad
 * input therefore still leads to a report, with Error saying what was adjusted. The charts are all
 * drawn from that one report, so they cover the same range.
 */
using System.Globalization;
using Brindlewick.Server.Admin;
using Brindlewick.Server.Storage;
using Microsoft.AspNetCore.Mvc.RazorPages;

namespace Brindlewick.Server.Pages.Admin;

/// <summary>The game's daily figures and best-level funnel over a range of days, as charts and tables.</summary>
internal sealed class AnalyticsModel(IDocumentStore store, TimeProvider time) : PageModel
{
    /// <summary>Days shown when no range is asked for, ending today.</summary>
    public const int DefaultDays = 30;

    // Far enough from the calendar's ends that a range of the longest report, either way, stays inside it.
    private static readonly DateOnly Earliest = DateOnly.MinValue.AddDays(AnalyticsRollup.MaxDays);
    private static readonly DateOnly Latest = DateOnly.MaxValue.AddDays(-AnalyticsRollup.MaxDays);

    public string FromText { get; private set; } = "";

    public string ToText { get; private set; } = "";

    public string? Error { get; private set; }

    public AnalyticsReport? Report { get; private set; }

    public string EventsChart { get; private set; } = "";

    public string DevicesChart { get; private set; } = "";

    public string AdsChart { get; private set; } = "";

    public string FunnelChart { get; private set; } = "";

    public async Task OnGetAsync(string? from, string? to)
    {
        // The day is taken in UTC, matching the UTC days that AnalyticsDay counts.
        var today = DateOnly.FromDateTime(time.GetUtcNow().UtcDateTime);
        var last = today;
        var first = today.AddDays(1 - DefaultDays);
        // A failed TryDay leaves its out variable at 0001-01-01, so both ends go back to the
        // defaults even when only one text was bad.
        if ((from is not null && !TryDay(from, out first)) || (to is not null && !TryDay(to, out last)))
        {
            Error = "Give the days as year-month-day, such as 2024-03-05.";
            first = today.AddDays(1 - DefaultDays);
            last = today;
        }
        else if (Clamp(ref first) | Clamp(ref last))
        {
            // The test above uses | rather than || because both calls must run: with || a moved
            // first day would leave the last day unclamped.
            Error = $"Days are shown from {Day(Earliest)} to {Day(Latest)}.";
            // An end that was not given is rebuilt from the clamped one. With only to=0001-01-01,
            // last becomes 0002-01-02 and first 0001-12-04, which the calendar still holds.
            if (from is null) first = last.AddDays(1 - DefaultDays);
            if (to is null) last = first.AddDays(DefaultDays - 1);
        }
        else if (from is not null && to is null)
        {
            last = first.AddDays(DefaultDays - 1);
        }
        else if (from is null && to is not null)
        {
            first = last.AddDays(1 - DefaultDays);
        }

        if (last < first)
        {
            Error = "The range ends before it starts; the days were swapped.";
            (first, last) = (last, first);
        }

        // Both ends count, so a difference of 365 is a range of 366 days and passes: 2024-01-01 to
        // 2024-12-31 is kept whole. This is the bound AnalyticsRollup.CheckRange throws on. Error
        // holds one message, so this one replaces that of a swap.
        if (last.DayNumber - first.DayNumber >= AnalyticsRollup.MaxDays)
        {
            Error = $"A range covers at most {AnalyticsRollup.MaxDays} days; showing the last {AnalyticsRollup.MaxDays}.";
            first = last.AddDays(1 - AnalyticsRollup.MaxDays);
        }

        // The texts show the range in use after all repairs, not the one asked for.
        FromText = Day(first);
        ToText = Day(last);
        Report = await store.ReportAnalyticsAsync(first, last, HttpContext.RequestAborted);

        var labels = Report.Days.Select(d => d.Day.ToString("MMM d", CultureInfo.InvariantCulture)).ToList();
        EventsChart = SvgChart.Columns(
            "Events per day", labels, [new SvgChart.Series("events", [.. Report.Days.Select(d => d.Events)], "bar")]);
        DevicesChart = SvgChart.Columns(
            "Devices active per day", labels, [new SvgChart.Series("devices", [.. Report.Days.Select(d => d.Devices)], "bar alt")]);
        AdsChart = SvgChart.Columns(
            "Rewarded videos and interstitials per day",
            labels,
            [
                new SvgChart.Series("rewarded videos", [.. Report.Days.Select(d => d.RewardedVideos)], "bar green"),
                new SvgChart.Series("interstitials", [.. Report.Days.Select(d => d.Interstitials)], "bar plum"),
            ]);
        FunnelChart = SvgChart.Bars(
            "Devices per best level reached",
            [.. Report.Funnel.Select(f => "Level " + f.Level.ToString(CultureInfo.InvariantCulture))],
            [.. Report.Funnel.Select(f => f.Devices)],
            "bar");
    }

    /// <summary>
    /// Moves the day to the nearer bound if it lies outside, and returns whether it had to.
    /// </summary>
    private static bool Clamp(ref DateOnly day)
    {
        var inside = day < Earliest ? Earliest : day > Latest ? Latest : day;
        var moved = inside != day;
        day = inside;
        return moved;
    }

    private static bool TryDay(string text, out DateOnly day) =>
        DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out day);

    private static string Day(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
}
