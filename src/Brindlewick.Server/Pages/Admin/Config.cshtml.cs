/*
 * Loads the configuration document into a form and writes the edited form back to the same path.
 * LoadAsync serves both handlers: it fills the page's properties and returns the raw JSON that a
 * save builds on. A refused post shows the page again with what was typed, and an accepted one
 * redirects to the GET handler, whose saved flag reports the success.
 */
using System.Text.Json;
using Brindlewick.Server.Admin;
using Brindlewick.Server.Storage;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;

namespace Brindlewick.Server.Pages.Admin;

/// <summary>Shows and changes the remote configuration's switches, keeping any other member of the document.</summary>
internal sealed class ConfigModel(IDocumentStore store) : PageModel
{
    public ConfigForm Current { get; private set; } = ConfigForm.FromDocument(null);

    public ConfigForm Form { get; private set; } = ConfigForm.FromDocument(null);

    public string AmountsField { get; private set; } = "";

    public bool Saved { get; private set; }

    public string? Error { get; private set; }

    public async Task OnGetAsync(bool saved)
    {
        await LoadAsync();
        Saved = saved;
    }

    /// <summary>
    /// Saves by applying the submitted fields to the stored document, so LoadAsync has to run
    /// first; it also fills Current for the page shown on an error.
    /// </summary>
    public async Task<IActionResult> OnPostAsync(
        [FromForm(Name = "hide_version")] string? hideVersion,
        [FromForm(Name = "uid_cash_out")] string? uidCashOut,
        [FromForm(Name = "withdraw_amounts")] string? withdrawAmounts)
    {
        var current = await LoadAsync();
        var form = ConfigForm.Parse(hideVersion, uidCashOut, withdrawAmounts, out var error);
        // Body is null if either step refuses: when Parse returns no form, Apply is skipped and
        // the error from Parse stands.
        var body = form?.Apply(current, out error);
        if (body is null)
        {
            Error = error;
            // The typed text goes back unchanged. The amounts travel only in AmountsField, since
            // they may not have parsed into a list.
            Form = new ConfigForm(hideVersion ?? "", uidCashOut ?? "", []);
            AmountsField = withdrawAmounts ?? "";
            Response.StatusCode = StatusCodes.Status400BadRequest;
            return Page();
        }

        await store.WriteAsync(StoreSchema.ConfigPath, async transaction =>
        {
            await transaction.PutDocumentAsync(StoreSchema.ConfigPath, body);
            return true;
        });
        return LocalRedirect("/admin/config?saved=true");
    }

    private async Task<string?> LoadAsync()
    {
        var json = await store.GetDocumentAsync(StoreSchema.ConfigPath, HttpContext.RequestAborted);
        try
        {
            Current = ConfigForm.FromDocument(json);
        }
        catch (JsonException)
        {
            // Unreadable JSON is treated like an absent document: Current keeps its initial value
            // and the caller gets null.
            json = null;
        }

        Form = Current;
        AmountsField = Current.AmountsText;
        return json;
    }
}
