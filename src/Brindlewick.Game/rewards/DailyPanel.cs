using Brindlewick.Engine.Graphics;
using Brindlewick.Engine.Scene;

namespace Brindlewick.Game;

/// <summary>The daily panel: the seven-day check-in strip on top, the daily quest rows below.</summary>
public sealed class DailyPanel : PopupPanel
{
    /// <summary>Cell pictures: 0 a claimed day, 1 an unclaimed day, 2 the seventh day's gift.</summary>
    public string[] iconCheckInDailyPanel = ["checkin_claimed", "checkin_open", "checkin_day7"];
    public List<BouderDailyGift> bouderDailyGifts = new();
    public List<BouderDailyQuest> bouderDailyQuests = new();

    /// <summary>Holds the cells after one leading child that is not a cell.</summary>
    public SceneObject parent = null!;

    /// <summary>Holds the quest rows; their order on screen is their order here.</summary>
    public SceneObject Grid = null!;
    public LocalizedLabel checkedInText = null!;
    public LocalizedLabel rewardTomorrowText = null!;
    public DailyQuestData dailyQuestData = new();
    public string[] iconResources = [];
    public string[] iconDailyQuests = [];
    public BouderDailyQuest? currentClaimQuest;

    /// <summary>Scrolls the quest rows.</summary>
    public ShopScroll? scroll;

    public Rgba colorBrow = new(92, 58, 33);

    public void OpenMe()
    {
        Show();
        Menu.KeepBalanceInSight(true);
        Display();
        scroll?.ShowRow(0);
    }

    public void CloseMe()
    {
        Hide();
        Menu.KeepBalanceInSight(false);
        Menu.DisplayWarningDailyQuest();
        Click();
    }

    public void Display()
    {
        foreach (var row in bouderDailyQuests) row.Display();
        foreach (var cell in bouderDailyGifts) cell.Display();
        DisplayAgainCheckedText();
        Relayout();
    }

    /// <summary>Redraws quest row <paramref name="index"/> unless its quest is claimed.</summary>
    public void RefreshRow(int index)
    {
        var dc = Game.DataController!;
        if (index < 0 || index >= dc.saveDailyQuest.Count || dc.saveDailyQuest[index].claim) return;
        foreach (var row in bouderDailyQuests)
            if (row.index == index) row.Display();
        Relayout();
    }

    /// <summary>Places the rows in their current order.</summary>
    public void Relayout()
    {
        if (scroll is not null) scroll.Offset = scroll.Offset;
    }

    /// <summary>The two status lines; they quote the amounts the cells actually pay.</summary>
    public void DisplayAgainCheckedText()
    {
        var d = Math.Clamp(DataParam.daygift, 0, 7);
        var paid = Game.DataController!.rewardDailyLogin;
        int Paid(int i) => paid[Math.Clamp(i, 0, paid.Count - 1)].reward;
        if (DataParam.canTakeDailyGift == 0)
        {
            rewardTomorrowText.Key = "todayrewarddaily";
            rewardTomorrowText.SetArgs(Paid(d));
            if (d == 0)
            {
                checkedInText.Key = "checkingetreward";
                checkedInText.SetArgs();
                checkedInText.color = colorBrow;
            }
            else
            {
                checkedInText.Key = "checkinday";
                checkedInText.SetArgs(d);
            }
            return;
        }
        if (d <= 6)
        {
            rewardTomorrowText.Key = "tomnorowrewarddaily";
            rewardTomorrowText.SetArgs(Paid(d));
        }
        else
        {
            rewardTomorrowText.Key = "todayrewarddaily";
            rewardTomorrowText.SetArgs(Paid(6));
        }
        checkedInText.Key = "checkinday";
        checkedInText.SetArgs(d);
    }

    /// <summary>Numbers the cells and rows by position and gives each row its name, reward icon and quest icon.</summary>
    public void LoadData()
    {
        bouderDailyGifts.Clear();
        var cells = parent.Children;
        for (var i = 1; i < cells.Count; i++)
        {
            if (cells[i].GetComponent<BouderDailyGift>() is not { } c) continue;
            c.index = i - 1;
            c.panel = this;
            bouderDailyGifts.Add(c);
        }
        bouderDailyQuests.Clear();
        var q = dailyQuestData.info[0];
        var rows = Grid.Children;
        for (var i = 0; i < rows.Count; i++)
        {
            if (rows[i].GetComponent<BouderDailyQuest>() is not { } r) continue;
            r.index = i;
            r.panel = this;
            r.nameText.Key = "quest" + i;
            r.iconReward.sprite = iconResources[Math.Clamp(q.Class_reward[i], 0, iconResources.Length - 1)];
            if (i < iconDailyQuests.Length) r.icon.sprite = iconDailyQuests[i];
            bouderDailyQuests.Add(r);
        }
    }
}
