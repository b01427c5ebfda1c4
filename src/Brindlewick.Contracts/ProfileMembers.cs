namespace Brindlewick.Contracts;

/// <summary>
/// The JSON member names of a profile record (and of a withdraw record, which has the same shape) and of its
/// history entries, exactly as the game has always written them.
/// </summary>
public static class ProfileMembers
{
    /// <summary>Text: the device id.</summary>
    public const string Id = "id";

    /// <summary>Text: the e-mail address for withdrawals.</summary>
    public const string Email = "email";

    /// <summary>Text: the network stamp of the launch.</summary>
    public const string TimeLogin = "timeLogin";

    /// <summary>Text: the network stamp of the latest push.</summary>
    public const string TimeLogout = "timeLogout";

    /// <summary>Number: cash in cash units.</summary>
    public const string Cash = "cash";

    /// <summary>Number: gold in gold units.</summary>
    public const string Gold = "gold";

    /// <summary>Whole number: the 0-based level index of the best pet.</summary>
    public const string Level = "level";

    /// <summary>True or false: the cheat flag.</summary>
    public const string Cheater = "cheater";

    /// <summary>Text: the network stamp of the device's first launch (all lower case on the wire).</summary>
    public const string TimeFirstOpen = "timefirstopen";

    /// <summary>Array of entries: the withdrawals, oldest first.</summary>
    public const string HistoryWithdraw = "historyWithdraw";

    /// <summary>
    /// Optional text: why the cheat flag was raised (the rule or detector and the values it saw). Written only by a
    /// flagged game from this version on; records without it (older games, clean players) read as an empty reason.
    /// </summary>
    public const string CheatReason = "cheatReason";

    /// <summary>The longest <see cref="CheatReason"/> kept, in characters.</summary>
    public const int MaxCheatReasonLength = 500;

    /// <summary>Text of an entry: the network stamp of the withdrawal.</summary>
    public const string TimeWithdraw = "timeWithdraw";

    /// <summary>Number of an entry: the amount in cash units.</summary>
    public const string CashWithdraw = "cashWithdraw";

    /// <summary>The record's members in the order the game writes them.</summary>
    public static IReadOnlyList<string> InOrder { get; } =
        [Id, Email, TimeLogin, TimeLogout, Cash, Gold, Level, Cheater, TimeFirstOpen, HistoryWithdraw];
}
