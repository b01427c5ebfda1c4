/*
 * Plays scripted moments of the game one after another and saves the last frame of each as a
 * picture. For each shot the loop makes a new host with Shots.NewGame, runs the shot's steps on
 * it, asks Shots.Current which host the steps ended on, draws that world once and saves the
 * window. Shots holds the steps and two pieces of shared state, the random source and the current
 * host, so shots have to run one at a time and in this order of calls. The exit code is 2 for
 * wrong arguments, 1 for no window or a failed write, and 0 otherwise.
 */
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
// Needs the open window, since it draws with the window's graphics context; for the same reason it
// is disposed before the window is closed.
var renderer = new Renderer(GameHostOptions.DefaultContentRoot, GameScene.ViewWidth, GameScene.ViewHeight);
var failed = 0;
foreach (var shot in Shots.All.Concat(PolishShots.All))
{
    // Has to come before Play: it also replaces Shots.Random, so the shot queues its draws in the
    // source this host uses and finds none left over from the shot before.
    var host = Shots.NewGame();
    shot.Play(host);
    // A status shot destroys the given world and leaves a host of its own, so from here on host
    // must be the one returned.
    host = Shots.Current(host);
    Shots.Forget();
    Raylib_cs.Raylib.BeginDrawing();
    renderer.Draw(host.World, 540, 960);
    Raylib_cs.Raylib.EndDrawing();
    var path = Path.GetFullPath(Path.Combine(outDir, shot.File));
    // A failed write is counted and the remaining shots are still rendered.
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
    /// <summary>
    /// The fixed step of game time, in seconds. Shots pick their instant by it: 0.3 seconds is 18
    /// frames.
    /// </summary>
    public const float Frame = 1f / 60f;

    /// <summary>The game's random source: the seeded one, unless a shot queues the draws it needs.</summary>
    public static RiggedRandom Random { get; private set; } = new(7);

    public static GameHost NewGame() => NewGame(null);

    private static GameHost NewGame(Brindlewick.Engine.Net.ScriptedBackend? backend)
    {
        // The same seed for each game keeps a shot's draws independent of the shots played before
        // it. The options get this very object, which is how draws queued by a shot reach the
        // game.
        Random = new RiggedRandom(7);
        var options = SimServices.NewOptions(new SimSettings { Seed = 7 });
        options.Random = Random;
        // The banner strip at the bottom, as the window shows it.
        options.MakeAds = static w => new Brindlewick.Engine.Ads.InstantAdNetwork(w) { DrawBanners = true };
        if (backend is not null) options.Rest = backend;
        var host = new GameHost(options);
        // One step before the host is handed out, so that the scene is there for the first click.
        host.Step();
        return host;
    }

    // The cash-out screen as a player sees it once the operator decided: the backend's view of the requests is
    // answered as the real server answers it, the game reads it, lists it and tells the newest outcome once.
    private static void CashOutStatus(GameHost h, string requestsJson, float cash, string seenBefore)
    {
        // The backend has to be in the options when a host is made, so the given game is dropped
        // and a second one is built.
        h.World.DestroyAll();
        var backend = new Brindlewick.Engine.Net.ScriptedBackend
        {
            Handler = r => Task.FromResult(Brindlewick.Engine.Net.HttpAnswer.Response(
                200, body: System.Text.Encoding.UTF8.GetBytes(r.Target.StartsWith("Requests/", StringComparison.Ordinal) ? requestsJson : "null"))),
        };
        var g = NewGame(backend);
        // Written before GetInfo reads the requests, so that the outcome already told is not told
        // again. The shots pass 1, which leaves request 2 as the news; a pending request has no
        // outcome yet.
        g.Services.Prefs.SetString(ProfileSync.SEENOUTCOMES, seenBefore);
        Board(g, 9, 8, 7, 6, 5, 4, 3);
        // Set after Board, which adds cash of its own and would otherwise change the amount shown.
        g.State.cash = cash;
        g.State.stats.secondsPlayed = 4 * 3600;
        g.State.stats.cashEarned = 2_900_000;
        g.State.stats.daysCheckedIn = 4;
        g.Session.ProfileSync!.GetInfo();
        // The answers have to be in before the click, and again after it, as the screen lists what
        // the game has read. The warning panel then tells the outcome.
        g.RunUntil(() => !g.NetworkBusy, TimeSpan.FromSeconds(5), Frame);
        g.Click("Game/HUD/btnCashOut");
        g.RunUntil(() => !g.NetworkBusy, TimeSpan.FromSeconds(5), Frame);
        g.RunUntil(() => g.Menu.warningPanel.activeSelf, TimeSpan.FromSeconds(2), Frame);
        Run(g, 0.4f);
        _current = g;
    }

    private static GameHost? _current;

    /// <summary>The game a shot ended on: most shots play on the one they were given, the status shots on one of their own.</summary>
    public static GameHost Current(GameHost given) => _current ?? given;

    /// <summary>
    /// Must follow each shot; otherwise later shots would be drawn from the status game, whose
    /// world is already destroyed.
    /// </summary>
    public static void Forget() => _current = null;

    /// <summary>
    /// Double braces are filled in and single ones are literal JSON. The entry is the number less
    /// one, so request 2 is entry 1. The reason goes in unescaped, so it must hold no quotes or
    /// backslashes; without one the field is null.
    /// </summary>
    private static string Request(long n, string day, long cash, string status, string? reason = null, bool returned = false) =>
        $$"""{"number":{{n}},"entry":{{n - 1}},"timeWithdraw":"{{day}} 10:00:00","cashWithdraw":{{cash}},"status":"{{status}}","reason":{{(reason is null ? "null" : "\"" + reason + "\"")}},"returned":{{(returned ? "true" : "false")}},"requestedAt":"2026-06-01T10:00:00Z","decidedAt":null}""";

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
            // The last argument differs for each slot, 1.5, 2.2, 2.9 and so on, so the pets do not
            // start out alike.
            h.Board.SpawnCat(levels[i], DataParam.Stage.IDLE, s, s.StandPoint, 1.5f + i * 0.7f);
        }
        h.Data.AddGold(48000);
        h.Data.AddCash(136000);
        h.Board.CalcualteAfterBuyCat();
        Run(h, 0.5f);
    }

    /// <summary>
    /// Takes slot indexes from 0. The shots name two slots with pets of equal level and run the
    /// frames that follow themselves.
    /// </summary>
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
            // The two pets bought above stand in slots 0 and 1; the waits let each arrive before
            // the next step.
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
            // Two pets of the best level, 5, make a new best. This shot stops at 0.36 seconds for
            // the burst, the next at 1.4 for the popup.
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
            // Twelve even moves, the last exactly on the target. The pointer is not released, so
            // the pet is still held when the frame is drawn.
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
            // Takes away all the gold, including what Board added, leaving exactly zero, so that
            // the free offer stands in for a purchase.
            h.Data.AddGold(-h.State.gold);
            Run(h, 0.2f);
            h.Click("Game/HUD/allBtnBuyObj/btnFreeBuyCat");
            Run(h, 1.5f);
        }),
        new("cashout-status-paid.png", h => CashOutStatus(h,
            "{\"requests\":[" + Request(1, "05/20/2026", 2000000, "paid", "Sent by bank transfer") + "," +
            Request(2, "05/29/2026", 5000000, "paid") + "],\"credits\":[]}", 1_250_000, "1")),
        new("cashout-status-rejected.png", h => CashOutStatus(h,
            "{\"requests\":[" + Request(1, "05/20/2026", 2000000, "paid") + "," +
            Request(2, "05/29/2026", 2000000, "rejected", "Two accounts on one device") + "," +
            Request(3, "05/31/2026", 2000000, "pending") + "],\"credits\":[]}", 400_000, "1")),
        new("cashout-status-returned.png", h => CashOutStatus(h,
            "{\"requests\":[" + Request(1, "05/20/2026", 2000000, "paid") + "," +
            Request(2, "05/31/2026", 2000000, "rejected", "The address bounced", returned: true) + "],\"credits\":[{\"number\":2,\"cash\":2000000}]}", 150_000, "1")),
        new("21-rate-stars.png", h =>
        {
            Board(h, 4, 4, 3, 2);
            h.Menu.ratePanel.OpenMe();
            h.Menu.ratePanel.BtnStar(4);
            Run(h, 0.3f);
        }),
    ];
}
