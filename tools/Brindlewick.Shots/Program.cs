using Brindlewick.Desktop.Platform;
using Brindlewick.Game;
using Brindlewick.Simulation;

// Renders the documented moments of play into docs/screenshots, in a real window (run under xvfb-run):
//   dotnet run --project tools/Brindlewick.Shots -- --out docs/screenshots
var outDir = args.Length == 2 && args[0] == "--out" ? args[1] : "docs/screenshots";
if (args.Length is not (0 or 2))
{
    Console.Error.WriteLine("usage: Brindlewick.Shots [--out docs/screenshots]");
    return 2;
}
if (!GameWindow.Open(540, 960, "Brindlewick shots", vsync: false))
{
    Console.Error.WriteLine("no window (run under xvfb-run)");
    return 1;
}
var renderer = new Renderer(GameHostOptions.DefaultContentRoot, GameScene.ViewWidth, GameScene.ViewHeight);
var failed = 0;
foreach (var shot in Shots.All.Concat(PolishShots.All))
{
    var host = Shots.NewGame();
    shot.Play(host);
    Raylib_cs.Raylib.BeginDrawing();
    renderer.Draw(host.World, 540, 960);
    Raylib_cs.Raylib.EndDrawing();
    var path = Path.GetFullPath(Path.Combine(outDir, shot.File));
    if (GameWindow.SaveScreenshot(path)) Console.WriteLine(path);
    else { Console.Error.WriteLine($"could not write {path}"); failed++; }
    host.World.DestroyAll();
}
renderer.Dispose();
GameWindow.Close();
return failed == 0 ? 0 : 1;

/// <summary>One documented moment: a file name and the player's steps that lead there.</summary>
internal sealed record Shot(string File, Action<GameHost> Play);

internal static class Shots
{
    public const float Frame = 1f / 60f;

    /// <summary>The game's random source: the seeded one, unless a shot queues the draws it needs.</summary>
    public static RiggedRandom Random { get; private set; } = new(7);

    public static GameHost NewGame()
    {
        Random = new RiggedRandom(7);
        var options = SimServices.NewOptions(new SimSettings { Seed = 7 });
        options.Random = Random;
        // The banner strip at the bottom, as the window shows it.
        options.MakeAds = static w => new Brindlewick.Engine.Ads.InstantAdNetwork(w) { DrawBanners = true };
        var host = new GameHost(options);
        host.Step();
        return host;
    }

    internal static void Run(GameHost h, float seconds) => h.Run(seconds, Frame);

    // A finished tutorial with pets on the first slots (-1 leaves a slot empty), as a player an hour in would have it.
    internal static void Board(GameHost h, int best, params int[] levels)
    {
        h.State.Tut = 103;
        h.Menu.HideTutHand();
        h.Menu.HideTutShade();
        h.State.bestLevelCatUnlock = best;
        h.Menu.DisplayLevelText();
        for (var i = 0; i < levels.Length && i < h.State.numberSlotUnlock; i++)
        {
            if (levels[i] < 0) continue;
            var s = h.Board.slots[i];
            h.Board.SpawnCat(levels[i], DataParam.Stage.IDLE, s, s.StandPoint, 1.5f + i * 0.7f);
        }
        h.Data.AddGold(48000);
        h.Data.AddCash(136000);
        h.Board.CalcualteAfterBuyCat();
        Run(h, 0.5f);
    }

    internal static void Merge(GameHost h, int from, int to) =>
        h.Drag(h.Board.slots[from].gameObject.Position, h.Board.slots[to].gameObject.Position);

    private static void Buy(GameHost h, float wait)
    {
        h.Click("Game/HUD/allBtnBuyObj/btnBuyCat");
        Run(h, wait);
    }

    public static readonly Shot[] All =
    [
        new("01-tutorial-buy.png", h => Run(h, 1.0f)),
        new("14-tutorial-buy-again.png", h =>
        {
            Buy(h, 1.0f);
        }),
        new("02-tutorial-merge-hint.png", h =>
        {
            Buy(h, 0.6f);
            Buy(h, 1.3f);
        }),
        new("04-speed-boost-hint.png", h =>
        {
            Buy(h, 0.6f);
            Buy(h, 0.8f);
            Merge(h, 0, 1);
            Run(h, 1.5f);
        }),
        new("15-tutorial-shop-hint.png", h =>
        {
            Buy(h, 0.6f);
            Buy(h, 0.8f);
            Merge(h, 0, 1);
            Run(h, 1.0f);
            h.Click("Game/HUD/btnX2");
            Run(h, 0.3f);
            h.Click("Game/HUD/x2SpeedPanel/btnClose");
            Run(h, 0.6f);
        }),
        new("05-gold-payouts.png", h =>
        {
            Board(h, 6, 4, 5, 3, 6, 2, 4);
            Run(h, 2.6f);
        }),
        new("16-merge-pop.png", h =>
        {
            Board(h, 6, 2, 2, 5, 3, -1, 4);
            Merge(h, 0, 1);
            Run(h, 0.2f);
        }),
        new("17-new-best-burst.png", h =>
        {
            Board(h, 5, 5, 5, 3, 4, 2, 1);
            Merge(h, 0, 1);
            Run(h, 0.36f);
        }),
        new("06-new-pet-popup.png", h =>
        {
            Board(h, 5, 5, 5, 3, 4, 2, 1);
            Merge(h, 0, 1);
            Run(h, 1.4f);
        }),
        new("18-pet-arriving.png", h =>
        {
            Board(h, 4, 3, -1, 2, 4, -1, 1);
            Buy(h, 0.16f);
        }),
        new("03-dragging.png", h =>
        {
            Board(h, 6, 5, 2, 4, 3, 6, 1);
            var from = h.Board.slots[2].gameObject.Position;
            h.Pointer(from, true);
            var to = h.Menu.Buy.removeCatObj.Position + new System.Numerics.Vector2(-0.2f, 0.55f);
            for (var i = 1; i <= 12; i++) h.Pointer(System.Numerics.Vector2.Lerp(from, to, i / 12f), true);
        }),
        new("19-help-panel.png", h =>
        {
            Board(h, 4, 3, 2, 1);
            h.Click("Game/HUD/btnTut");
            Run(h, 0.3f);
        }),
        new("08-speed-boost-panel.png", h =>
        {
            Board(h, 4, 3, 2, 1, 4);
            h.Click("Game/HUD/btnX2");
            Run(h, 0.3f);
        }),
        new("11-speed-boost-x2.png", h =>
        {
            Board(h, 4, 3, 2, 1, 4);
            h.Click("Game/HUD/btnX2");
            h.Click("Game/HUD/x2SpeedPanel/btnCash");
            Run(h, 12.4f);
        }),
        new("09-shop.png", h =>
        {
            Board(h, 4, 3, 2, 1, 4);
            h.Click("Game/HUD/btnShop");
            Run(h, 0.3f);
        }),
        new("10-offline-reward.png", h =>
        {
            Board(h, 5, 5, 4, 3, 4, 2, 1);
            h.State.oldTimeOfflineReward = h.Services.LocalNow.AddHours(-5).AddMinutes(-12);
            h.State.goldOfflineReward = 32400;
            h.Menu.offlineRewardPanel.OpenMe(true);
            Run(h, 0.3f);
        }),
        new("20-free-pet-offer.png", h =>
        {
            Board(h, 7, 6, 4, 5, 2);
            h.State.currentCatCanBuy = 3;
            h.Board.CalculateBuyCatBegin();
            h.Data.AddGold(-h.State.gold);
            Run(h, 0.2f);
            h.Click("Game/HUD/allBtnBuyObj/btnFreeBuyCat");
            Run(h, 1.5f);
        }),
        new("21-rate-stars.png", h =>
        {
            Board(h, 4, 4, 3, 2);
            h.Menu.ratePanel.OpenMe();
            h.Menu.ratePanel.BtnStar(4);
            Run(h, 0.3f);
        }),
    ];
}
