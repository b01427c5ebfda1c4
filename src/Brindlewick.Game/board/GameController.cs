using System.Numerics;
using Brindlewick.Engine.Input;
using Brindlewick.Engine.Scene;
using Brindlewick.Engine.Services;

namespace Brindlewick.Game;

/// <summary>
/// The board: the ordered slots, the live pets and the dragged pet. Restores the saved pets, runs the
/// per-frame routine, saves the board on focus loss and quit.
/// </summary>
public sealed class GameController : Behaviour
{
    public static GameController? instance;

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

    /// <summary>Wires the slots and shows the unlocked ones; the board's creation step.</summary>
    public void Init(SceneObject allSlot, MenuController menu)
    {
        instance = this;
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
        _dataController = DataController.instance!;
        RestoreCats();
        var now = GameServices.LocalNow;
        DataParam.oldTimeAfk = now;
        DataParam.oldAdInter = now;
        CalculateBuyCatBegin();
        CalculateCurrentExp();
        menuController.DisplayCashText();
        menuController.DisplayGoldText();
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
        var pools = ObjectPoolManagerHaveScript.Instance;
        if (pools is null) return;
        var unit = pools.GetUnitPooledObject(0);
        DataParam._unit = unit;
        unit.gameObject.Position = pos;
        unit.SpawnCat(levelCat, stage, targetSlot, timeUpGold);
        unit.gameObject.SetActive(true);
        CalculateCurrentExp();
    }

    /// <summary>Recomputes the experience and gold-per-second totals of the pets on the board.</summary>
    public void CalculateCurrentExp()
    {
        var levels = _dataController?.Levels ?? DataController.instance?.Levels;
        if (levels is null) return;
        float exp = 0, gps = 0;
        foreach (var c in catTempList)
        {
            exp += (float)levels.Exp_cat[c.levelCat];
            gps += (float)levels.Gold_earn[c.levelCat] / (float)DataParam.maxTimeUpGold;
        }
        DataParam.totaCurrentExp = exp;
        DataParam.totalAvegareGold = gps;
        menuController.DisplayCurrentExp();
    }

    /// <summary>Shows the saved offer on the buy button: its pet and its price.</summary>
    public void CalculateBuyCatBegin()
    {
        var i = Math.Clamp(DataParam.currentCatCanBuy, 0, _dataController.countTimeBuyCat.Count - 1);
        menuController.catCanBuyImg.sprite = _dataController.catSprites.info.sp[i];
        menuController.goldBuyCatText.text = Utilities.ConvertCash(_dataController.countTimeBuyCat[i].goldBuy);
    }

    protected override void Update(float dt)
    {
        var menu = menuController;
        if (menu.checkInternetPanel.activeSelf) return;
        if (!GameServices.Reachability.IsOnline)
        {
            menu.checkInternetPanel.SetActive(true);
            VibrateCall();
        }
        var input = World.Input;
        if (input.PointerHeld) DragSlot();
        else if (input.PointerReleased) EndDragSlot();
        for (var i = 0; i < catTempList.Count; i++) catTempList[i].OnUpdate(dt);
        menu.OnUpdate(dt);
        if (GameServices.DevMode && input.GetKeyDown(Key.H)) _dataController.AddCash(100000000);
    }

    /// <summary>Starts dragging a pet picked up from its slot.</summary>
    public void BeginDragSlot(CatTempController cat)
    {
        catTempDrag = cat;
    }

    /// <summary>Moves the dragged pet with the pointer.</summary>
    public void DragSlot()
    {
    }

    /// <summary>Drops the dragged pet.</summary>
    public void EndDragSlot()
    {
        catTempDrag = null;
    }

    /// <summary>True when any panel covers the board or a gift box is being opened.</summary>
    public bool HavePanelActive() => menuController.AnyPanelActive() || DataParam.openGift;

    /// <summary>A light haptic tick, when vibration is on.</summary>
    public void VibrateCall()
    {
        if (DataParam.vibra == 0) GameServices.Haptics.Selection();
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus) SaveData();
    }

    protected override void OnApplicationQuit() => SaveData();

    private void SaveData()
    {
        var saved = _dataController.saveCat;
        saved.Clear();
        foreach (var c in catTempList)
        {
            if (c.targetSlot is null) continue;
            saved.Add(new SaveCat { indexSlot = slots.IndexOf(c.targetSlot), levelCat = c.levelCat, timeUpGold = c.timeUpGold });
        }
        GameServices.Prefs.SetString(DataParam.SAVECAT, SaveFormat.WriteSaveCats(saved));
        GameServices.Prefs.Save();
    }
}
