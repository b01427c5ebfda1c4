using System.Text.Json;
using Brindlewick.Contracts;
using Brindlewick.Server.Documents;
using Brindlewick.Server.Storage;
using Microsoft.AspNetCore.Mvc.RazorPages;

namespace Brindlewick.Server.Pages.Admin;

/// <summary>One device's two records and its withdrawal history, read-only.</summary>
internal sealed class DeviceModel(IDocumentStore store) : PageModel
{
    public string? Id { get; private set; }

    public string? Error { get; private set; }

    public bool Found { get; private set; }

    public ProfileRecord? Profile { get; private set; }

    public ProfileRecord? Withdraw { get; private set; }

    /// <summary>Why a stored profile record could not be read, or null.</summary>
    public string? ProfileUnreadable { get; private set; }

    /// <summary>Why a stored withdraw record could not be read, or null.</summary>
    public string? WithdrawUnreadable { get; private set; }

    public IReadOnlyList<HistoryRow> History { get; private set; } = [];

    public async Task OnGetAsync(string? id)
    {
        Id = id?.Trim();
        if (string.IsNullOrEmpty(Id))
        {
            Id = null;
            return;
        }

        if (!DocumentPath.IsSegment(Id))
        {
            Error = "A device id is 1 to 64 letters, digits, - and _.";
            return;
        }

        var cancel = HttpContext.RequestAborted;
        var profile = await store.GetDocumentAsync(DocumentPaths.User(Id), cancel);
        var withdraw = await store.GetDocumentAsync(DocumentPaths.Withdraw(Id), cancel);
        Profile = Read(profile, out var profileUnreadable);
        Withdraw = Read(withdraw, out var withdrawUnreadable);
        ProfileUnreadable = profileUnreadable;
        WithdrawUnreadable = withdrawUnreadable;
        var requests = await store.ListDeviceWithdrawalsAsync(Id, cancel);
        if (profile is null && withdraw is null && requests.Count == 0)
        {
            Error = $"No device {Id} is stored.";
            return;
        }

        Found = true;
        var byEntry = requests.ToDictionary(r => r.Entry);
        var rows = (Withdraw?.History ?? []).Select((h, i) => new HistoryRow(i, h.TimeWithdraw, h.CashWithdraw, byEntry.GetValueOrDefault(i))).ToList();
        // A request whose entry the record no longer shows still belongs in the history.
        rows.AddRange(requests.Where(r => r.Entry >= rows.Count).Select(r => new HistoryRow(r.Entry, r.TimeWithdraw, r.CashWithdraw, r)));
        History = rows;
    }

    /// <summary>One withdrawal of the history with the request it became, if any.</summary>
    internal sealed record HistoryRow(int Entry, string Time, double Cash, WithdrawalRequest? Request);

    /// <summary>
    /// The record stored as <paramref name="json"/> through the contract the game writes it by, or null when none
    /// is; one that no longer reads (edited in the database) is shown as unreadable rather than guessed at.
    /// </summary>
    internal static ProfileRecord? Read(string? json, out string? unreadable)
    {
        unreadable = null;
        if (json is null)
        {
            return null;
        }

        try
        {
            using var document = JsonDocument.Parse(json);
            if (ProfileJson.TryRead(document.RootElement, ProfileCheck.Members, out var record, out var error))
            {
                return record;
            }

            unreadable = error;
        }
        catch (JsonException e)
        {
            unreadable = e.Message;
        }

        return null;
    }
}
