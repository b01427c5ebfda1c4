/*
 * Runs the desktop game through the dotnet host and returns its exit code with standard output
 * followed by standard error, or kills the process tree and throws once the timeout passes.
 */
using System.Diagnostics;

namespace Brindlewick.Desktop.Tests;

/// <summary>Starts the real desktop build as a child process.</summary>
internal static class DesktopProcess
{
    /// <summary>The built game next to the test assembly.</summary>
    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "Brindlewick.Desktop.dll");

    /// <summary>
    /// Looks only at whether DISPLAY is set, not at whether a server answers there; a session with
    /// Wayland alone counts as having no display.
    /// </summary>
    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static (int Exit, string Output) Run(TimeSpan timeout, params string[] args) => Run(timeout, GameDll, args);

    /// <summary>Runs the game of another build, <paramref name="gameDll"/>.</summary>
    public static (int Exit, string Output) Run(TimeSpan timeout, string gameDll, string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(gameDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Reading starts before the wait, because a game blocked on a full pipe would look like a
        // timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"the game did not exit within {timeout}");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
