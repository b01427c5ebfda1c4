namespace Brindlewick.Server.Documents;

/// <summary>The members of a profile document that the server's rules look at.</summary>
/// <param name="Id">The device id the profile names.</param>
/// <param name="Email">The e-mail address for withdrawals.</param>
/// <param name="Cheater">The cheat flag.</param>
/// <param name="Cash">The cash the record holds, in cash units.</param>
/// <param name="History">The withdraw history, oldest first.</param>
internal sealed record Profile(string Id, string Email, bool Cheater, double Cash, IReadOnlyList<ProfileEntry> History)
{
    /// <summary>Why the flag was raised: the rule and the values it saw; empty when unflagged or written by an older game.</summary>
    public string CheatReason { get; init; } = "";
}
