namespace Brindlewick.Server.Documents;

/// <summary>The members of a profile document that the server's rules look at.</summary>
/// <param name="Id">The device id the profile names.</param>
/// <param name="Email">The e-mail address for withdrawals.</param>
/// <param name="Cheater">The cheat flag.</param>
/// <param name="Cash">The cash the record holds, in cash units.</param>
/// <param name="History">The withdraw history, oldest first.</param>
internal sealed record Profile(string Id, string Email, bool Cheater, double Cash, IReadOnlyList<ProfileEntry> History);
