using System.Diagnostics;

namespace Brindlewick.Desktop.Tests;

/// <summary>
/// Checks that draw in a real window run each in a test process of their own: Raylib holds one window per
/// process, and opening a second one after closing the first calls into stale GL entry points and now and then
/// crashes the whole test run. The test assembly doubles as the program that runs one check.
/// </summary>
internal static class WindowCheck
{
    private const string Flag = "--window-check";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    private static readonly Dictionary<string, Action> Checks = new()
    {
        ["RendererTests.AnOutlinedLabelKeepsItsOutlineOnceTheOutlineIsBaked"] = RendererTests.AnOutlinedLabelKeepsItsOutlineOnceTheOutlineIsBakedCheck,
        ["RendererTests.TheStillPictureLeavesTheScreenAsItWasDrawnInFull"] = RendererTests.TheStillPictureLeavesTheScreenAsItWasDrawnInFullCheck,
        ["RendererTests.TheStillPictureLeavesTheScreenAsItWasDrawnInFullInAWindowOfTheViewsShape"] = RendererTests.TheStillPictureLeavesTheScreenAsItWasDrawnInFullInAWindowOfTheViewsShapeCheck,
        ["RendererTests.ATrailIsDrawnWhicheverWayItHeads"] = RendererTests.ATrailIsDrawnWhicheverWayItHeadsCheck,
        ["RendererTests.APreloadedRendererDrawsTheLoadingScreenAsOneThatLoadsEverythingItself"] =
            RendererTests.APreloadedRendererDrawsTheLoadingScreenAsOneThatLoadsEverythingItselfCheck,
        ["QuickClickTests.AClickThatEndsBeforeTheNextFrameStillPressesTheButton"] = QuickClickTests.AClickThatEndsBeforeTheNextFrameStillPressesTheButtonCheck,
        ["RotationDrawTests.APictureUnderATurnedParentIsDrawnTurned"] = RotationDrawTests.APictureUnderATurnedParentIsDrawnTurnedCheck,
    };

    /// <summary>Runs the named check in a child process and fails with its output when the check fails.</summary>
    public static void Run(string name)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(typeof(WindowCheck).Assembly.Location);
        psi.ArgumentList.Add(Flag);
        psi.ArgumentList.Add(name);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(Patience))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"the window check {name} did not finish within {Patience.TotalSeconds} s");
        }
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"the window check {name} failed (exit {p.ExitCode}): {stdout.Result}{stderr.Result}");
    }

    public static int Main(string[] args)
    {
        if (args.Length != 2 || args[0] != Flag) return 0;
        if (!Checks.TryGetValue(args[1], out var check))
        {
            Console.Error.WriteLine($"no window check named {args[1]}");
            return 2;
        }
        try
        {
            check();
            return 0;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }
}
