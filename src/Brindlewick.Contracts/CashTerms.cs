namespace Brindlewick.Contracts;

/// <summary>What a withdrawal is worth and which amounts one may ask for, shared by the game's screens and the server's rules.</summary>
public static class CashTerms
{
    /// <summary>Cash units in one dollar: the rate withdrawals are recorded at.</summary>
    public const int CashPerDollar = 100_000;

    /// <summary>The amounts offered (and allowed when the configuration names none), in cash units: $20, $50 and $100.</summary>
    public static IReadOnlyList<long> OfferedAmounts { get; } = [2_000_000, 5_000_000, 10_000_000];
}
