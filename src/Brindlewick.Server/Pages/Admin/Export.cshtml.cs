using System.Text;
using Brindlewick.Server.Admin;
using Brindlewick.Server.Storage;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;

namespace Brindlewick.Server.Pages.Admin;

/// <summary>A whole withdrawal list as a CSV file.</summary>
internal sealed class ExportModel(IDocumentStore store) : PageModel
{
    private const int PageSize = 500;

    public async Task<IActionResult> OnGetAsync(string? status)
    {
        if (!WithdrawalStatusText.TryParse(status ?? "pending", out var chosen))
        {
            return BadRequest();
        }

        // Page by page, so that a long list never asks the store for everything at once.
        var list = new List<WithdrawalRequest>();
        while (true)
        {
            var page = await store.ListWithdrawalsAsync(chosen, list.Count == 0 ? 0 : list[^1].Number, PageSize, HttpContext.RequestAborted);
            list.AddRange(page);
            if (page.Count < PageSize)
            {
                break;
            }
        }

        return File(Encoding.UTF8.GetBytes(Csv.Withdrawals(list)), "text/csv; charset=utf-8", $"withdrawals-{chosen.ToText()}.csv");
    }
}
