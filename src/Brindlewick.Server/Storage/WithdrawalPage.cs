namespace Brindlewick.Server.Storage;

/// <summary>One page of a withdrawal list.</summary>
/// <param name="Requests">The requests on the page, oldest first.</param>
/// <param name="Total">How many requests the whole list holds.</param>
internal sealed record WithdrawalPage(IReadOnlyList<WithdrawalRequest> Requests, long Total);
