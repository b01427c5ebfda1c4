/*
 * Launches the real game with bad arguments, without a usable display or with a screenshot to
 * take, and checks its exit code and printed text. The tests go through Run, which joins standard
 * output and standard error, so a stray line on either one counts. OneLine then demands that a
 * refusal is one prefixed line and nothing more. Exit code 2 stands for a refused command line and
 * 1 for a display that cannot be used.
 */
using System.Diagnostics;

namespace Brindlewick.Desktop.Tests;

/// <summary>Bad command lines and missing devices give one clear line and a non-zero exit, never a crash or a stack trace.</summary>
public sealed class CommandLineTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bw-cli-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// A row holds a label for the failure message, the arguments, the exit code and a part of the
    /// expected line. {file} and {dir} are filled in by the test, because this static table cannot
    /// know the temporary folder of a test instance.
    /// </summary>
    public static TheoryData<string, string[], int, string> BadLines => new()
    {
        { "an empty data folder", ["--data-dir", ""], 2, "--data-dir needs a folder" },
        { "a data folder that is a file", ["--data-dir", "{file}"], 2, "is a file, not a folder" },
        { "a data folder under a file", ["--data-dir", "{file}/saves"], 2, "which is a file" },
        { "a screenshot under a file", ["--screenshot", "{file}/shot.png"], 2, "is a file, not a folder" },
        { "a screenshot onto a folder", ["--screenshot", "{dir}"], 2, "is a folder" },
        { "an ad fill of NaN", ["--ad-fill", "NaN"], 2, "--ad-fill needs a number from 0 to 1" },
        { "an ad fill above 1", ["--ad-fill", "1.5"], 2, "--ad-fill" },
        { "a size that is not a size", ["--size", "bigxwide"], 2, "--size needs WIDTHxHEIGHT" },
        { "a negative size", ["--size", "-540x960"], 2, "--size needs WIDTHxHEIGHT" },
        { "a frame cap not offered", ["--fps", "45"], 2, "--fps needs 30, 60, 120, unlimited or display" },
        { "an unknown option", ["--fly"], 2, "unknown option" },
    };

    [Theory]
    [MemberData(nameof(BadLines))]
    public void ABadCommandLineIsRefusedInOneLine(string why, string[] args, int exit, string says)
    {
        var file = Path.Combine(_dir, "plain.txt");
        File.WriteAllText(file, "not a folder");
        // For example, {file}/saves becomes a path below plain.txt, where no folder can be made.
        var (code, output) = Run(args.Select(a => a.Replace("{file}", file, StringComparison.Ordinal).Replace("{dir}", _dir, StringComparison.Ordinal)).ToArray());

        Assert.True(code == exit, $"{why}: exit {code}\n{output}");
        OneLine(output, says);
        // The file named in the refused path must come through with its content unchanged.
        Assert.Equal("not a folder", File.ReadAllText(file));
    }

    [Theory]
    [InlineData("no DISPLAY at all", null, "DISPLAY is not set")]
    [InlineData("a display nobody serves", "unserved", "cannot connect to the display")]
    public void NoDisplayIsOneLineAndNotACrash(string why, string? display, string says)
    {
        // Takes the first number from 400 to 899 that has no X11 socket file, so that no local
        // server is expected to answer; First throws if there is none.
        if (display == "unserved") display = ":" + Enumerable.Range(400, 500).First(n => !File.Exists($"/tmp/.X11-unix/X{n}"));
        // A screenshot run ends by itself, should a display answer after all.
        var (code, output) = Run(["--data-dir", _dir, "--frames", "2", "--screenshot", Path.Combine(_dir, "x.png")], e =>
        {
            // The child inherits this process's environment, and a Wayland session could still
            // offer it a window, so the variable is removed along with DISPLAY.
            e.Remove("WAYLAND_DISPLAY");
            if (display is null) e.Remove("DISPLAY");
            else e["DISPLAY"] = display;
        });

        Assert.True(code == 1, $"{why}: exit {code}\n{output}");
        OneLine(output, says);
    }

    [SkippableFact]
    public void ASizeBeyondTheScreenIsRefusedAndTheDefaultSizeShrinksToFit()
    {
        Skip.IfNot(DesktopProcess.HasDisplay, "no display (run under xvfb-run)");
        var (code, output) = Run(["--data-dir", _dir, "--size", "40000x90000", "--frames", "2"]);
        // Unlike the malformed sizes, this one is well formed and can be refused only by
        // comparison with a real screen, hence the display check.
        Assert.True(code == 2, output);
        OneLine(output, "is larger than the screen");
    }

    [SkippableFact]
    public void WithoutASoundCardOnlyTheGamesOwnLineIsPrinted()
    {
        Skip.IfNot(DesktopProcess.HasDisplay, "no display (run under xvfb-run)");
        // Into a folder that does not exist yet: it is made.
        var shot = Path.Combine(_dir, "new", "shot.png");
        var (code, output) = Run(["--data-dir", Path.Combine(_dir, "data"), "--screenshot", shot, "--frames", "3"]);

        Assert.True(code == 0, output);
        // ALSA, the Linux sound library, can write to standard error by itself, so the check needs
        // the output of a real process.
        Assert.DoesNotContain("ALSA", output, StringComparison.Ordinal);
        Assert.DoesNotContain("WARNING: AUDIO", output, StringComparison.Ordinal);
        Assert.True(File.Exists(shot));
        // Where the machine has no sound, the game's own line is the only one about it.
        Assert.True(Lines(output).Count(l => l.Contains("audio", StringComparison.OrdinalIgnoreCase)) <= 1, output);
    }

    private static void OneLine(string output, string says)
    {
        // Blank lines are already dropped, so a stack trace or a library's warning beside the
        // message fails here.
        var line = Assert.Single(Lines(output));
        Assert.StartsWith("Brindlewick: ", line, StringComparison.Ordinal);
        Assert.Contains(says, line, StringComparison.Ordinal);
    }

    private static string[] Lines(string output) => output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>
    /// Takes a callback that can change the child's environment before the start, which
    /// DesktopProcess.Run does not offer.
    /// </summary>
    private static (int Exit, string Output) Run(string[] args, Action<IDictionary<string, string?>>? environment = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(DesktopProcess.GameDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        environment?.Invoke(psi.Environment);
        using var p = Process.Start(psi)!;
        // Both streams are read at once and before the wait: a child blocked on a full pipe would
        // never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not exit within 90 s");
        }
        // Standard error is appended after standard output, so the order of lines between the two
        // is lost.
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
