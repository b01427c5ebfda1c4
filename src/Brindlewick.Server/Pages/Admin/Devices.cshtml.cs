using Brindlewick.Server.Storage;
using Microsoft.AspNetCore.Mvc.RazorPages;

namespace Brindlewick.Server.Pages.Admin;

/// <summary>Finds a device by id or e-mail; without a search, lists the flagged devices with the reasons of their flags.</summary>
internal sealed class DevicesModel(IDocumentStore store) : PageModel
{
    /// <summary>The most devices one page lists.</summary>
    public const int Limit = 200;

    /// <summary>The longest search text, in characters (the longest e-mail address).</summary>
    public const int MaxQueryLength = 254;

    public string? Query { get; private set; }

    public string? Error { get; private set; }

    public IReadOnlyList<DeviceSummary> Devices { get; private set; } = [];

    public async Task OnGetAsync(string? q)
    {
        Query = string.IsNullOrWhiteSpace(q) ? null : q.Trim();
        if (Query is { Length: > MaxQueryLength })
        {
            Error = $"Search for a device id or an e-mail address of at most {MaxQueryLength} characters.";
            return;
        }

        Devices = await store.FindDevicesAsync(Query, Limit, HttpContext.RequestAborted);
    }
}
