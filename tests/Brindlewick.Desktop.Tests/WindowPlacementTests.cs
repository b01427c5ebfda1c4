/*
 * Drives WindowPlacement through fitting, saving and loading, then checks the same behaviour on
 * the real game window. The fitting cases are pure arithmetic over a made-up pair of screens,
 * while the file cases work in a temporary directory that each test gets afresh, since xUnit
 * builds a new instance per test. The last test starts the game as a child process, moves and
 * resizes its window with xdotool, closes it, and reads the placement file the game left behind.
 * That file is only worth reading after the process has ended, so the order of its steps matters.
 */
using System.Diagnostics;

namespace Brindlewick.Desktop.Tests;

/// <summary>The window opens where it was left, on a screen that is still there.</summary>
public sealed class WindowPlacementTests : IDisposable
{
    /// <summary>
    /// The second screen starts where the first ends, at x = 1920, and reaches to x = 3200; it is
    /// also 56 pixels shorter, so the fitted height depends on which screen is picked.
    /// </summary>
    private static readonly (int X, int Y, int Width, int Height)[] TwoScreens = [(0, 0, 1920, 1080), (1920, 0, 1280, 1024)];

    private readonly string _dir = Directory.CreateTempSubdirectory("bw-window-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The centred cases come out at ((1920 - 540) / 2, (1080 - 960) / 2) = (690, 60). In the
    /// sliver case the window at (1900, 1050) overlaps the first screen by just 20 by 30 pixels and
    /// starts below the second one's bottom edge at 1024, which is too little to keep it there.
    /// </summary>
    public static TheoryData<string, WindowPlacement, WindowPlacement> Placements => new()
    {
        { "on the first screen: kept", new(100, 50, 540, 960, false), new(100, 50, 540, 960, false) },
        { "on the second screen: kept", new(2000, 30, 540, 960, true), new(2000, 30, 540, 960, true) },
        { "taller than its screen: shrunk to it", new(2000, 0, 540, 2000, false), new(2000, 0, 540, 1024, false) },
        { "smaller than the smallest window: grown", new(10, 10, 20, 30, false), new(10, 10, 180, 320, false) },
        { "on a screen since unplugged: centred on the first", new(3500, 100, 540, 960, false), new(690, 60, 540, 960, false) },
        { "only a sliver left on a screen: centred on the first", new(1900, 1050, 540, 960, false), new(690, 60, 540, 960, false) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void ASavedPlacementIsBroughtOntoTheScreensThereAreNow(string why, WindowPlacement saved, WindowPlacement expected)
    {
        Assert.True(expected == saved.Fit(TwoScreens, 180, 320), why);
    }

    /// <summary>
    /// Covers text that does not parse as well as valid JSON that gives no usable placement: a
    /// width of 0, and a bare null. Load answers null for these instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("""{"x":1,"y":2,"width":0,"height":100,"fullscreen":false}""")]
    [InlineData("null")]
    [InlineData("")]
    public void AnUnreadablePlacementFileIsIgnored(string content)
    {
        File.WriteAllText(Path.Combine(_dir, WindowPlacement.FileName), content);

        Assert.Null(WindowPlacement.Load(_dir));
    }

    [Fact]
    public void APlacementSurvivesASaveAndALoad()
    {
        // The negative x must come back as it was, so saving and loading do not fit the window to
        // a screen.
        var placement = new WindowPlacement(-20, 35, 600, 1000, true);

        Assert.True(placement.Save(_dir));

        Assert.Equal(placement, WindowPlacement.Load(_dir));
        Assert.False(File.Exists(Path.Combine(_dir, WindowPlacement.FileName + ".tmp")));
    }

    /// <summary>
    /// Needs a screen 1280 pixels wide, because that is the width the window must report once F11
    /// has taken effect.
    /// </summary>
    [SkippableFact]
    public void TheRealWindowOpensWhereItWasLeftAndF11FillsTheScreen()
    {
        Skip.IfNot(DesktopProcess.HasDisplay && File.Exists("/usr/bin/xdotool"), "needs a display (xvfb-run) and xdotool");
        new WindowPlacement(40, 30, 360, 640, false).Save(_dir);

        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { DesktopProcess.GameDll, "--data-dir", _dir, "--offline" }) psi.ArgumentList.Add(a);
        using var game = Process.Start(psi)!;
        // Both streams are drained while the game runs; a full pipe would otherwise block it
        // before it could exit.
        var output = game.StandardOutput.ReadToEndAsync();
        var error = game.StandardError.ReadToEndAsync();
        try
        {
            var pid = game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var window = Xdotool("search", "--sync", "--onlyvisible", "--pid", pid, "--name", "Brindlewick").Trim();
            var opened = Xdotool("getwindowgeometry", "--shell", window);
            Assert.Contains("X=40\n", opened);
            Assert.Contains("Y=30\n", opened);
            Assert.Contains("WIDTH=360\n", opened);
            Assert.Contains("HEIGHT=640\n", opened);

            // The player moves and resizes it; the next launch finds it there.
            Xdotool("windowsize", window, "400", "700", "windowmove", window, "60", "80");
            // The new size has to be in place before F11 is pressed, otherwise the bounds kept for
            // the return from full screen could still be the old ones.
            WaitFor(() => Xdotool("getwindowgeometry", "--shell", window).Contains("WIDTH=400\n", StringComparison.Ordinal));

            // F11 fills the screen; the place kept is still the window's own, to come back to. Raylib sees a key by
            // its state at a frame, and a loaded machine draws few frames, so the key stays down until it is seen.
            Xdotool("windowfocus", "--sync", window, "keydown", "F11");
            try
            {
                WaitFor(() => Xdotool("getwindowgeometry", "--shell", window).Contains("WIDTH=1280\n", StringComparison.Ordinal));
            }
            finally
            {
                // The key state belongs to the display, not to this process, so the key is
                // released even when the wait times out.
                Xdotool("keyup", "F11");
            }
        }
        finally
        {
            // SIGTERM closes the game as its close button does.
            Process.Start("kill", ["-TERM", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!.WaitForExit();
            // A game that ignores the signal for 30 seconds is killed, which gives a non-zero exit
            // code and so fails the assertion below.
            if (!game.WaitForExit(TimeSpan.FromSeconds(30))) game.Kill(entireProcessTree: true);
        }

        Assert.True(game.ExitCode == 0, output.Result + error.Result);
        // Full screen is stored as a flag beside the window's own bounds: 400 by 700 at (60, 80),
        // not the 1280 of the filled screen.
        Assert.Equal(new WindowPlacement(60, 80, 400, 700, true), WindowPlacement.Load(_dir));
    }

    /// <summary>
    /// Tests the condition before the deadline, so it is tried at least once, then polls every 50
    /// ms for up to 30 seconds.
    /// </summary>
    private static void WaitFor(Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("the window did not change");
            Thread.Sleep(50);
        }
    }

    /// <summary>
    /// Returns what the command printed and does not look at its exit code, so callers judge by the
    /// text.
    /// </summary>
    private static string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var text = p.StandardOutput.ReadToEndAsync();
        // The limit is mainly for the search with --sync, which blocks until a matching window
        // exists.
        if (!p.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            p.Kill();
            throw new TimeoutException("the game's window did not appear");
        }
        return text.Result;
    }
}
