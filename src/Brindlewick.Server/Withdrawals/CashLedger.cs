using System.Globalization;
using Brindlewick.Contracts;
using Brindlewick.Server.Storage;

namespace Brindlewick.Server.Withdrawals;

/// <summary>
/// The server's own account of a device's cash, judged from the requests it accepted and its own clock, never the
/// game's: after a request the record must hold at most what was left, plus what could have been earned since and
/// any cash returned since; and all cash ever held (kept plus withdrawn) may not pass what a device could have
/// earned since the server first saw it. The first rule refuses; the second holds the request for the operator.
/// </summary>
internal static class CashLedger
{
    /// <summary>
    /// The most cash a device can earn in a day, in cash units: the game's daily video, box, quest and check-in
    /// cash at its fastest, twice over, with every new-pet reward on top (a game test keeps it above the game's own figure).
    /// </summary>
    public const double CashPerDay = 40_000_000;

    /// <summary>The shortest age the ceiling gives a device, so a new device is not held for its first pets' rewards.</summary>
    public static readonly TimeSpan ShortestAge = TimeSpan.FromHours(1);

    /// <summary>Cash a float can lose between the game's sum and ours.</summary>
    private const double Slack = 1;

    /// <summary>What the ledger makes of a write that adds requests.</summary>
    /// <param name="Refusal">Why the write is refused, or null.</param>
    /// <param name="HoldReason">Why the requests are held for the operator, or null.</param>
    /// <param name="CashAfter">The cash the record may hold after each new entry.</param>
    public sealed record Verdict(string? Refusal, string? HoldReason, IReadOnlyList<double> CashAfter);

    /// <summary>The most cash held plus withdrawn a device first seen <paramref name="age"/> ago may have.</summary>
    public static double Ceiling(TimeSpan age) => CashPerDay * (age > ShortestAge ? age : ShortestAge).TotalDays;

    /// <summary>Cash withdrawn and not given back.</summary>
    public static double Withdrawn(IEnumerable<WithdrawalRequest> requests) =>
        requests.Where(r => !(r.Returned && r.Status == WithdrawalStatus.Rejected.ToText())).Sum(r => r.CashWithdraw);

    /// <summary>Judges a write of <paramref name="recordCash"/> (before any deduction) that adds <paramref name="added"/>.</summary>
    public static Verdict Judge(
        IReadOnlyList<WithdrawalRequest> past, DateTimeOffset? firstSeen, DateTimeOffset now, double recordCash,
        IReadOnlyList<WithdrawEntry> added)
    {
        var after = new List<double>(added.Count);
        var left = recordCash;
        foreach (var entry in added)
        {
            left -= entry.CashWithdraw;
            after.Add(left);
        }

        if (past.Where(r => r.CashAfter is not null).MaxBy(r => r.Entry) is { } last)
        {
            var since = now - last.RequestedAt;
            var returned = past.Where(r => r.Returned && r.DecidedAt > last.RequestedAt).Sum(r => r.CashWithdraw);
            var most = last.CashAfter!.Value + returned + CashPerDay * Math.Max(0, since.TotalDays);
            if (recordCash > most + Slack)
            {
                return new Verdict(
                    $"The record holds {Cash(recordCash)} cash, but request {last.Number} left it {Cash(last.CashAfter.Value)} " +
                    $"{Age(since)} ago, which allows at most {Cash(most)}: its cash did not go down by the accepted withdrawal.",
                    null,
                    after);
            }
        }

        var age = now - (firstSeen ?? now);
        var withdrawn = Withdrawn(past);
        var ceiling = Ceiling(age);
        string? hold = null;
        if (recordCash + withdrawn > ceiling + Slack)
        {
            hold = $"Held: {Cash(recordCash)} cash + {Cash(withdrawn)} withdrawn is above the {Cash(ceiling)} " +
                   $"a device can earn in {Age(age)} since first seen.";
        }

        return new Verdict(null, hold, after);
    }

    private static string Cash(double cash) => cash.ToString("N0", CultureInfo.InvariantCulture);

    private static string Age(TimeSpan t) => t.TotalHours >= 48
        ? t.TotalDays.ToString("0.#", CultureInfo.InvariantCulture) + " days"
        : t.TotalMinutes >= 120
            ? t.TotalHours.ToString("0.#", CultureInfo.InvariantCulture) + " hours"
            : Math.Max(0, t.TotalMinutes).ToString("0", CultureInfo.InvariantCulture) + " minutes";
}
