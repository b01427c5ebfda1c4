namespace Brindlewick.Server.Access;

/// <summary>Lets a request of an operator route group through only with the operator token.</summary>
internal sealed class OperatorFilter(OperatorAccess operatorAccess) : IEndpointFilter
{
    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next) =>
        operatorAccess.Refusal(context.HttpContext.Request) is { } refused ? refused : await next(context);
}
