using System.Numerics;
using Brindlewick.Engine.Scene;
using Brindlewick.Engine.Ui;
using Brindlewick.Game;

namespace Brindlewick.Simulation;

/// <summary>
/// An attentive player for the headless game: it looks at the screen every so often and acts through the
/// real buttons, taps and drags. It finishes the tutorial, claims popups (or doubles them with videos),
/// merges equal pets, buys the offer, sells the weakest pet when a full board cannot merge, opens gift boxes,
/// takes the boost, uses the shop and opens slots with the add-slot video.
/// </summary>
public sealed class SimBot
{
    private readonly SimSettings _settings;
    private readonly Dictionary<SceneObject, int> _videoTries = new();
    private readonly List<Button> _buttons = new();
    private double _nextFreePetVideo;

    // Where the cash gained in the next frames comes from: the last thing the bot did that can pay cash.
    private string _cashSource = SimCounters.GiftBox;
    private float _lastCash = float.NaN;

    /// <summary>Creates a bot for <paramref name="host"/>; its frames advance <paramref name="host"/>'s manual clock.</summary>
    public SimBot(GameHost host, SimSettings settings)
    {
        Host = host;
        _settings = settings;
    }

    /// <summary>The running game; replaced when the game is relaunched.</summary>
    public GameHost Host { get; set; }

    public SimCounters Counters { get; } = new();

    /// <summary>Play time so far, in seconds.</summary>
    public double PlaySeconds { get; private set; }

    /// <summary>Frames run so far.</summary>
    public long Frames { get; private set; }

    /// <summary>Called after every frame (the runner samples there).</summary>
    public Action? AfterFrame { get; set; }

    /// <summary>Play time of the first merge outside the tutorial, in seconds; NaN until then.</summary>
    public double FirstMergeSeconds { get; private set; } = double.NaN;

    private MenuController Menu => Host.Menu;
    private GameController Board => Host.Board;
    private World World => Host.World;
    private DataParam DataParam => Host.State;

    /// <summary>Runs one frame with the pointer as it is, moving the manual clock along.</summary>
    public void Frame()
    {
        var dt = _settings.Step;
        Host.Clock?.Advance(TimeSpan.FromSeconds(dt));
        World.Step(dt);
        PlaySeconds += dt;
        Frames++;
        var cash = DataParam.cash;
        if (!float.IsNaN(_lastCash) && cash > _lastCash)
            Counters.CashBySource[_cashSource] = Counters.CashBySource.GetValueOrDefault(_cashSource) + (cash - _lastCash);
        _lastCash = cash;
        AfterFrame?.Invoke();
    }

    private void Pointer(Vector2 p, bool held)
    {
        World.Input.SetPointer(p, held);
        Frame();
    }

    private void Tap(Vector2 p)
    {
        Pointer(p, true);
        Pointer(p, false);
    }

    // Only a button a player could actually hit: shown, interactable and not covered by something on top.
    private bool Click(Button? b)
    {
        if (b is null || !b.IsLive || !b.interactable) return false;
        var p = b.gameObject.Position;
        if (World.UiHit(p).Button != b) return false;
        Tap(p);
        return true;
    }

    private bool Click(string path) => Click(World.Find(path)?.GetComponent<Button>());

    // A press on the slot picks its pet up, a held frame over the target finds it, the release drops there.
    private void Drag(Vector2 from, Vector2 to)
    {
        Pointer(from, true);
        Pointer(to, true);
        Pointer(to, false);
    }

    /// <summary>True from a launch until the bot's first look finds no popup: a reward popup then is the offline form.</summary>
    public bool JustLaunched
    {
        get => _justLaunched;
        set
        {
            _justLaunched = value;
            // A new game starts from its own saved cash.
            if (value) _lastCash = float.NaN;
        }
    }

    private bool _justLaunched = true;

    /// <summary>Looks at the screen once and does at most one thing.</summary>
    public void Think()
    {
        var popup = HandlePanelsOnce();
        if (popup) return;
        JustLaunched = false;
        if (DataParam.Tut < 100)
        {
            Tutorial();
            return;
        }
        if (DataParam.Tut == 101) { Click(Menu.btnX2); return; }
        if (DataParam.Tut == 102) { Click(Menu.btnShop); return; }
        if (Board.catTempDrag is not null) return;
        if (OpenGiftBox()) return;
        if (CheckIn()) return;
        if (ClaimQuest()) return;
        if (FreeSpin()) return;
        if (Merge()) return;
        if (UnlockSlot()) return;
        if (Boost()) return;
        if (Buy()) return;
        if (Sell()) return;
    }

    private void Tutorial()
    {
        if (DataParam.Tut <= 1)
        {
            Click(Menu.Buy.btnBuyCat);
            return;
        }
        if (DataParam.Tut == 2 && FindPair() is var (a, b) && a is not null) Drag(a.targetSlot!.gameObject.Position, b!.targetSlot!.gameObject.Position);
    }

    // ---- Popups ----

    private static readonly string[] VideoWords = ["x2", "video", "watch"];
    private static readonly string[] PlainWords = ["claim", "close", "done", "nothanks"];

    private bool HandlePanelsOnce()
    {
        if (Menu.warningPanel.activeSelf)
        {
            Click("Game/HUD/warningPanel/tap");
            return true;
        }
        foreach (var panel in Menu.panels)
        {
            if (!panel.activeSelf) continue;
            if (panel == Menu.checkInternetPanel) { Click(panel.Find("btnClose")?.GetComponent<Button>()); return true; }
            if (panel == Menu.ratePanel.gameObject || panel == Menu.Tutorial.tutPanel) { Click(panel.Find("btnClose")?.GetComponent<Button>()); return true; }
            if (IsReward(panel)) { ClaimReward(panel); return true; }
            // Panels the bot opens itself are closed by the action that opened them; close a leftover.
            if (ClickNamed(panel, PlainWords)) { Counters.Claims++; return true; }
            return true;
        }
        return false;
    }

    private bool IsReward(SceneObject panel) =>
        panel == Menu.cashPanel.gameObject || panel == Menu.unlocknewDogPanel.gameObject
        || panel == Menu.freeUpgradeLevelCatPanel.gameObject || panel == Menu.watchVideoToTakeCatPanel.gameObject
        || panel.name.Contains("offline", StringComparison.OrdinalIgnoreCase);

    private void ClaimReward(SceneObject panel)
    {
        if (panel == Menu.unlocknewDogPanel.gameObject) _cashSource = SimCounters.NewPet;
        else if (panel == Menu.cashPanel.gameObject && Menu.cashPanel.stage != DataParam.Stage.MERGING) _cashSource = SimCounters.GiftBox;
        var tries = _videoTries.GetValueOrDefault(panel);
        if (tries == 0 && panel.name.Contains("offline", StringComparison.OrdinalIgnoreCase))
        {
            if (JustLaunched) Counters.OfflineRewards++;
            else Counters.IdleRewards++;
        }
        // The free-pet offer is a video or nothing; a player who does not watch closes it.
        if (_settings.WatchAds && tries < 2 && ClickNamed(panel, VideoWords))
        {
            _videoTries[panel] = tries + 1;
            Counters.Videos++;
            if (!panel.activeSelf) _videoTries.Remove(panel);
            return;
        }
        _videoTries.Remove(panel);
        if (ClickNamed(panel, PlainWords)) Counters.Claims++;
    }

    // The first live button under the panel whose name contains one of the words, in word order.
    private bool ClickNamed(SceneObject panel, string[] words)
    {
        _buttons.Clear();
        CollectButtons(panel, _buttons);
        foreach (var w in words)
            foreach (var b in _buttons)
                if (b.gameObject.name.Contains(w, StringComparison.OrdinalIgnoreCase) && Click(b)) return true;
        return false;
    }

    private static void CollectButtons(SceneObject o, List<Button> into)
    {
        if (!o.activeSelf) return;
        if (o.GetComponent<Button>() is { } b) into.Add(b);
        var children = o.Children;
        for (var i = 0; i < children.Count; i++) CollectButtons(children[i], into);
    }

    // ---- Board ----

    private bool OpenGiftBox()
    {
        var pools = Host.Session.Pools;
        if (pools is null || pools.listPooler.Count <= PoolIndex.GiftBoxes || Board.HavePanelActive()) return false;
        foreach (var u in pools.listPooler[PoolIndex.GiftBoxes].PooledUnit)
        {
            if (!u.gameObject.ActiveInHierarchy) continue;
            var p = u.gameObject.Position;
            if (World.UiHit(p).Button is not null) continue;
            Tap(p);
            if (DataParam.openGift) Counters.GiftBoxes++;
            return true;
        }
        return false;
    }

    private static bool Ready(CatTempController c) =>
        c.stage == DataParam.Stage.IDLE && c.targetSlot is not null && !c.myShadow.gameObject.activeSelf;

    // The lowest pair of equal resting pets below the last level.
    private (CatTempController? A, CatTempController? B) FindPair()
    {
        var last = Host.Data.catSprites.info.sp.Length - 1;
        CatTempController? a = null, b = null;
        var cats = Board.catTempList;
        for (var i = 0; i < cats.Count; i++)
        {
            var x = cats[i];
            if (!Ready(x) || x.levelCat >= last || (a is not null && x.levelCat >= a.levelCat)) continue;
            for (var j = i + 1; j < cats.Count; j++)
            {
                var y = cats[j];
                if (!DropRules.CanMerge(x.levelCat, y.levelCat, last) || !Ready(y)) continue;
                a = x;
                b = y;
                break;
            }
        }
        return (a, b);
    }

    private bool Merge()
    {
        var (a, b) = FindPair();
        if (a is null || b is null) return false;
        var count = Board.catTempList.Count;
        var level = b.levelCat;
        Drag(a.targetSlot!.gameObject.Position, b.targetSlot!.gameObject.Position);
        if (Board.catTempList.Count == count - 1 && b.levelCat == level + 1)
        {
            Counters.Merges++;
            if (double.IsNaN(FirstMergeSeconds)) FirstMergeSeconds = PlaySeconds;
        }
        return true;
    }

    private SlotController? FreeSlot() => SlotRules.FirstFree(Board.slots, DataParam.numberSlotUnlock);

    private bool Buy()
    {
        if (FreeSlot() is null) return false;
        var count = Board.catTempList.Count;
        if (Menu.Buy.btnBuyCat.IsLive)
        {
            Click(Menu.Buy.btnBuyCat);
            if (Board.catTempList.Count > count) Counters.Purchases++;
            return true;
        }
        if (BuyInShop()) return true;
        if (_settings.WatchAds && Menu.Buy.btnFreeBuyCat.IsLive && PlaySeconds >= _nextFreePetVideo)
        {
            _nextFreePetVideo = PlaySeconds + _settings.FreePetVideoEverySeconds;
            return Click(Menu.Buy.btnFreeBuyCat);
        }
        return false;
    }

    private bool Sell()
    {
        if (FreeSlot() is not null || FindPair().A is not null) return false;
        // Wait for the gold to buy a replacement, else the sale only shrinks the board.
        var dc = Host.Data;
        if (!PriceRules.CanAfford(dc.countTimeBuyCat[DataParam.currentCatCanBuy].goldBuy, DataParam.gold))
        {
            Counters.StuckLooks++;
            return false;
        }
        CatTempController? weakest = null;
        foreach (var c in Board.catTempList)
            if (Ready(c) && (weakest is null || c.levelCat < weakest.levelCat)) weakest = c;
        if (weakest is null) return false;
        var count = Board.catTempList.Count;
        Drag(weakest.targetSlot!.gameObject.Position, Menu.Buy.removeCatObj.Position);
        if (Board.catTempList.Count == count - 1) Counters.Sells++;
        return true;
    }

    private bool UnlockSlot()
    {
        if (!Menu.btnAddSlot.IsLive || DataParam.numberSlotUnlock >= Board.slots.Count) return false;
        var before = DataParam.numberSlotUnlock;
        if (!Click(Menu.btnAddSlot)) return false;
        Counters.Videos++;
        // The instant network pays on the next frame.
        Frame();
        if (DataParam.numberSlotUnlock > before) Counters.SlotsUnlocked++;
        return true;
    }

    // ---- Daily features: the check-in (a video), quest rewards and the free spins ----

    private bool CheckIn()
    {
        if (!_settings.WatchAds || DataParam.canTakeDailyGift != 0) return false;
        var daily = Menu.dailyPanel;
        if (!Click(Menu.btnDaily) || !daily.gameObject.activeSelf) return false;
        _cashSource = SimCounters.CheckIn;
        var day = Math.Clamp(DataParam.daygift, 0, daily.bouderDailyGifts.Count - 1);
        if (Click(daily.bouderDailyGifts[day].gameObject.GetComponent<Button>()))
        {
            Counters.Videos++;
            Frame();
            if (DataParam.canTakeDailyGift != 0) Counters.CheckIns++;
        }
        Click(daily.gameObject.Find("btnClose")?.GetComponent<Button>());
        return true;
    }

    private bool ClaimQuest()
    {
        var dc = Host.Data;
        var index = dc.saveDailyQuest.FindIndex(q => q.done && !q.claim);
        if (index < 0) return false;
        var daily = Menu.dailyPanel;
        if (!Click(Menu.btnDaily) || !daily.gameObject.activeSelf) return false;
        var row = daily.bouderDailyQuests[index];
        daily.scroll?.ShowRow(row.gameObject.GetSiblingIndex());
        _cashSource = SimCounters.Quests;
        if (Click(row.btnClaim) && Menu.cashPanel.IsOpen)
        {
            // The popup pays on its claim, or multiplied after a video.
            var panel = Menu.cashPanel.gameObject;
            var videos = _settings.WatchAds && ClickNamed(panel, VideoWords);
            if (videos)
            {
                Counters.Videos++;
                Frame();
            }
            if (panel.activeSelf) ClickNamed(panel, PlainWords);
            if (dc.saveDailyQuest[index].claim) Counters.QuestClaims++;
        }
        Click(daily.gameObject.Find("btnClose")?.GetComponent<Button>());
        return true;
    }

    private bool FreeSpin()
    {
        if (DataParam.freeSpin <= 0) return false;
        var wheel = Menu.freeSpinPanel;
        if (!Click(Menu.btnFreeSpin) || !wheel.gameObject.activeSelf) return false;
        _cashSource = SimCounters.Wheel;
        if (Click(wheel.btnSpinFree))
        {
            Counters.Spins++;
            // The wheel turns on its own; a player watches it until the prize card shows.
            for (var i = 0; i < 20_000 && wheel.spining; i++) Frame();
            Click(wheel.confirmRewardPanel.Find("btnClaim")?.GetComponent<Button>());
        }
        Click(wheel.gameObject.Find("btnClose")?.GetComponent<Button>());
        return true;
    }

    // ---- Features that arrive with the boost and shop panels; found by name so the bot builds without them ----

    private bool Boost()
    {
        if (DataParam.speedX >= X2SpeedPanel.MaxSpeed
            || (!_settings.WatchAds && (DataParam.x2speed || !PriceRules.CanAfford(PriceRules.BoostCash, DataParam.cash)))) return false;
        // Full constant paths: the bot looks twice a second, and a path put together would be built anew each look.
        var panel = World.Find("Game/HUD/x2SpeedPanel");
        if (panel is null) return false;
        if (!Click(Menu.btnX2) || !panel.activeSelf) return false;
        var before = DataParam.speedX;
        var pressed = _settings.WatchAds ? ClickNamed(panel, ["video", "watch"]) : ClickNamed(panel, ["cash"]);
        if (pressed && _settings.WatchAds) Counters.Videos++;
        Frame();
        if (DataParam.speedX != before) Counters.BoostSteps++;
        ClickNamed(panel, ["close"]);
        return true;
    }

    private bool BuyInShop()
    {
        var panel = World.Find("Game/HUD/shopPanel");
        if (panel is null) return false;
        var dc = Host.Data;
        var offer = DataParam.currentCatCanBuy;
        var sp = dc.countTimeBuyCat;
        // Price per level-1 pet's worth: a pet of level i is two of level i-1 merged.
        var best = -1;
        var bestValue = double.MaxValue;
        var top = Math.Min(ShopRules.LastGoldRow(DataParam.bestLevelCatUnlock), sp.Count - 1);
        for (var i = 0; i <= top; i++)
        {
            if (!PriceRules.CanAfford(sp[i].goldBuy, DataParam.gold)) continue;
            var value = sp[i].goldBuy / Math.Pow(2, i);
            if (value < bestValue) { bestValue = value; best = i; }
        }
        if (best < 0 || best == offer && Menu.Buy.btnBuyCat.IsLive) return false;
        if (!Click(Menu.btnShop) || !panel.activeSelf) return false;
        var count = Board.catTempList.Count;
        if (panel.GetComponent<ShopPanel>() is { } shop && best < shop.bouderShops.Count)
        {
            // A player scrolls the list until the row is in view.
            shop.scroll?.ShowRow(best);
            Click(shop.bouderShops[best].btnBuy);
        }
        if (Board.catTempList.Count > count)
        {
            Counters.Purchases++;
            Counters.ShopPurchases++;
        }
        if (Menu.warningPanel.activeSelf) Click("Game/HUD/warningPanel/tap");
        ClickNamed(panel, ["close"]);
        return true;
    }
}
