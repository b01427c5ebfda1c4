using Brindlewick.Desktop.Platform;
using Brindlewick.Game;

namespace Brindlewick.Desktop.Tests;

/// <summary>The frame pacing on a manual clock: how often the window draws in each state, and that the game runs on whatever it shows.</summary>
public sealed class FrameLoopTests
{
    /// <summary>A window whose state the test sets; sleeping moves its clock on, and so does each drawn frame.</summary>
    private sealed class ManualWindow : IFrameWindow
    {
        public double Now { get; set; }
        public bool Focused { get; set; } = true;
        public bool Hidden { get; set; }
        public int Polls { get; private set; }
        public double DrawCost { get; set; } = 0.004;

        public void PollEvents() => Polls++;

        public int Sleeps { get; private set; }

        public void Sleep(double seconds)
        {
            Sleeps++;
            Now += seconds;
        }
    }

    [Theory]
    [InlineData(FrameCap.Display, 144, true, false, 144)]
    [InlineData(FrameCap.Display, 0, true, false, 60)] // a display that does not say
    [InlineData(120, 60, true, false, 120)]
    [InlineData(30, 144, true, false, 30)]
    [InlineData(FrameCap.Unlimited, 60, true, false, 0)]
    [InlineData(FrameCap.Display, 144, false, false, 30)]
    [InlineData(FrameCap.Unlimited, 60, false, false, 30)]
    [InlineData(30, 60, false, false, 30)]
    [InlineData(FrameCap.Unlimited, 60, true, true, 30)]
    [InlineData(120, 60, false, true, 30)]
    public void TheRateFollowsTheCapTheDisplayAndTheWindowsState(int cap, int refresh, bool focused, bool hidden, int expected) =>
        Assert.Equal(expected, new FramePacer(cap, refresh).FramesPerSecond(focused, hidden));

    [Theory]
    [InlineData("30", 30)]
    [InlineData("60", 60)]
    [InlineData(" 120 ", 120)]
    [InlineData("Unlimited", FrameCap.Unlimited)]
    [InlineData("display", FrameCap.Display)]
    public void ACapReadsBackAsWritten(string text, int cap)
    {
        Assert.True(FrameCap.TryParse(text, out var read));
        Assert.Equal(cap, read);
        Assert.True(FrameCap.TryParse(FrameCap.Format(cap), out var again));
        Assert.Equal(cap, again);
    }

    [Fact]
    public void ACapAskedForIsKeptForTheNextLaunches()
    {
        var prefs = new Brindlewick.Engine.Services.MemoryPreferences();
        Assert.Equal(FrameCap.Display, FrameCap.Choose(null, prefs)); // nothing asked, nothing kept
        Assert.Equal(120, FrameCap.Choose(120, prefs));
        Assert.Equal(120, FrameCap.Choose(null, prefs));
        Assert.Equal(FrameCap.Unlimited, FrameCap.Choose(FrameCap.Unlimited, prefs));
        Assert.Equal(FrameCap.Unlimited, FrameCap.Choose(null, prefs));
        prefs.SetString(FrameCap.SettingKey, "fast"); // an edited setting falls back to the display's rate
        Assert.Equal(FrameCap.Display, FrameCap.Choose(null, prefs));
    }

    [Theory]
    [InlineData("45")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("fast")]
    public void AnyOtherCapIsRefused(string? text) => Assert.False(FrameCap.TryParse(text, out _));

    // Runs the loop for the given seconds of the window's clock; the step's dts and the frames drawn.
    private static (List<float> Dts, int Drawn) Run(ManualWindow window, FrameLoop loop, double seconds)
    {
        var dts = new List<float>();
        var drawn = 0;
        var end = window.Now + seconds;
        while (window.Now < end)
            loop.RunFrame(dts.Add, () =>
            {
                drawn++;
                window.Now += window.DrawCost;
            });
        return (dts, drawn);
    }

    [Fact]
    public void AHiddenWindowStepsTheGameAsAnUnfocusedOneDoesAndDrawsNothing()
    {
        var unfocused = new ManualWindow { Focused = false };
        var hidden = new ManualWindow { Focused = false, Hidden = true };
        var (seen, drawnSeen) = Run(unfocused, new FrameLoop(unfocused, new FramePacer(FrameCap.Display, 60)), 5);
        var (unseen, drawnUnseen) = Run(hidden, new FrameLoop(hidden, new FramePacer(FrameCap.Display, 60)), 5);

        Assert.InRange(drawnSeen, 149, 151); // 30 a second
        Assert.Equal(0, drawnUnseen);
        Assert.Equal(seen, unseen);
        Assert.All(unseen.Skip(1), dt => Assert.Equal(1 / 30f, dt, 1e-5f));
        Assert.Equal(unseen.Count, hidden.Polls);
    }

    [Fact]
    public void GameTimeKeepsUpWithTheClockThroughEveryState()
    {
        var window = new ManualWindow();
        var loop = new FrameLoop(window, new FramePacer(FrameCap.Display, 60));
        var dts = new List<float>();
        var drawn = 0;
        void For(double seconds)
        {
            var (d, n) = Run(window, loop, seconds);
            dts.AddRange(d);
            drawn += n;
        }
        For(2);
        Assert.InRange(drawn, 119, 121); // 60 a second, the beat kept despite each frame's own cost
        window.Focused = false;
        For(2);
        window.Hidden = true;
        For(3);
        window.Hidden = false;
        window.Focused = true;
        For(1);

        // Every second of the clock went into the game, up to the frame that has not been stepped yet.
        Assert.InRange(dts.Sum(d => (double)d), window.Now - 1 / 30.0 - 0.01, window.Now);
        Assert.InRange(drawn, 120 + 60 + 60 - 3, 120 + 60 + 60 + 3);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FramesAtTheDisplaysRateAreLeftToVsyncOnlyWhileItPacesThem(bool honoured)
    {
        const double Refresh = 1 / 60.0;
        var window = new ManualWindow();
        var loop = new FrameLoop(window, new FramePacer(FrameCap.Display, 60), vsync: true);
        var drawn = 0;
        void For(double seconds)
        {
            var end = window.Now + seconds;
            while (window.Now < end)
                loop.RunFrame(_ => { }, () =>
                {
                    drawn++;
                    window.Now += 0.004;
                    // A swap under vsync returns at the display's next refresh.
                    if (honoured) window.Now = Math.Ceiling(window.Now / Refresh - 1e-9) * Refresh;
                });
        }
        // An unpaced driver shows itself within the first frames, which come as fast as they are drawn.
        For(1);
        Assert.Equal(honoured, loop.Vsync);
        var sleeps = window.Sleeps;
        drawn = 0;
        For(2);
        Assert.InRange(drawn, 119, 121);
        Assert.Equal(honoured ? 0 : drawn, window.Sleeps - sleeps);

        // Without focus the rate is below the display's, and the loop waits whatever vsync does.
        window.Focused = false;
        drawn = 0;
        For(2);
        Assert.InRange(drawn, 59, 61);
    }

    [Fact]
    public void AnUnlimitedCapNeverWaits()
    {
        var window = new ManualWindow();
        var loop = new FrameLoop(window, new FramePacer(FrameCap.Unlimited, 60));
        var (_, drawn) = Run(window, loop, 1);
        Assert.Equal(250, drawn); // one frame every 4 ms of drawing
    }

    [Fact]
    public void APetsPayoutsComeInWhileTheWindowIsHidden()
    {
        var gold = new List<float>();
        foreach (var hide in new[] { false, true })
        {
            var host = new GameHost();
            host.Step();
            host.Board.SpawnCat(3, DataParam.Stage.IDLE, host.Board.slots[0], host.Board.slots[0].StandPoint, 0.5f);
            var before = host.State.gold;
            var window = new ManualWindow { Hidden = hide, Focused = !hide };
            var loop = new FrameLoop(window, new FramePacer(30, 60));
            var drawn = 0;
            var end = window.Now + 20;
            while (window.Now < end) loop.RunFrame(host.World.Step, () => drawn++);
            gold.Add(host.State.gold - before);
            Assert.Equal(hide ? 0 : 600, drawn);
            host.Quit();
        }
        Assert.True(gold[0] > 0, "no payout in 20 s");
        Assert.Equal(gold[0], gold[1]);
    }
}
