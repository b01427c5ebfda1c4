/*
 * Checks the operator token and, if it matches, issues a cookie that carries the operator's role.
 * OnPostAsync asks the throttle before it looks at the token, then reports a failure or success
 * back to it under the same client address. Next is filtered through LocalOrHome in both handlers,
 * because it becomes the redirect target.
 */
using System.Security.Claims;
using Brindlewick.Server.Access;
using Brindlewick.Server.Admin;
using Brindlewick.Server.Http;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.Cookies;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.Mvc.RazorPages;

namespace Brindlewick.Server.Pages.Admin;

/// <summary>Trades the operator token for a session cookie.</summary>
internal sealed class SignInModel(OperatorAccess operatorAccess, ISignInThrottle throttle, TimeProvider time) : PageModel
{
    public string? Error { get; private set; }

    public string Next { get; private set; } = "/admin/";

    public void OnGet(string? next) => Next = LocalOrHome(next);

    public async Task<IActionResult> OnPostAsync(string? token, string? next)
    {
        Next = LocalOrHome(next);
        var address = ClientAddress.Of(HttpContext);
        // A wait that is still running ends the attempt here: the token is not compared and no
        // further failure is recorded.
        if (await throttle.WaitAsync(address) is { } wait)
        {
            // Both figures round up so that nobody is told to return too early: 90 seconds reads
            // as 2 minutes here and as 90 in Retry-After.
            Error = $"Too many failed sign-ins from this address; try again in {Math.Max(1, (int)Math.Ceiling(wait.TotalMinutes))} minutes.";
            Response.Headers.RetryAfter = ((int)Math.Ceiling(wait.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            Response.StatusCode = StatusCodes.Status429TooManyRequests;
            return Page();
        }

        if (!operatorAccess.IsEnabled)
        {
            Error = "Operator access is switched off on this server: it was started without an operator token.";
            Response.StatusCode = StatusCodes.Status403Forbidden;
            return Page();
        }

        // An empty token counts as a failed attempt too.
        if (string.IsNullOrEmpty(token) || !operatorAccess.IsToken(token))
        {
            await throttle.FailedAsync(address);
            Error = "That is not the operator token.";
            Response.StatusCode = StatusCodes.Status403Forbidden;
            return Page();
        }

        await throttle.SucceededAsync(address);
        var identity = new ClaimsIdentity(
            [new Claim(ClaimTypes.Name, "operator"), new Claim(ClaimTypes.Role, AdminConsole.Role)],
            CookieAuthenticationDefaults.AuthenticationScheme);
        // The cookie is not persistent, so it goes with the browser session, and the ticket
        // expires after SessionLength even if the browser stays open.
        await HttpContext.SignInAsync(
            CookieAuthenticationDefaults.AuthenticationScheme,
            new ClaimsPrincipal(identity),
            new AuthenticationProperties { IsPersistent = false, ExpiresUtc = time.GetUtcNow() + AdminConsole.SessionLength });
        return LocalRedirect(Next);
    }

    /// <summary>
    /// LocalRedirect throws on a URL that is not local, so such a value is replaced here. The
    /// prefix test also keeps the target under the console's root; its case must match.
    /// </summary>
    private string LocalOrHome(string? next) =>
        next is not null && Url.IsLocalUrl(next) && next.StartsWith(AdminConsole.Root, StringComparison.Ordinal) ? next : "/admin/";
}
