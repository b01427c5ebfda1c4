namespace Brindlewick.Simulation;

/// <summary>What the bot has done so far in a simulated session.</summary>
public sealed class SimCounters
{
    /// <summary>Pets bought, on the buy button and in the shop.</summary>
    public int Purchases { get; set; }

    /// <summary>Pets bought in the shop (also counted in <see cref="Purchases"/>).</summary>
    public int ShopPurchases { get; set; }

    public int Merges { get; set; }

    public int Sells { get; set; }

    /// <summary>Gift boxes tapped open.</summary>
    public int GiftBoxes { get; set; }

    public int OfflineRewards { get; set; }

    public int IdleRewards { get; set; }

    /// <summary>Steps of the speed boost taken.</summary>
    public int BoostSteps { get; set; }

    public int SlotsUnlocked { get; set; }

    /// <summary>Rewarded videos the bot asked for.</summary>
    public int Videos { get; set; }

    /// <summary>Popups closed by their plain claim or close button.</summary>
    public int Claims { get; set; }

    /// <summary>Times the game was closed and opened again.</summary>
    public int Relaunches { get; set; }

    /// <summary>Bot looks in which it found nothing to do with a full board.</summary>
    public int StuckLooks { get; set; }

    public int CheckIns { get; set; }

    /// <summary>Quest rewards claimed.</summary>
    public int QuestClaims { get; set; }

    /// <summary>Free wheel spins played.</summary>
    public int Spins { get; set; }

    /// <summary>Cash gained, by where it came from (sorted by name, so reports are stable).</summary>
    public SortedDictionary<string, double> CashBySource { get; } = new(StringComparer.Ordinal);

    /// <summary>Names of the cash sources in <see cref="CashBySource"/>.</summary>
    public const string NewPet = "new pet", GiftBox = "gift box", CheckIn = "check-in", Quests = "quests", Wheel = "wheel";
}
