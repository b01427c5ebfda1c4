/*
 * Builds the cash-out screen as a tree of scene objects and hands the parts that change to
 * CashOutPanel, whose methods the buttons call. BuildCashOutAndCheat is the way in: it builds the
 * screen, then stores the panel, its open action and the cheat warning on the MenuController.
 * BuildCashOut lays out the main panel, has BuildAmountCells make the cards, and ends with the
 * three popup builders, which share Popup for the frame and Para for wrapped text. The screen, its
 * popups and the warning are left inactive once built, and the popups are children of the screen,
 * so hiding it hides them too.
 */
using System.Numerics;
using Brindlewick.Engine.Graphics;
using Brindlewick.Engine.Scene;
using Brindlewick.Engine.Ui;
using static Brindlewick.Engine.Ui.UiBuild;
using static Brindlewick.Game.SceneKit;

namespace Brindlewick.Game;

public static partial class Hud
{
    /// <summary>Height of the cash-out screen's frame, in world units.</summary>
    public const float CashOutHeight = 8.9f;

    /// <summary>Horizontal distance between two amount cards, in world units.</summary>
    public const float AmountPitch = 1.5f;

    // Over the tutorial hand, under the warning toast (which must be able to refuse a tap here).
    private const int CashOutSorting = 260;

    /// <summary>Builds the cash-out screen, its three popups, the cheat warning and, for development, the test strip.</summary>
    public static void BuildCashOutAndCheat(SceneObject hud, MenuController menu, CashOutTable table)
    {
        var c = BuildCashOut(hud, menu, table);
        menu.cashOutPanel = c;
        // Sits on the HUD object rather than on the cash-out panel, so deactivating that panel
        // does not deactivate it.
        hud.AddComponent<OutcomeNotices>().menu = menu;
        menu.OpenCashOut = c.OpenMe;
        menu.cheaterWarning = BuildCheatWarning(hud, menu);
        // The strip is left active and is not put in menu.panels, so this test is what keeps it
        // off the HUD outside development.
        if (hud.World.Services.DevMode) BuildTestObj(hud);
    }

    /// <summary>
    /// Positions are relative to the panel's centre. With a height of 8.9 the frame's top edge is
    /// at 4.45, the ribbon at 4.35 and the two corner buttons at 4.2. Only these follow
    /// CashOutHeight; the y values further down are fixed numbers and have to be moved by hand if
    /// the height changes.
    /// </summary>
    private static CashOutPanel BuildCashOut(SceneObject hud, MenuController menu, CashOutTable table)
    {
        var h = CashOutHeight;
        var p = Obj(hud, "cashOutPanel", 0, 0.1f);
        p.SortingOffset = CashOutSorting;
        Blocker(p, Dim);
        Img(Obj(p, "frame", 0, 0), "panel", 5.2f, h, 1);
        var c = p.AddComponent<CashOutPanel>();
        c.rate = table.Rate;
        // Must be set before BuildAmountCells(c) runs below, because that method takes the number
        // of cards from the panel and not from the table.
        c.numberCanWithdraw = table.Amounts;
        c.name = table.Names;

        var ribbon = Obj(p, "ribbon", 0, h / 2 - 0.1f);
        Img(ribbon, "btn_orange", 3.4f, 0.78f, 2);
        Loc(Obj(ribbon, "title", 0, 0), "cashouttitle", 0.34f, Rgba.White, 3.1f, 3, outline: true);
        Btn(p, "btnClose", 2.35f, h / 2 - 0.25f, "icon_close", 0.6f, 0.6f, c.CloseMe, 6);
        Btn(p, "btnInfo", -2.35f, h / 2 - 0.25f, "icon_info", 0.6f, 0.6f, () => c.BtnInfo(true), 6);

        // What the player holds: the cash, its dollar value, the id and the account status.
        var balance = Obj(p, "balance", 0, 3.25f);
        Img(balance, "pill", 4.3f, 1.0f, 2, new Rgba(120, 80, 50, 235));
        Img(Obj(balance, "icon", -1.65f, 0), "icon_cash", 0.75f, 0.75f, 3).PreserveAspect = true;
        c.cashText = Text(Obj(balance, "cashText", -0.35f, 0), "0", 0.42f, Rgba.White, 1.9f, 4, TextAlign.Left, outline: true);
        c.realMoneyText = Text(Obj(balance, "realMoneyText", 1.35f, 0), "0$", 0.34f, Mint, 1.3f, 4, outline: true);
        c.idText = Text(Obj(p, "idText", 0, 2.5f), "", 0.16f, Brown, 4.6f, 4);
        c.statusText = Loc(Obj(p, "statusText", 0, 2.12f), "statustemplate", 0.24f, Brown, 4.4f, 4);

        // The way to the smallest amount, and how long the player's own pace needs for it.
        var progress = Obj(p, "progress", 0, 1.62f);
        Img(progress, "bar_bg", 3.8f, 0.3f, 2);
        c.progressFill = Img(Obj(progress, "fill", 0, 0), "bar_fill", 3.8f, 0.3f, 3);
        // The bar starts empty; the panel moves it later through the reference kept here.
        c.progressFill.fillAmount = 0;
        c.progressText = Loc(Obj(progress, "progressText", 0, -0.005f), "progressto", 0.17f, Rgba.White, 3.7f, 4, outline: true);
        c.etaText = Loc(Obj(p, "etaText", 0, 1.27f), "progressunknown", 0.17f, Brown, 4.4f, 4);

        // The wallet until the first tap on Withdraw, then the amounts.
        c.Icon = Obj(p, "Icon", 0, -0.05f);
        Img(Obj(c.Icon, "rays", 0, 0), "rays", 2.5f, 2.5f, 2, new Rgba(255, 236, 170, 200));
        Img(Obj(c.Icon, "wallet", 0, 0), "cashout_wallet", 2.2f, 1.8f, 3).PreserveAspect = true;
        c.TableSelectWithDraw = Obj(p, "TableSelectWithDraw", 0, 0.1f);
        // Lets the panel have its cards made again after numberCanWithdraw changes, without
        // knowing how they are laid out. The call on the next line makes the first set the same
        // way.
        c.rebuildAmounts = panel => BuildAmountCells(panel);
        BuildAmountCells(c);
        Loc(Obj(c.TableSelectWithDraw, "hint", 0, -1.05f), "pickamount", 0.2f, Brown, 4.4f, 4);
        // Starts hidden because it shares the middle of the screen with Icon, which starts
        // visible.
        c.TableSelectWithDraw.SetActive(false);

        var withdraw = Btn(p, "btnWithDraw", 0, -1.75f, "btn_green", 2.9f, 0.92f, c.BtnWithDraw, 3);
        c.withdrawLabel = Loc(Obj(withdraw.gameObject, "label", 0, 0), "withdraw", 0.36f, Rgba.White, 2.6f, 6, outline: true);

        // The announcement line.
        var ticker = Obj(p, "ticker", 0, -2.7f);
        Img(ticker, "pill", 4.6f, 0.6f, 2);
        Img(Obj(ticker, "icon", -2.0f, 0), "icon_cash", 0.4f, 0.4f, 3).PreserveAspect = true;
        c.warningText = Text(Obj(ticker, "warningText", 0.2f, 0), "", 0.17f, new Rgba(255, 236, 170), 3.9f, 4);

        // The player's latest requests with what became of them.
        var requests = Obj(p, "requests", 0, -3.15f);
        Loc(Obj(requests, "title", 0, 0), "requeststitle", 0.19f, Brown, 4.4f, 4);
        // The panel decides how many rows there are, and the loop below makes one label for each,
        // so ShownRequests can change without touching the loop. More rows grow downwards: row 0
        // is 0.3 under the title and row 1 is 0.58 under it.
        c.requestRows = new LocalizedLabel[CashOutPanel.ShownRequests];
        for (var i = 0; i < c.requestRows.Length; i++)
        {
            // Only the first row starts with a text, so an empty list reads as one "none" line
            // instead of a blank area.
            var row = Loc(Obj(requests, "row" + i, 0, -0.3f - i * 0.28f), i == 0 ? "requestnone" : "", 0.16f, Brown, 4.5f, 4);
            // Request text is shown as plain characters, not read as markup.
            row.Markup = false;
            c.requestRows[i] = row;
        }

        c.emailPanel = BuildEmailPanel(p, c);
        c.ConfirmPanel = BuildConfirmPanel(p, c);
        c.infoPanel = BuildInfoPanel(p, c);
        // Deactivated only after all children exist, then registered with the menu like its other
        // panels.
        p.SetActive(false);
        menu.panels.Add(p);
        return c;
    }

    // One card per amount, narrower as there are more, the selection marker on the first.
    private static void BuildAmountCells(CashOutPanel c)
    {
        // Old cards go first, so a rebuild does not stack a second set on top. The array must not
        // be null here, even on the first call; an empty one simply skips the loop.
        foreach (var old in c.bouderWithDraw) old.Destroy();
        var n = c.numberCanWithdraw.Length;
        // Up to three cards keep the full pitch of 1.5. More share a width of 4.5: five cards get
        // a pitch of 0.9 and a scale of 0.6, which narrows the cards and shrinks their text and
        // icons, while the card height stays 1.62. With no amounts the divisor is 1 and the arrays
        // are empty.
        var pitch = Math.Min(AmountPitch, 4.5f / Math.Max(1, n));
        var scale = pitch / AmountPitch;
        c.bouderWithDraw = new SceneObject[n];
        c.moneyText = new Label[n];
        c.numberCanWithdrawText = new Label[n];
        for (var i = 0; i < n; i++)
        {
            // A copy for each turn of the loop. The lambda would otherwise capture i itself, and
            // every card would report n when tapped.
            var index = i;
            // Centres the row on 0: three cards sit at -1.5, 0 and 1.5, and four, with a pitch of
            // 1.125, run from -1.6875 to 1.6875.
            var x = (i - (n - 1) / 2f) * pitch;
            var cell = Btn(c.TableSelectWithDraw, "bouderWithDraw" + i, x, 0, "amount_card", 1.3f * scale, 1.62f, () => c.BtnSelectWithDraw(index), 3).gameObject;
            c.bouderWithDraw[i] = cell;
            c.moneyText[i] = Text(Obj(cell, "moneyText", 0, 0.4f), "", 0.4f * scale, Rgba.White, 1.15f * scale, 6, outline: true);
            Img(Obj(cell, "icon", 0, -0.22f), "icon_cash", 0.42f * scale, 0.42f * scale, 6).PreserveAspect = true;
            c.numberCanWithdrawText[i] = Text(Obj(cell, "numberCanWithdrawText", 0, -0.55f), "", 0.17f * scale, Brown, 1.15f * scale, 6);
        }
        // Read before the marker is destroyed, so a rebuild keeps it visible or hidden as it was.
        // On the first build there is no marker yet and the result is false.
        var shown = c.selectWithDraw?.activeSelf ?? false;
        c.selectWithDraw?.Destroy();
        // The new marker starts in the centre of the row, whatever card the old one was on: only
        // its visibility is carried over, not its position. It is made anew because its width
        // depends on the scale, 1.43 against the card's 1.3.
        c.selectWithDraw = Obj(c.TableSelectWithDraw, "selectWithDraw", 0, 0);
        Img(c.selectWithDraw, "amount_select", 1.43f * scale, 1.78f, 8);
        c.selectWithDraw.SetActive(shown);
    }

    /// <summary>
    /// Makes the shared shell: a dimming blocker, a frame, and a ribbon 0.1 below the frame's top
    /// edge. The shell is already inactive when returned, and callers add their content to it
    /// afterwards. The sorting values passed in are 20 for email, 25 for info and 30 for
    /// confirmation, so the confirmation ranks highest.
    /// </summary>
    private static SceneObject Popup(SceneObject parent, string name, float height, string titleKey, int sorting)
    {
        var p = Obj(parent, name, 0, 0);
        p.SortingOffset = sorting;
        Blocker(p, Dim);
        Img(Obj(p, "frame", 0, 0), "panel", 4.9f, height, 1);
        var ribbon = Obj(p, "ribbon", 0, height / 2 - 0.1f);
        Img(ribbon, "btn_orange", 3.2f, 0.74f, 2);
        Loc(Obj(ribbon, "title", 0, 0), titleKey, 0.32f, Rgba.White, 2.9f, 3, outline: true);
        p.SetActive(false);
        return p;
    }

    private static LocalizedLabel Para(SceneObject p, string name, float y, string key, float size, float height)
    {
        var l = Loc(Obj(p, name, 0, y), key, size, Brown, 4.2f, 4);
        // Replaces the label's box with one of the wanted height, so the paragraph has room for
        // several lines.
        l.Size = new Vector2(4.2f, height);
        // About half a font height per character on average.
        l.WrapColumns = (int)(4.2f / (size * 0.5f));
        return l;
    }

    /// <summary>
    /// The field is put together from layers: a border, a slightly smaller well that leaves a 0.04
    /// rim, the typed text and the placeholder. The text input and the button sit on the same
    /// object.
    /// </summary>
    private static SceneObject BuildEmailPanel(SceneObject parent, CashOutPanel c)
    {
        var p = Popup(parent, "emailPanel", 4.2f, "emailtitle", 20);
        Btn(p, "btnClose", 2.2f, 1.85f, "icon_close", 0.6f, 0.6f, c.CloseEmailPanel, 6);
        Para(p, "desText", 0.95f, "emaildesc", 0.22f, 0.7f);
        var field = Obj(p, "emailField", 0, 0.0f);
        Rect(Obj(field, "border", 0, 0), 4.24f, 0.78f, new Rgba(176, 120, 80), 2, 0.5f);
        Rect(Obj(field, "well", 0, 0), 4.16f, 0.7f, new Rgba(255, 253, 247), 3, 0.5f);
        var label = Text(field, "", 0.26f, Brown, 3.8f, 5);
        // Typed characters are shown as they are, so an address cannot be taken for markup.
        label.Markup = false;
        var input = field.AddComponent<TextInput>();
        input.label = label;
        input.characterLimit = CashOutPanel.MaxEmailLength;
        input.placeholderLabel = Loc(Obj(field, "placeholder", 0, 0), "emailplaceholder", 0.26f, new Rgba(170, 145, 120), 3.8f, 5);
        var tap = field.AddComponent<Button>();
        tap.Size = new Vector2(4.2f, 0.74f);
        tap.Order = 6;
        // The input gets its focus from this button, whose area covers the whole field and not
        // just the text.
        tap.onClick += input.Focus;
        // Submitting from the keyboard takes the same path as the confirm button, so both go
        // through BtnConfirm.
        input.onSubmit += _ => c.BtnConfirm();
        c.emailField = input;
        var ok = Btn(p, "btnConfirm", 0, -1.2f, "btn_green", 2.4f, 0.86f, c.BtnConfirm, 3);
        Loc(Obj(ok.gameObject, "label", 0, 0), "confirm", 0.32f, Rgba.White, 2.1f, 6, outline: true);
        return p;
    }

    private static SceneObject BuildConfirmPanel(SceneObject parent, CashOutPanel c)
    {
        var p = Popup(parent, "ConfirmPanel", 5.0f, "confirmtitle", 30);
        Img(Obj(p, "rays", 0, 1.05f), "rays", 2.8f, 2.8f, 2, new Rgba(255, 236, 170, 210));
        Img(Obj(p, "wallet", 0, 1.05f), "cashout_wallet", 1.9f, 1.55f, 3).PreserveAspect = true;
        Para(p, "desText", -0.2f, "confirmdesc", 0.22f, 0.75f);
        var email = Text(Obj(p, "emailText", 0, -0.85f), "", 0.26f, new Rgba(40, 120, 200), 4.2f, 4);
        email.Markup = false;
        c.confirmEmailText = email;
        var ok = Btn(p, "btnClose", 0, -1.8f, "btn_green", 2.2f, 0.8f, c.CloseConfirmPanel, 3);
        // The panel keeps the button itself, not just the click handler, so it can act on it while
        // the popup is open.
        c.confirmCloseButton = ok;
        Loc(Obj(ok.gameObject, "label", 0, 0), "ok", 0.32f, Rgba.White, 2.0f, 6, outline: true);
        return p;
    }

    private static SceneObject BuildInfoPanel(SceneObject parent, CashOutPanel c)
    {
        var p = Popup(parent, "infoPanel", 4.6f, "infotitle", 25);
        Img(Obj(p, "icon", 0, 1.2f), "icon_info", 0.8f, 0.8f, 3);
        // Kept by the panel, so the key set here is only the starting text. The paragraph below is
        // not kept and stays as built.
        c.infoWhereText = Para(p, "whereText", 0.25f, "infowhereembedded", 0.22f, 0.7f);
        Para(p, "noPayText", -0.6f, "infonopay", 0.22f, 0.9f);
        var ok = Btn(p, "btnClose", 0, -1.6f, "btn_green", 2.2f, 0.8f, () => c.BtnInfo(false), 3);
        Loc(Obj(ok.gameObject, "label", 0, 0), "gotit", 0.32f, Rgba.White, 2.0f, 6, outline: true);
        return p;
    }

    private static SceneObject BuildCheatWarning(SceneObject hud, MenuController menu)
    {
        // Above the cash-out screen: that screen opens it for a flagged player.
        var p = Obj(hud, "cheaterWarning", 0, 0);
        // Gives 320, above the screen's 260.
        p.SortingOffset = CashOutSorting + 60;
        Blocker(p, Dim);
        Img(Obj(p, "frame", 0, 0), "panel", 4.8f, 4.6f, 1);
        Img(Obj(p, "icon", 0, 1.45f), "icon_warning", 1.1f, 1.1f, 3);
        Loc(Obj(p, "title", 0, 0.6f), "cheattitle", 0.36f, new Rgba(200, 60, 50), 4.2f, 3);
        var panel = p.AddComponent<CheckHackPanel>();
        // CheckHackPanel holds the description label and handles the close button.
        panel.desText = Para(p, "desText", -0.25f, "cheatdesc", 0.21f, 1.0f);
        var close = Btn(p, "btnClose", 0, -1.55f, "btn_green", 2.2f, 0.8f, panel.BtnClose, 2);
        Loc(Obj(close.gameObject, "label", 0, 0), "ok", 0.32f, Rgba.White, 2.0f, 5, outline: true);
        p.SetActive(false);
        menu.panels.Add(p);
        return p;
    }

    /// <summary>
    /// Both buttons call straight into TestObj, which also holds the clock label.
    /// </summary>
    private static void BuildTestObj(SceneObject hud)
    {
        var o = Obj(hud, "TestObj", 0, -2.97f);
        o.SortingOffset = 150;
        Img(o, "pill", 4.6f, 0.5f, 0, new Rgba(40, 30, 25, 200));
        var t = o.AddComponent<TestObj>();
        t.timeText = Text(Obj(o, "timeText", -1.5f, 0), "00:00:00", 0.2f, Rgba.White, 1.3f, 2);
        var gold = Btn(o, "btnGold", 0.2f, 0, "btn_blue", 1.5f, 0.42f, t.BtnAddGold, 1);
        Text(Obj(gold.gameObject, "label", 0, 0), "+1T gold", 0.17f, Rgba.White, 1.3f, 3, outline: true);
        var speed = Btn(o, "btnSpeed", 1.65f, 0, "btn_orange", 1.1f, 0.42f, t.BtnSpeed, 1);
        Text(Obj(speed.gameObject, "label", 0, 0), "x10", 0.17f, Rgba.White, 1.0f, 3, outline: true);
    }
}
