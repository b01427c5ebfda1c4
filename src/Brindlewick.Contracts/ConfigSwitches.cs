namespace Brindlewick.Contracts;

/// <summary>The members of the <see cref="DocumentPaths.Config"/> document.</summary>
public static class ConfigSwitches
{
    /// <summary>Text: the version ("major.minor") from which the app hides what the switch hides.</summary>
    public const string HideVersion = "hide_version";

    /// <summary>Text: comma-separated names for the cash-out panel's announcement line.</summary>
    public const string UidCashOut = "uid_cash_out";

    /// <summary>Optional array of whole numbers: the amounts a withdrawal may ask for, in cash units.</summary>
    public const string WithdrawAmounts = "withdraw_amounts";

    /// <summary>The version switch's value when the configuration says nothing.</summary>
    public const string DefaultHideVersion = "0.5";

    /// <summary>The names switch's value when the configuration says nothing.</summary>
    public const string DefaultUidCashOut = "";
}
