using System.Numerics;
using Brindlewick.Engine.Graphics;
using Brindlewick.Engine.Input;
using Brindlewick.Engine.Physics;
using Brindlewick.Engine.Scene;
using Brindlewick.Engine.Services;

namespace Brindlewick.Game;

/// <summary>
/// The board: the ordered slots, the live pets and the dragged pet. Restores the saved pets, runs the
/// per-frame routine, saves the board on focus loss and quit.
/// </summary>
public sealed partial class GameController : GameBehaviour
{
    /// <summary>The object whose children are the slots.</summary>
    public SceneObject AllSlot = null!;

    /// <summary>The slots in board order; a slot's position here is the index saved with its pet.</summary>
    public List<SlotController> slots = new();

    /// <summary>Every live pet, in the order they were created.</summary>
    public List<CatTempController> catTempList = new();

    public CatTempController? catTempDrag;

    public MenuController menuController = null!;

    public DataController _dataController = null!;

    public float timeCountSpawnCash;
    public float timeCountSpawnGold;
    public int currentIndexAutoCashEarn;
    public float totalTimeOffline;
    public Vector3 mousePos;

    /// <summary>The last hit-test under the pointer while dragging.</summary>
    public Hit2D hit;

    /// <summary>Layers the drag hit-test looks at: the slots and the remove area.</summary>
    public int lm = Physics2D.Mask(GameScene.BoardLayer);

    public Vector2 deltaPosition;
    public SlotController? slotOrigin;

    /// <summary>Wires the slots and shows the unlocked ones; the board's creation step.</summary>
    public void Init(SceneObject allSlot, MenuController menu)
    {
        Game.GameController = this;
        AllSlot = allSlot;
        menuController = menu;
        LoadSlotToList();
        for (var i = 0; i < slots.Count; i++) slots[i].gameObject.SetActive(i < DataParam.numberSlotUnlock);
    }

    /// <summary>Refills <see cref="slots"/> from the children of <see cref="AllSlot"/>, in child order.</summary>
    public void LoadSlotToList()
    {
        slots.Clear();
        foreach (var child in AllSlot.Children)
            if (child.GetComponent<SlotController>() is { } s && !slots.Contains(s)) slots.Add(s);
    }

    protected override void Start()
    {
        _dataController = Game.DataController!;
        RestoreCats();
        var now = Services.LocalNow;
        DataParam.oldTimeAfk = now;
        DataParam.oldAdInter = now;
        OfferOfflineRewardAtStart();
        CalculateBuyCatBegin();
        StartDropTimers();
        CalculateCurrentExp();
        menuController.DisplayCashText();
        menuController.DisplayGoldText();
        Game.AdService?.ShowBanner();
        Game.AnalyticsEvents?.USER_LOGIN_EVENT(DataParam.daygift + 1);
        if (DataParam.cheater) DisplayWarningCheatWarning();
    }

    // A saved pet that points outside the board, at a hidden slot or at a slot already taken, or that has
    // a level the table no longer has, cannot be placed; it is skipped so the rest of the board still loads.
    private void RestoreCats()
    {
        var levels = _dataController.catSprites.info.sp.Length;
        foreach (var c in _dataController.saveCat)
        {
            if (c.indexSlot < 0 || c.indexSlot >= slots.Count || c.indexSlot >= DataParam.numberSlotUnlock
                || slots[c.indexSlot].notEmpty || c.levelCat < 0 || c.levelCat >= levels)
            {
                Log.Warn($"Saved pet on slot {c.indexSlot} (level {c.levelCat}) cannot be placed; skipped.");
                continue;
            }
            var slot = slots[c.indexSlot];
            var left = double.IsFinite(c.timeUpGold) ? (float)Math.Clamp(c.timeUpGold, 0, DataParam.maxTimeUpGold) : DataParam.maxTimeUpGold;
            SpawnCat(c.levelCat, DataParam.Stage.IDLE, slot, slot.StandPoint, left);
        }
    }

    /// <summary>Creates a pet of level index <paramref name="levelCat"/> at a world point, bound to a slot.</summary>
    public void SpawnCat(int levelCat, DataParam.Stage stage, SlotController targetSlot, Vector2 pos, float timeUpGold)
    {
        var pools = Game.Pools;
        if (pools is null) return;
        var unit = pools.GetUnitPooledObject(PoolIndex.Pets);
        DataParam._unit = unit;
        unit.gameObject.Position = pos;
        unit.SpawnCat(levelCat, stage, targetSlot, timeUpGold);
        unit.gameObject.SetActive(true);
        CalculateCurrentExp();
    }

    /// <summary>Recomputes the experience and gold-per-second totals of the pets on the board.</summary>
    public void CalculateCurrentExp()
    {
        var levels = _dataController?.Levels ?? Game.DataController?.Levels;
        if (levels is null) return;
        float exp = 0, gps = 0;
        foreach (var c in catTempList)
        {
            exp += (float)levels.Exp_cat[c.levelCat];
            gps += (float)levels.Gold_earn[c.levelCat] / (float)DataParam.maxTimeUpGold;
        }
        DataParam.totaCurrentExp = exp;
        DataParam.totalAvegareGold = gps;
        DataParam.Notify(StateChange.Experience);
    }

    /// <summary>Shows the saved offer on the buy button and its video twin: its pet and its price.</summary>
    public void CalculateBuyCatBegin()
    {
        var i = Math.Clamp(DataParam.currentCatCanBuy, 0, _dataController.countTimeBuyCat.Count - 1);
        // Both buttons show the pet on offer: the video twin offers the same pet's price in gold.
        var sprite = _dataController.catSprites.info.sp[i];
        menuController.Buy.catCanBuyImg.sprite = sprite;
        menuController.Buy.catCanBuyVideoImg.sprite = sprite;
        menuController.Buy.goldBuyCatText.text = Utilities.ConvertCash(_dataController.countTimeBuyCat[i].goldBuy);
    }

    protected override void Update(float dt)
    {
        var menu = menuController;
        if (menu.checkInternetPanel.activeSelf) return;
        if (!Services.Reachability.IsOnline)
        {
            menu.checkInternetPanel.SetActive(true);
            VibrateCall();
        }
        var input = World.Input;
        if (input.PointerHeld) DragSlot();
        else if (input.PointerReleased) EndDragSlot();
        CheckIdleReward();
        RunDropTimers(dt);
        for (var i = 0; i < catTempList.Count; i++) catTempList[i].OnUpdate(dt);
        menu.OnUpdate(dt);
        if (Services.DevMode && !input.TextCaptured && input.GetKeyDown(Key.H)) _dataController.AddCash(100000000);
    }

    // Steps of the start and of the frame that the offline reward and the field pickups fill in.
    partial void OfferOfflineRewardAtStart();

    partial void StartDropTimers();

    partial void CheckIdleReward();

    partial void RunDropTimers(float dt);

    /// <summary>Starts dragging a pet picked up from its slot.</summary>
    public void BeginDragSlot(CatTempController _catTempDrag)
    {
        if (HavePanelActive() || catTempDrag is not null) return;
        var tutorial = DataParam.Tut == 2;
        if (DataParam.Tut < 100 && !tutorial) return;
        var p = World.Input.PointerWorld;
        mousePos = new Vector3(p.X, p.Y, 0);
        catTempDrag = _catTempDrag;
        _catTempDrag.stage = DataParam.Stage.IDLE;
        _catTempDrag.figure.Tint = Rgba.White.WithAlpha(0.5f);
        _catTempDrag.myShadow.ActiveMe();
        slotOrigin = _catTempDrag.targetSlot;
        if (slotOrigin is not null) slotOrigin.box.enabled = false;
        if (tutorial) menuController.HideTutHand();
        else
        {
            menuController.Buy.ShowSellPrice(_catTempDrag.levelCat);
            menuController.ActiveRemoveCat();
        }
        deltaPosition = new Vector2(mousePos.X, mousePos.Y - 0.4f);
        _catTempDrag.myShadow.gameObject.Position = deltaPosition;
        ActiveHighLighSlot();
    }

    /// <summary>Shows the merge hint on every unlocked slot holding a pet of the dragged pet's level.</summary>
    public void ActiveHighLighSlot()
    {
        if (catTempDrag is null) return;
        for (var i = 0; i < DataParam.numberSlotUnlock && i < slots.Count; i++)
            if (slots[i].myCat is { } c && c.levelCat == catTempDrag.levelCat) slots[i].highlight.SetActive(true);
    }

    /// <summary>Hides every merge hint.</summary>
    public void DisableHighLighSlot()
    {
        for (var i = 0; i < DataParam.numberSlotUnlock && i < slots.Count; i++)
            if (slots[i].highlight.activeSelf) slots[i].highlight.SetActive(false);
    }

    /// <summary>Moves the dragged picture with the pointer and finds what lies under it.</summary>
    public void DragSlot()
    {
        if (catTempDrag is null) return;
        var p = World.Input.PointerWorld;
        mousePos = new Vector3(p.X, p.Y, 0);
        hit = World.Physics.OverlapPoint(p, lm);
        deltaPosition = new Vector2(p.X, p.Y - 0.4f);
        catTempDrag.myShadow.gameObject.Position = deltaPosition;
    }

    /// <summary>Drops the dragged pet: merge, swap, move, sell or return, decided by what lies under the pointer.</summary>
    public void EndDragSlot()
    {
        var cat = catTempDrag;
        if (cat is null) return;
        var origin = slotOrigin!;
        var shadow = cat.myShadow;
        var target = hit.Tag == HitTags.Slot ? hit.Collider!.gameObject.GetComponent<SlotController>() : null;
        var occupant = target is { notEmpty: true, myCat: { } o } ? o : null;
        var last = _dataController.catSprites.info.sp.Length - 1;
        var outcome = target is null && hit.Tag == HitTags.Slot ? DropOutcome.Return
            : DropRules.Outcome(hit.Tag, cat.levelCat, occupant?.levelCat, last);
        if (target is not null && outcome is DropOutcome.Merge or DropOutcome.Swap or DropOutcome.Move)
        {
            cat.figure.Tint = Rgba.White;
            cat.stage = DataParam.Stage.MOVETOTARGET;
            if (outcome == DropOutcome.Merge && occupant is { } other)
            {
                shadow.Attach();
                cat.gameObject.SetActive(false);
                other.LevelUp();
                catTempList.Remove(cat);
                origin.Clear();
                CalculateCurrentExp();
                Finish(cat, origin);
                return;
            }
            if (outcome == DropOutcome.Swap && occupant is { } swapped)
            {
                swapped.targetSlot = origin;
                swapped.stage = DataParam.Stage.MOVETOTARGET;
                origin.Hold(swapped);
            }
            else
            {
                origin.Clear();
            }
            cat.targetSlot = target;
            target.Hold(cat);
            TutorialHint();
            Finish(cat, origin);
            return;
        }
        if (outcome == DropOutcome.Sell)
        {
            _dataController.AddGold(PriceRules.SellGold(_dataController.Levels, cat.levelCat));
            shadow.Attach();
            cat.gameObject.SetActive(false);
            catTempList.Remove(cat);
            origin.Clear();
            CalculateCurrentExp();
            _dataController.DoDailyQuest(QuestIndex.SellPets, 1);
            menuController.SpawnObjectFly(8, DataParam.TYPEREWARD.GOLD, menuController.Buy.removeCatObj.Position);
            Finish(cat, origin);
            return;
        }
        cat.figure.Tint = Rgba.White;
        shadow.gameObject.SetActive(false);
        cat.stage = DataParam.Stage.IDLE;
        shadow.Attach();
        TutorialHint();
        Finish(cat, origin);
    }

    private void TutorialHint()
    {
        if (DataParam.Tut == 2 && slots.Count > 1) menuController.PlayTut(slots[1].gameObject.Position, true);
    }

    private void Finish(CatTempController cat, SlotController origin)
    {
        origin.box.enabled = true;
        var sp = cat.myShadow.sp;
        sp.Tint = sp.Tint.WithAlpha(0.5f);
        if (cat.targetSlot is not null) cat.myShadow.gameObject.Position = cat.targetSlot.StandPoint;
        catTempDrag = null;
        slotOrigin = null;
        hit = default;
        menuController.DisableRemoveCat();
        DisableHighLighSlot();
    }

    /// <summary>Draws the next offer from the best level and shows it on the buy button.</summary>
    public void CalcualteAfterBuyCat()
    {
        DataParam.currentCatCanBuy = OfferRules.Draw(DataParam.bestLevelCatUnlock, Services.Random);
        CalculateBuyCatBegin();
    }

    /// <summary>True when any panel covers the board or a gift box is being opened.</summary>
    public bool HavePanelActive() => menuController.AnyPanelActive() || DataParam.openGift;

    /// <summary>A light haptic tick, when vibration is on.</summary>
    public void VibrateCall()
    {
        if (DataParam.vibra == 0) Services.Haptics.Selection();
    }

    /// <summary>Rebuilds the save store's list of pets from the board; the save store writes it with everything else.</summary>
    public void CollectSaveCat()
    {
        // Before the board's start the saved pets are not placed yet, and the list still holds them.
        if (_dataController is null) return;
        var saved = _dataController.saveCat;
        saved.Clear();
        foreach (var c in catTempList)
        {
            if (c.targetSlot is null) continue;
            saved.Add(new SaveCat { indexSlot = slots.IndexOf(c.targetSlot), levelCat = c.levelCat, timeUpGold = c.timeUpGold });
        }
    }
}
