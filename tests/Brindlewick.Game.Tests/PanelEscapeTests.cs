/*
 * Opens panels directly on the menu, presses Escape, and checks which one closed. One key press
 * must close one layer: the popup opened last, or a popup nested inside a panel, goes before what
 * lies beneath it. Where a panel's close button would refuse or claim, Escape has to do the same.
 */
using Brindlewick.Engine.Input;
using Brindlewick.Engine.Services;

namespace Brindlewick.Game.Tests;

/// <summary>Escape closes the topmost open panel the way its close button does.</summary>
[Collection("game")]
public sealed class PanelEscapeTests
{
    [Fact]
    public void EscapeClosesThePopupOnTopFirstThenThePanelUnderIt()
    {
        var host = TestGames.New();
        var menu = host.Menu;
        menu.settingPanel.OpenMe();
        // The rate panel is opened second and so lies on top, which makes it the first to close.
        menu.ratePanel.OpenMe();
        host.Step();

        host.Key(Key.Escape);
        Assert.False(menu.ratePanel.gameObject.activeSelf);
        Assert.True(menu.settingPanel.gameObject.activeSelf);

        host.Key(Key.Escape);
        Assert.False(menu.settingPanel.gameObject.activeSelf);
        Assert.False(menu.AnyPanelActive());

        // With nothing open the key does nothing.
        host.Key(Key.Escape);
        Assert.False(menu.AnyPanelActive());
    }

    /// <summary>
    /// This popup is dismissed by claiming, so Escape must not be ignored for lack of a plain close
    /// button.
    /// </summary>
    [Fact]
    public void EscapeOnTheNewPetPopupClaimsItAsItsClaimButtonDoes()
    {
        var host = TestGames.New();
        host.Menu.unlocknewDogPanel.DisplayMe(1000);
        host.Step();
        Assert.True(host.Menu.unlocknewDogPanel.gameObject.activeSelf);

        host.Key(Key.Escape);

        Assert.False(host.Menu.unlocknewDogPanel.gameObject.activeSelf);
    }

    [Fact]
    public void TheNoConnectionPanelStaysWhileOfflineAsItsCloseButtonWould()
    {
        // A reachability source the test can switch stands in for the network, so going offline
        // needs only a flag and a step for the host to notice.
        var net = new ManualReachability();
        var host = TestGames.New(change: o => o.Reachability = net);
        net.IsOnline = false;
        host.Step();
        Assert.True(host.Menu.checkInternetPanel.activeSelf);

        host.Key(Key.Escape);
        Assert.True(host.Menu.checkInternetPanel.activeSelf);

        // The same key that was refused while offline must work once the connection is back, so
        // the refusal depends on the current state and is not remembered.
        net.IsOnline = true;
        host.Key(Key.Escape);
        Assert.False(host.Menu.checkInternetPanel.activeSelf);
    }

    [Fact]
    public void EscapeClosesAPopupInsideAPanelBeforeThePanel()
    {
        var host = TestGames.New();
        var menu = host.Menu;
        menu.settingPanel.OpenMe();
        // The statistics panel belongs to the settings panel, so Escape has to look inside the
        // open panel before closing the panel itself.
        menu.settingPanel.BtnStats();
        host.Step();

        host.Key(Key.Escape);
        Assert.False(menu.settingPanel.statsPanel.activeSelf);
        Assert.True(menu.settingPanel.gameObject.activeSelf);

        host.Key(Key.Escape);
        Assert.False(menu.settingPanel.gameObject.activeSelf);

        // The wheel's prize card goes first, the wheel stays for the next spin.
        menu.freeSpinPanel.OpenMe();
        // The prize card is activated by hand, with no spin behind it, so only the order of
        // closing is tested here and no payment.
        menu.freeSpinPanel.confirmRewardPanel.SetActive(true);
        host.Step();

        host.Key(Key.Escape);
        Assert.False(menu.freeSpinPanel.confirmRewardPanel.activeSelf);
        Assert.True(menu.freeSpinPanel.gameObject.activeSelf);
    }
}
