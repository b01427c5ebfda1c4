using Brindlewick.Engine.Graphics;
using Brindlewick.Engine.Scene;

namespace Brindlewick.Game;

/// <summary>One day of the seven-day check-in strip; today's open gift pays its cash after a video.</summary>
public sealed class BouderDailyGift : GameBehaviour
{
    public static readonly Rgba Claimed = Rgba.White;
    public static readonly Rgba Waiting = new(255, 214, 64);

    /// <summary>The cell's day minus one, 0..6.</summary>
    public int index;
    public Label numberRewardText = null!;
    public LocalizedLabel dayText = null!;
    public Image icon = null!;
    public SceneObject iconVideo = null!;

    /// <summary>The strip this cell belongs to.</summary>
    public DailyPanel panel = null!;

    /// <summary>The cell's look for the day counter <paramref name="d"/> and whether today's gift is still open.</summary>
    /// <remarks>The seventh cell always shows its gift picture and no amount, and keeps its video badge while open.</remarks>
    public static (int Sprite, bool AmountShown, bool White, bool Badge) Look(int i, int d, bool open)
    {
        var seventh = i == 6;
        var sprite = seventh ? 2 : i < d ? 0 : 1;
        if (i < d) return (sprite, !seventh, true, false);
        if (i == d && open) return (sprite, false, false, true);
        return (sprite, !seventh, false, false);
    }

    public void Display()
    {
        var d = DataParam.daygift;
        var open = DataParam.canTakeDailyGift == 0;
        var look = Look(index, d, open);
        icon.sprite = panel.iconCheckInDailyPanel[look.Sprite];
        numberRewardText.gameObject.SetActive(look.AmountShown);
        numberRewardText.color = look.White ? Claimed : Waiting;
        iconVideo.SetActive(look.Badge);
        numberRewardText.text = Amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        dayText.SetArgs(index + 1);
    }

    /// <summary>The amount this day pays.</summary>
    public int Amount
    {
        get
        {
            var list = Game.DataController!.rewardDailyLogin;
            return index < list.Count ? list[index].reward : 0;
        }
    }

    /// <summary>True while this cell is today's open gift.</summary>
    public bool IsOpenToday => index == DataParam.daygift && DataParam.canTakeDailyGift == 0;

    // The video pays before it closes; the notes wait for it to go, so the player sees them fly to the balance.
    private System.Collections.IEnumerator FlyWhenSeen()
    {
        while (Services.Ads is Brindlewick.Engine.Ads.AdNetworkBase { ShowingFormat: not null }) yield return null;
        Game.GameController?.menuController.SpawnObjectFly(8, DataParam.TYPEREWARD.CASH, gameObject.Position);
    }

    /// <summary>The cell's button: only today's open gift asks for its video.</summary>
    public void Claim()
    {
        if (!IsOpenToday) return;
        Game.AdService?.ShowRewardedAd(Reward, "ads_checkin");
        Game.SoundController?.PlayClick();
    }

    private void Reward()
    {
        // A repeated or late callback finds the day already taken and pays nothing.
        if (!IsOpenToday) return;
        var dc = Game.DataController!;
        Game.CheatWatch?.ClaimingTimeReward("the check-in gift");
        DataParam.canTakeDailyGift = 1;
        dc.AddCash(Amount);
        StartCoroutine(FlyWhenSeen());
        DataParam.daygift++;
        DataParam.stats.daysCheckedIn++;
        Display();
        dc.DoDailyQuest(QuestIndex.ClaimDailyGift, 1);
        dc.DoDailyQuest(QuestIndex.WatchVideos, 1);
        panel.RefreshRow(QuestIndex.ClaimDailyGift);
        panel.RefreshRow(QuestIndex.WatchVideos);
        panel.DisplayAgainCheckedText();
    }
}
