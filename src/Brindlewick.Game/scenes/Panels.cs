/*
 * Builds four reward and offer popups and the rate prompt, and returns each one's component to
 * Build, which stores it on the menu. The four start from Frame, which makes a hidden, registered
 * popup with a titled ribbon; their builder then adds a component, fills it with the images and
 * labels it will update, and binds the buttons to its methods. The two money popups share
 * RewardBody for their lower half. BuildRate does the framing itself, since it has a close button
 * in place of a ribbon and sorts higher.
 */
using System.Numerics;
using Brindlewick.Engine.Graphics;
using Brindlewick.Engine.Scene;
using static Brindlewick.Engine.Ui.UiBuild;
using static Brindlewick.Game.SceneKit;

namespace Brindlewick.Game;

/// <summary>Lays out the reward popups and the rate prompt and wires their buttons.</summary>
public static class Panels
{
    /// <summary>
    /// Base level for popups, used by the shop as well. The tutorial hand at 250 and the warning at
    /// 300 rely on being above it.
    /// </summary>
    public const int PopupSorting = 200;

    /// <summary>
    /// Each popup is assigned once its builder has filled in the component's fields, so the menu
    /// does not receive a half-built one.
    /// </summary>
    public static void Build(SceneObject hud, MenuController menu)
    {
        menu.cashPanel = BuildCashEarn(hud, menu);
        menu.unlocknewDogPanel = BuildUnlockNewDog(hud, menu);
        menu.freeUpgradeLevelCatPanel = BuildFreeUpgrade(hud, menu);
        menu.watchVideoToTakeCatPanel = BuildWatchVideoPet(hud, menu);
        menu.ratePanel = BuildRate(hud, menu);
    }

    /// <summary>
    /// Returns the popup already switched off and listed in menu.panels, so callers only add
    /// contents. The ribbon follows the height: 5.6 puts it at y 2.7, just under the frame's top
    /// edge at 2.8.
    /// </summary>
    private static SceneObject Frame(SceneObject hud, MenuController menu, string name, float height, string titleKey)
    {
        var p = Obj(hud, name, 0, 0);
        p.SortingOffset = PopupSorting;
        Blocker(p, Dim);
        Img(Obj(p, "frame", 0, 0), "panel", 4.9f, height, 1);
        var ribbon = Obj(p, "ribbon", 0, height / 2 - 0.1f);
        Img(ribbon, "btn_orange", 3.4f, 0.78f, 2);
        Loc(Obj(ribbon, "title", 0, 0), titleKey, 0.34f, Rgba.White, 3.1f, 3, outline: true);
        p.SetActive(false);
        menu.panels.Add(p);
        return p;
    }

    private static void Rays(SceneObject p, float y) => Img(Obj(p, "rays", 0, y), "rays", 3.6f, 3.6f, 2, new Rgba(255, 236, 170, 210));

    /// <summary>
    /// Returns both the button object, which SubLine needs to add a second line, and the caption,
    /// which a popup may want to change. Callers with a fixed caption ignore the result.
    /// </summary>
    private static (SceneObject Button, LocalizedLabel Label) VideoButton(SceneObject p, string name, float x, float y, Action onClick, string key)
    {
        var b = Btn(p, name, x, y, "btn_green", 2.2f, 0.86f, onClick, 3);
        Img(Obj(b.gameObject, "video", -0.72f, 0), "icon_video", 0.42f, 0.42f, 5);
        var l = Loc(Obj(b.gameObject, "label", 0.22f, 0), key, 0.3f, Rgba.White, 1.5f, 6, outline: true);
        return (b.gameObject, l);
    }

    /// <summary>A second, smaller line inside a video button (the multiplied amount); moves the caption up to make room.</summary>
    private static Label SubLine(SceneObject button)
    {
        // Relies on VideoButton naming its caption "label"; renaming it there would make this
        // lookup fail. The caption rises from 0 to 0.14 and the amount goes to -0.18, so both fit
        // in the button's height of 0.86.
        button.Find("label")!.LocalPosition = new Vector2(0.22f, 0.14f);
        return Text(Obj(button, "amount", 0.22f, -0.18f), "", 0.2f, new Rgba(235, 255, 225), 1.5f, 6, outline: true);
    }

    private static void PlainButton(SceneObject p, string name, float x, float y, string sprite, Action onClick, string key)
    {
        var b = Btn(p, name, x, y, sprite, 2.0f, 0.86f, onClick, 3);
        Loc(Obj(b.gameObject, "label", 0, 0), key, 0.3f, Rgba.White, 1.8f, 6, outline: true);
    }

    /// <summary>The lower half both money popups share: amount, offer text, money line, the x2 video and the claim button.</summary>
    private static (Image Icon, Label Amount, LocalizedLabel Des, Label Money, LocalizedLabel X2Caption, Label X2Amount) RewardBody(
        SceneObject p, float y, string icon, string desKey, Action onX2, Action onClaim)
    {
        // Everything below is placed relative to y, with the buttons 1.9 lower. For y -0.55 they
        // are centred at -2.45 and end at -2.88, just inside a frame of height 6.0 whose edge is
        // at -3.0, so a lower y needs a taller frame.
        var amount = Obj(p, "amount", 0, y);
        var img = Img(Obj(amount, "rewardImg1", -0.9f, 0), icon, 0.55f, 0.55f, 3);
        var cash = Text(Obj(amount, "cashText", 0.25f, 0), "", 0.5f, Brown, 2.2f, 4);
        var des = Loc(Obj(p, "desText", 0, y - 0.67f), desKey, 0.24f, Brown, 4.3f, 4);
        var money = Text(Obj(p, "moneyText", 0, y - 1.1f), "", 0.22f, new Rgba(70, 140, 70), 4.2f, 4);
        var (x2, caption) = VideoButton(p, "btnX2Reward", -1.15f, y - 1.9f, onX2, "xreward");
        PlainButton(p, "btnClaim", 1.2f, y - 1.9f, "btn_blue", onClaim, "claim");
        // SubLine runs here, after VideoButton has made the caption it moves. The order of the
        // values matters, because callers unpack them by position.
        return (img, cash, des, money, caption, SubLine(x2));
    }

    private static CashEarnPanel BuildCashEarn(SceneObject hud, MenuController menu)
    {
        var p = Frame(hud, menu, "cashPanel", 5.6f, "rewardtitle");
        // The component has to exist before RewardBody is called, since the button handlers passed
        // to it are methods of this instance.
        var c = p.AddComponent<CashEarnPanel>();
        Rays(p, 1.05f);
        c.rewardImg2 = Img(Obj(p, "rewardImg2", 0, 1.05f), "giftbox_gold", 1.5f, 1.5f, 3);
        c.rewardImg2.PreserveAspect = true;
        // Claim is bound to CloseMe, so taking the plain reward and closing the popup are one
        // action. In the unpacking below, cashText is the large amount and cashText2 the small one
        // inside the video button; both are Labels, so swapping them would still compile.
        var r = RewardBody(p, -0.05f, "icon_gold", "desClaimGold", c.BtnX2Reward, c.CloseMe);
        (c.rewardImg1, c.cashText, c.desText, c.moneyText, c.btnText, c.cashText2) = r;
        return c;
    }

    private static UnlockNewDogPanel BuildUnlockNewDog(SceneObject hud, MenuController menu)
    {
        var p = Frame(hud, menu, "unlocknewDogPanel", 6.0f, "newpettitle");
        var c = p.AddComponent<UnlockNewDogPanel>();
        Rays(p, 1.2f);
        c.newDogImg = Img(Obj(p, "newDogImg", 0, 1.2f), ContentTables.PetSprite(1), 2.0f, 2.0f, 3);
        c.newDogImg.PreserveAspect = true;
        c.unlocknewDogText = Loc(Obj(p, "unlocknewDogText", 0, 0.02f), "unlocknewdog", 0.3f, Brown, 4.3f, 4);
        // The reward icon is discarded in the unpacking below, because this popup keeps no
        // reference to it; the picture it does keep is the pet's.
        var r = RewardBody(p, -0.55f, "icon_cash", "desUnlockNewDog", c.BtnX2Reward, c.CloseMe);
        (_, c.cashText, c.desText, c.moneyText, c.btnText, c.cashText2) = r;
        return c;
    }

    private static FreeUpgradeCatPanel BuildFreeUpgrade(SceneObject hud, MenuController menu)
    {
        var p = Frame(hud, menu, "freeUpgradeLevelCatPanel", 5.0f, "freeupgradetitle");
        var c = p.AddComponent<FreeUpgradeCatPanel>();
        // The two pets stand left and right of the arrow, before and after the upgrade. Sprites 0
        // and 1 are starting pictures; the fields are kept so the component can replace them.
        c.cat1Img = Img(Obj(p, "cat1Img", -1.3f, 0.75f), ContentTables.PetSprite(0), 1.5f, 1.5f, 3);
        c.cat2Img = Img(Obj(p, "cat2Img", 1.3f, 0.75f), ContentTables.PetSprite(1), 1.5f, 1.5f, 3);
        c.cat1Img.PreserveAspect = c.cat2Img.PreserveAspect = true;
        Text(Obj(p, "arrow", 0, 0.75f), ">", 0.7f, new Rgba(240, 150, 40), 0.8f, 4, outline: true);
        c.levelCat1Text = Text(Obj(p, "levelCat1Text", -1.3f, -0.2f), "", 0.3f, Brown, 1.6f, 4);
        c.levelCat2Text = Text(Obj(p, "levelCat2Text", 1.3f, -0.2f), "", 0.3f, Brown, 1.6f, 4);
        Loc(Obj(p, "desText", 0, -0.8f), "freeupgradedes", 0.24f, Brown, 4.3f, 4);
        VideoButton(p, "btnWatchVideo", -1.15f, -1.7f, c.BtnWatchVideo, "upgrade");
        PlainButton(p, "btnClose", 1.2f, -1.7f, "btn_gray", c.CloseMe, "nothanks");
        return c;
    }

    private static WatchVideoToTakeCat BuildWatchVideoPet(SceneObject hud, MenuController menu)
    {
        var p = Frame(hud, menu, "watchVideoToTakeCatPanel", 5.0f, "freepettitle");
        var c = p.AddComponent<WatchVideoToTakeCat>();
        Rays(p, 1.05f);
        c.iconCat = Img(Obj(p, "iconCat", 0, 1.05f), ContentTables.PetSprite(0), 1.5f, 1.5f, 3);
        c.iconCat.PreserveAspect = true;
        var amount = Obj(p, "amount", 0, -0.05f);
        Img(Obj(amount, "icon", -0.95f, 0), "icon_gold", 0.55f, 0.55f, 3).PreserveAspect = true;
        c.goldText = Text(Obj(amount, "goldText", 0.25f, 0), "", 0.5f, Brown, 2.2f, 4);
        c.desText = Loc(Obj(p, "desText", 0, -0.6f), "desFreePet", 0.24f, Brown, 4.3f, 4);
        var bar = Obj(p, "timer", 0, -1.0f);
        Img(bar, "bar_bg", 3.4f, 0.26f, 3);
        // Lies exactly over the bar's background, so the uncovered part of the background shows
        // how much of the fill is gone.
        c.timeFill = Img(Obj(bar, "timeFill", 0, 0), "bar_fill", 3.4f, 0.26f, 4);
        VideoButton(p, "btnWatchVideo", -1.15f, -1.75f, c.BtnWatchVideo, "getit");
        PlainButton(p, "btnClose", 1.2f, -1.75f, "btn_gray", c.CloseMe, "nothanks");
        return c;
    }

    /// <summary>
    /// Does not use Frame, so it must hide the panel and add it to menu.panels itself, as the end
    /// of the method does.
    /// </summary>
    private static RatePanel BuildRate(SceneObject hud, MenuController menu)
    {
        var p = Obj(hud, "ratePanel", 0, 0);
        // Lies 20 above the other popups, so the prompt is drawn in front if one of them is still
        // open.
        p.SortingOffset = PopupSorting + 20;
        Blocker(p, Dim);
        Img(Obj(p, "frame", 0, 0), "panel", 4.9f, 4.6f, 1);
        var c = p.AddComponent<RatePanel>();
        var close = Btn(p, "btnClose", 2.2f, 2.05f, "icon_close", 0.6f, 0.6f, c.CloseMe, 6);
        _ = close;
        c.starBoduer = Obj(p, "starBoduer", 0, 0);
        c.desText = Loc(Obj(c.starBoduer, "desText", 0, 1.2f), "howwouldyouratbrindlewick", 0.28f, Brown, 4.2f, 4);
        c.desText.Size = new Vector2(4.2f, 0.8f);
        c.desText.WrapColumns = 32;
        // The text was already set when Loc created the label, so the new size and wrapping need a
        // refresh to be applied to it.
        c.desText.Refresh();
        c.star = new Image[5];
        for (var i = 0; i < 5; i++)
        {
            // A copy for each pass, giving ratings 1 to 5. The lambda must not use i, which the
            // whole loop shares: every star would then report 5, its value after the loop.
            var n = i + 1;
            var s = Btn(c.starBoduer, "star" + n, -1.6f + i * 0.8f, 0.2f, RatePanel.StarOff, 0.72f, 0.72f, () => c.BtnStar(n), 3);
            c.star[i] = s.gameObject.GetComponent<Image>()!;
            c.star[i].PreserveAspect = true;
        }
        // The three bouder objects share this spot below the stars and hold the rate button, the
        // hint and the feedback button. They are alternatives and would overlap if shown together.
        c.bouder1 = Obj(c.starBoduer, "bouder1", 0, -1.2f);
        PlainButton(c.bouder1, "btnRate", 0, 0, "btn_green", c.BtnRate, "ratenow");
        c.bouder2 = Obj(c.starBoduer, "bouder2", 0, -1.2f);
        Loc(Obj(c.bouder2, "hint", 0, 0), "tapastar", 0.24f, Brown, 4.0f, 4);
        c.bouder3 = Obj(c.starBoduer, "bouder3", 0, -1.2f);
        PlainButton(c.bouder3, "btnFeedback", 0, 0, "btn_blue", c.BtnSendFeedBack, "sendfeedback");
        // A sibling of starBoduer and not its child, so the thank-you page can be shown while the
        // stars and their buttons are hidden.
        c.feedbackBouder = Obj(p, "feedbackBouder", 0, 0);
        var thanks = Loc(Obj(c.feedbackBouder, "thanks", 0, 0.5f), "feedbackthanks", 0.28f, Brown, 4.2f, 4);
        thanks.Size = new Vector2(4.2f, 1.2f);
        // Bound to the same handler as the feedback button, so BtnSendFeedBack is reached from
        // both pages and a change to it affects both.
        PlainButton(c.feedbackBouder, "btnDone", 0, -1.2f, "btn_blue", c.BtnSendFeedBack, "close");
        c.feedbackBouder.SetActive(false);
        p.SetActive(false);
        menu.panels.Add(p);
        return c;
    }
}
