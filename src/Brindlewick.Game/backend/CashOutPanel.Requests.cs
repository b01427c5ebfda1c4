using Brindlewick.Engine.Graphics;

namespace Brindlewick.Game;

/// <summary>
/// The player's side of the requests on the cash-out screen: the latest requests with their outcome, a bar toward
/// the smallest amount with an estimate from the player's own pace, and the amounts the backend offers.
/// </summary>
public sealed partial class CashOutPanel
{
    /// <summary>How many of the latest requests the screen lists.</summary>
    public const int ShownRequests = 3;

    /// <summary>The most amounts the screen offers; the smallest ones when the backend offers more.</summary>
    public const int MaxAmounts = 5;

    /// <summary>The rows of the latest requests, newest first.</summary>
    public LocalizedLabel[] requestRows = [];

    /// <summary>The bar toward the smallest amount.</summary>
    public Image? progressFill;

    /// <summary>"Next cash-out: … of …".</summary>
    public LocalizedLabel? progressText;

    /// <summary>The estimate from the player's pace.</summary>
    public LocalizedLabel? etaText;

    /// <summary>Rebuilds the amount cells for new amounts; set when the screen is built.</summary>
    public Action<CashOutPanel>? rebuildAmounts;

    private bool _listening;

    /// <summary>Refreshes the balance, the bar and the requests; called whenever the cash changes behind the screen's back.</summary>
    public void RefreshBalance()
    {
        if (cashText is null) return;
        cashText.text = Utilities.ConvertCash(DataParam.cash);
        realMoneyText.text = Dollars(DataParam.cash) + "$";
        DisplayProgress();
    }

    /// <summary>Takes the amounts the backend offers, when they differ from the ones shown.</summary>
    public void UseAmounts(IReadOnlyList<float>? amounts)
    {
        if (amounts is null || amounts.Count == 0) return;
        var next = amounts.Where(a => float.IsFinite(a) && a > 0).Distinct().Order().Take(MaxAmounts).ToArray();
        if (next.Length == 0 || next.SequenceEqual(numberCanWithdraw)) return;
        numberCanWithdraw = next;
        currentWithDraw = 0;
        rebuildAmounts?.Invoke(this);
    }

    private void DisplayRequestsAndProgress()
    {
        var ec = Game.ProfileSync;
        if (ec is not null && !_listening)
        {
            _listening = true;
            ec.RequestsChanged += DisplayRequests;
        }
        DisplayRequests();
        DisplayProgress();
        ec?.ReadRequests();
    }

    /// <summary>Fills the rows with the latest requests: amount, date, and Pending, Paid or Rejected with the reason.</summary>
    public void DisplayRequests()
    {
        var latest = (Game.ProfileSync?.Requests ?? []).Reverse().Take(requestRows.Length).ToList();
        for (var i = 0; i < requestRows.Length; i++)
        {
            var row = requestRows[i];
            if (i >= latest.Count)
            {
                row.Key = i == 0 ? "requestnone" : "";
                row.SetArgs();
                continue;
            }
            var r = latest[i];
            var loc = Services.Localization;
            var status = loc?.Get(StatusKey(r)) ?? StatusKey(r);
            if (r.Reason is { Length: > 0 } why) status += ": " + Clean(why);
            row.Key = "requestrow";
            row.SetArgs(Dollars((float)r.CashWithdraw) + "$", r.TimeWithdraw.Split(' ')[0], status);
        }
    }

    /// <summary>The localization key of a request's status.</summary>
    public static string StatusKey(RequestOutcome r) => r.IsPending ? "requestpending"
        : r.Status == RequestOutcome.Paid ? "requestpaid"
        : r.Returned ? "requestreturned" : "requestrejected";

    private void DisplayProgress()
    {
        if (progressFill is null || progressText is null || etaText is null || numberCanWithdraw.Length == 0) return;
        var target = numberCanWithdraw.Min();
        var cash = DataParam.cash;
        progressFill.fillAmount = Math.Clamp(cash / target, 0, 1);
        progressText.Key = "progressto";
        progressText.SetArgs(Dollars(Math.Min(cash, target)) + "$", Dollars(target) + "$");
        if (cash >= target)
        {
            etaText.Key = "progressready";
            etaText.SetArgs(Dollars(target) + "$");
            return;
        }
        if (CashPace.Estimate(DataParam.stats, target - cash) is not { } left)
        {
            etaText.Key = "progressunknown";
            etaText.SetArgs();
            return;
        }
        var (key, n) = CashPace.Rounded(left);
        etaText.Key = "progresseta";
        etaText.SetArgs(string.Format(System.Globalization.CultureInfo.InvariantCulture, Services.Localization?.Get(key) ?? key, n));
    }

    // The operator's reason is drawn by a label that renders markup.
    /// <summary>The operator's reason as a label that renders markup may show it.</summary>
    public static string Clean(string reason) => reason.Replace("<", "‹", StringComparison.Ordinal).Replace(">", "›", StringComparison.Ordinal);
}
