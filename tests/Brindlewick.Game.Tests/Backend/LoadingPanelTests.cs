/*
 * Steps the game with its loading screen switched on and checks what holds the board back. Open
 * builds the host over a scripted backend and a hand-set reachability; the tests then advance game
 * time with Run, flip reachability and click Retry. A full bar takes 1.5 seconds of running time,
 * and the timings below are chosen just before or after that point.
 */
using Brindlewick.Engine.Net;
using Brindlewick.Engine.Services;

namespace Brindlewick.Game.Tests.Backend;

/// <summary>The loading screen lets the board appear only once its bar is full and the backend answers.</summary>
public sealed class LoadingPanelTests
{
    private readonly ManualReachability _reach = new();
    private readonly ScriptedBackend _net = new();

    private GameHost Open(bool online)
    {
        // Reachability is set before the host is built, since the offline test expects the panel
        // to be up without a single step.
        _reach.IsOnline = online;
        return Rigs.Game(_net, o => o.LoadingScreen = true, _reach);
    }

    private static float Fill(GameHost host) => host.Loading!.fillImage.fillAmount;

    [Fact]
    public void OnlineTheBarFillsInASecondAndAHalfThenTheBoardAppears()
    {
        var host = Open(online: true);
        Assert.Equal("Version: 1.0.0", host.Loading!.versionText.text);
        Assert.True(host.Loading.hintText.activeSelf);
        host.Run(1.4f);
        Assert.False(host.GameLoaded);
        // 1.4 of 1.5 seconds is a fill of about 0.93; the next 0.2 seconds pass the end.
        Assert.InRange(Fill(host), 0.9f, 0.99f);
        host.Run(0.2f);
        Assert.True(host.GameLoaded);
        Assert.Null(host.World.Find(LoadingScene.RootName));
        // The services were started once, while the bar filled: the profile read was asked for.
        Assert.Contains(_net.Requests, r => r.Target == "User/" + host.Services.Device.DeviceId + ".json");
        Assert.NotNull(host.Board);
        Assert.Same(host.Session.DataController, host.Data);
    }

    [Fact]
    public void OfflineAtStartThePanelHoldsTheBarUntilARetryOnline()
    {
        var host = Open(online: false);
        var panel = host.Loading!;
        Assert.True(panel.checkInternetPanel.activeSelf);
        host.Run(3);
        Assert.Equal(0, Fill(host));
        // Backend documents have relative targets such as User/..., so this proves no profile
        // traffic while allowing absolute http requests.
        Assert.DoesNotContain(_net.Requests, r => !r.Target.StartsWith("http", StringComparison.Ordinal));

        host.Click("Loading/checkInternetPanel/btnRetry");
        Assert.True(panel.checkInternetPanel.activeSelf);

        _reach.IsOnline = true;
        host.Click("Loading/checkInternetPanel/btnRetry");
        Assert.False(panel.checkInternetPanel.activeSelf);
        // Half of 1.5 seconds gives about 0.5, which shows the bar started from zero at the
        // successful retry; 0.9 more makes 1.65 seconds.
        host.Run(0.75f);
        Assert.InRange(Fill(host), 0.45f, 0.55f);
        host.Run(0.9f);
        Assert.True(host.GameLoaded);
    }

    [Fact]
    public void LosingTheConnectionWhileTheBarFillsHoldsTheGameBackUntilRetry()
    {
        var host = Open(online: true);
        var panel = host.Loading!;
        host.Run(0.5f);
        _reach.IsOnline = false;
        host.Run(1.5f);
        // The bar still fills after the loss, as 0.5 + 1.5 seconds exceeds 1.5, but the full bar
        // raises the panel and not the board.
        Assert.Equal(1f, Fill(host));
        Assert.True(panel.checkInternetPanel.activeSelf);
        Assert.False(host.GameLoaded);

        _reach.IsOnline = true;
        host.Click("Loading/checkInternetPanel/btnRetry");
        // A tenth of a second is enough because the full bar is kept and does not run again.
        host.Run(0.1f);
        Assert.True(host.GameLoaded);
    }
}
