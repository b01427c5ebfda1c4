/*
 * Builds a list of screenshot moments, each as an English and a Vietnamese shot that play the same
 * steps. Nothing is played while the list is built: Both wraps each lambda in Shot records, and
 * the render loop later runs each on a new host. The steps click HUD paths and run a little game
 * time, usually on a board set up by Shots.Board, so that the picture catches a chosen instant.
 * Wheel shots also queue draws in Shots.Random before the spin.
 */
using Brindlewick.Game;

/// <summary>
/// The play-test's mended displays and the features that followed it (the pet album, the countdowns, the wheel's
/// celebration), each in English and in Vietnamese.
/// </summary>
internal static class PolishShots
{
    private const string Hud = "Game/HUD/";

    public static readonly Shot[] All =
    [
        .. Both("polish-01-boost-button-idle", h =>
        {
            Shots.Board(h, 4, 3, 2, 1, 4);
            Shots.Run(h, 0.3f);
        }),
        .. Both("polish-02-gold-gift-balance", h =>
        {
            Shots.Board(h, 5, 4, 3, 2, 5);
            h.Menu.cashPanel.DisplayMe(2400, DataParam.TYPEREWARD.GOLD, DataParam.Stage.IDLE);
            Shots.Run(h, 0.3f);
        }),
        .. Both("polish-03-cashout-status", h =>
        {
            Shots.Board(h, 5, 4, 3, 2, 5);
            h.Click(Hud + "btnCashOut");
            Shots.Run(h, 0.3f);
        }),
        .. Both("polish-04-tutorial-hand-on-buy", h => Shots.Run(h, 1.0f)),
        .. Both("polish-05-wheel-free-spin-prize", h =>
        {
            Shots.Board(h, 5, 4, 3, 2, 5);
            h.Click(Hud + "btnFreeSpin");
            // A main segment (draw 50), the second of them: segment 1, the free spin.
            Shots.Random.Next.Enqueue(50);
            // Queued once the board is set and the panel is open, because the queue answers
            // whichever integer draw comes next and an earlier one would use these up.
            Shots.Random.Next.Enqueue(1);
            h.Click(Hud + "freeSpinPanel/btnSpinFree");
            ToPrizeCard(h, 0.25f);
        }),
        .. Both("polish-06-wheel-device-part-prize", h =>
        {
            Shots.Board(h, 5, 4, 3, 2, 5);
            // Set before the panel is opened, so that it opens with no free spin left and the
            // video spin can be clicked.
            h.State.freeSpin = 0;
            h.State.partDevice = 6;
            h.Click(Hud + "btnFreeSpin");
            // A video spin's draw of 3 to 7 wins the device part.
            Shots.Random.Next.Enqueue(5);
            h.Click(Hud + "freeSpinPanel/btnSpinVideo");
            ToPrizeCard(h, 0.5f);
        }),
        .. Both("polish-07-quest-icons", h =>
        {
            Shots.Board(h, 5, 4, 3, 2, 5);
            h.Click(Hud + "btnDaily");
            Shots.Run(h, 0.2f);
            h.Menu.dailyPanel.scroll!.Offset = 2.0f;
            Shots.Run(h, 0.1f);
        }),
        .. Both("polish-08-shop-reached-pets", h =>
        {
            Shots.Board(h, 9, 8, 7, 6, 9);
            h.Click(Hud + "btnShop");
            Shots.Run(h, 0.2f);
            h.Menu.shopPanel.scroll!.ShowRow(11);
            Shots.Run(h, 0.1f);
        }),
        .. Both("polish-09-rate-prompt-without-interstitial", h =>
        {
            // Slots 0 and 1 both hold level 3, which is also the best level, so merging them makes
            // a new best and brings up the panel claimed below.
            Shots.Board(h, 3, 3, 3, 2, 1);
            h.Clock!.Advance(TimeSpan.FromMinutes(5));
            Shots.Merge(h, 0, 1);
            Shots.Run(h, 1.4f);
            h.Click(Hud + "unlocknewDogPanel/btnClaim");
            Shots.Run(h, 1.5f);
        }),
        .. Both("album-01-pet-album", h =>
        {
            Shots.Board(h, 9, 8, 7, 6, 9);
            h.Click(Hud + "btnAlbum");
            Shots.Run(h, 0.3f);
        }),
        .. Both("album-02-pet-album-new-game", h =>
        {
            // Level 0 is a pet like the others: Board skips negative levels alone.
            Shots.Board(h, 2, 2, 1, 0);
            h.Click(Hud + "btnAlbum");
            Shots.Run(h, 0.3f);
        }),
        .. Both("countdown-01-next-gift-and-quests", h =>
        {
            Shots.Board(h, 5, 4, 3, 2, 5);
            h.Click(Hud + "btnDaily");
            h.Click(Hud + "dailyPanel/checkIn/day1");
            Shots.Run(h, 2.0f);
        }),
        .. Both("countdown-02-next-free-spins", h =>
        {
            Shots.Board(h, 5, 4, 3, 2, 5);
            h.State.freeSpin = 0;
            h.Click(Hud + "btnFreeSpin");
            Shots.Run(h, 0.3f);
        }),
        .. Both("wheel-01-prize-glow-and-burst", h =>
        {
            Shots.Board(h, 5, 4, 3, 2, 5);
            h.Click(Hud + "btnFreeSpin");
            Shots.Random.Next.Enqueue(50);
            Shots.Random.Next.Enqueue(4);
            h.Click(Hud + "freeSpinPanel/btnSpinFree");
            // At 0.18 seconds the burst is still in view; the next shot waits 1.2 seconds for the
            // glow without it.
            ToPrizeCard(h, 0.18f);
        }),
        .. Both("wheel-02-prize-glow-after-burst", h =>
        {
            Shots.Board(h, 5, 4, 3, 2, 5);
            h.Click(Hud + "btnFreeSpin");
            Shots.Random.Next.Enqueue(50);
            Shots.Random.Next.Enqueue(2);
            h.Click(Hud + "freeSpinPanel/btnSpinFree");
            ToPrizeCard(h, 1.2f);
        }),
    ];

    // Lets the wheel run to rest, then the card's first moments.
    private static void ToPrizeCard(GameHost h, float after)
    {
        // Waits for the card itself to become active, with 60 seconds as the limit, so the time in
        // after counts from the card's appearance and not from the click.
        h.RunUntil(() => h.Menu.freeSpinPanel.confirmRewardPanel.activeSelf, TimeSpan.FromSeconds(60), Shots.Frame);
        Shots.Run(h, after);
    }

    private static Shot[] Both(string name, Action<GameHost> play) =>
    [
        new(name + "-en.png", play),
        new(name + "-vi.png", h =>
        {
            // Comes before the steps, so that the panels they open are in Vietnamese. The English
            // shot makes no such call and takes a new game's language.
            h.Menu.settingPanel.SetVietNam();
            play(h);
        }),
    ];
}
