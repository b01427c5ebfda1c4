using System.Security.Cryptography;
using System.Text;
using Brindlewick.Server.Http;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Brindlewick.Server.Access;

/// <summary>
/// Checks the operator's bearer token. Only a hash of the token is kept in memory, so it cannot end up in a dump
/// of this object or in a log line.
/// </summary>
internal sealed class OperatorAccess
{
    private readonly byte[]? _tokenHash;

    /// <summary>Access for <paramref name="token"/>; null or empty leaves operator access switched off.</summary>
    public OperatorAccess(string? token)
    {
        _tokenHash = string.IsNullOrEmpty(token) ? null : Hash(token);
    }

    /// <summary>Whether an operator token is configured at all.</summary>
    public bool IsEnabled => _tokenHash is not null;

    /// <summary>Whether <paramref name="token"/> is the operator token, in constant time; false when access is off.</summary>
    public bool IsToken(string token) =>
        _tokenHash is not null && CryptographicOperations.FixedTimeEquals(Hash(token.Trim()), _tokenHash);

    /// <summary>Judges the <c>Authorization</c> header of a request.</summary>
    public OperatorCheck Check(HttpRequest request)
    {
        var headers = request.Headers.Authorization;
        if (headers.Count == 0)
        {
            return OperatorCheck.Missing;
        }

        if (_tokenHash is null)
        {
            return OperatorCheck.Disabled;
        }

        var value = headers.Count == 1 ? headers[0] : null;
        const string scheme = "Bearer ";
        if (value is null || !value.StartsWith(scheme, StringComparison.OrdinalIgnoreCase))
        {
            return OperatorCheck.Wrong;
        }

        // Comparing fixed-length hashes keeps both the content and the length of the token out of the timing.
        return CryptographicOperations.FixedTimeEquals(Hash(value[scheme.Length..].Trim()), _tokenHash)
            ? OperatorCheck.Granted
            : OperatorCheck.Wrong;
    }

    /// <summary>Null when the request carries the operator token, otherwise the problem to answer.</summary>
    public ProblemHttpResult? Refusal(HttpRequest request) => RefusalFor(Check(request));

    /// <summary>Null for a granted check, otherwise the problem to answer.</summary>
    public static ProblemHttpResult? RefusalFor(OperatorCheck check) => check switch
    {
        OperatorCheck.Granted => null,
        OperatorCheck.Missing => Problems.Unauthorized("This needs the operator token."),
        OperatorCheck.Disabled => Problems.Forbidden("Operator access is switched off on this server."),
        _ => Problems.Forbidden("The operator token is wrong."),
    };

    private static byte[] Hash(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));
}
