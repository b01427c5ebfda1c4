using System.Numerics;
using Brindlewick.Engine.Animation;
using Brindlewick.Engine.Graphics;
using Brindlewick.Engine.Scene;
using static Brindlewick.Engine.Ui.UiBuild;
using static Brindlewick.Game.SceneKit;

namespace Brindlewick.Game;

/// <summary>
/// Builds the game screen in world units: a 5.625 × 10 portrait view with its origin at the centre, y up.
/// Every object the game finds by name is created here under that name.
/// </summary>
public static class GameScene
{
    public const float ViewWidth = 5.625f;
    public const float ViewHeight = 10f;

    /// <summary>Hit-test layer of the slots and the remove area.</summary>
    public const int BoardLayer = 8;

    public const int Columns = 3;
    public const int Rows = 4;
    public const float SlotSpacingX = 1.75f;
    public const float SlotSpacingY = 1.28f;
    public const float TopRowY = 1.7f;

    /// <summary>The centre of board slot <paramref name="index"/>, in world units.</summary>
    public static Vector2 SlotPosition(int index) =>
        new((index % Columns - 1) * SlotSpacingX, TopRowY - index / Columns * SlotSpacingY);

    /// <summary>Builds the whole screen into <paramref name="world"/> and returns the board.</summary>
    public static GameController Build(World world, GameTables tables)
    {
        var root = world.CreateObject("Game");
        LoadingScene.BuildPersistent(world, tables);
        var sound = Obj(root, "SoundController", 0, 0).AddComponent<SoundController>();
        sound.soundBg = ["music_0", "music_1"];
        var ads = AdService.Create(Obj(root, "AdService", 0, 0));
        if (ads is not null) ads.InterstitialShown += () => GameSession.Of(world).AnalyticsEvents?.INTER_SHOW_EVENT();

        var bg = Obj(root, "Background", 0, 0);
        Sprite(bg, "board_bg", ViewWidth, ViewHeight, -100);

        var poolsObj = Obj(root, "Pools", 0, 0);
        poolsObj.SortingOffset = 10;
        ObjectPoolManagerHaveScript.Create(poolsObj,
        [
            new(MakeCat, 12),
            new(MakeGoldText, 12),
            new(MakeGiftBox, 2),
            new(MakeObjectFly, 24),
            new(MakeSparkle, 24),
        ]);

        // Plain pools: sparkles and coins that only the development keys 3 and 4 spawn.
        var plain = Obj(root, "PlainPools", 0, 0);
        plain.SortingOffset = 300;
        ObjectPoolerManager.Create(plain,
        [
            new("sparkle", p => AutoHidden(p, "sparkle", 0.5f), 4),
            new("coin", p => AutoHidden(p, "coin_small", 0.4f), 4),
        ]);

        var boardObj = Obj(root, "Board", 0, 0);
        var board = boardObj.AddComponent<GameController>();
        // Faint tiles where locked slots will open, so the board reads as a board before it is full.
        var locked = Obj(boardObj, "LockedTiles", 0, 0);
        for (var i = 0; i < Columns * Rows; i++)
        {
            var p = SlotPosition(i);
            Sprite(Obj(locked, "tile" + i, p.X, p.Y), "slot", 1.5f, 1.1f, -12).Tint = new Rgba(150, 120, 100, 70);
        }
        var allSlot = Obj(boardObj, "AllSlot", 0, 0);
        for (var i = 0; i < Columns * Rows; i++) MakeSlot(allSlot, i);

        var hudObj = Obj(root, "HUD", 0, 0);
        hudObj.SortingOffset = 100;
        var menu = hudObj.AddComponent<MenuController>();
        hudObj.AddComponent<PanelEscape>().menu = menu;
        Hud.Build(hudObj, menu);
        Hud.BuildCashOutAndCheat(hudObj, menu, tables.CashOut);

        board.Init(allSlot, menu);
        return board;
    }

    private static void MakeSlot(SceneObject allSlot, int index)
    {
        var p = SlotPosition(index);
        var o = Obj(allSlot, "slot" + index, p.X, p.Y);
        Sprite(o, "slot", 1.5f, 1.1f, -10);
        var slot = o.AddComponent<SlotController>();
        slot.box = Box(o, 1.5f, 1.1f, BoardLayer, HitTags.Slot);
        slot.posCat = Obj(o, "posCat", 0, 0.25f);
        slot.highlight = Obj(o, "highlight", 0, 0);
        Sprite(slot.highlight, "slot_highlight", 1.5f, 1.1f, -9);
        slot.highlight.SetActive(false);
        slot.levelBadge = Obj(o, "levelBadge", -0.56f, 0.36f);
        slot.levelBadge.SortingOffset = 40;
        Sprite(slot.levelBadge, "level_badge", 0.46f, 0.46f);
        slot.levelText = Text(Obj(slot.levelBadge, "levelText", 0, -0.01f), "", 0.24f, Rgba.White, 0.5f, 1, outline: true);
        slot.levelBadge.SetActive(false);
    }

    private static SceneObject AutoHidden(SceneObject parent, string sprite, float size)
    {
        var o = Obj(parent, sprite, 0, 0);
        Sprite(o, sprite, size, size);
        o.AddComponent<DisableObject>().time = 1f;
        return o;
    }

    private static UnitParent MakeGoldText(SceneObject parent)
    {
        var o = Obj(parent, "goldUp", 0, 0);
        // Over the HUD: a payout of the top row would otherwise vanish half behind the round buttons.
        o.SortingOffset = 150;
        var t = o.AddComponent<GoldUptext>();
        t.goldText = Text(o, "", 0.3f, Gold, 1.6f, 0, outline: true);
        return t;
    }

    /// <summary>One pooled gift box: the box figure with its skins and animations, a floating glow, a shadow and the tap area.</summary>
    private static UnitParent MakeGiftBox(SceneObject parent)
    {
        var o = Obj(parent, "cashTemp", 0, 0);
        var wings = Obj(o, "wings", 0, 0);
        Sprite(Obj(wings, "glow", 0, 0.02f), "rays", 1.6f, 1.6f, CashTemp.WanderOrder - 1).Tint = new Rgba(255, 236, 160, 170);
        Sprite(Obj(wings, "shadow", 0, -0.55f), "pet_shadow", 0.7f, 0.2f, CashTemp.WanderOrder - 1).Tint = new Rgba(255, 255, 255, 150);
        var ground = Obj(o, "ground", 0, -0.4f);
        Sprite(ground, "pet_shadow", 0.85f, 0.26f, CashTemp.SlotOrder - 1);
        var box = o.AddComponent<CashTemp>();
        box.wings = wings;
        box.ground = ground;
        box.render = Sprite(o, "giftbox_gold", 0.95f, 0.95f, CashTemp.SlotOrder);
        var anim = o.AddComponent<SkeletonAnimation>();
        anim.Renderer = box.render;
        anim.AddSkin("gold", "giftbox_gold");
        anim.AddSkin("cash", "giftbox_cash");
        anim.AddSkin("open", "giftbox_open");
        anim.AddSkin("opencash", "giftbox_open_cash");
        anim.AddAnimation(CashTemp.CloseLoop, 1.4f, SkeletonMotions.Bob(0.09f));
        anim.AddAnimation(CashTemp.CloseLoopNoWings, 2.2f, t => t < 0.3f ? SkeletonMotions.Shake(9f)(t / 0.3f) : SkeletonPose.Identity);
        anim.AddAnimation(CashTemp.Open, 0.7f, SkeletonMotions.Burst(0.3f));
        anim.AddAnimation(CashTemp.OpenNoWings, 0.7f, SkeletonMotions.Burst(0.3f));
        box.skeletalAnimation = anim;
        box.box = Box(o, 1.0f, 1.0f, CashTemp.TapLayer, "cashtemp");
        return box;
    }

    private static UnitParent MakeSparkle(SceneObject parent)
    {
        var o = Obj(parent, "sparkle", 0, 0);
        // Over the pets and the badges, under the HUD.
        o.SortingOffset = 80;
        var s = o.AddComponent<Sparkle>();
        s.sp = Sprite(o, "sparkle", 0.3f, 0.3f, 0);
        return s;
    }

    private static UnitParent MakeObjectFly(SceneObject parent)
    {
        var o = Obj(parent, "objectFly", 0, 0);
        o.SortingOffset = 400;
        var f = o.AddComponent<ObjectFly>();
        f.sp = Sprite(o, "icon_gold", 0.42f, 0.42f, 0);
        f.tr = o.AddComponent<TrailRenderer>();
        f.tr.Time = 0.25f;
        f.tr.StartWidth = 0.16f;
        f.tr.StartColor = new Rgba(255, 236, 150, 200);
        f.tr.EndColor = new Rgba(255, 236, 150, 0);
        o.AddComponent<TrailVisual>().Trail = f.tr;
        return f;
    }

    /// <summary>One pooled pet: the figure, a soft shadow under its feet and the companion drag picture.</summary>
    private static UnitParent MakeCat(SceneObject parent)
    {
        var o = Obj(parent, "cat", 0, 0);
        var shadow = Obj(o, "feet", 0, -0.44f);
        Sprite(shadow, "pet_shadow", 0.9f, 0.28f, -1);
        var cat = o.AddComponent<CatTempController>();
        cat.figure = Sprite(o, ContentTables.PetSprite(0), 1.2f, 1.2f);
        cat.anim = o.AddComponent<PetHop>();
        cat.anim.cat = cat;
        var pic = Obj(o, "shadowCat", 0, 0);
        pic.SortingOffset = 200;
        var sh = pic.AddComponent<ShadowCatTemp>();
        sh.myCat = cat;
        sh.sp = Sprite(pic, ContentTables.PetSprite(0), 1.2f, 1.2f);
        pic.SetActive(false);
        cat.myShadow = sh;
        return cat;
    }
}
