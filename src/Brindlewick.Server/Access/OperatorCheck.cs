namespace Brindlewick.Server.Access;

/// <summary>The outcome of checking a request for the operator token.</summary>
internal enum OperatorCheck
{
    /// <summary>The request carries the operator token.</summary>
    Granted,

    /// <summary>The request carries no <c>Authorization</c> header.</summary>
    Missing,

    /// <summary>The request carries some other credential.</summary>
    Wrong,

    /// <summary>The server has no operator token, so nobody is the operator.</summary>
    Disabled,
}
