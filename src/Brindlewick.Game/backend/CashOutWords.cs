using Brindlewick.Engine.Services;

namespace Brindlewick.Game;

/// <summary>
/// The cash-out screen's words that sit inside markup or a built line: the status word and the announcement's verb.
/// The English forms stay what the code passes around; only what is drawn is in the player's language.
/// </summary>
public static class CashOutWords
{
    /// <summary>
    /// The status for the status template: <paramref name="stored"/> ("&lt;color=green&gt;Active&lt;/color&gt;" or the
    /// suspended form) with its word in the current language and its markup kept. The word is looked up each time the
    /// label fills its template, so it follows a change of language.
    /// </summary>
    public static object Status(ILocalization? loc, string stored) => stored switch
    {
        CashOutPanel.StatusActive => new Word(loc, stored, "Active", "statusactive"),
        CashOutPanel.StatusSuspend => new Word(loc, stored, "Suspend", "statussuspend"),
        _ => stored,
    };

    /// <summary>The announcement line: "who Withdrawal 20 $", with the verb in the current language.</summary>
    public static string Announcement(ILocalization? loc, string who, string dollars) =>
        who + " " + Texts.Get(loc, "announcewithdrawal", "Withdrawal") + " " + dollars + " $";

    private sealed class Word(ILocalization? loc, string stored, string english, string key)
    {
        public override string ToString() => stored.Replace(english, Texts.Get(loc, key, english), StringComparison.Ordinal);
    }
}
