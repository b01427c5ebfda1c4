/*
 * Checks the exact names and parameters that AnalyticsEvents hands to the analytics service, read
 * back from a RecordingAnalytics. BuildCases fills a table from a case name to a call, the
 * expected event name and the expected parameters, and one theory runs through it. Hand-written
 * entries cover texts and odd amounts, and two loops add an entry for each position of the coin
 * and cash argument lists. Further tests cover culture, the shared controller and the popup video
 * names.
 */
using System.Globalization;
using Brindlewick.Engine.Analytics;
using Brindlewick.Engine.Scene;
using Brindlewick.Engine.Services;

namespace Brindlewick.Game.Tests.Analytics;

public sealed class AnalyticsEventsTests : IDisposable
{
    /// <summary>
    /// The order is that of COIN_FLOW_EVENT's positional arguments, because the loop in BuildCases
    /// pairs index i with argument i. This array and CashNames must stay above Cases: static
    /// initialisers run from top to bottom, and BuildCases reads both.
    /// </summary>
    private static readonly string[] CoinNames =
    [
        "add_play_game", "add_daily_task", "add_speed_button", "add_x2_ads_coin", "add_spin", "sub_spin", "sub_shop",
        "sub_buy_pet_button_gameplay",
    ];

    private static readonly string[] CashNames =
    [
        "add_first_open", "add_daily_task", "add_unlock_new_pet", "add_gif_box_fly_slot", "add_spin", "add_ads_x2_all_game",
        "ads_button_watch_15videos_daily_task_popup", "ads_button_watch_30videos_daily_task_popup", "ads_get_usd_button_mainmenu",
    ];

    /// <summary>
    /// The key doubles as the test's display name and must be unique, so several cases of one event
    /// add a suffix.
    /// </summary>
    private static readonly Dictionary<string, (Action<AnalyticsEvents> Call, string Name, AnalyticsParameter[] Params)> Cases = BuildCases();

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the recorder starts empty and a
    /// single event can be expected.
    /// </summary>
    private readonly RecordingAnalytics _analytics = new();
    private readonly AnalyticsEvents _events;

    public AnalyticsEventsTests()
    {
        _events = new World { Services = new GameServices { Analytics = _analytics } }.CreateObject("AnalyticsEvents").AddComponent<AnalyticsEvents>();
    }

    public void Dispose()
    {
    }

    /// <summary>
    /// Only the names go into the theory data. Strings can be serialised, so test runners can list
    /// the cases one by one, while the delegates are looked up in Cases at run time.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    private static Dictionary<string, (Action<AnalyticsEvents>, string, AnalyticsParameter[])> BuildCases()
    {
        static AnalyticsParameter S(string n, string v) => new(n, v);
        // Amounts that are zero, negative or NaN are left out of the flow events, but the event
        // itself is still sent, with no parameters if nothing remains. In the mixed coin case only
        // index 6 holds a real amount, so sub_shop is the one parameter expected.
        var cases = new Dictionary<string, (Action<AnalyticsEvents>, string, AnalyticsParameter[])>
        {
            ["ads_click"] = (e => e.ADS_CLICK_EVENT(EventControllerValues.AdsSpin), "ads_click", [S("click_ads", "ads_spin")]),
            ["ads_click_done"] = (e => e.ADS_CLICK_DONE_EVENT(EventControllerValues.AdsBuyPet), "ads_click_done", [S("ads_done", "ads_buy_pet")]),
            ["inter_show"] = (e => e.INTER_SHOW_EVENT(), "inter_show", [new AnalyticsParameter("count", 0L)]),
            ["users_cheat"] = (e => e.USER_CHEAT_EVENT("device-42"), "users_cheat", [S("total_user", "device-42")]),
            ["main_click"] = (e => e.MAIN_CLICK_EVENT("btn_shop"), "main_click", [S("click", "btn_shop")]),
            ["profile_popup amount"] = (e => e.PROFILE_POPUP_EVENT(EventControllerValues.SelectNumberUsd("$5")), "profile_popup",
                [S("click_button", "click_select_number_usd $5")]),
            ["profile_popup final"] = (e => e.PROFILE_POPUP_EVENT(EventControllerValues.WithdrawalFinal), "profile_popup",
                [S("click_button", "click_withdrawal_final")]),
            ["spin_popup"] = (e => e.SPIN_POPUP_EVENT(EventControllerValues.SpinClickFree), "spin_popup", [S("click_button", "click_free")]),
            ["daily_task_popup"] = (e => e.DAILY_TASK_POPUP_EVENT(EventControllerValues.ClaimTask("Merge pets")), "daily_task_popup",
                [S("click_task_claim", "click_claim_Merge pets")]),
            ["daily_task_get_reward_popup"] = (e => e.DAILY_TASK_GET_REWARD_POPUP_EVENT("day_3"), "daily_task_get_reward_popup",
                [S("click_get_checkin_reward", "day_3")]),
            ["speed_popup"] = (e => e.SPEED_POPUP_EVENT("x2"), "speed_popup", [S("click_speed_button", "x2")]),
            ["user_login day 1"] = (e => e.USER_LOGIN_EVENT(1), "user_login", [S("user_login", "day_1")]),
            ["unlock_pet 12"] = (e => e.UNLOCK_PET(12), "unlock_pet ", [S("unlock_new_pet", "unlock_pet_level_12")]),
            ["unlock_pet 0"] = (e => e.UNLOCK_PET(0), "unlock_pet ", [S("unlock_new_pet", "unlock_pet_level_0")]),
            ["coin_flow all zero"] = (e => Coin(e, new float[8]), "coin_flow", []),
            ["usd_flow all zero"] = (e => Cash(e, new float[9]), "usd_flow", []),
            ["coin_flow negative, NaN and one real amount"] = (e => Coin(e, [-5f, float.NaN, 0f, 0f, 0f, 0f, 250f, 0f]), "coin_flow",
                [new AnalyticsParameter("sub_shop", 250.0)]),
            ["usd_flow two amounts keep argument order"] = (e => Cash(e, [0f, 0.5f, 0f, 0f, 0f, 0f, 0f, 0f, 2f]), "usd_flow",
                [new AnalyticsParameter("add_daily_task", 0.5), new AnalyticsParameter("ads_get_usd_button_mainmenu", 2.0)]),
            ["usd_flow widens the float as it is"] = (e => e.CASH_FLOW_EVENT(add_spin: 0.1f), "usd_flow", [new AnalyticsParameter("add_spin", (double)0.1f)]),
        };

        // Each position of the positional argument list lands on its own name.
        for (var i = 0; i < CoinNames.Length; i++)
        {
            // Declared inside the loop so that each lambda captures its own array; one shared
            // array would hold the amounts of later rounds by the time the cases run.
            var amounts = new float[CoinNames.Length];
            amounts[i] = 1.5f;
            cases[$"coin_flow position {i}"] = (e => Coin(e, amounts), "coin_flow", [new AnalyticsParameter(CoinNames[i], 1.5)]);
        }

        for (var i = 0; i < CashNames.Length; i++)
        {
            var amounts = new float[CashNames.Length];
            // 3 and the 1.5 above are exact in binary, so widening them to double changes nothing.
            // That is not so for 0.1f, which has its own case.
            amounts[i] = 3f;
            cases[$"usd_flow position {i}"] = (e => Cash(e, amounts), "usd_flow", [new AnalyticsParameter(CashNames[i], 3.0)]);
        }

        return cases;
    }

    /// <summary>
    /// Spreads the array over the positional arguments, so it needs at least eight entries; a
    /// shorter one throws before the event is sent.
    /// </summary>
    private static void Coin(AnalyticsEvents e, float[] a) => e.COIN_FLOW_EVENT(a[0], a[1], a[2], a[3], a[4], a[5], a[6], a[7]);

    private static void Cash(AnalyticsEvents e, float[] a) => e.CASH_FLOW_EVENT(a[0], a[1], a[2], a[3], a[4], a[5], a[6], a[7], a[8]);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void EachOperationSendsExactlyItsNameAndParameters(string caseName)
    {
        var (call, name, parameters) = Cases[caseName];

        call(_events);

        var e = Assert.Single(_analytics.Events);
        // The comparison is exact down to spaces: "unlock_pet " ends in one, and trimming it on
        // either side fails the case. Parameters must match in order too.
        Assert.Equal(name, e.Name);
        Assert.Equal(parameters, e.Parameters);
    }

    [Fact]
    public void IntegersAreWrittenWithAPlainMinusWhateverThePlayersCulture()
    {
        // The culture belongs to the running thread, so it is put back in the finally block for
        // the tests that follow.
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // Swedish writes negatives with U+2212.
            CultureInfo.CurrentCulture = new CultureInfo("sv-SE");
            _events.USER_LOGIN_EVENT(-3);
            _events.UNLOCK_PET(1234567);
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }

        Assert.Equal(["day_-3", "unlock_pet_level_1234567"], _analytics.Events.Select(e => e.Parameters.Single().StringValue));
    }

    [Fact]
    public void TheFirstControllerStaysTheSharedOne()
    {
        // Added to the same world as the first controller; the session must keep the one that came
        // first.
        var second = _events.World.CreateObject("AnalyticsEvents2").AddComponent<AnalyticsEvents>();

        Assert.Same(_events, GameSession.Of(_events.World).AnalyticsEvents);
        Assert.NotSame(second, GameSession.Of(_events.World).AnalyticsEvents);
    }

    /// <summary>
    /// Origins 1 and 3 have names of their own, while the others tested, 0, 2 and 4, share the fly
    /// reward's name. The cash flag then chooses between the usd and the coin form.
    /// </summary>
    [Theory]
    [InlineData(true, 1, "ads_x2_usd_in_slot_gameplay")]
    [InlineData(true, 3, "ads_x2_usd_indaily_quest")]
    [InlineData(true, 0, "ads_reward_fly_usd")]
    [InlineData(true, 2, "ads_reward_fly_usd")]
    [InlineData(false, 1, "ads_x2_coin_in_slot_gameplay")]
    [InlineData(false, 3, "ads_x2_coin_indaily_quest")]
    [InlineData(false, 4, "ads_reward_fly_coin")]
    public void TheRewardPopupVideoValueFollowsKindAndOrigin(bool cash, int origin, string expected) =>
        Assert.Equal(expected, EventControllerValues.RewardPopupVideo(cash, origin));
}
