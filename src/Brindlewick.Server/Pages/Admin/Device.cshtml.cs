using System.Text.Json;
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

    public DeviceRecord? Profile { get; private set; }

    public DeviceRecord? Withdraw { get; private set; }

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
        Profile = DeviceRecord.Read(await store.GetDocumentAsync("User/" + Id, cancel));
        Withdraw = DeviceRecord.Read(await store.GetDocumentAsync("Withdraw/" + Id, cancel));
        var requests = await store.ListDeviceWithdrawalsAsync(Id, cancel);
        if (Profile is null && Withdraw is null && requests.Count == 0)
        {
            Error = $"No device {Id} is stored.";
            return;
        }

        Found = true;
        var byEntry = requests.ToDictionary(r => r.Entry);
        var rows = (Withdraw?.History ?? []).Select((h, i) => new HistoryRow(i, h.Time, h.Cash, byEntry.GetValueOrDefault(i))).ToList();
        // A request whose entry the record no longer shows still belongs in the history.
        rows.AddRange(requests.Where(r => r.Entry >= rows.Count).Select(r => new HistoryRow(r.Entry, r.TimeWithdraw, r.CashWithdraw, r)));
        History = rows;
    }

    /// <summary>One withdrawal of the history with the request it became, if any.</summary>
    internal sealed record HistoryRow(int Entry, string Time, double Cash, WithdrawalRequest? Request);

    /// <summary>What the page shows of a profile record.</summary>
    internal sealed record DeviceRecord(
        string Email,
        double Cash,
        double Gold,
        long Level,
        bool Cheater,
        string FirstOpen,
        string Login,
        string Logout,
        IReadOnlyList<(string Time, double Cash)> History,
        string CheatReason = "")
    {
        /// <summary>The level as the player sees it in the game and in the analytics funnel; the record holds the level index.</summary>
        public long ShownLevel => Level + 1;

        /// <summary>The record stored as <paramref name="json"/>, or null when none is.</summary>
        public static DeviceRecord? Read(string? json)
        {
            if (json is null)
            {
                return null;
            }

            using var document = JsonDocument.Parse(json);
            var root = document.RootElement;
            var history = root.TryGetProperty("historyWithdraw", out var entries) && entries.ValueKind == JsonValueKind.Array
                ? entries.EnumerateArray().Select(e => (Text(e, "timeWithdraw"), Number(e, "cashWithdraw"))).ToList()
                : [];
            return new DeviceRecord(
                Text(root, "email"),
                Number(root, "cash"),
                Number(root, "gold"),
                (long)Number(root, "level"),
                root.TryGetProperty("cheater", out var cheater) && cheater.ValueKind == JsonValueKind.True,
                Text(root, "timefirstopen"),
                Text(root, "timeLogin"),
                Text(root, "timeLogout"),
                history,
                Text(root, ProfileDocument.CheatReasonMember));
        }

        private static string Text(JsonElement e, string name) =>
            e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";

        private static double Number(JsonElement e, string name) =>
            e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetDouble() : 0;
    }
}
