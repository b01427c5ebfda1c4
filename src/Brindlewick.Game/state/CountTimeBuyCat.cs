namespace Brindlewick.Game;

/// <summary>Purchase state of one pet level: its current gold price and how many purchases were counted.</summary>
public sealed class CountTimeBuyCat
{
    /// <summary>Current gold price of a pet of this level.</summary>
    public double goldBuy;
    /// <summary>Purchases counted, capped at the last index of the price multipliers.</summary>
    public int count;
}
