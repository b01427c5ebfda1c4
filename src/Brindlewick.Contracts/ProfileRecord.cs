namespace Brindlewick.Contracts;

/// <summary>
/// A profile or withdraw record as read from its JSON, every member kept, numbers at the precision of the text
/// (the server decides on them; the game keeps its own copy in <see cref="ProfileUser"/>).
/// </summary>
/// <param name="Id">The device id.</param>
/// <param name="Email">The e-mail address for withdrawals.</param>
/// <param name="TimeLogin">The stamp of the launch.</param>
/// <param name="TimeLogout">The stamp of the latest push.</param>
/// <param name="Cash">Cash in cash units.</param>
/// <param name="Gold">Gold in gold units.</param>
/// <param name="Level">The 0-based level index of the best pet.</param>
/// <param name="Cheater">The cheat flag.</param>
/// <param name="TimeFirstOpen">The stamp of the device's first launch.</param>
/// <param name="History">The withdrawals, oldest first.</param>
public sealed record ProfileRecord(
    string Id,
    string Email,
    string TimeLogin,
    string TimeLogout,
    double Cash,
    double Gold,
    int Level,
    bool Cheater,
    string TimeFirstOpen,
    IReadOnlyList<WithdrawEntry> History)
{
    /// <summary>Why the flag was raised; empty when none was given.</summary>
    public string CheatReason { get; init; } = "";

    /// <summary>The level as the player sees it, counted from 1.</summary>
    public int ShownLevel => Level + 1;
}
