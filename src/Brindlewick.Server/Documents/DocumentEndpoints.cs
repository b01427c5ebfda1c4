/*
 * Turns HTTP requests on a catch-all route into calls on DocumentService. Both handlers parse the
 * path first and then, where the document kind calls for it, the auth secret; a failure in either
 * answers with a bad request before the service is asked. A write then passes RefuseWrite and only
 * afterwards has its body read, so a refused caller costs no parsing.
 */
using Brindlewick.Server.Access;
using Brindlewick.Server.Http;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Brindlewick.Server.Documents;

/// <summary>Maps the document store: <c>GET</c> and <c>PUT /{path}.json</c>.</summary>
internal static class DocumentEndpoints
{
    /// <summary>Maps the catch-all document routes; literal routes such as <c>/health</c> take precedence.</summary>
    public static IEndpointRouteBuilder MapDocuments(this IEndpointRouteBuilder routes)
    {
        routes.MapGet("/{**path}", GetAsync);
        routes.MapPut("/{**path}", PutAsync);
        return routes;
    }

    private static async Task<Results<ContentHttpResult, ProblemHttpResult>> GetAsync(
        HttpContext context, DocumentService documents, OperatorAccess operatorAccess)
    {
        if (DocumentPath.FromRequestPath(context.Request.Path.Value) is not { } path)
        {
            return BadPath();
        }

        // The operator reads device records without a secret, so only a device's own read looks at ?auth=.
        var check = operatorAccess.Check(context.Request);
        string? secret = null;
        // The "or" pattern binds tighter than &&, so all three device kinds share the later
        // conditions. A secret still null after this is handled by DocumentService.GetAsync.
        if (path.Kind is DocumentKind.Profile or DocumentKind.Withdraw or DocumentKind.Requests && check != OperatorCheck.Granted &&
            !DeviceSecret.TryReadQuery(context.Request.Query, out secret))
        {
            return BadSecret();
        }

        // A read stops when the client disconnects; PutAsync takes no token, so a write is not
        // tied to the connection.
        return await documents.GetAsync(path, secret, check, context.RequestAborted);
    }

    private static async Task<Results<ContentHttpResult, ProblemHttpResult>> PutAsync(
        HttpContext context, DocumentService documents, OperatorAccess operatorAccess)
    {
        if (DocumentPath.FromRequestPath(context.Request.Path.Value) is not { } path)
        {
            return BadPath();
        }

        // Only device records take a secret; elsewhere ?auth= means nothing and is not looked at.
        string? secret = null;
        if (path.Kind is DocumentKind.Profile or DocumentKind.Withdraw or DocumentKind.Requests &&
            !DeviceSecret.TryReadQuery(context.Request.Query, out secret))
        {
            return BadSecret();
        }
        // Past this check a device write has a non-null secret, which PutAsync relies on.
        if (DocumentService.RefuseWrite(path, secret, operatorAccess.Check(context.Request)) is { } refused)
        {
            return refused;
        }

        var (document, problem) = await JsonBody.ReadAsync(context.Request);
        if (problem is not null)
        {
            return problem;
        }

        // The root element reads from the document's memory, so the write is awaited inside the
        // using block, before disposal.
        using (document)
        {
            return await documents.PutAsync(path, secret, document!.RootElement, ClientAddress.Of(context));
        }
    }

    private static ProblemHttpResult BadPath() => Problems.BadRequest(
        $"A document path is 1 to {DocumentPath.MaxSegments} segments of 1 to {DocumentPath.MaxSegmentLength} " +
        "letters, digits, '-' or '_', followed by \".json\".");

    private static ProblemHttpResult BadSecret() => Problems.BadRequest(
        $"auth must be one secret of {DeviceSecret.MinLength} to {DeviceSecret.MaxLength} letters, digits, '-', '_', '.' or '~'.");
}
