/*
 * Builds two reward popups, the offline/idle gold reward and the speed boost, and stores their
 * panel components on the menu. Both start from Popup, which makes the shared dimmed frame with
 * its ribbon, hides it and registers it in the menu's panel list. Each builder then adds its own
 * art, texts and buttons to that hidden object and wires the buttons to methods of its panel
 * component.
 */
using Brindlewick.Engine.Animation;
using Brindlewick.Engine.Graphics;
using Brindlewick.Engine.Scene;
using static Brindlewick.Engine.Ui.UiBuild;
using static Brindlewick.Game.SceneKit;

namespace Brindlewick.Game;

public static partial class Hud
{
    /// <summary>Length of the speed panel's upgrade animation, in seconds.</summary>
    public const float BoostUpgradeSeconds = 0.9f;

    /// <summary>
    /// Implements a partial method: without a body the compiler would drop the calls to it, and
    /// these two menu fields would not be assigned here.
    /// </summary>
    static partial void BuildBoostAndOffline(SceneObject hud, MenuController menu)
    {
        menu.offlineRewardPanel = BuildOfflineReward(hud, menu);
        menu.x2SpeedPanel = BuildX2Speed(hud, menu);
    }

    /// <summary>
    /// One popup serves both the offline and the idle reward. Gold amounts and the multiplied
    /// amount start as empty texts, because they are known only when a reward is offered.
    /// </summary>
    private static OfflineRewardPanel BuildOfflineReward(SceneObject hud, MenuController menu)
    {
        const float height = 5.6f;
        var p = Popup(hud, menu, "offlineRewardPanel", height, out var ribbon);
        var c = p.AddComponent<OfflineRewardPanel>();
        c.nameTableOfflineRewardText = Loc(Obj(ribbon, "nameTableOfflineRewardText", 0, 0), "offlinerewardtitle", 0.34f, Rgba.White, 3.1f, 3, outline: true);
        // Both titles sit at the same spot on the ribbon, so only one may be active at a time; the
        // offline title is the one shown at first.
        c.nameTableAfkRewardText = Loc(Obj(ribbon, "nameTableAfkRewardText", 0, 0), "afkrewardtitle", 0.34f, Rgba.White, 3.1f, 3, outline: true);
        c.nameTableAfkRewardText.gameObject.SetActive(false);

        // A heap of coins on the rays: one big coin with two smaller ones behind it.
        var art = Obj(p, "art", 0, 1.05f);
        Img(Obj(art, "rays", 0, 0), "rays", 3.6f, 3.6f, 2, new Rgba(255, 236, 170, 210));
        Img(Obj(art, "coinLeft", -0.62f, -0.22f), "icon_gold", 0.8f, 0.8f, 3).PreserveAspect = true;
        Img(Obj(art, "coinRight", 0.62f, -0.22f), "icon_gold", 0.8f, 0.8f, 3).PreserveAspect = true;
        Img(Obj(art, "coin", 0, 0.05f), "icon_gold", 1.3f, 1.3f, 4).PreserveAspect = true;
        Img(Obj(art, "sparkle", 0.55f, 0.55f), "sparkle", 0.45f, 0.45f, 5);

        var amount = Obj(p, "amount", 0, -0.05f);
        Img(Obj(amount, "icon", -1.0f, 0), "icon_gold", 0.55f, 0.55f, 3).PreserveAspect = true;
        c.goldText = Text(Obj(amount, "goldText", 0.25f, 0), "", 0.5f, Brown, 2.3f, 4);
        c.desText = Loc(Obj(p, "desText", 0, -0.62f), "desOfflineReward", 0.22f, Brown, 4.3f, 4);
        c.awayText = Loc(Obj(p, "awayText", 0, -1.0f), "awayfor", 0.22f, new Rgba(150, 105, 70), 4.3f, 4);

        // The multiplied amount is a second line inside the video button, as on the other money popups.
        var video = Btn(p, "btnX2Reward", -1.15f, -1.95f, "btn_green", 2.2f, 0.86f, c.BtnX2Reward, 3);
        Img(Obj(video.gameObject, "video", -0.72f, 0), "icon_video", 0.42f, 0.42f, 5);
        c.btnText = Loc(Obj(video.gameObject, "btnText", 0.22f, 0.14f), "xreward", 0.3f, Rgba.White, 1.5f, 6, outline: true);
        c.goldText2 = Text(Obj(video.gameObject, "goldText2", 0.22f, -0.18f), "", 0.2f, new Rgba(235, 255, 225), 1.5f, 6, outline: true);

        // Claiming runs CloseMe, and no separate close button is built for this popup.
        var claim = Btn(p, "btnClaim", 1.2f, -1.95f, "btn_blue", 2.0f, 0.86f, c.CloseMe, 3);
        Loc(Obj(claim.gameObject, "label", 0, 0), "claim", 0.3f, Rgba.White, 1.8f, 6, outline: true);
        return c;
    }

    private static X2SpeedPanel BuildX2Speed(SceneObject hud, MenuController menu)
    {
        const float height = 6.0f;
        var p = Popup(hud, menu, "x2SpeedPanel", height, out var ribbon);
        var c = p.AddComponent<X2SpeedPanel>();
        Loc(Obj(ribbon, "title", 0, 0), "speedtitle", 0.34f, Rgba.White, 3.1f, 3, outline: true);
        // With a right edge at 2.45 the button ends flush with the 4.9 wide frame, and its left
        // edge at 1.85 clears the ribbon, which ends at 1.7.
        Btn(p, "btnClose", 2.15f, height / 2 - 0.35f, "icon_close", 0.6f, 0.6f, c.CloseMe, 6);

        // The artwork: the boost icon bounces on an upgrade; the badge and the pips show the step reached.
        var board = Obj(p, "bouderAnim", 0, 1.15f);
        // Rays, boost picture and factor text hang under this object because it is the animator's
        // target; the pips hang under the board instead, so the bounce leaves them still.
        var icon = Obj(board, "icon", 0, 0);
        Img(Obj(icon, "rays", 0, 0), "rays", 3.3f, 3.3f, 2, new Rgba(255, 226, 150, 200));
        Img(Obj(icon, "boost", 0, 0), "icon_boost", 1.7f, 1.7f, 3).PreserveAspect = true;
        var art = board.AddComponent<X2SpeedArtwork>();
        art.factorText = Text(Obj(icon, "factorText", 0.78f, -0.55f), "", 0.62f, Gold, 1.2f, 5, outline: true);
        // The artwork and the panel share this one animator, so a state played through either is
        // seen by both.
        art.anim = c.bouderAnim = board.AddComponent<Animator>();
        c.bouderAnim.Target = icon;
        // The idle states have length 0 and no tween; they are the resting picture for each step,
        // with x0idle as the default before any boost.
        foreach (var step in new[] { "x0idle", "x2idle", "x3idle", "x4idle" }) c.bouderAnim.AddState(step, 0);
        c.bouderAnim.DefaultState = "x0idle";
        // An upgrade state bounces for BoostUpgradeSeconds and then passes to the idle state of
        // the same step, x2speed to x2idle. The states are linked by these strings, so rename both
        // ends together.
        c.bouderAnim.AddState("x2speed", BoostUpgradeSeconds, AnimatorTween.ScaleBounce(0.28f, 2), next: "x2idle");
        c.bouderAnim.AddState("x3speed", BoostUpgradeSeconds, AnimatorTween.ScaleBounce(0.28f, 2), next: "x3idle");
        c.bouderAnim.AddState("x4speed", BoostUpgradeSeconds, AnimatorTween.ScaleBounce(0.28f, 2), next: "x4idle");
        board.AddComponent<EventEndController>();
        var pips = Obj(board, "steps", 0, -1.5f);
        art.pips = new Image[3];
        for (var i = 0; i < 3; i++)
        {
            // Index i stands for step i + 2: the pips are x2, x3 and x4 at -1, 0 and 1. They start
            // in the off tint.
            var pip = Obj(pips, "x" + (i + 2), -1.0f + i * 1.0f, 0);
            art.pips[i] = Img(pip, "level_badge", 0.66f, 0.66f, 3, art.offTint);
            Text(Obj(pip, "label", 0, 0), "x" + (i + 2), 0.24f, Rgba.White, 0.6f, 4, outline: true);
        }

        c.desText = Loc(Obj(p, "desText", 0, -1.0f), "watchvideotoxspeed", 0.22f, Brown, 4.3f, 4);
        c.timeLeftText = Loc(Obj(p, "timeLeftText", 0, -1.38f), "boosttimeleft", 0.26f, new Rgba(214, 60, 40), 4.3f, 4);
        // Hidden at build, since no boost time has been set on the panel yet.
        c.timeLeftText.gameObject.SetActive(false);

        var video = Btn(p, "btnWatchVideo", -1.15f, -2.05f, "btn_green", 2.2f, 0.86f, c.BtnWatchVideoX2Speed, 3);
        Img(Obj(video.gameObject, "video", -0.72f, 0), "icon_video", 0.42f, 0.42f, 5);
        Loc(Obj(video.gameObject, "label", 0.22f, 0), "free", 0.3f, Rgba.White, 1.5f, 6, outline: true);
        c.btnWatchVideo = video;
        var cash = Btn(p, "btnCash", 1.2f, -2.05f, "btn_blue", 2.0f, 0.86f, c.BtnBuyCat, 3);
        Img(Obj(cash.gameObject, "icon", -0.58f, 0), "icon_cash", 0.46f, 0.46f, 5).PreserveAspect = true;
        // The label is formatted once, at build, from the shared price constant, so a new price
        // there also changes the text here.
        Text(Obj(cash.gameObject, "price", 0.22f, 0), Utilities.ConvertCash(PriceRules.BoostCash), 0.32f, Rgba.White, 1.2f, 6, outline: true);
        c.btnCash = cash;
        return c;
    }

    // The reward popup look: a dimmed screen, the panel, and an orange ribbon for the title on top.
    private static SceneObject Popup(SceneObject hud, MenuController menu, string name, float height, out SceneObject ribbon)
    {
        // The caller gets the root object and fills it after this returns, when it is already
        // inactive and listed in the menu's panels.
        var p = Obj(hud, name, 0, 0);
        p.SortingOffset = Panels.PopupSorting;
        Blocker(p, Dim);
        Img(Obj(p, "frame", 0, 0), "panel", 4.9f, height, 1);
        // The ribbon straddles the frame's top edge: for a height of 5.6 its centre is at 2.7 and
        // its top at 3.09, 0.29 above the frame. Content placed near the top must leave room for
        // its lower half.
        ribbon = Obj(p, "ribbon", 0, height / 2 - 0.1f);
        Img(ribbon, "btn_orange", 3.4f, 0.78f, 2);
        p.SetActive(false);
        menu.panels.Add(p);
        return p;
    }
}
