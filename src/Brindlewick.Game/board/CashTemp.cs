using System.Numerics;
using Brindlewick.Engine.Animation;
using Brindlewick.Engine.Graphics;
using Brindlewick.Engine.Physics;
using Brindlewick.Engine.Scene;

namespace Brindlewick.Game;

/// <summary>
/// A gift box on the field holding gold or cash: it rests in a free slot or wanders over the board, opens on a
/// tap, and hands its amount to the reward popup when the opening animation ends.
/// </summary>
public sealed class CashTemp : UnitParent
{
    /// <summary>Hit-test layer of the boxes' tap areas; the drag hit-test does not look at it.</summary>
    public const int TapLayer = 9;

    /// <summary>Closed, wandering.</summary>
    public const string CloseLoop = "close_loop";

    /// <summary>Closed, resting in a slot.</summary>
    public const string CloseLoopNoWings = "close_loop_nowings";

    /// <summary>Opening, wandering.</summary>
    public const string Open = "open";

    /// <summary>Opening, in a slot.</summary>
    public const string OpenNoWings = "open_nowings";

    /// <summary>How far into the opening the lid comes off, as a fraction of the animation.</summary>
    public const float LidOffAt = 0.45f;

    /// <summary>Draw order of a box resting in a slot.</summary>
    public const int SlotOrder = 2;

    /// <summary>Draw order of a wandering box, above the pets.</summary>
    public const int WanderOrder = 5;

    public SpriteRenderer render = null!;
    public SkeletonAnimation skeletalAnimation = null!;

    /// <summary>The amount inside, in gold or cash units.</summary>
    public float numberAdd;

    /// <summary>The slot the box rests in, or null for a wandering box.</summary>
    public SlotController? mySlot;

    /// <summary>IDLE: still (in a slot, or tapped); SELECTED: about to pick a target; MOVETOTARGET: on its way.</summary>
    public DataParam.Stage stage;

    public DataParam.TYPEREWARD typeReward;

    /// <summary>The current wander target, in world units.</summary>
    public Vector2 pos;

    /// <summary>Wander speed, in world units per second.</summary>
    public float speed;

    /// <summary>The tap area.</summary>
    public BoxCollider2D box = null!;

    /// <summary>The glow and drop shadow that show a box floating over the board.</summary>
    public SceneObject? wings;

    /// <summary>The shadow of a box resting in a slot.</summary>
    public SceneObject? ground;

    public override void DisPlayCashTemp(float numberAdd, SlotController? mySlot, DataParam.Stage stage, DataParam.TYPEREWARD typeReward)
    {
        this.numberAdd = numberAdd;
        this.mySlot = mySlot;
        this.stage = stage;
        this.typeReward = typeReward;
        skeletalAnimation.SetSkin(typeReward == DataParam.TYPEREWARD.GOLD ? "gold" : "cash");
        skeletalAnimation.SetToSetupPose();
        if (mySlot is not null)
        {
            mySlot.notEmpty = true;
            mySlot.box.enabled = false;
            gameObject.Position = mySlot.posCat.Position;
            SetOrder(SlotOrder);
        }
        else
        {
            gameObject.Position = BoardPoint();
            SetOrder(WanderOrder);
        }
        wings?.SetActive(mySlot is null);
        ground?.SetActive(mySlot is not null);
        if (typeReward == DataParam.TYPEREWARD.GOLD) DataParam.haveGoldAuto = true;
        else DataParam.haveCashAuto = true;
        skeletalAnimation.SetAnimation(0, stage == DataParam.Stage.IDLE ? CloseLoopNoWings : CloseLoop, true);
        // A box set up twice before it opened must not pay twice.
        skeletalAnimation.Complete -= OnComplete;
        skeletalAnimation.Complete += OnComplete;
    }

    /// <summary>A random point of the board area: the span of the slots, widened by half a unit.</summary>
    public Vector2 BoardPoint()
    {
        var slots = Game.GameController!.slots;
        var first = slots[0].gameObject.Position;
        var last = slots[^1].gameObject.Position;
        var rnd = Game.GameController.Services.Random;
        var x = rnd.Range(first.X - 0.5f, last.X + 0.5f);
        var y = rnd.Range(first.Y + 0.5f, last.Y - 0.5f);
        return new Vector2(x, y);
    }

    protected override void Update(float dt)
    {
        switch (stage)
        {
            case DataParam.Stage.SELECTED:
                pos = BoardPoint();
                speed = Services.Random.Range(1, 3);
                stage = DataParam.Stage.MOVETOTARGET;
                break;
            case DataParam.Stage.MOVETOTARGET:
                gameObject.Position = CatTempController.MoveTowards(gameObject.Position, pos, speed * dt);
                if (Vector2.Distance(gameObject.Position, pos) <= 0.005f) stage = DataParam.Stage.SELECTED;
                break;
        }
        var openSkin = typeReward == DataParam.TYPEREWARD.GOLD ? "open" : "opencash";
        if (skeletalAnimation.GetCurrent(0) is { Name: Open or OpenNoWings } t && t.Progress >= LidOffAt && skeletalAnimation.Skin != openSkin)
            skeletalAnimation.SetSkin(openSkin);
    }

    /// <summary>The player tapped the box: it stops and opens, unless a panel is up or another box is opening.</summary>
    protected override void OnPointerDown()
    {
        var board = Game.GameController;
        if (board is null || board.HavePanelActive() || DataParam.openGift) return;
        skeletalAnimation.SetAnimation(0, stage == DataParam.Stage.IDLE ? OpenNoWings : Open, false);
        DataParam.openGift = true;
        DataParam.stats.giftBoxesOpened++;
        stage = DataParam.Stage.IDLE;
    }

    /// <summary>An animation of the box ended; the end of the opening frees the slot and shows the reward.</summary>
    public void OnComplete(TrackEntry trackEntry)
    {
        if (trackEntry.Name is not (Open or OpenNoWings)) return;
        skeletalAnimation.Complete -= OnComplete;
        if (mySlot is not null)
        {
            mySlot.notEmpty = false;
            mySlot.box.enabled = true;
        }
        gameObject.SetActive(false);
        Game.GameController?.menuController.cashPanel.DisplayMe(numberAdd, typeReward, stage);
        if (typeReward == DataParam.TYPEREWARD.GOLD) DataParam.haveGoldAuto = false;
        else DataParam.haveCashAuto = false;
    }

    private void SetOrder(int order)
    {
        render.Order = order;
        if (wings is not null)
            foreach (var c in wings.Children)
                if (c.GetComponent<SpriteRenderer>() is { } s) s.Order = order - 1;
        if (ground?.GetComponent<SpriteRenderer>() is { } g) g.Order = order - 1;
    }
}
