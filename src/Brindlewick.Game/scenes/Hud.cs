/*
 * Builds the in-game HUD as a tree of scene objects and stores the parts that change later on the
 * MenuController and its Currency, Experience, Buy and Tutorial members. Build creates the bars,
 * buttons and tutorial pieces first, then calls one builder per panel or group of panels. The
 * menu's data and the Board object beside the HUD must exist beforehand, since both are read
 * during layout. Pieces that appear on demand, such as the sell area and the warning, are built up
 * front and switched off, so showing them later needs no new objects.
 */
using System.Numerics;
using Brindlewick.Engine.Graphics;
using Brindlewick.Engine.Scene;
using static Brindlewick.Engine.Ui.UiBuild;
using static Brindlewick.Game.SceneKit;

namespace Brindlewick.Game;

/// <summary>Lays out the heads-up display and its own panels, and wires them to the menu controller.</summary>
public static partial class Hud
{
    /// <summary>
    /// Vertical centres of the HUD's fixed rows. The tutorial glow and caption reuse BottomRowY and
    /// LevelRowY and so follow a moved row, but the tutorial shade has its own numbers and must be
    /// adjusted by hand.
    /// </summary>
    public const float TopBarY = 4.45f;
    public const float LevelRowY = 3.62f;
    public const float ButtonRowY = 2.82f;
    public const float BottomRowY = -3.72f;

    /// <summary>
    /// Dereferences the menu's Currency, Experience, Buy, Tutorial, DataParam and panels without
    /// checks, so they must be set before the call. The order of the sections matters where one
    /// uses another's result: the bounces need the currency labels, and the caption needs the hand.
    /// </summary>
    public static void Build(SceneObject hud, MenuController menu)
    {
        // Currency bar.
        var top = Obj(hud, "topBar", 0, TopBarY);
        menu.balanceBar = top;
        Img(top, "panel_dark", GameScene.ViewWidth, 1.0f, 0);
        menu.Currency.goldText = Pill(top, "gold", -1.38f, "icon_gold");
        menu.Currency.cashText = Pill(top, "cash", 1.38f, "icon_cash");

        // Level line and experience bar.
        var level = Obj(hud, "levelRow", 0, LevelRowY);
        Img(level, "pill", 5.2f, 0.8f, 0, new Rgba(255, 255, 255, 230));
        var cur = Obj(level, "catCurrentImg", -2.2f, 0.02f);
        menu.Experience.catCurrentImg = Img(cur, ContentTables.PetSprite(0), 0.7f, 0.7f, 2);
        menu.Experience.catCurrentImg.PreserveAspect = true;
        var next = Obj(level, "catNextLevelImg", 2.2f, 0.02f);
        // The dark, slightly transparent tint shows the next pet as a shadowy shape beside the
        // current one, which keeps its own colours.
        menu.Experience.catNextLevelImg = Img(next, ContentTables.PetSprite(1), 0.7f, 0.7f, 2, new Rgba(70, 50, 40, 200));
        menu.Experience.catNextLevelImg.PreserveAspect = true;
        menu.Experience.levelText = Text(Obj(level, "levelText", -0.45f, 0.17f), "", 0.24f, Rgba.White, 2.4f, 5, TextAlign.Left, outline: true);
        var bar = Obj(level, "expBar", 0, -0.15f);
        Img(bar, "bar_bg", 3.3f, 0.26f, 1);
        var fill = Obj(bar, "fillExpProcess", 0, 0);
        menu.Experience.fillExpProcess = Img(fill, "bar_fill", 3.3f, 0.26f, 2);
        // Starts empty, to agree with the "0%" that the text over the bar starts with.
        menu.Experience.fillExpProcess.fillAmount = 0;
        menu.Experience.currentExpText = Text(Obj(bar, "currentExpText", 0, -0.005f), "0%", 0.19f, Rgba.White, 3.2f, 3, outline: true);
        var gps = Obj(level, "goldPerSecond", 1.25f, 0.17f);
        Img(Obj(gps, "icon", -0.35f, 0), "icon_gold", 0.24f, 0.24f, 3);
        menu.Experience.avegareGoldText = Text(Obj(gps, "avegareGoldText", 0.3f, 0), "", 0.22f, Gold, 0.9f, 5, TextAlign.Left, outline: true);

        // Side buttons above the board.
        var row = ButtonRowY;
        // Seven buttons sit at -3 to 3 steps from the centre, so from x -2.4 to 2.4, with 0.1
        // between neighbours. An eighth would need a smaller step or size.
        const float step = 0.8f, size = 0.7f;
        menu.btnFreeSpin = Btn(hud, "btnFreeSpin", -3 * step, row, "icon_wheel", size, size, menu.BtnFreeSpin);
        menu.btnDaily = Btn(hud, "btnDaily", -2 * step, row, "icon_daily", size, size, menu.BtnDailyPanel);
        menu.btnShop = Btn(hud, "btnShop", -step, row, "icon_shop", size, size, menu.BtnShop);
        menu.btnAlbum = Btn(hud, "btnAlbum", 0, row, "icon_album", size, size, menu.BtnAlbum);
        menu.btnCashOut = Btn(hud, "btnCashOut", step, row, "icon_cashout", size, size, menu.BtnCashOut);
        menu.btnTut = Btn(hud, "btnTut", 2 * step, row, "icon_help", size, size, menu.BtnTut);
        menu.btnSetting = Btn(hud, "btnSetting", 3 * step, row, "icon_settings", size, size, menu.BtnSetting);
        // A child of the daily button, so the red dot moves and disappears with it; the offset of
        // 0.26 puts it at the upper right corner.
        menu.warningdailyQuest = Obj(menu.btnDaily.gameObject, "warningdailyQuest", 0.26f, 0.26f);
        Img(menu.warningdailyQuest, "dot_red", 0.22f, 0.22f, 5);
        menu.warningdailyQuest.SetActive(false);

        // The add-slot button sits on the first locked slot.
        menu.btnAddSlot = Btn(hud, "btnAddSlot", 0, 0, "icon_addslot", 0.8f, 0.8f, menu.BtnAddSlot);
        Img(Obj(menu.btnAddSlot.gameObject, "video", 0.3f, -0.28f), "icon_video", 0.3f, 0.3f, 3);

        // Bottom row: boost, buy (or the free-buy offer), free cash; the remove area takes the buy buttons' place while dragging.
        menu.btnX2 = Btn(hud, "btnX2", -2.05f, BottomRowY, "icon_boost", 1.0f, 1.0f, menu.BtnX2Speed);
        menu.countx2SpeedText = Text(Obj(menu.btnX2.gameObject, "countx2SpeedText", 0, -0.55f), "", 0.2f, Rgba.White, 1.0f, 4, outline: true);
        menu.Buy.allBtnBuyObj = Obj(hud, "allBtnBuyObj", 0, BottomRowY);
        // Above the tutorial shade (40) and glow (55), so the buy buttons stay bright and in front
        // while the tutorial points at them.
        menu.Buy.allBtnBuyObj.SortingOffset = 60;
        menu.Buy.btnBuyCat = Btn(menu.Buy.allBtnBuyObj, "btnBuyCat", 0, 0, "btn_buy", 2.45f, 1.04f, menu.BtnBuyCat);
        var buy = menu.Buy.btnBuyCat;
        var buyPet = Obj(buy.gameObject, "catCanBuyImg", -0.7f, 0.06f);
        menu.Buy.catCanBuyImg = Img(buyPet, ContentTables.PetSprite(0), 0.82f, 0.82f, 3);
        menu.Buy.catCanBuyImg.PreserveAspect = true;
        Loc(Obj(buy.gameObject, "buyLabel", 0.32f, 0.2f), "buy", 0.26f, Rgba.White, 1.4f, 3, outline: true);
        var price = Obj(buy.gameObject, "price", 0.32f, -0.16f);
        Img(Obj(price, "icon", -0.45f, 0), "icon_gold", 0.3f, 0.3f, 3);
        menu.Buy.goldBuyCatText = Text(Obj(price, "goldBuyCatText", 0.12f, 0), "", 0.28f, Rgba.White, 1.0f, 3, outline: true);
        // Same place and size as the normal buy button. The free offer is switched off below, so
        // the HUD starts with the paid button alone; showing one means hiding the other.
        menu.Buy.btnFreeBuyCat = Btn(menu.Buy.allBtnBuyObj, "btnFreeBuyCat", 0, 0, "btn_green", 2.45f, 1.04f, menu.BtnFreeBuyCat);
        var free = menu.Buy.btnFreeBuyCat.gameObject;
        menu.Buy.catCanBuyVideoImg = Img(Obj(free, "catCanBuyVideoImg", -0.7f, 0.06f), ContentTables.PetSprite(0), 0.82f, 0.82f, 3);
        menu.Buy.catCanBuyVideoImg.PreserveAspect = true;
        Loc(Obj(free, "label", 0.32f, 0.16f), "free", 0.28f, Rgba.White, 1.4f, 3, outline: true);
        Img(Obj(free, "video", 0.32f, -0.2f), "icon_video", 0.34f, 0.34f, 3);
        free.SetActive(false);
        menu.btnfreecash = Btn(hud, "btnfreecash", 2.05f, BottomRowY, "icon_freecash", 1.0f, 1.0f, menu.BtnFreeCash);
        Text(Obj(menu.btnfreecash.gameObject, "amount", 0, -0.55f), "+" + menu.DataParam.freecash20, 0.2f, SceneKit.Mint, 1.0f, 4, outline: true);

        menu.Buy.removeCatObj = Obj(hud, "removeCatObj", 0, BottomRowY);
        // Same row and sorting as the buy buttons it replaces. Both groups have a parent object of
        // their own, so a swap is one SetActive call on each.
        menu.Buy.removeCatObj.SortingOffset = 60;
        Img(menu.Buy.removeCatObj, "remove_area", 2.6f, 1.1f, 0);
        Loc(Obj(menu.Buy.removeCatObj, "label", 0.3f, 0.18f), "sell", 0.28f, Rgba.White, 1.6f, 2, outline: true);
        var sellPrice = Obj(menu.Buy.removeCatObj, "price", 0.3f, -0.2f);
        Img(Obj(sellPrice, "icon", -0.45f, 0), "icon_gold", 0.3f, 0.3f, 2).PreserveAspect = true;
        menu.Buy.sellPriceText = Text(Obj(sellPrice, "sellPriceText", 0.12f, 0), "", 0.28f, Gold, 1.0f, 2, outline: true);
        // The hit box matches the picture's 2.6 by 1.1 and is put on the board's layer with its
        // own tag, so a hit test made for the board can recognise a drop here.
        Box(menu.Buy.removeCatObj, 2.6f, 1.1f, GameScene.BoardLayer, HitTags.RemoveArea);
        menu.Buy.removeCatObj.SetActive(false);

        // Tutorial: a light shade, the two masks (glows around what to press) and the hand on top.
        // The shade dims the HUD around the board, never the pets the player is asked to merge.
        menu.Tutorial.tutShadowPanel = Obj(hud, "tutShadowPanel", 0, 0);
        menu.Tutorial.tutShadowPanel.SortingOffset = 40;
        // This piece covers y 2.35 to 5.0 and the bottom one -5.0 to -2.9, which leaves the board
        // between them undimmed. Both extend over the button rows: the side buttons, for example,
        // reach down to 2.47.
        Img(Obj(menu.Tutorial.tutShadowPanel, "top", 0, 3.675f), null, 6f, 2.65f, 0, new Rgba(30, 18, 10, 120));
        Img(Obj(menu.Tutorial.tutShadowPanel, "bottom", 0, -3.95f), null, 6f, 2.1f, 0, new Rgba(30, 18, 10, 120));
        menu.Tutorial.tutShadowPanel.SetActive(false);
        menu.Tutorial.tutMask1 = Obj(hud, "tutMask1", 0, BottomRowY);
        menu.Tutorial.tutMask1.SortingOffset = 55;
        Img(menu.Tutorial.tutMask1, "rays", 3.4f, 3.4f, 0, new Rgba(255, 240, 180, 200));
        menu.Tutorial.tutMask1.SetActive(false);
        // Parented to the board and not the HUD, because the glows are placed with slot positions.
        // Build fails here if the HUD has no parent or that parent has no child named "Board".
        menu.Tutorial.tutMask2 = Obj(hud.Parent!.Find("Board")!, "tutMask2", 0, 0);
        // Slots 0 and 1 only: the glow marks one pair of places, and the negative sorting keeps it
        // behind what is drawn on them at higher values.
        for (var i = 0; i < 2; i++)
        {
            var p = GameScene.SlotPosition(i);
            Sprite(Obj(menu.Tutorial.tutMask2, "glow" + i, p.X, p.Y), "slot_highlight", 1.5f, 1.1f, -8);
        }
        menu.Tutorial.tutMask2.SetActive(false);
        var hand = Obj(hud, "handTut", 0, 0);
        // Higher than the popups at 200 and the rate prompt at 220, so the hand can point at
        // something inside them.
        hand.SortingOffset = 250;
        menu.Tutorial.handTut = hand.AddComponent<TutorialHand>();
        menu.Tutorial.handTut.sprite = Sprite(hand, "hand", 0.9f, 0.9f, 0);
        hand.SetActive(false);

        // What the hand asks for, in words, over the level line (which the shade dims during the first steps).
        var captionHost = Obj(hud, "tutCaption", 0, LevelRowY);
        captionHost.SortingOffset = 45;
        var caption = captionHost.AddComponent<TutorialCaption>();
        caption.hand = menu.Tutorial.handTut;
        // Only this child is hidden below, while the host with the TutorialCaption component stays
        // active. Hiding the host instead would switch the component off along with its text.
        caption.body = Obj(captionHost, "body", 0, 0);
        Img(caption.body, "panel", 5.1f, 0.78f, 0);
        caption.text = Loc(Obj(caption.body, "text", 0, 0), "tutcapbuy", 0.3f, Brown, 4.7f, 1);
        caption.body.SetActive(false);
        menu.Tutorial.tutCaption = caption;

        // Currency label bounces.
        menu.Currency.goldTextAnim = menu.Currency.goldText.gameObject.AddComponent<LabelBounce>();
        menu.Currency.cashTextAnim = menu.Currency.cashText.gameObject.AddComponent<LabelBounce>();

        menu.popupPacing = hud.AddComponent<PopupPacing>();
        menu.popupPacing.menu = menu;

        BuildHelp(hud, menu);
        Panels.Build(hud, menu);
        BuildBoostAndOffline(hud, menu);
        BuildShopAndPickups(hud, menu);
        BuildDaily(hud, menu);
        BuildFreeSpin(hud, menu);
        BuildAlbum(hud, menu);
        BuildSetting(hud, menu);
        BuildWarning(hud, menu);
        BuildNoInternet(hud, menu);
    }

    // Panels of the speed boost and offline reward, and of the shop and field pickups, each in its own file.
    static partial void BuildBoostAndOffline(SceneObject hud, MenuController menu);

    /// <summary>
    /// A partial method of this form needs no body: without one the compiler drops the call too,
    /// with no error. A missing or misnamed implementation would show up only as a shopPanel that
    /// is never set.
    /// </summary>
    static partial void BuildShopAndPickups(SceneObject hud, MenuController menu);

    // The daily panel, the lucky wheel and the settings, in their own file.
    static partial void BuildDaily(SceneObject hud, MenuController menu);

    static partial void BuildFreeSpin(SceneObject hud, MenuController menu);

    static partial void BuildSetting(SceneObject hud, MenuController menu);

    /// <summary>Characters per line of the help texts at their size.</summary>
    public const int HelpColumns = 30;

    /// <summary>
    /// Builds the help panel, which the menu knows as Tutorial.tutPanel. It holds four rows of
    /// picture and text and is separate from the shade, glows and hand of the guided steps.
    /// </summary>
    private static void BuildHelp(SceneObject hud, MenuController menu)
    {
        var p = Obj(hud, "tutPanel", 0, 0);
        // Above the warning strip at 300, so an open help panel covers a warning.
        p.SortingOffset = 320;
        Blocker(p, Dim);
        Img(Obj(p, "frame", 0, 0), "panel", 4.9f, 6.4f, 1);
        Loc(Obj(p, "title", 0, 2.65f), "helptitle", 0.4f, Brown, 4.2f, 3);
        // Paired by index with the icons below. A key added without an icon would run past the end
        // of that array in the loop.
        string[] keys = ["help1", "help2", "help3", "help4"];
        // Square pictures, each drawn at its own aspect ratio (a nine-sliced button would be squashed at this size).
        string[] icons = ["hand", "pet_01", "icon_gold", "icon_cash"];
        for (var i = 0; i < keys.Length; i++)
        {
            // Rows are centred at 1.75, 0.70, -0.35 and -1.40. With a height of 0.96 that leaves
            // 0.09 between them, and a fifth at -2.45 would run into the close button at -2.55.
            var y = 1.75f - i * 1.05f;
            var row = Obj(p, "row" + i, 0, y);
            Img(Obj(row, "bg", 0, 0), null, 4.4f, 0.96f, 1, new Rgba(255, 255, 255, 110), 0.2f);
            Img(Obj(row, "icon", -1.72f, 0), icons[i], 0.74f, 0.74f, 2).PreserveAspect = true;
            // One size for every line: the text wraps inside the row and keeps clear of the frame on the right.
            var l = Loc(Obj(row, "line", 0.38f, 0), "", 0.23f, Brown, 3.2f, 3);
            l.Align = TextAlign.Left;
            l.ShrinkToFit = true; // only a line that would still overflow (a long word) makes its row smaller
            l.WrapColumns = HelpColumns;
            l.Size = new Vector2(3.2f, 0.9f);
            // Set last, so the real text arrives when alignment, wrapping and box size are already
            // in place.
            l.Key = keys[i];
        }
        var close = Btn(p, "btnClose", 0, -2.55f, "btn_green", 2.2f, 0.78f, menu.BtnCloseTutPanel, 2);
        Loc(Obj(close.gameObject, "label", 0, 0), "gotit", 0.3f, Rgba.White, 2.0f, 5, outline: true);
        p.SetActive(false);
        menu.Tutorial.tutPanel = p;
        menu.panels.Add(p);
    }

    /// <summary>
    /// Builds one currency display and returns its amount label for later updates. The name is a
    /// prefix: "gold" gives the objects goldPill and goldText. The label starts at "0" and sits
    /// right of centre to clear the icon.
    /// </summary>
    private static Label Pill(SceneObject top, string name, float x, string icon)
    {
        var pill = Obj(top, name + "Pill", x, 0);
        Img(pill, "pill", 2.55f, 0.66f, 1);
        Img(Obj(pill, "icon", -1.05f, 0), icon, 0.62f, 0.62f, 2).PreserveAspect = true;
        return Text(Obj(pill, name + "Text", 0.22f, 0), "0", 0.3f, Rgba.White, 1.95f, 3, outline: true);
    }

    private static void BuildWarning(SceneObject hud, MenuController menu)
    {
        // Low on the screen, so a warning never hides the row or button the player is looking at.
        var w = Obj(hud, "warningPanel", 0, -2.85f);
        w.SortingOffset = 300;
        // The strip's background is itself the button, so a tap anywhere on the warning closes it.
        var b = Btn(w, "tap", 0, 0, "panel", 4.7f, 1.0f, menu.CloseWarning);
        _ = b;
        // The key here is only the first message; the label is kept on the menu so that the text
        // can be changed.
        menu.warningText = Loc(Obj(w, "warningText", 0, 0), "fullslot", 0.28f, Brown, 4.3f, 3);
        w.SetActive(false);
        // Unlike the popups, the warning is not added to menu.panels, so code that goes through
        // that list does not touch it.
        menu.warningPanel = w;
    }

    private static void BuildNoInternet(SceneObject hud, MenuController menu)
    {
        // Uses the same shared layout as the loading screen's connection panel, but with its own
        // button name and close handler.
        var p = NoInternetPanel(hud, 400, "btnClose", menu.BtnCloseCheckInterNet);
        menu.checkInternetPanel = p;
        menu.panels.Add(p);
    }
}
