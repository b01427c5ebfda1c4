namespace Brindlewick.Contracts;

/// <summary>The player's profile record on the backend; its JSON members carry exactly these names.</summary>
public sealed class ProfileUser
{
    /// <summary>The device identifier; set at every push.</summary>
    public string id = "";

    /// <summary>The e-mail address given for withdrawals; set at every withdrawal.</summary>
    public string email = "";

    /// <summary>Stamp of this launch.</summary>
    public string timeLogin = "";

    /// <summary>Stamp of the latest push.</summary>
    public string timeLogout = "";

    /// <summary>Cash at the latest push, in cash units.</summary>
    public float cash;

    /// <summary>Gold at the latest push, in gold units.</summary>
    public float gold;

    /// <summary>The 0-based level index of the best pet reached.</summary>
    public int level;

    /// <summary>The cheat flag; once true on the backend it stays true.</summary>
    public bool cheater;

    /// <summary>Stamp of the first launch of this device.</summary>
    public string timefirstopen = "";

    /// <summary>Why the flag was raised; written only while it is not empty.</summary>
    public string cheatReason = "";

    /// <summary>One entry per withdrawal, oldest first; never null.</summary>
    public List<HistoryWithdraw> historyWithdraw = new();

    /// <summary>The game's copy of a record read from the wire, its money in single precision as the game keeps it.</summary>
    public static ProfileUser From(ProfileRecord r) => new()
    {
        id = r.Id,
        email = r.Email,
        timeLogin = r.TimeLogin,
        timeLogout = r.TimeLogout,
        cash = (float)r.Cash,
        gold = (float)r.Gold,
        level = r.Level,
        cheater = r.Cheater,
        timefirstopen = r.TimeFirstOpen,
        cheatReason = r.CheatReason,
        historyWithdraw = r.History.Select(h => new HistoryWithdraw { timeWithdraw = h.TimeWithdraw, cashWithdraw = (float)h.CashWithdraw }).ToList(),
    };
}
