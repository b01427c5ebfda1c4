/*
 * Builds the daily panel, the lucky wheel and the settings as children of the HUD, each starting
 * from FeatureFrame, which makes the shell and registers it with the menu. Each builder adds a
 * panel component, wires its buttons to that component's methods, gives it the labels and images
 * it updates, and stores it on the MenuController. Rows, day cells and wheel segments come from
 * small helpers called in loops, and their index ties them to the quest, day or prize they show.
 * The order of steps matters where a panel's LoadData is called, since the objects it works on
 * must exist by then.
 */
using System.Numerics;
using Brindlewick.Engine.Graphics;
using Brindlewick.Engine.Scene;
using static Brindlewick.Engine.Ui.UiBuild;
using static Brindlewick.Game.SceneKit;

namespace Brindlewick.Game;

public static partial class Hud
{
    /// <summary>Under the reward popups, which a quest row or the wheel may open on top of these panels.</summary>
    public const int FeatureSorting = Panels.PopupSorting - 30;

    /// <summary>
    /// The ribbon, close button and quest list take their places from this height, but the check-in
    /// strip has fixed positions.
    /// </summary>
    public const float DailyHeight = 8.4f;

    /// <summary>Centre of the tall feature panels: between the currency bar, which stays in sight over them, and the banner.</summary>
    public const float TallPanelY = -0.27f;
    /// <summary>
    /// Distance from one row to the next. With a row height of 0.8 it leaves a gap of 0.08, and the
    /// scroll list gets both numbers, so they must match what QuestRow draws.
    /// </summary>
    public const float QuestRowPitch = 0.88f;
    private const float QuestRowHeight = 0.8f;
    private const float QuestRowWidth = 4.3f;

    /// <summary>Quest pictures by quest index.</summary>
    public static readonly System.Collections.Immutable.ImmutableArray<string> QuestIcons =
    [
        "icon_daily", "quest_gift", "quest_merge", "icon_gold", "icon_wheel", "quest_cash", "quest_newpet", "icon_boost",
        "icon_shop", "quest_sell", "quest_video", "quest_offline", "quest_upgrade", "quest_video", "quest_video",
    ];

    /// <summary>
    /// Returns the panel inactive and already in menu.panels, so callers must not add it again. The
    /// ribbon uses orders 10 and 11 to stay above content such as the daily list's covers at 9,
    /// which is why callers give their close button 12.
    /// </summary>
    private static SceneObject FeatureFrame(SceneObject hud, MenuController menu, string name, float height, string titleKey, float y = 0)
    {
        var p = Obj(hud, name, 0, y);
        p.SortingOffset = FeatureSorting;
        Blocker(p, Dim);
        Img(Obj(p, "frame", 0, 0), "panel", 5.1f, height, 1);
        var ribbon = Obj(p, "ribbon", 0, height / 2 - 0.1f);
        Img(ribbon, "btn_orange", 3.4f, 0.78f, 10);
        Loc(Obj(ribbon, "title", 0, 0), titleKey, 0.34f, Rgba.White, 3.1f, 11, outline: true);
        p.SetActive(false);
        menu.panels.Add(p);
        return p;
    }

    /// <summary>
    /// Needs the game's DataController and menu.cashPanel to exist already; neither is checked, and
    /// a null would throw here.
    /// </summary>
    static partial void BuildDaily(SceneObject hud, MenuController menu)
    {
        var dc = menu.Game.DataController!;
        var h = DailyHeight;
        var p = FeatureFrame(hud, menu, "dailyPanel", h, "dailytitle", TallPanelY);
        var daily = p.AddComponent<DailyPanel>();
        daily.colorBrow = menu.colorBrow;
        Btn(p, "btnClose", 2.3f, h / 2 - 0.25f, "icon_close", 0.6f, 0.6f, daily.CloseMe, 12);

        // The check-in strip: days 1 to 4 on top, 5 and 6 and the wide seventh gift below.
        daily.parent = Obj(p, "checkIn", 0, 0);
        Obj(daily.parent, "header", 0, 0);
        for (var i = 0; i < 7; i++)
        {
            var top = i < 4;
            // The top row sits at -1.68, -0.56, 0.56 and 1.68. Below, days 5 and 6 use the first
            // two of these columns, and the seventh gift is centred at 1.12 with a width of 2.2,
            // so it fills the last two.
            var x = top ? -1.68f + i * 1.12f : i == 6 ? 1.12f : -1.68f + (i - 4) * 1.12f;
            var y = top ? 2.9f : 1.6f;
            var w = i == 6 ? 2.2f : 1.02f;
            DayCell(daily, i, x, y, w);
        }
        daily.rewardTomorrowText = Loc(Obj(p, "rewardTomorrowText", 0, 0.86f), "todayrewarddaily", 0.25f, Brown, 4.6f, 12);
        daily.checkedInText = Loc(Obj(p, "checkedInText", 0, 0.6f), "checkingetreward", 0.2f, new Rgba(150, 100, 60), 4.6f, 12);
        // The condition holds for any canTakeDailyGift other than 0.
        Countdown(p, "nextGiftText", 0.37f, 0.19f, "nextgiftin", static s => s.canTakeDailyGift != 0);
        // Has no condition, unlike the gift line above.
        Countdown(p, "questsResetText", 0.13f, 0.17f, "questsresetin", null);

        // The quest list, scrolled like the shop's.
        var top0 = -0.02f;
        // With a height of 8.4 the list runs from -0.02 down to -3.98, so it is 3.96 high and
        // shows about four and a half rows. The half row hints that there is more to scroll to.
        var bottom = -h / 2 + 0.22f;
        var listCenter = (top0 + bottom) / 2;
        var listHeight = top0 - bottom;
        Img(Obj(p, "list", 0, listCenter), null, 4.7f, listHeight, 2, new Rgba(238, 218, 190)).Roundness = 0.03f;
        // The covers hide rows that have scrolled past the list's edges: this one reaches from
        // -0.02 up to 0.58. Its order 9 is above everything in a row, which goes up to 7, and
        // below the countdown lines at 12, which are drawn over it.
        var coverTop = Img(Obj(p, "coverTop", 0, top0 + 0.3f), null, 4.66f, 0.6f, 9, new Rgba(254, 246, 229));
        // Makes the cover take the taps, so a button on a row hidden behind it cannot be pressed.
        coverTop.RaycastTarget = true;
        var coverBottom = Img(Obj(p, "coverBottom", 0, bottom - 0.2f), null, 4.66f, 0.4f, 9, new Rgba(252, 238, 212));
        coverBottom.RaycastTarget = true;

        daily.Grid = Obj(p, "Grid", 0, 0);
        daily.dailyQuestData = dc.dailyQuestData;
        daily.iconResources = menu.iconResources;
        // Looked up by quest index, so the order of QuestIcons has to follow the order of the
        // quests.
        daily.iconDailyQuests = QuestIcons.ToArray();
        // One row per quest name. All rows must exist before the scroll list is made and LoadData
        // is called.
        for (var i = 0; i < dc.Quests.Name_task.Length; i++) QuestRow(daily, i);
        var scroll = ScrollList(p, daily.Grid, listCenter, new Vector2(4.7f, listHeight), QuestRowPitch, QuestRowHeight, 0.5f, 2.28f, top0);
        daily.scroll = scroll;
        daily.LoadData();
        // Set after LoadData, so the list starts at its first row whatever loading did.
        scroll.Offset = 0;

        menu.dailyPanel = daily;
        // Lets the cash panel refresh a single quest row without knowing the daily panel.
        menu.cashPanel.RefreshQuestRow = daily.RefreshRow;
    }

    /// <summary>A line counting down to the next day, on panel <paramref name="p"/> at height <paramref name="y"/>.</summary>
    private static DayCountdown Countdown(SceneObject p, string name, float y, float size, string key, Func<DataParam, bool>? showWhen)
    {
        // The label starts with an empty key; DayCountdown gets the real key, the condition and
        // the label, and writes the line from then on.
        var o = Obj(p, name, 0, y);
        var line = Loc(o, "", size, new Rgba(196, 104, 36), 4.6f, 12);
        var c = o.AddComponent<DayCountdown>();
        c.key = key;
        c.showWhen = showWhen;
        c.label = line;
        return c;
    }

    /// <summary>
    /// The whole cell is the button: its size equals the picture's, and a tap calls Claim on the
    /// cell. Index 6 is the wide gift, whose amount and video icon are moved right of the centre,
    /// to 0.55 and 0.75.
    /// </summary>
    private static void DayCell(DailyPanel daily, int i, float x, float y, float w)
    {
        var o = Obj(daily.parent, "day" + (i + 1), x, y);
        var cell = o.AddComponent<BouderDailyGift>();
        cell.icon = Img(o, "checkin_open", w, 1.2f, 3);
        var b = o.AddComponent<Engine.Ui.Button>();
        b.Size = new Vector2(w, 1.2f);
        b.Order = 4;
        b.onClick += cell.Claim;
        cell.dayText = Loc(Obj(o, "dayText", 0, 0.4f), "checkinday_n", 0.2f, Rgba.White, w - 0.1f, 5, outline: true);
        cell.numberRewardText = Text(Obj(o, "numberRewardText", i == 6 ? 0.55f : 0, -0.38f), "", 0.22f, Rgba.White, w - 0.15f, 6, outline: true);
        cell.iconVideo = Obj(o, "iconVideo", i == 6 ? 0.75f : 0, -0.36f);
        Img(cell.iconVideo, "icon_video", 0.4f, 0.4f, 6);
    }

    private static void QuestRow(DailyPanel daily, int index)
    {
        // Rows are placed downwards from the Grid's origin, so row 3 is at -2.64. Scrolling moves
        // the Grid and not the rows.
        var o = Obj(daily.Grid, "quest" + index, 0, -index * QuestRowPitch);
        var row = o.AddComponent<BouderDailyQuest>();
        Img(o, "panel", QuestRowWidth, QuestRowHeight, 3);
        row.icon = Img(Obj(o, "icon", -1.76f, 0), "icon_daily", 0.58f, 0.58f, 4);
        row.icon.PreserveAspect = true;
        row.nameText = Loc(Obj(o, "nameText", -0.3f, 0.16f), "quest" + index, 0.2f, Brown, 2.3f, 5);
        row.nameText.Align = TextAlign.Left;
        var bar = Obj(o, "bar", -0.55f, -0.16f);
        Img(bar, "bar_bg", 1.8f, 0.22f, 4);
        row.fillImg = Img(Obj(bar, "fillImg", 0, 0), "bar_fill", 1.8f, 0.22f, 5);
        row.fillText = Text(Obj(bar, "fillText", 0, 0), "", 0.16f, Rgba.White, 1.7f, 6, outline: true);
        row.iconReward = Img(Obj(o, "iconReward", 0.52f, -0.16f), "icon_gold", 0.28f, 0.28f, 5);
        row.iconReward.PreserveAspect = true;
        row.rewardText = Text(Obj(o, "rewardText", 1.0f, -0.16f), "", 0.2f, Brown, 0.58f, 5, TextAlign.Left);
        // The claim button, the done mark and, on two quests, the video button share the spot at x
        // = 1.62. None is hidden here, so the row component has to choose which one shows.
        row.btnClaim = Btn(o, "btnClaim", 1.62f, 0, "btn_green", 0.88f, 0.54f, row.BtnClaim, 5);
        Loc(Obj(row.btnClaim.gameObject, "label", 0, 0), "claim", 0.2f, Rgba.White, 0.8f, 7, outline: true);
        row.doneObj = Obj(o, "doneObj", 1.62f, 0);
        Rect(row.doneObj, 0.88f, 0.44f, new Rgba(196, 232, 178), 5, 0.5f);
        Loc(Obj(row.doneObj, "label", 0, 0), "questdone", 0.18f, new Rgba(60, 120, 50), 0.8f, 6);
        // Only these two quests get a video button; on all other rows btnVideo stays unset, and
        // code using it must allow for that.
        if (index is QuestIndex.WatchBonusVideo or QuestIndex.WatchAnotherBonusVideo)
        {
            row.btnVideo = Btn(o, "btnVideo", 1.62f, 0, "btn_blue", 0.88f, 0.54f, row.BtnWatchVideo, 5);
            Img(Obj(row.btnVideo.gameObject, "icon", 0, 0), "icon_video", 0.36f, 0.36f, 7);
        }
    }

    /// <summary>
    /// Builds the wheel first, then the buttons, the device-part bar and the prize card, and ends
    /// with Celebration, which needs all of these.
    /// </summary>
    static partial void BuildFreeSpin(SceneObject hud, MenuController menu)
    {
        var h = 8.4f;
        var p = FeatureFrame(hud, menu, "freeSpinPanel", h, "spintitle", TallPanelY);
        var spin = p.AddComponent<FreeSpinPanel>();
        Btn(p, "btnClose", 2.3f, h / 2 - 0.25f, "icon_close", 0.6f, 0.6f, spin.CloseMe, 12);

        var wheelY = 0.98f;
        var radius = 1.95f;
        Img(Obj(p, "glow", 0, wheelY), "rays", 5.0f, 5.0f, 2, new Rgba(255, 236, 170, 160));
        spin.spinObj = Obj(p, "spinObj", 0, wheelY);
        Img(spin.spinObj, "wheel_disc", radius * 2, radius * 2, 3);
        // The same object is both the one that turns and the parent of the segments, so the prizes
        // turn with the disc.
        spin.parent = spin.spinObj;
        for (var i = 0; i < SpinRules.Segments; i++) Segment(spin, i, radius);
        Img(Obj(p, "hub", 0, wheelY), "wheel_hub", 0.8f, 0.8f, 6);
        Img(Obj(p, "arrow", 0, wheelY + radius - 0.05f), "wheel_pointer", 0.7f, 0.9f, 7);
        // Runs after the segments exist but before the labels and buttons below are assigned, so
        // LoadData must not rely on those.
        spin.LoadData();

        spin.numberFreeSpinText = Loc(Obj(p, "numberFreeSpinText", 0, -1.22f), "freespinsleft", 0.26f, Brown, 4.4f, 4);
        // Appears only when no free spin is left.
        Countdown(p, "nextFreeSpinText", -1.5f, 0.19f, "nextfreespinsin", static s => s.freeSpin <= 0);
        spin.btnSpinFree = Btn(p, "btnSpinFree", 0, -2.1f, "btn_green", 2.4f, 0.86f, spin.BtnSpinFree, 4);
        Loc(Obj(spin.btnSpinFree.gameObject, "label", 0, 0), "spinfree", 0.32f, Rgba.White, 2.1f, 6, outline: true);
        // Lies exactly over btnSpinFree with the same size and order, so the panel has to show one
        // of the two at a time.
        spin.btnSpinVideo = Btn(p, "btnSpinVideo", 0, -2.1f, "btn_green", 2.4f, 0.86f, spin.BtnSpinVideo, 4);
        Img(Obj(spin.btnSpinVideo.gameObject, "video", -0.75f, 0), "icon_video", 0.44f, 0.44f, 6);
        Loc(Obj(spin.btnSpinVideo.gameObject, "label", 0.25f, 0), "spinvideo", 0.3f, Rgba.White, 1.6f, 6, outline: true);

        var parts = Obj(p, "parts", 0, -3.1f);
        Img(Obj(parts, "icon", -1.75f, 0), "icon_device", 0.62f, 0.62f, 4).PreserveAspect = true;
        Loc(Obj(parts, "label", 0.15f, 0.22f), "deviceparts", 0.19f, Brown, 3.3f, 4).Align = TextAlign.Left;
        var bar = Obj(parts, "bar", -0.05f, -0.12f);
        Img(bar, "bar_bg", 2.8f, 0.26f, 4);
        spin.partIPImg = Img(Obj(bar, "partIPImg", 0, 0), "bar_fill", 2.8f, 0.26f, 5);
        spin.partIPText = Text(Obj(parts, "partIPText", 1.75f, -0.12f), "0/20", 0.22f, Brown, 0.9f, 5);

        // The prize card, under the wheel's top half, so the segment it rests on stays in sight, lit above the shade.
        var c = Obj(p, "confirmRewardPanel", 0, 0);
        c.SortingOffset = 20;
        Blocker(c, new Rgba(20, 12, 6, 120));
        // The card's parts are placed from this one value. The frame is centred at -0.95 and 3.6
        // high, so its top edge is at 0.85, just under the wheel's centre at 0.98.
        const float cardY = -1.35f;
        Img(Obj(c, "frame", 0, cardY + 0.4f), "panel", 4.0f, 3.6f, 1);
        var ribbon = Obj(c, "ribbon", 0, cardY + 2.1f);
        Img(ribbon, "btn_orange", 2.8f, 0.7f, 2);
        Loc(Obj(ribbon, "title", 0, 0), "youwon", 0.3f, Rgba.White, 2.5f, 3, outline: true);
        var rays = Obj(c, "rays", 0, cardY + 1.0f);
        Img(rays, "rays", 2.6f, 2.6f, 2, new Rgba(255, 236, 170, 210));
        spin.rewardConfirmImg = Img(Obj(c, "rewardConfirmImg", 0, cardY + 1.0f), "icon_gold", 1.1f, 1.1f, 3);
        spin.rewardConfirmImg.PreserveAspect = true;
        spin.numberConfirmRewardText = Text(Obj(c, "numberConfirmRewardText", 0, cardY + 0.05f), "", 0.42f, Brown, 3.4f, 4);
        var claim = Btn(c, "btnClaim", 0, cardY - 0.8f, "btn_blue", 2.0f, 0.8f, spin.CloseConfirmReward, 3);
        Loc(Obj(claim.gameObject, "label", 0, 0), "claim", 0.3f, Rgba.White, 1.8f, 5, outline: true);
        c.SetActive(false);
        spin.confirmRewardPanel = c;
        menu.freeSpinPanel = spin;
        // Must come last: it finds the pointer by name, reads the panel's segment list and puts
        // sparks on the prize card.
        Celebration(p, spin, radius, rays);
    }

    /// <summary>The lit prize segment and the card's burst (<see cref="WheelCelebration"/>).</summary>
    private static void Celebration(SceneObject p, FreeSpinPanel spin, float radius, SceneObject rays)
    {
        var party = p.AddComponent<WheelCelebration>();
        party.spin = spin;
        // The name must match the "arrow" object made in BuildFreeSpin. The result is not checked,
        // so renaming one without the other leaves the pointer missing.
        party.pointer = p.Find("arrow")!;
        party.rays = rays;
        // Highlight i belongs to entry i of bouderSpins, so the list must already be filled and in
        // segment order.
        party.highlights = new Image[spin.bouderSpins.Count];
        for (var i = 0; i < spin.bouderSpins.Count; i++)
        {
            var glow = Obj(spin.bouderSpins[i].gameObject, "highlight", 0, 0);
            // The glow is drawn at the top of its picture; turned with its segment it lies over it.
            glow.LocalRotation = -i * SpinRules.SegmentAngle;
            // Order 4 puts the glow over the disc at 3 and under the prize icon at 5.
            party.highlights[i] = Img(glow, "wheel_highlight", radius * 2, radius * 2, 4);
            glow.SetActive(false);
        }
        party.sparks = new Image[14];
        for (var i = 0; i < party.sparks.Length; i++)
        {
            var s = Obj(spin.confirmRewardPanel, "spark" + i, 0, 0);
            // The remainder starts the colours again from the first when there are more sparks
            // than colours. As children of the prize card the sparks vanish with it.
            party.sparks[i] = Img(s, "sparkle", 0.3f, 0.3f, 4, WheelCelebration.SparkColors[i % WheelCelebration.SparkColors.Length]);
            s.SetActive(false);
        }
    }

    /// <summary>The wheel's segments, in order: gold, a free spin, gold ×2, a little cash, gold ×3, a device part, 1500 and 5000 cash.</summary>
    private static readonly (DataParam.TYPEREWARD Kind, float Amount, string Icon)[] WheelLayout =
    [
        (DataParam.TYPEREWARD.GOLD, 0, "icon_gold"),
        (DataParam.TYPEREWARD.FREESPIN, 1, "icon_freespin"),
        (DataParam.TYPEREWARD.GOLD, 0, "icon_gold"),
        (DataParam.TYPEREWARD.CASH, 100, "icon_cash"),
        (DataParam.TYPEREWARD.GOLD, 0, "icon_gold"),
        (DataParam.TYPEREWARD.DEVICE, 1, "icon_device"),
        (DataParam.TYPEREWARD.CASH, 1500, "icon_cash"),
        (DataParam.TYPEREWARD.CASH, 5000, "icon_cash"),
    ];

    private static void Segment(FreeSpinPanel spin, int i, float radius)
    {
        // WheelLayout needs an entry for each of SpinRules.Segments, or this throws. Gold entries
        // carry the amount 0, so this table does not fix how much gold they give.
        var (kind, amount, icon) = WheelLayout[i];
        // Segment i sits i steps clockwise from the top, so turning the wheel counter-clockwise brings 0, 1, 2 … under the pointer.
        var a = (90f - i * SpinRules.SegmentAngle) * MathF.PI / 180f;
        // For segment 0 the angle is 90 degrees and the direction is (0, 1), straight up. With a
        // radius of 1.95 its icon is then 1.326 and its number 0.78 from the centre.
        var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
        // The segment object itself stays at the wheel's centre and only its children are moved
        // outwards. Celebration relies on this when it lays a full-size glow on it.
        var o = Obj(spin.spinObj, "segment" + i, 0, 0);
        var s = o.AddComponent<BouderSpin>();
        s.typeReward = kind;
        s.numberReward = amount;
        var pic = Obj(o, "iconReward", dir.X * radius * 0.68f, dir.Y * radius * 0.68f);
        // Turns the icon by its segment's angle, so it stands upright when that segment is at the
        // top.
        pic.LocalRotation = -i * SpinRules.SegmentAngle;
        s.iconReward = Img(pic, icon, 0.62f, 0.62f, 5);
        s.iconReward.PreserveAspect = true;
        s.numberText = Text(Obj(o, "numberText", dir.X * radius * 0.4f, dir.Y * radius * 0.4f), "", 0.19f, Rgba.White, 0.85f, 5, outline: true);
    }

    /// <summary>
    /// Unlike the two tall panels this one is centred at 0. Its credits and statistics are overlays
    /// inside it, opened and closed by SettingPanel.
    /// </summary>
    static partial void BuildSetting(SceneObject hud, MenuController menu)
    {
        var h = 7.0f;
        var p = FeatureFrame(hud, menu, "settingPanel", h, "settingtitle");
        var s = p.AddComponent<SettingPanel>();
        Btn(p, "btnClose", 2.3f, h / 2 - 0.25f, "icon_close", 0.6f, 0.6f, s.CloseMe, 12);
        s.soundImg = SwitchRow(p, "sound", 2.25f, s.BtnSound);
        s.musicImg = SwitchRow(p, "music", 1.3f, s.BtnMusic);
        s.vibraImg = SwitchRow(p, "vibra", 0.35f, s.BtnVibra);

        Loc(Obj(p, "languageLabel", -1.1f, -0.6f), "language", 0.28f, Brown, 2.2f, 4).Align = TextAlign.Left;
        var ddObj = Obj(p, "dd", 1.0f, -0.6f);
        // Lifts the dropdown above the rows and buttons around it.
        ddObj.SortingOffset = 10;
        s.dd = ddObj.AddComponent<Engine.Ui.Dropdown>();
        s.dd.Build(["english", "vietnamese"], new Vector2(2.3f, 0.62f), "panel", Brown, 4, 0.24f);
        // Subscribed after Build, so nothing raised while the options are set up reaches
        // ChangeLanguage.
        s.dd.onValueChanged += s.ChangeLanguage;

        var stats = Btn(p, "btnStats", 0, -1.65f, "btn_blue", 3.6f, 0.76f, s.BtnStats, 3);
        Loc(Obj(stats.gameObject, "label", 0, 0), "statistics", 0.28f, Rgba.White, 3.3f, 5, outline: true);
        var credit = Btn(p, "btnCredit", -0.95f, -2.6f, "btn_orange", 1.8f, 0.7f, s.BtnCredit, 3);
        Loc(Obj(credit.gameObject, "label", 0, 0), "credits", 0.24f, Rgba.White, 1.6f, 5, outline: true);
        var contact = Btn(p, "btnContact", 0.95f, -2.6f, "btn_orange", 1.8f, 0.7f, s.BtnContactUs, 3);
        Loc(Obj(contact.gameObject, "label", 0, 0), "contactus", 0.24f, Rgba.White, 1.6f, 5, outline: true);

        s.creditPanel = Overlay(p, "creditPanel", 6.0f, "credits", s.CloseCredit);
        string[] lines = ["creditgame", "creditart", "creditfont", "creditlicence"];
        for (var i = 0; i < lines.Length; i++)
        {
            // Four lines run from 1.7 down to -1.15. A fifth would land at -2.1, on the close
            // button centred at -2.4, so more lines need a taller overlay.
            var l = Loc(Obj(s.creditPanel, "line" + i, 0, 1.7f - i * 0.95f), lines[i], 0.21f, Brown, 4.1f, 4);
            l.Size = new Vector2(4.1f, 0.85f);
        }

        s.statsPanel = Overlay(p, "statsPanel", 6.6f, "statistics", s.CloseStats);
        for (var i = 0; i < SettingPanel.StatKeys.Length; i++)
        {
            // The overlay's close button reaches up to -2.34. Row 9 at -2.02 is the last that
            // clears it; row 10 would be at -2.5.
            var y = 2.3f - i * 0.48f;
            // A band behind every second row, starting with the first, helps the eye follow a line
            // from label to value.
            if (i % 2 == 0) Img(Obj(s.statsPanel, "band" + i, 0, y), null, 4.3f, 0.46f, 2, new Rgba(240, 222, 196), 0.3f);
            Loc(Obj(s.statsPanel, "label" + i, -0.8f, y), SettingPanel.StatKeys[i], 0.2f, Brown, 2.5f, 4).Align = TextAlign.Left;
            // Values are added in the order of StatKeys, so entry i of both belongs together.
            s.statValues.Add(Text(Obj(s.statsPanel, "value" + i, 1.2f, y), "", 0.21f, new Rgba(190, 110, 40), 1.9f, 4, TextAlign.Right));
        }
        menu.settingPanel = s;
    }

    /// <summary>
    /// All names come from the key: "sound" gives the row "soundRow", the button "btnsound", the
    /// label text and the picture "icon_sound_on". The button's own image is returned so the panel
    /// can swap the picture; it starts as the "on" one whatever the setting is.
    /// </summary>
    private static Image SwitchRow(SceneObject p, string key, float y, Action onClick)
    {
        var row = Obj(p, key + "Row", 0, y);
        Img(row, "panel", 4.2f, 0.82f, 2);
        Loc(Obj(row, "label", -0.7f, 0), key, 0.28f, Brown, 2.2f, 4).Align = TextAlign.Left;
        var b = Btn(row, "btn" + key, 1.5f, 0, "icon_" + key + "_on", 0.72f, 0.72f, onClick, 4);
        return b.gameObject.GetComponent<Image>()!;
    }

    /// <summary>
    /// Returned inactive and kept out of menu.panels, so only the owning panel controls it. Its
    /// offset of 30 is above the dropdown's 10. The button only runs the given action, which has to
    /// do the hiding.
    /// </summary>
    private static SceneObject Overlay(SceneObject panel, string name, float height, string titleKey, Action close)
    {
        var o = Obj(panel, name, 0, 0);
        o.SortingOffset = 30;
        Blocker(o, new Rgba(20, 12, 6, 110));
        Img(Obj(o, "frame", 0, 0), "panel", 4.8f, height, 1);
        var ribbon = Obj(o, "ribbon", 0, height / 2 - 0.1f);
        Img(ribbon, "btn_orange", 3.0f, 0.72f, 2);
        Loc(Obj(ribbon, "title", 0, 0), titleKey, 0.3f, Rgba.White, 2.7f, 3, outline: true);
        var b = Btn(o, "btnClose", 0, -height / 2 + 0.6f, "btn_green", 2.0f, 0.72f, close, 3);
        Loc(Obj(b.gameObject, "label", 0, 0), "close", 0.28f, Rgba.White, 1.8f, 5, outline: true);
        o.SetActive(false);
        return o;
    }
}
