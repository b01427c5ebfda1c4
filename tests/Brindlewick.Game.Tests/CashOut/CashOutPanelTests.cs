/*
 * Checks the cash-out panel: what it shows on opening, who may pass each step, which e-mail
 * addresses it takes, and what it tells the player about requests. The first press of the withdraw
 * button opens the table of amounts, the second tests the cash and opens the e-mail panel, and
 * confirming there stores the address. The cheater flag is tested again at each step, so the tests
 * can raise it halfway through.
 */
using System.Text.RegularExpressions;
using Brindlewick.Engine.Services;
using static Brindlewick.Game.Tests.Board.ShopAndPickupsGames;

namespace Brindlewick.Game.Tests.CashOut;

public sealed partial class CashOutPanelTests
{
    private const string CashOutButton = "Game/HUD/btnCashOut";
    private const string Panel = "Game/HUD/cashOutPanel";
    /// <summary>
    /// The cash needed for the first amount, 20$, at 100,000 cash to the dollar.
    /// </summary>
    private const float Twenty = 2000000;

    /// <summary>
    /// Clicks the real button, so the panel refreshes its contents as it does for a player. A
    /// reopened panel is the same object, which lets a test keep its reference.
    /// </summary>
    private static CashOutPanel Open(GameHost host)
    {
        host.Click(CashOutButton);
        return host.Menu.cashOutPanel!;
    }

    /// <summary>
    /// Gives null while the warning panel is hidden, so a key left over from an earlier warning is
    /// not taken for a new one.
    /// </summary>
    private static string? Warning(GameHost host) => host.Menu.warningPanel.activeSelf ? host.Menu.warningText.Key : null;

    /// <summary>
    /// Five groups of 8, 4, 4, 4 and 12 characters, the third of them masked with asterisks.
    /// </summary>
    [GeneratedRegex("^[A-Z0-9]{8}-[A-Z0-9]{4}-\\*{4}-[A-Z0-9]{4}-[A-Z0-9]{12}$")]
    private static partial Regex MaskedId();

    [Fact]
    public void OpeningShowsTheAmountsTheCashInDollarsAndAnAnnouncementAndAlwaysStartsWithTheTableClosedOnTheFirstAmount()
    {
        var host = Saved(cash: 2500000);
        var c = Open(host);
        Assert.True(c.gameObject.activeSelf);
        Assert.True(host.Board.HavePanelActive());
        Assert.Equal(["20$", "50$", "100$"], c.moneyText.Select(l => l.text));
        Assert.Equal(["2000000", "5000000", "10000000"], c.numberCanWithdrawText.Select(l => l.text));
        Assert.Equal(Utilities.ConvertCash(2500000f), c.cashText.text);
        // 2,500,000 divided by 100,000 is 25.
        Assert.Equal("25$", c.realMoneyText.text);
        Assert.Equal("<color=#009EFF>ID:</color> " + host.Services.Device.DeviceId, c.idText.text);
        // Identifier and amount vary between openings, so the line is checked by its form and not
        // by a fixed text.
        var line = Regex.Match(c.warningText.text, "^(.+) Withdrawal (.+) \\$$");
        Assert.True(line.Success, c.warningText.text);
        Assert.Matches(MaskedId(), line.Groups[1].Value);
        Assert.Contains(line.Groups[2].Value, new[] { "20", "50", "100" });

        // Leaves the panel with the third amount chosen, so that reopening it has something to
        // reset.
        host.Click(Panel + "/btnWithDraw");
        host.Click(Panel + "/TableSelectWithDraw/bouderWithDraw2");
        Assert.Equal(2, c.currentWithDraw);
        host.Click(Panel + "/btnClose");
        Open(host);
        Assert.Equal(0, c.currentWithDraw);
        Assert.False(c.TableSelectWithDraw.activeSelf);
        Assert.True(c.Icon.activeSelf);
        Assert.False(c.selectWithDraw.activeSelf);
        Assert.Equal(c.bouderWithDraw[0].Position, c.selectWithDraw.Position);
    }

    [Fact]
    public void TheRemoteListOfIdentifiersWinsOverTheBuiltInOnesWhenItHasAny()
    {
        var host = Saved();
        // With a single entry in the remote list the identifier shown is certain.
        host.State.nameCashOut = ["REMOTE-ONE"];
        var c = Open(host);
        Assert.StartsWith("REMOTE-ONE Withdrawal ", c.warningText.text);
    }

    [Fact]
    public void ContentHoldsOneHundredDistinctMaskedIdentifiersIncludingTheTwoKnownOnes()
    {
        var names = CashOutTable.Load(new DirectoryContentSource(GameHostOptions.DefaultContentRoot)).Names;
        Assert.Equal(100, names.Distinct().Count());
        Assert.All(names, n => Assert.Matches(MaskedId(), n));
        Assert.Contains("OZV8M1R6-YQTG-****-8S9I-ENC8P0F6RZPM", names);
        Assert.Contains("2MQ3USYP-KNB2-****-L01A-5UVULSDPVMPD", names);
    }

    public enum Step { Select, Withdraw, Confirm }

    /// <summary>
    /// The flagged rows hold 9 million cash, well over the 2 million needed, so the flag is the one
    /// thing that can stop them. The other two rows sit on either side of the limit: 1,999,999 is
    /// refused and 2,000,000 passes.
    /// </summary>
    [Theory]
    // cash, flagged, step → warning key (null: none), e-mail panel shown after the step
    [InlineData(9e6f, true, Step.Select, "youarecheater", false)]
    [InlineData(9e6f, true, Step.Withdraw, "youarecheater", false)]
    [InlineData(9e6f, true, Step.Confirm, "youarecheater", false)]
    [InlineData(1999999f, false, Step.Withdraw, "notenoughcashtowithdraw", false)]
    [InlineData(2000000f, false, Step.Withdraw, null, true)]
    public void EveryCashOutStepRefusesAFlaggedPlayerAndTheCashTestLetsEqualCashThrough(float cash, bool flagged, Step step, string? warning, bool emailShown)
    {
        var host = Saved(cash: cash);
        var c = Open(host);
        host.Click(Panel + "/btnWithDraw"); // opens the table
        if (step == Step.Confirm)
        {
            host.Click(Panel + "/btnWithDraw");
            Assert.True(c.emailPanel.activeSelf);
        }
        // Raised only now, because a flagged player could not have reached the later steps.
        host.State.cheater = flagged;
        var before = c.currentWithDraw;
        switch (step)
        {
            case Step.Select: host.Click(Panel + "/TableSelectWithDraw/bouderWithDraw1"); break;
            case Step.Withdraw: host.Click(Panel + "/btnWithDraw"); break;
            case Step.Confirm:
                c.emailField.text = "me@example.com";
                host.Click(Panel + "/emailPanel/btnConfirm");
                break;
        }
        Assert.Equal(warning, Warning(host));
        Assert.Equal(emailShown, c.emailPanel.activeSelf);
        // A refused step leaves the chosen amount, the stored address and the cash as they were.
        // Passing the withdraw step takes no cash yet either.
        Assert.Equal(before, c.currentWithDraw);
        Assert.Equal("", host.State.email);
        Assert.Equal(cash, host.State.cash);
    }

    /// <summary>
    /// Spaces around the address are allowed, but a display name, angle brackets or a second
    /// address are not. Null and blank text count as invalid and do not throw.
    /// </summary>
    [Theory]
    [InlineData("me@example.com", true)]
    [InlineData("  me@example.com \t", true)]
    [InlineData("first.last+tag@sub.example.co.uk", true)]
    [InlineData("Name <me@example.com>", false)]
    [InlineData("<me@example.com>", false)]
    [InlineData("me@example.com, you@example.com", false)]
    [InlineData("me@example.com you@example.com", false)]
    [InlineData("me@", false)]
    [InlineData("@example.com", false)]
    [InlineData("example.com", false)]
    [InlineData("", false)]
    [InlineData("   ", false)]
    [InlineData(null, false)]
    public void OnlyOneBareAddressCountsAsAnEmail(string? text, bool valid) => Assert.Equal(valid, CashOutPanel.IsValidEmail(text));

    [Fact]
    public void AnAddressLongerThan254CharactersIsRefused()
    {
        var local = new string('a', 64);
        var label = new string('b', 63);
        // 64 characters, the @ sign, 63, 63 and 58 characters joined by two dots, and .io add up
        // to 254. The pieces stay within the usual limits of 64 for the local part and 63 for a
        // label, so the total length is what is tested.
        var at254 = local + "@" + string.Join(".", label, label, label[..58]) + ".io";
        Assert.Equal(254, at254.Length);
        Assert.True(CashOutPanel.IsValidEmail(at254));
        Assert.False(CashOutPanel.IsValidEmail("a" + at254));
    }

    [Fact]
    public void ABadAddressKeepsTheEmailPanelOpenWithTheTextAndAGoodOneIsStoredTrimmed()
    {
        var host = Saved(cash: Twenty);
        var c = Open(host);
        // The first click opens the table of amounts, the second goes on to the e-mail panel.
        host.Click(Panel + "/btnWithDraw");
        host.Click(Panel + "/btnWithDraw");
        c.emailField.text = "Me <me@example.com>";
        host.Click(Panel + "/emailPanel/btnConfirm");
        Assert.Equal("checkmail", Warning(host));
        Assert.True(c.emailPanel.activeSelf);
        // The rejected text stays in the field, so the player can correct it without typing it
        // again.
        Assert.Equal("Me <me@example.com>", c.emailField.text);
        Assert.Equal("", host.State.email);

        c.emailField.text = "  me@example.com ";
        host.Click(Panel + "/emailPanel/btnConfirm");
        Assert.False(c.emailPanel.activeSelf);
        Assert.Equal("me@example.com", host.State.email);
    }

    /// <summary>
    /// The status is filled from a template holding a placeholder. If the filled text replaced the
    /// template, the second opening would find nothing to fill and still show Active.
    /// </summary>
    [Fact]
    public void TheStatusIsRefilledFromItsTemplateEachTimeSoItFollowsTheFlag()
    {
        var host = Saved();
        var c = Open(host);
        Assert.Equal("Status: <color=green>Active</color>", c.statusText.text);
        Assert.False(host.Menu.cheaterWarning!.activeSelf);
        host.Click(Panel + "/btnClose");

        host.State.cheater = true;
        Open(host);
        Assert.Equal("Status: <color=red>Suspend</color>", c.statusText.text);
        Assert.True(host.Menu.cheaterWarning.activeSelf);
        // The cheater warning appears here without a haptic warning.
        Assert.Equal(0, ((RecordingHaptics)host.Services.Haptics).Warnings);
    }

    /// <summary>
    /// With no backend name the text speaks of this computer; with one, the name is put into the
    /// sentence.
    /// </summary>
    [Theory]
    [InlineData(null, "Requests are recorded on this computer, for its operator.")]
    [InlineData("pay.example.org", "Requests go to pay.example.org.")]
    public void TheInfoPanelSaysWhereRequestsGoAndThatTheGamePaysNothing(string? backend, string where)
    {
        var host = Saved(change: o => o.BackendName = backend);
        Open(host);
        host.Click(Panel + "/btnInfo");
        var info = host.Menu.cashOutPanel!.infoPanel;
        Assert.True(info.activeSelf);
        Assert.Equal(where, info.Find("whereText")!.GetComponent<Brindlewick.Engine.Graphics.LocalizedLabel>()!.text);
        Assert.StartsWith("The game itself pays nothing", info.Find("noPayText")!.GetComponent<Brindlewick.Engine.Graphics.LocalizedLabel>()!.text);
        host.Click(Panel + "/infoPanel/btnClose");
        Assert.False(info.activeSelf);
    }

    [Fact]
    public void TheCashOutButtonOpensNothingDuringTheTutorial()
    {
        // A new game starts inside the tutorial, unlike the hosts from Saved used above, so the
        // click has to be ignored.
        var host = TestGames.New();
        host.Click(CashOutButton);
        Assert.False(host.Menu.cashOutPanel!.gameObject.activeSelf);
    }
}
