/*
 * Plays the cash-out in the real game against an embedded server and checks what was recorded.
 * InitializeAsync starts the server and an HTTP client that carries the operator token; each test
 * then writes a save with SaveGame, launches the game with StartAsync, sends input through Player
 * and ends the process with Stop. Results come from the server's endpoints and the preferences on
 * disk, not from the screen. The server outlives each launch within a test, so its records show
 * what a relaunch adds or repeats.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text.Json;
using Brindlewick.Engine.Services;
using Brindlewick.Server.Hosting;

namespace Brindlewick.Desktop.Tests;

/// <summary>
/// The cash-out as a player does it: the real game in its window, clicked and typed at with xdotool, against a real
/// server; the operator's list, the save on disk and the profile record are the evidence.
/// </summary>
public sealed class CashOutWindowTests : IAsyncLifetime
{
    private const string Token = "operator-token-of-the-window-tests-0123456789";
    private const string Email = "player@example.org";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(40);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bw-cashout-" + Guid.NewGuid().ToString("N"));
    private EmbeddedServer? _server;
    private HttpClient? _operator;
    private Process? _game;

    private string Data => Path.Combine(_dir, "data");

    public async Task InitializeAsync()
    {
        // Returning early leaves _server null, which is what the tests skip on; DisposeAsync
        // therefore allows for null fields and a folder that was never made.
        if (!DesktopProcess.HasDisplay || !File.Exists("/usr/bin/xdotool")) return;
        _server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions { DataDirectory = Path.Combine(_dir, "server"), OperatorToken = Token });
        _operator = new HttpClient { BaseAddress = _server.BaseAddress };
        _operator.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", Token);
    }

    public async Task DisposeAsync()
    {
        // The game is stopped first, as it still uses both the server and the folder removed
        // below.
        Stop(kill: true);
        _operator?.Dispose();
        if (_server is not null) await _server.DisposeAsync();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Writing through FilePreferences gives the values matching signatures, so only the hand edit
    /// in the second test counts as tampering. That edit also relies on the gold being 5000 here.
    /// </summary>
    private void SaveGame(float cash)
    {
        var prefs = new FilePreferences(Data);
        prefs.SetInt("numberunlockslot", 6);
        prefs.SetInt("tut", 103);
        prefs.SetFloat("cash", cash);
        prefs.SetFloat("gold", 5000);
        prefs.Save();
    }

    private static float SavedCash(string data) => new FilePreferences(data).GetFloat("cash");

    /// <summary>
    /// The summary may lack a user_login entry, which counts as 0.
    /// </summary>
    private async Task<int> LoginsAsync()
    {
        using var doc = JsonDocument.Parse(await _operator!.GetStringAsync("admin/analytics/summary"));
        return doc.RootElement.GetProperty("counts").TryGetProperty("user_login", out var n) ? n.GetInt32() : 0;
    }

    /// <summary>Starts the game and waits until its board is up (it reports the login once the board starts).</summary>
    private async Task StartAsync()
    {
        // The server may already hold logins from an earlier launch, so the count is taken before
        // the start and a rise above it is awaited.
        var logins = await LoginsAsync();
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { DesktopProcess.GameDll, "--data-dir", Data, "--backend", _server!.BaseAddress.AbsoluteUri }) psi.ArgumentList.Add(a);
        _game = Process.Start(psi)!;
        // The output is read and thrown away, because a pipe that nobody empties would in the end
        // block the game.
        _game.OutputDataReceived += (_, _) => { };
        _game.ErrorDataReceived += (_, _) => { };
        _game.BeginOutputReadLine();
        _game.BeginErrorReadLine();
        await WaitAsync(async () => await LoginsAsync() > logins, "the board started");
    }

    /// <summary>
    /// With kill the process tree ends at once; without it the game gets SIGTERM and can shut down
    /// in its own way. Both wait for the exit, so that the save can be read or the folder reused,
    /// and clear _game, so that a further call does nothing.
    /// </summary>
    private void Stop(bool kill)
    {
        if (_game is null) return;
        if (!_game.HasExited)
        {
            if (kill) _game.Kill(entireProcessTree: true);
            else Process.Start("kill", ["-TERM", _game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!.WaitForExit();
            Assert.True(_game.WaitForExit(Patience), "the game did not stop");
        }
        _game.Dispose();
        _game = null;
    }

    /// <summary>
    /// Polls with a pause of 100 ms and fails the test, naming the awaited state, once a poll
    /// answers false after the limit.
    /// </summary>
    private static async Task WaitAsync(Func<Task<bool>> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!await done())
        {
            Assert.True(clock.Elapsed < Patience, $"timed out waiting until {what}");
            await Task.Delay(100);
        }
    }

    /// <summary>A player's input on the game's window: window pixels of the 540 × 960 view, keys and text.</summary>
    private void Player(string steps)
    {
        // With --sync the search waits for the window to appear; if several ids come back, the
        // first is taken.
        var window = Xdotool("search --sync --pid " + _game!.Id + " --name ^Brindlewick$").Split('\n')[0];
        // AT is shorthand for a move within the window: for window 7, "AT 130 420 click 1" becomes
        // "mousemove --window 7 130 420 click 1". Focus is set first so that keys reach the game.
        Xdotool($"windowfocus --sync {window} " + steps.Replace("AT ", $"mousemove --window {window} ", StringComparison.Ordinal));
    }

    private static string Xdotool(string args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true };
        // The split at spaces means that no single argument can contain one.
        foreach (var a in args.Split(' ', StringSplitOptions.RemoveEmptyEntries)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(Patience), "xdotool did not finish");
        Assert.Equal(0, p.ExitCode);
        return output.Trim();
    }

    private async Task<List<JsonElement>> PendingAsync()
    {
        using var doc = JsonDocument.Parse(await _operator!.GetStringAsync("admin/withdrawals?status=pending"));
        // Clone detaches each element from the document, which is disposed on return.
        return doc.RootElement.EnumerateArray().Select(e => e.Clone()).ToList();
    }

    /// <summary>
    /// The id is read from the data folder's device-id file, so the file must exist by then.
    /// </summary>
    private async Task<JsonElement> ProfileAsync() =>
        JsonDocument.Parse(await _operator!.GetStringAsync("User/" + File.ReadAllText(Path.Combine(Data, "device-id")).Trim() + ".json")).RootElement.Clone();

    // Where the cash-out screen's controls are, in window pixels of the default 540 × 960 window.
    private const string OpenCashOut = "AT 314 209 click 1 sleep 0.6 ";
    /// <summary>
    /// This spot is pressed both before and after the amount is picked; the sleep lets the screen
    /// change before the next click.
    /// </summary>
    private const string Withdraw = "AT 270 638 click 1 sleep 0.6 ";
    private const string PickTwenty = "AT 130 420 click 1 sleep 0.5 ";

    [SkippableFact]
    public async Task AWithdrawalByMouseAndKeyboardIsRecordedOnceAndItsDeductionSurvivesAKill()
    {
        Skip.If(_server is null, "needs a display (xvfb-run) and xdotool");
        SaveGame(2500000);
        await StartAsync();
        Player(OpenCashOut + Withdraw + PickTwenty + Withdraw);
        Player("type --delay 20 " + Email); // xdotool's type takes the rest of its command line as text
        // Two clicks, 80 ms apart, follow Return almost at once, so the single record expected
        // below proves that repeated confirmation withdraws only once.
        Player("key Return sleep 0.05 AT 270 638 click --repeat 2 --delay 80 1");
        // The 2,500,000 saved less the 2,000,000 withdrawn leaves 500,000. Waiting for the profile
        // to show it comes before the kill, which would cut off a report still on its way.
        await WaitAsync(async () => (await ProfileAsync()).GetProperty("cash").GetSingle() == 500000, "the profile carried the lowered cash");
        var pending = Assert.Single(await PendingAsync());
        Assert.Equal(Email, pending.GetProperty("email").GetString());
        Assert.Equal(2000000, pending.GetProperty("cashWithdraw").GetDouble());

        // A killed game cannot save on its way out, so the deduction must already be on disk.
        Stop(kill: true);
        Assert.Equal(500000, SavedCash(Data));
        // The relaunch must neither bring the old cash back nor send the withdrawal again.
        await StartAsync();
        Stop(kill: false);
        Assert.Equal(500000, SavedCash(Data));
        Assert.Equal(500000, (await ProfileAsync()).GetProperty("cash").GetSingle());
        Assert.Single(await PendingAsync());
    }

    [SkippableFact]
    public async Task AnEditedSaveFlagsThePlayerTheFlagReachesTheBackendAndCashOutIsRefusedAfterARelaunch()
    {
        Skip.If(_server is null, "needs a display (xvfb-run) and xdotool");
        SaveGame(9000000);
        await StartAsync();
        Stop(kill: false);
        // An untouched save must not be flagged, or the flag after the edit would prove nothing.
        Assert.False((await ProfileAsync()).GetProperty("cheater").GetBoolean());

        // The player raises the saved gold by hand: its signature no longer matches.
        var file = Path.Combine(Data, "prefs.json");
        var text = File.ReadAllText(file);
        // The value is searched for from the gold key onwards, so an equal value stored earlier in
        // the file is not hit.
        var at = text.IndexOf("\"gold\"", StringComparison.Ordinal);
        var value = text.IndexOf("\"5000\"", at, StringComparison.Ordinal);
        Assert.True(at > 0 && value > at, "the saved gold");
        // The 6 is the length of "5000" with its quotes. Cash is left alone, so the 9,000,000
        // checked at the end shows that nothing was deducted.
        File.WriteAllText(file, text[..value] + "\"9999999\"" + text[(value + 6)..]);
        await StartAsync();
        Stop(kill: false);
        Assert.True((await ProfileAsync()).GetProperty("cheater").GetBoolean());

        await StartAsync();
        Player("AT 270 628 click 1 sleep 0.6 " + OpenCashOut + "AT 270 628 click 1 sleep 0.6 " + Withdraw + PickTwenty + Withdraw + Withdraw);
        Stop(kill: false);
        Assert.Empty(await PendingAsync());
        Assert.Equal(9000000, SavedCash(Data));
    }
}
