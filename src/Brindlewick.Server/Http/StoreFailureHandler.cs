using Brindlewick.Server.Storage;
using Microsoft.AspNetCore.Diagnostics;

namespace Brindlewick.Server.Http;

/// <summary>Answers every storage failure with 503 and logs its cause, wherever in a request it happened.</summary>
internal sealed class StoreFailureHandler(ILogger<StoreFailureHandler> logger) : IExceptionHandler
{
    public async ValueTask<bool> TryHandleAsync(HttpContext context, Exception exception, CancellationToken cancellationToken)
    {
        if (exception is not StoreUnavailableException)
        {
            return false;
        }

        // The path only: the query may carry a device secret.
        logger.LogError(exception, "Answered 503 to {Method} {Path}: {Cause}", context.Request.Method, context.Request.Path, Cause(exception));
        context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
        context.Response.Headers.RetryAfter = "1";
        await Problems.Unavailable("The database is unavailable; nothing was changed. Try again later.").ExecuteAsync(context);
        return true;
    }

    private static string Cause(Exception exception)
    {
        var cause = exception.Message;
        for (var inner = exception.InnerException; inner is not null; inner = inner.InnerException)
        {
            cause += " " + inner.Message;
        }

        return cause;
    }
}
