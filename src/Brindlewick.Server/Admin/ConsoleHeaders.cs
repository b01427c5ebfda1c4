namespace Brindlewick.Server.Admin;

/// <summary>
/// Sends the console's security headers: a strict Content-Security-Policy (the stylesheet from this server, no script
/// at all, forms only back to this server, no framing), and no caching of pages that show player data.
/// </summary>
internal sealed class ConsoleHeaders(RequestDelegate next)
{
    /// <summary>The policy every console response carries.</summary>
    public const string Policy =
        "default-src 'none'; style-src 'self'; img-src 'self'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";

    public Task InvokeAsync(HttpContext context)
    {
        if (context.Request.Path.StartsWithSegments(AdminConsole.Root, StringComparison.OrdinalIgnoreCase))
        {
            var headers = context.Response.Headers;
            headers.ContentSecurityPolicy = Policy;
            headers.XContentTypeOptions = "nosniff";
            headers.XFrameOptions = "DENY";
            headers["Referrer-Policy"] = "no-referrer";
            if (!context.Request.Path.StartsWithSegments(ConsoleAssets.Folder, StringComparison.OrdinalIgnoreCase))
            {
                // The words antiforgery would set anyway, so it need not override them.
                headers.CacheControl = "no-cache, no-store";
                headers.Pragma = "no-cache";
            }
        }

        return next(context);
    }
}
