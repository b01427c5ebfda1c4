using System.Collections;
using System.Globalization;
using Brindlewick.Engine.Services;
using Brindlewick.Engine.Time;

namespace Brindlewick.Game;

/// <summary>
/// The player's withdrawal requests and their outcomes, read from the backend at every read of the records and
/// whenever the cash-out screen opens. Cash the operator returned is applied once: its number is saved in the
/// same flush as the cash, acknowledged to the backend, and forgotten only once the backend no longer lists it.
/// </summary>
public sealed partial class ProfileSync
{
    /// <summary>Save key: numbers of returned cash applied here and not yet seen acknowledged, separated by blanks.</summary>
    public const string APPLIEDCREDITS = "appliedcredits";

    /// <summary>Save key: numbers of requests whose outcome the player has been told, separated by blanks.</summary>
    public const string SEENOUTCOMES = "seenoutcomes";

    private bool _requestsReading;

    /// <summary>The requests as last read, oldest first; empty until the first read.</summary>
    public IReadOnlyList<RequestOutcome> Requests { get; private set; } = [];

    /// <summary>Outcomes the player has not been told yet, oldest first; the HUD takes them one at a time.</summary>
    public Queue<RequestOutcome> NewOutcomes { get; } = new();

    /// <summary>Raised on the main thread after each read of the requests.</summary>
    public event Action? RequestsChanged;

    private string RequestsPath => DocumentPaths.Requests(DeviceId) + ".json";

    /// <summary>Reads the requests (once the records were read in this run); a read under way is not repeated.</summary>
    public void ReadRequests()
    {
        if (_requestsReading || _read != ReadState.Done) return;
        _requestsReading = true;
        StartCoroutine(ReadRequestsRoutine());
    }

    private IEnumerator ReadRequestsRoutine()
    {
        var get = Services.Rest.GetJsonAsync(RequestsPath);
        yield return new WaitForTask(get);
        if (get.Result.IsSuccess && RequestsView.TryRead(get.Result.Body, out var view))
        {
            Requests = view.Requests;
            NoteOutcomes(view.Requests);
            var ack = ApplyCredits(view.Credits);
            if (ack.Count > 0)
            {
                var put = Services.Rest.PutJsonAsync(RequestsPath, RequestsView.Acknowledgement(ack));
                yield return new WaitForTask(put);
                if (put.Result.IsSuccess && RequestsView.TryRead(put.Result.Body, out var left)) ForgetAcknowledged(left.Credits);
            }
            RequestsChanged?.Invoke();
        }
        else if (get.Result.IsSuccess)
        {
            Log.Warn("The backend's answer about withdrawal requests could not be read; it is ignored.");
        }
        _requestsReading = false;
    }

    // Each returned amount reaches the cash once: applied with its number in one flush, never again while saved.
    private List<long> ApplyCredits(IReadOnlyList<ReturnedCash> credits)
    {
        var dc = Game.DataController;
        if (dc is null) return [];
        var prefs = Services.Prefs;
        var applied = Numbers(prefs, APPLIEDCREDITS);
        var changed = false;
        foreach (var (n, cash) in credits)
        {
            if (!applied.Add(n)) continue;
            PendingWithdrawal.Give(dc, (float)cash);
            changed = true;
            Log.Info($"Returned withdrawal {n}: {cash} cash is back.");
        }
        if (changed)
        {
            SaveNumbers(prefs, APPLIEDCREDITS, applied);
            dc.SaveData();
            Game.GameController?.menuController.cashOutPanel?.RefreshBalance();
        }
        return credits.Select(c => c.Number).Where(applied.Contains).ToList();
    }

    private void ForgetAcknowledged(IReadOnlyList<ReturnedCash> stillListed)
    {
        var prefs = Services.Prefs;
        var applied = Numbers(prefs, APPLIEDCREDITS);
        if (applied.RemoveWhere(n => stillListed.All(c => c.Number != n)) == 0) return;
        SaveNumbers(prefs, APPLIEDCREDITS, applied);
        prefs.Save();
    }

    private void NoteOutcomes(IReadOnlyList<RequestOutcome> requests)
    {
        var seen = Numbers(Services.Prefs, SEENOUTCOMES);
        foreach (var r in requests.Where(r => !r.IsPending && !seen.Contains(r.Number)))
            if (NewOutcomes.All(q => q.Number != r.Number)) NewOutcomes.Enqueue(r);
    }

    /// <summary>The player was told the outcome of <paramref name="r"/>: it is not told again.</summary>
    public void OutcomeShown(RequestOutcome r)
    {
        var seen = Numbers(Services.Prefs, SEENOUTCOMES);
        if (!seen.Add(r.Number)) return;
        SaveNumbers(Services.Prefs, SEENOUTCOMES, seen);
        Game.DataController?.SaveSoon();
    }

    private static HashSet<long> Numbers(IPreferences prefs, string key) =>
        prefs.GetString(key).Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(t => long.TryParse(t, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0)
            .Where(n => n > 0).ToHashSet();

    private static void SaveNumbers(IPreferences prefs, string key, HashSet<long> numbers) =>
        prefs.SetString(key, string.Join(" ", numbers.Order().Select(n => n.ToString(CultureInfo.InvariantCulture))));
}
