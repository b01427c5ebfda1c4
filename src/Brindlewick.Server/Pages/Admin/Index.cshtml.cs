/*
 * Lists the withdrawal requests of one status, 50 to a page, and confirms a decision just made.
 * OnGetAsync settles the status first, then reads the requested page, whose total tells how many
 * pages exist. It reads a second time only when the requested page lies past the last one.
 */
using Brindlewick.Server.Storage;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;

namespace Brindlewick.Server.Pages.Admin;

/// <summary>The withdrawal lists, one status at a time, a page at a time.</summary>
internal sealed class WithdrawalsModel(IDocumentStore store) : PageModel
{
    /// <summary>Requests on one page.</summary>
    public const int PageSize = 50;

    public static readonly WithdrawalStatus[] Statuses = [WithdrawalStatus.Pending, WithdrawalStatus.Paid, WithdrawalStatus.Rejected];

    public WithdrawalStatus Status { get; private set; }

    public WithdrawalPage List { get; private set; } = new([], 0);

    public int PageNumber { get; private set; }

    public int PageCount { get; private set; }

    public string? Notice { get; private set; }

    public static string Title(WithdrawalStatus status) => status switch
    {
        WithdrawalStatus.Pending => "Pending",
        WithdrawalStatus.Paid => "Paid",
        _ => "Rejected",
    };

    public async Task<IActionResult> OnGetAsync(string? status, [FromQuery(Name = "p")] int? pageNumber, long? decided)
    {
        // Unknown text leads back to the plain list; a missing status is no error and means
        // pending below.
        if (status is not null && !WithdrawalStatusText.TryParse(status, out _))
        {
            return LocalRedirect("/admin/");
        }

        WithdrawalStatusText.TryParse(status ?? "pending", out var chosen);
        Status = chosen;
        var cancel = HttpContext.RequestAborted;
        // A page past the last is shown as the last; the bound keeps the row offset inside an int.
        PageNumber = Math.Clamp(pageNumber ?? 1, 1, int.MaxValue / PageSize);
        List = await store.ListWithdrawalPageAsync(Status, (PageNumber - 1) * PageSize, PageSize, cancel);
        // Rounds up, with at least one page: totals of 0 and 50 give 1, and 51 gives 2. With 51
        // requests, p=9 is therefore read again as page 2.
        PageCount = (int)Math.Max(1, (List.Total + PageSize - 1) / PageSize);
        if (PageNumber > PageCount)
        {
            PageNumber = PageCount;
            List = await store.ListWithdrawalPageAsync(Status, (PageNumber - 1) * PageSize, PageSize, cancel);
        }

        // The notice takes its status from the store, not from the query, and a number that
        // matches no request shows none.
        if (decided is { } number && await store.FindWithdrawalAsync(number, cancel) is { } request)
        {
            Notice = $"Request {request.Number} ({request.Email}) is now {request.Status}.";
        }

        return Page();
    }
}
