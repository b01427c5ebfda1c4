namespace Brindlewick.Game;

/// <summary>Which rows of the pet shop are open and which of them are paid in gold, from the best level reached.</summary>
public static class ShopRules
{
    /// <summary>The last open row.</summary>
    public static int LastOpenRow(int best) => best switch
    {
        <= 3 => 0,
        4 => 1,
        5 or 6 => 2,
        _ => best - 2,
    };

    /// <summary>The lowest best level index at which row <paramref name="index"/> is open.</summary>
    public static int BestToOpen(int index)
    {
        var best = 0;
        while (LastOpenRow(best) < index) best++;
        return best;
    }

    /// <summary>The last row paid in gold; the open rows after it cost cash.</summary>
    public static int LastGoldRow(int best) => best switch
    {
        <= 3 => 0,
        4 => 1,
        5 or 6 => 2,
        _ => best - 4,
    };

    /// <summary>
    /// A row at a refresh: whether it is open and whether it is paid in gold. Below best level 7 every row counts as
    /// gold; from there a locked row keeps the payment kind of its last refresh (<paramref name="wasGold"/>).
    /// </summary>
    public static (bool Open, bool Gold) Row(int best, int index, bool wasGold)
    {
        var open = index <= LastOpenRow(best);
        if (best <= 6) return (open, true);
        return (open, open ? index <= LastGoldRow(best) : wasGold);
    }
}
