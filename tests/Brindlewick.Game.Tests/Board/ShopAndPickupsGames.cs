using System.Numerics;
using Brindlewick.Engine.Services;

namespace Brindlewick.Game.Tests.Board;

/// <summary>Games that start from a saved state past the tutorial, for the shop and the gift boxes.</summary>
internal static class ShopAndPickupsGames
{
    public static GameHost Saved(int best = 0, float cash = 0, float gold = 0, int slots = 6, Action<GameHostOptions>? change = null)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(DataParam.NUMBERUNLOCKSLOT, slots);
        prefs.SetInt(DataParam.TUT, 103);
        prefs.SetInt(DataParam.BESTLEVELCATUNLOCK, best);
        prefs.SetFloat(DataParam.CASH, cash);
        prefs.SetFloat(DataParam.GOLD, gold);
        return TestGames.New(prefs, change: change);
    }

    /// <summary>Puts a level-0 pet on each of the first <paramref name="count"/> slots.</summary>
    public static void Fill(GameHost host, int count)
    {
        for (var i = 0; i < count; i++)
            host.Board.SpawnCat(0, DataParam.Stage.IDLE, host.Board.slots[i], host.Board.slots[i].StandPoint, 5);
    }

    public static IReadOnlyList<UnitParent> Boxes(GameHost host) => host.Session.Pools!.listPooler[PoolIndex.GiftBoxes].PooledUnit;

    /// <summary>The gift boxes on the field.</summary>
    public static List<CashTemp> Shown(GameHost host) => Boxes(host).OfType<CashTemp>().Where(b => b.gameObject.activeSelf).ToList();

    public static CashTemp Shown1(GameHost host, DataParam.TYPEREWARD kind) => Shown(host).Single(b => b.typeReward == kind);

    public static Vector2 Where(CashTemp box) => box.gameObject.Position;
}
