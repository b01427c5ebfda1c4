namespace Brindlewick.Game;

/// <summary>What pets and boost steps cost.</summary>
public static class PriceRules
{
    /// <summary>Price of one boost step, in cash.</summary>
    public const float BoostCash = 3000;

    /// <summary>Gold equal to the price is enough.</summary>
    public static bool CanAfford(double price, double balance) => price <= balance;

    /// <summary>One purchase of a level: count it (up to the last multiplier) and multiply its price.</summary>
    public static void StepPrice(CountTimeBuyCat r, double[] rates)
    {
        if (r.count < rates.Length - 1) r.count++;
        r.goldBuy *= (double)(float)rates[r.count];
    }

    /// <summary>Gold paid for selling a pet of level index <paramref name="level"/>.</summary>
    public static float SellGold(LevelCatData.DataCat levels, int level) => (float)levels.Gold_sell[level];
}
