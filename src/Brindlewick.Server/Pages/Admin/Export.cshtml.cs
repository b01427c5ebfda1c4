using System.Text;
using Brindlewick.Server.Admin;
using Brindlewick.Server.Storage;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;

namespace Brindlewick.Server.Pages.Admin;

/// <summary>A whole withdrawal list as a CSV file.</summary>
internal sealed class ExportModel(IDocumentStore store) : PageModel
{
    public async Task<IActionResult> OnGetAsync(string? status)
    {
        if (!WithdrawalStatusText.TryParse(status ?? "pending", out var chosen))
        {
            return BadRequest();
        }

        var list = await store.ListWithdrawalsAsync(chosen, HttpContext.RequestAborted);
        return File(Encoding.UTF8.GetBytes(Csv.Withdrawals(list)), "text/csv; charset=utf-8", $"withdrawals-{chosen.ToText()}.csv");
    }
}
