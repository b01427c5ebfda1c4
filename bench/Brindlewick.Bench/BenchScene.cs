using Brindlewick.Game;
using Brindlewick.Simulation;

namespace Brindlewick.Bench;

/// <summary>A game with a full board: every slot open and holding a pet, both gift boxes wandering, the ×4 boost on.</summary>
public static class BenchScene
{
    /// <summary>Flying icons in one burst.</summary>
    public const int IconBurst = 24;

    public const float Frame = 1f / 60f;

    // Past the tutorial, with every slot open and every level unlocked: the board of a player who has come far.
    private static GameController OpenAllSlots(GameHost host)
    {
        host.Step();
        host.State.Tut = 103;
        host.Menu.HideTutHand();
        host.Menu.HideTutShade();
        var board = host.Board;
        host.State.numberSlotUnlock = board.slots.Count;
        foreach (var s in board.slots) s.gameObject.SetActive(true);
        host.Menu.btnAddSlot.gameObject.SetActive(false);
        host.State.bestLevelCatUnlock = 15;
        return board;
    }

    /// <summary>Builds the scene and runs it until its pools and lists have settled.</summary>
    public static GameHost FullBoard(bool payouts = true, Brindlewick.Engine.Services.IPreferences? prefs = null)
    {
        var options = SimServices.NewOptions(new SimSettings { Seed = 1 });
        if (prefs is not null) options.Prefs = prefs;
        var host = new GameHost(options);
        var board = OpenAllSlots(host);
        for (var i = 0; i < board.slots.Count; i++)
        {
            var slot = board.slots[i];
            // Staggered cycles so the payouts spread over the frames as they do in play.
            board.SpawnCat(i + 3, DataParam.Stage.IDLE, slot, slot.StandPoint, payouts ? 0.1f + i * 0.4f : float.MaxValue);
        }
        var pools = host.Session.Pools!;
        foreach (var kind in (ReadOnlySpan<DataParam.TYPEREWARD>)[DataParam.TYPEREWARD.GOLD, DataParam.TYPEREWARD.CASH])
        {
            var box = pools.GetUnitPooledObject(PoolIndex.GiftBoxes);
            box.DisPlayCashTemp(1000, null!, DataParam.Stage.SELECTED, kind);
            box.gameObject.SetActive(true);
        }
        host.State.speedX = 4;
        host.State.x2speed = true;
        host.State.timeX2Speed = 1e7f;
        LaunchIcons(host);
        for (var i = 0; i < 600; i++) Step(host);
        return host;
    }

    /// <summary>One frame; a new burst of icons takes off whenever the last one has landed.</summary>
    public static void Step(GameHost host) => Step(host, Frame);

    /// <summary>One frame of <paramref name="seconds"/>; a new burst of icons takes off whenever the last one has landed.</summary>
    public static void Step(GameHost host, float seconds)
    {
        host.World.Step(seconds);
        if (!AnyIconFlying(host)) LaunchIcons(host);
    }

    /// <summary>
    /// The open board as a player leaves it: a game whose save (a file store in <paramref name="dataDir"/>) holds a
    /// full board, all 12 slots open and a pet of levels index 3 to 14 on each, loaded the way the desktop starts it
    /// (loading screen first) and run until the board is up. The pets pay out; no gift box, boost or reward burst.
    /// </summary>
    public static GameHost OpenBoard(string dataDir)
    {
        var first = new GameHost(Options(dataDir, loadingScreen: false));
        var board = OpenAllSlots(first);
        for (var i = 0; i < board.slots.Count; i++)
            board.SpawnCat(i + 3, DataParam.Stage.IDLE, board.slots[i], board.slots[i].StandPoint, 0.1f + i * 0.4f);
        for (var i = 0; i < 60; i++) first.World.Step(Frame);
        // Leaving the game saves it, the board's pets with it.
        first.World.Quit();
        first.World.DestroyAll();

        var host = new GameHost(Options(dataDir, loadingScreen: true));
        for (var i = 0; i < 1200 && !host.GameLoaded; i++) host.World.Step(Frame);
        for (var i = 0; i < 600; i++) host.World.Step(Frame);
        return host;
    }

    private static GameHostOptions Options(string dataDir, bool loadingScreen)
    {
        var options = SimServices.NewOptions(new SimSettings { Seed = 1 });
        options.Prefs = new Brindlewick.Engine.Services.FilePreferences(dataDir);
        options.LoadingScreen = loadingScreen;
        return options;
    }

    private static void LaunchIcons(GameHost host) =>
        host.Menu.SpawnObjectFly(IconBurst, DataParam.TYPEREWARD.GOLD, host.Board.slots[4].StandPoint);

    private static bool AnyIconFlying(GameHost host)
    {
        foreach (var u in host.Session.Pools!.listPooler[PoolIndex.FlyingIcons].PooledUnit)
            if (u.gameObject.activeSelf) return true;
        return false;
    }
}
