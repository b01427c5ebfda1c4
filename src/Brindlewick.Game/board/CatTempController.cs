using System.Numerics;
using Brindlewick.Engine.Graphics;

namespace Brindlewick.Game;

/// <summary>One pet on the board: bound to a slot, shows the figure of its level, walks to its slot and pays gold.</summary>
public sealed class CatTempController : UnitParent
{
    /// <summary>Seconds left of the current gold cycle.</summary>
    public float timeUpGold;

    /// <summary>Level index (0-based).</summary>
    public int levelCat;

    /// <summary>The figure's skin name, "lv" + level index + 1.</summary>
    public string skin = "";

    public DataParam.Stage stage;

    public SlotController? targetSlot;

    public ShadowCatTemp myShadow = null!;

    /// <summary>The figure's picture.</summary>
    public SpriteRenderer figure = null!;

    public Rgba highlight = Rgba.White;

    public int randomFreeUpgrade;

    /// <summary>Gold paid at the last payout.</summary>
    public float goldUp;

    // The figure's hop onto the slot has started for the current walk.
    private bool _walking;

    // The running merge reached a new best level: its pop and burst are the big ones.
    private bool _bestMerge;

    public override void SpawnCat(int levelCat, DataParam.Stage typeCat, SlotController targetSlot, float timeUpGold)
    {
        base.SpawnCat(levelCat, typeCat, targetSlot, timeUpGold);
        SetLevel(levelCat);
        _walking = false;
        anim?.ResetMotion();
        stage = typeCat;
        this.targetSlot = targetSlot;
        targetSlot.Hold(this);
        this.timeUpGold = timeUpGold;
        highlight = Rgba.White;
        figure.Tint = highlight;
        myShadow.sp.Tint = highlight;
        Game.GameController?.catTempList.Add(this);
    }

    /// <summary>Puts on the skin and picture of a level.</summary>
    public void SetLevel(int level)
    {
        levelCat = level;
        skin = "lv" + (level + 1);
        var sprite = ContentTables.PetSprite(level);
        figure.sprite = sprite;
        myShadow.sp.sprite = sprite;
    }

    /// <summary>Advances the pet by one frame of <paramref name="deltaTime"/> seconds.</summary>
    public void OnUpdate(float deltaTime)
    {
        switch (stage)
        {
            case DataParam.Stage.IDLE:
                UpGold(deltaTime);
                break;
            case DataParam.Stage.MOVETOTARGET when targetSlot is not null:
                var goal = targetSlot.StandPoint;
                if (!_walking)
                {
                    // The walk itself is over in a blink; the figure hops the way so the player sees where the pet went.
                    _walking = true;
                    anim?.Arrive(gameObject.Position, goal);
                }
                gameObject.Position = MoveTowards(gameObject.Position, goal, DataParam.speedMoveCat * deltaTime);
                if (Vector2.Distance(gameObject.Position, goal) <= 0.05f)
                {
                    gameObject.Position = goal;
                    _walking = false;
                    stage = DataParam.Stage.IDLE;
                    myShadow.Attach();
                    targetSlot.DisplayLevelText();
                }
                break;
            case DataParam.Stage.MERGING when targetSlot is not null:
                var to = targetSlot.StandPoint;
                var step = DataParam.speedMoveCat * deltaTime / 8;
                gameObject.Position = MoveTowards(gameObject.Position, to, step);
                var pic = myShadow.gameObject;
                pic.Position = MoveTowards(pic.Position, to, step);
                if (Vector2.Distance(gameObject.Position, to) <= 0.001f)
                {
                    gameObject.Position = to;
                    pic.Position = to;
                    stage = DataParam.Stage.IDLE;
                    myShadow.Attach();
                    targetSlot.DisplayLevelText();
                    // The two halves have met: the new pet pops, and sparks burst from its slot.
                    anim?.Pop(_bestMerge ? 0.45f : 0.28f);
                    MergeFx.Burst(Game, to, _bestMerge);
                }
                break;
        }
    }

    private void UpGold(float deltaTime)
    {
        if (Game.GameController?.menuController?.checkInternetPanel.activeSelf == true) return;
        var step = DataParam.x2speed ? deltaTime * DataParam.speedX : deltaTime;
        timeUpGold -= step;
        if (timeUpGold > 0) return;
        var dc = Game.DataController;
        if (dc is null) return;
        anim?.Play(PayoutState);
        goldUp = (float)dc.Levels.Gold_earn[levelCat];
        dc.AddIncome(goldUp);
        if (Game.Pools is { } pools && targetSlot is not null)
        {
            var text = pools.GetUnitPooledObject(PoolIndex.PayoutTexts);
            DataParam._unit = text;
            text.DisPlayGoldUpText(goldUp);
            var at = targetSlot.StandPoint;
            // Kept inside the board: a top-row payout would otherwise rise into the round HUD buttons.
            text.gameObject.Position = new Vector2(at.X, MathF.Min(at.Y + 0.5f, GoldUptext.HighestStart));
            text.gameObject.SetActive(true);
        }
        timeUpGold = DataParam.maxTimeUpGold;
        Game.SoundController?.PlaySound(soundGame.soundgold_jump);
    }

    /// <summary>The payout hop played at each payout.</summary>
    public const string PayoutState = "CatTemp";

    /// <summary>The pet's little hop and squash at payouts.</summary>
    public PetHop? anim;

    /// <summary>Raises the pet by one level after a merge onto it, with the merge slide and the new-best rewards.</summary>
    public void LevelUp()
    {
        var tut = DataParam.Tut;
        if (tut < 100 && tut != 2) return;
        var dc = Game.DataController!;
        var board = Game.GameController!;
        var menu = board.menuController;
        SetLevel(levelCat + 1);
        dc.SaveSoon();
        _walking = false;
        anim?.ResetMotion();
        _bestMerge = levelCat > DataParam.bestLevelCatUnlock;
        var pic = myShadow.gameObject;
        if (pic.Parent == gameObject)
        {
            var at = pic.Position;
            pic.SetParent(gameObject.Parent);
            pic.Position = at;
        }
        myShadow.sp.sprite = dc.catSprites.info.sp[levelCat];
        pic.SetActive(true);
        stage = DataParam.Stage.MERGING;
        myShadow.stage = DataParam.Stage.MERGING;
        highlight = Rgba.White;
        figure.Tint = highlight;
        myShadow.sp.Tint = highlight;
        var stand = targetSlot!.StandPoint;
        pic.Position = new Vector2(stand.X + 0.5f, pic.Position.Y);
        gameObject.Position = new Vector2(stand.X - 0.5f, gameObject.Position.Y);
        targetSlot.HideLevelText();
        Game.SoundController?.PlaySound(soundGame.soundcombine_dog);
        if (tut >= 100)
        {
            if (levelCat > DataParam.bestLevelCatUnlock)
            {
                DataParam.bestLevelCatUnlock = levelCat;
                DataParam.stats.ReachedLevel(levelCat, Services.LocalNow);
                DataParam.cashEarn = dc.Levels.Cash_earn[levelCat];
                menu.ShowNewPetPopup(DataParam.cashEarn);
                menu.DisplayLevelText();
                dc.DoDailyQuest(QuestIndex.UnlockNewPet, 1);
                Game.AnalyticsEvents?.UNLOCK_PET(levelCat + 1);
                if (levelCat == 4) DataParam.showRate = true;
            }
            else if (levelCat < DataParam.bestLevelCatUnlock - 2)
            {
                randomFreeUpgrade = Services.Random.Range(0, 100);
                if (randomFreeUpgrade < DataParam.freeUpgradePercent) menu.freeUpgradeLevelCatPanel.OpenMe(this);
            }
            dc.DoDailyQuest(QuestIndex.MergePets, 1);
            DataParam.stats.merges++;
        }
        else
        {
            DataParam.bestLevelCatUnlock = levelCat;
            DataParam.stats.ReachedLevel(levelCat, Services.LocalNow);
            DataParam.cashEarn = dc.Levels.Cash_earn[levelCat];
            menu.DisplayLevelText();
            dc.DoDailyQuest(QuestIndex.UnlockNewPet, 1);
            dc.DoDailyQuest(QuestIndex.MergePets, 1);
            DataParam.stats.merges++;
            menu.PlayTut(menu.btnX2.gameObject.Position, false);
            DataParam.Tut = 101;
            menu.HideTutShade();
        }
    }

    /// <summary>Moves from <paramref name="from"/> towards <paramref name="to"/> by at most <paramref name="maxStep"/>, never past it.</summary>
    public static Vector2 MoveTowards(Vector2 from, Vector2 to, float maxStep)
    {
        var d = to - from;
        var len = d.Length();
        return len <= maxStep || len == 0 ? to : from + d / len * maxStep;
    }
}
