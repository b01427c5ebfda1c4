namespace Brindlewick.Server.Documents;

/// <summary>Maps the document store: <c>GET</c> and <c>PUT /{path}.json</c>.</summary>
internal static class DocumentEndpoints
{
    /// <summary>Maps the catch-all document routes; literal routes such as <c>/health</c> take precedence.</summary>
    public static IEndpointRouteBuilder MapDocuments(this IEndpointRouteBuilder routes)
    {
        routes.MapGet("/{**path}", (HttpRequest request, DocumentService documents) => documents.GetAsync(request));
        routes.MapPut("/{**path}", (HttpRequest request, DocumentService documents) => documents.PutAsync(request));
        return routes;
    }
}
