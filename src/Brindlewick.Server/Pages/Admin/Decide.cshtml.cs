/*
 * Shows a withdrawal request for confirmation on GET and carries out the decision on POST. Both
 * handlers start with TryDecision, which checks the decision text and sets Decision for the rest
 * of the handler. The POST does not rely on what the GET saw: WithdrawalDecision.DecideAsync
 * reports whether the request exists and whether this call changed it. The answer follows from
 * that outcome: 404, 409 or a redirect to the pending list.
 */
using Brindlewick.Server.Admin;
using Brindlewick.Server.Storage;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;

namespace Brindlewick.Server.Pages.Admin;

/// <summary>The confirmation step before a request is marked paid or rejected, and the decision itself.</summary>
internal sealed class DecideModel(IDocumentStore store) : PageModel
{
    public WithdrawalRequest? Withdrawal { get; private set; }

    public WithdrawalStatus Decision { get; private set; }

    public string? Error { get; private set; }

    public string? Reason { get; private set; }

    public async Task<IActionResult> OnGetAsync(long number, string decision)
    {
        if (!TryDecision(decision))
        {
            return NotFound();
        }

        Withdrawal = await store.FindWithdrawalAsync(number, HttpContext.RequestAborted);
        if (Withdrawal is null)
        {
            return NotFound();
        }

        // The status is stored as text, hence the comparison through ToText. The page is still
        // shown, with Error explaining why there is nothing to decide.
        if (Withdrawal.Status != WithdrawalStatus.Pending.ToText())
        {
            Error = $"This request is already {Withdrawal.Status}; a decision is final.";
        }

        return Page();
    }

    public async Task<IActionResult> OnPostAsync(long number, string decision, string? reason, bool returnCash)
    {
        if (!TryDecision(decision))
        {
            return NotFound();
        }

        // A refused reason ends here, before DecideAsync, so nothing is decided. The request is
        // loaded only to show the page again with the text as typed.
        if (!WithdrawalDecision.TryReadReason(reason, out var stored))
        {
            Withdrawal = await store.FindWithdrawalAsync(number, HttpContext.RequestAborted);
            if (Withdrawal is null)
            {
                return NotFound();
            }

            Reason = reason;
            Error = $"A reason is at most {WithdrawalDecision.MaxReasonLength} characters, without line breaks.";
            Response.StatusCode = StatusCodes.Status400BadRequest;
            return Page();
        }

        var outcome = await WithdrawalDecision.DecideAsync(store, number, Decision, stored, returnCash);
        if (outcome.Request is null)
        {
            return NotFound();
        }

        // Another decision can land between the confirmation page and this post; the request is
        // then shown with the status it already has.
        if (!outcome.Changed)
        {
            Withdrawal = outcome.Request;
            Error = $"This request is already {Withdrawal.Status}; a decision is final.";
            Response.StatusCode = StatusCodes.Status409Conflict;
            return Page();
        }

        // The decided number makes the list page look the request up and show a notice about it.
        return LocalRedirect($"/admin/?status=pending&decided={number}");
    }

    /// <summary>
    /// Pending parses as a status but is no decision, so it is refused like unknown text, and both
    /// handlers answer 404.
    /// </summary>
    private bool TryDecision(string decision)
    {
        if (WithdrawalStatusText.TryParse(decision, out var status) && status != WithdrawalStatus.Pending)
        {
            Decision = status;
            return true;
        }

        return false;
    }
}
