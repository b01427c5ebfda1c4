using Microsoft.AspNetCore.Http.HttpResults;

namespace Brindlewick.Server.Http;

/// <summary>The short JSON errors (problem details) every refusal answers with.</summary>
internal static class Problems
{
    /// <summary>400: the request itself is malformed.</summary>
    public static ProblemHttpResult BadRequest(string detail) => Make(StatusCodes.Status400BadRequest, detail);

    /// <summary>401: a credential is needed and none was given.</summary>
    public static ProblemHttpResult Unauthorized(string detail) => Make(StatusCodes.Status401Unauthorized, detail);

    /// <summary>403: the credential does not allow this, or a rule refuses the change.</summary>
    public static ProblemHttpResult Forbidden(string detail) => Make(StatusCodes.Status403Forbidden, detail);

    /// <summary>404: nothing by that name.</summary>
    public static ProblemHttpResult NotFound(string detail) => Make(StatusCodes.Status404NotFound, detail);

    /// <summary>409: the thing exists but is no longer in a state that allows the change.</summary>
    public static ProblemHttpResult Conflict(string detail) => Make(StatusCodes.Status409Conflict, detail);

    /// <summary>413: the body is over the limit.</summary>
    public static ProblemHttpResult TooLarge(string detail) => Make(StatusCodes.Status413PayloadTooLarge, detail);

    /// <summary>503: the database failed; nothing was written.</summary>
    public static ProblemHttpResult Unavailable(string detail) => Make(StatusCodes.Status503ServiceUnavailable, detail);

    /// <summary>A problem with any status code.</summary>
    public static ProblemHttpResult Make(int status, string detail) =>
        TypedResults.Problem(detail: detail, statusCode: status);
}
