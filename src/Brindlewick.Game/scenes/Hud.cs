using System.Numerics;
using Brindlewick.Engine.Graphics;
using Brindlewick.Engine.Scene;
using static Brindlewick.Game.SceneKit;

namespace Brindlewick.Game;

/// <summary>Lays out the heads-up display and its own panels, and wires them to the menu controller.</summary>
public static class Hud
{
    public const float TopBarY = 4.45f;
    public const float LevelRowY = 3.62f;
    public const float ButtonRowY = 2.82f;
    public const float BottomRowY = -3.95f;

    public static void Build(SceneObject hud, MenuController menu)
    {
        // Currency bar.
        var top = Obj(hud, "topBar", 0, TopBarY);
        Img(top, "panel_dark", GameScene.ViewWidth, 1.0f, 0);
        menu.goldText = Pill(top, "gold", -1.38f, "icon_gold");
        menu.cashText = Pill(top, "cash", 1.38f, "icon_cash");

        // Level line and experience bar.
        var level = Obj(hud, "levelRow", 0, LevelRowY);
        Img(level, "pill", 5.2f, 0.8f, 0, new Rgba(255, 255, 255, 230));
        var cur = Obj(level, "catCurrentImg", -2.2f, 0.02f);
        menu.catCurrentImg = Img(cur, ContentTables.PetSprite(0), 0.7f, 0.7f, 2);
        menu.catCurrentImg.PreserveAspect = true;
        var next = Obj(level, "catNextLevelImg", 2.2f, 0.02f);
        menu.catNextLevelImg = Img(next, ContentTables.PetSprite(1), 0.7f, 0.7f, 2, new Rgba(70, 50, 40, 200));
        menu.catNextLevelImg.PreserveAspect = true;
        menu.levelText = Text(Obj(level, "levelText", -0.45f, 0.17f), "", 0.24f, Rgba.White, 2.4f, 5, TextAlign.Left, outline: true);
        var bar = Obj(level, "expBar", 0, -0.15f);
        Img(bar, "bar_bg", 3.3f, 0.26f, 1);
        var fill = Obj(bar, "fillExpProcess", 0, 0);
        menu.fillExpProcess = Img(fill, "bar_fill", 3.3f, 0.26f, 2);
        menu.fillExpProcess.fillAmount = 0;
        menu.currentExpText = Text(Obj(bar, "currentExpText", 0, -0.005f), "0%", 0.19f, Rgba.White, 3.2f, 3, outline: true);
        var gps = Obj(level, "goldPerSecond", 1.25f, 0.17f);
        Img(Obj(gps, "icon", -0.35f, 0), "icon_gold", 0.24f, 0.24f, 3);
        menu.avegareGoldText = Text(Obj(gps, "avegareGoldText", 0.12f, 0), "", 0.22f, Gold, 0.8f, 5, TextAlign.Left, outline: true);

        // Side buttons above the board.
        string[] left = ["btnFreeSpin", "btnDaily", "btnShop"];
        string[] leftIcons = ["icon_wheel", "icon_daily", "icon_shop"];
        string[] right = ["btnCashOut", "btnTut", "btnSetting"];
        string[] rightIcons = ["icon_cashout", "icon_help", "icon_settings"];
        for (var i = 0; i < 3; i++)
        {
            Btn(hud, left[i], -2.28f + i * 0.8f, ButtonRowY, leftIcons[i], 0.74f, 0.74f, static () => { });
            Btn(hud, right[i], 0.68f + i * 0.8f, ButtonRowY, rightIcons[i], 0.74f, 0.74f, static () => { });
        }
        var daily = hud.Find("btnDaily")!;
        menu.warningdailyQuest = Obj(daily, "warningdailyQuest", 0.27f, 0.27f);
        Img(menu.warningdailyQuest, "dot_red", 0.22f, 0.22f, 5);
        menu.warningdailyQuest.SetActive(false);

        // Bottom row: boost, buy, free cash.
        Btn(hud, "btnX2", -2.05f, BottomRowY, "icon_boost", 1.0f, 1.0f, static () => { });
        var buy = Btn(hud, "btnBuyCat", 0, BottomRowY, "btn_buy", 2.45f, 1.04f, static () => { });
        var buyPet = Obj(buy.gameObject, "catCanBuyImg", -0.7f, 0.06f);
        menu.catCanBuyImg = Img(buyPet, ContentTables.PetSprite(0), 0.82f, 0.82f, 3);
        menu.catCanBuyImg.PreserveAspect = true;
        Loc(Obj(buy.gameObject, "buyLabel", 0.32f, 0.2f), "buy", 0.26f, Rgba.White, 1.4f, 3, outline: true);
        var price = Obj(buy.gameObject, "price", 0.32f, -0.16f);
        Img(Obj(price, "icon", -0.45f, 0), "icon_gold", 0.3f, 0.3f, 3);
        menu.goldBuyCatText = Text(Obj(price, "goldBuyCatText", 0.12f, 0), "", 0.28f, Rgba.White, 1.0f, 3, outline: true);
        Btn(hud, "btnfreecash", 2.05f, BottomRowY, "icon_freecash", 1.0f, 1.0f, static () => { });

        BuildWarning(hud, menu);
        BuildNoInternet(hud, menu);
    }

    private static Label Pill(SceneObject top, string name, float x, string icon)
    {
        var pill = Obj(top, name + "Pill", x, 0);
        Img(pill, "pill", 2.55f, 0.66f, 1);
        Img(Obj(pill, "icon", -1.05f, 0), icon, 0.62f, 0.62f, 2).PreserveAspect = true;
        return Text(Obj(pill, name + "Text", 0.22f, 0), "0", 0.3f, Rgba.White, 1.95f, 3, outline: true);
    }

    private static void BuildWarning(SceneObject hud, MenuController menu)
    {
        var w = Obj(hud, "warningPanel", 0, 0.4f);
        w.SortingOffset = 300;
        var b = Btn(w, "tap", 0, 0, "panel", 4.7f, 1.0f, menu.CloseWarning);
        _ = b;
        menu.warningText = Loc(Obj(w, "warningText", 0, 0), "fullslot", 0.28f, Brown, 4.3f, 3);
        w.SetActive(false);
        menu.warningPanel = w;
    }

    private static void BuildNoInternet(SceneObject hud, MenuController menu)
    {
        var p = Obj(hud, "checkInternetPanel", 0, 0);
        p.SortingOffset = 400;
        Blocker(p, Dim);
        Img(Obj(p, "frame", 0, 0.1f), "panel", 4.8f, 4.0f, 1);
        Img(Obj(p, "icon", 0, 1.0f), "icon_nointernet", 1.3f, 1.3f, 2).PreserveAspect = true;
        Loc(Obj(p, "title", 0, 0.05f), "nointernettitle", 0.36f, Brown, 4.2f, 3);
        var desc = Loc(Obj(p, "desc", 0, -0.5f), "nointernetdesc", 0.22f, Brown, 4.2f, 3);
        desc.Size = new Vector2(4.2f, 0.6f);
        var close = Btn(p, "btnClose", 0, -1.35f, "btn_green", 2.2f, 0.78f, menu.BtnCloseCheckInterNet, 2);
        Loc(Obj(close.gameObject, "label", 0, 0), "retry", 0.3f, Rgba.White, 2.0f, 5, outline: true);
        p.SetActive(false);
        menu.checkInternetPanel = p;
        menu.panels.Add(p);
    }
}
