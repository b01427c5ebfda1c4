using System.Numerics;
using Brindlewick.Desktop;
using Brindlewick.Desktop.Platform;
using Brindlewick.Engine.Services;
using Brindlewick.Game;
using Raylib_cs;

StartupMarks.Mark("runtime");
DesktopOptions options;
try
{
    options = DesktopOptions.Parse(args, Environment.GetEnvironmentVariable("BRINDLEWICK_BACKEND"));
}
catch (ArgumentException e)
{
    Console.Error.WriteLine($"Brindlewick: {e.Message}");
    return 2;
}
if (options.Help)
{
    Console.WriteLine(DesktopOptions.Usage);
    return 0;
}
if (options.ShowVersion)
{
    Console.WriteLine("Brindlewick " + DesktopOptions.AppVersion);
    return 0;
}

if (options.CheckPaths(Environment.CurrentDirectory) is { } badPath)
{
    Console.Error.WriteLine($"Brindlewick: {badPath}");
    return 2;
}
StartupMarks.Mark("options");
// The window library crashes the process without a display, so ask the display first.
if (DisplayProbe.Check(Environment.GetEnvironmentVariable, out var screen) is { } noDisplay)
{
    Console.Error.WriteLine($"Brindlewick: {noDisplay}");
    return 1;
}
if (screen is { } s && options.FitTo(s.Width, s.Height) is { } tooBig)
{
    DisplayProbe.Release();
    Console.Error.WriteLine($"Brindlewick: {tooBig}");
    return 2;
}

StartupMarks.Mark("display check");
var contentRoot = GameHostOptions.DefaultContentRoot;
var seed = options.Seed ?? Environment.TickCount;
// The save, the analytics queue and the game host touch no window, so they are built while the window opens (which
// must happen on this thread). The sounds play once the sound device has opened, after the first frame.
var sounds = new RaylibAudio(Path.Combine(contentRoot, "sounds"));
// The pictures are decoded beside the window too; the library's lines about them are kept to its warnings.
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
var starting = Task.Run(() => GameStart.Build(options, contentRoot, seed, sounds, BackendPatience));

// The saved frame cap, which decides vsync, is known only with the save: vsync is switched on once it is read.
var opened = GameWindow.Open(options.Width, options.Height, "Brindlewick", vsync: false, hidden: true);
DisplayProbe.Release();
if (!opened)
{
    // A start that fails says so first, as it did when it came before the window.
    if (Started(starting, out var built) is { } startFault) return Fail(startFault);
    built!.Abandon();
    Console.Error.WriteLine("Brindlewick: could not open a window (is a display available?)");
    return 1;
}
StartupMarks.Mark("window");
if (Started(starting, out var start) is { } fault)
{
    // The window was never shown: the player sees the one line, as before the window existed.
    GameWindow.Close();
    return Fail(fault);
}
StartupMarks.Mark("game host joined");
GameWindow.SetIcon(start!.Icons);
StartupMarks.Mark("icon");
using var folderLockScope = start.FolderLock;
var backend = start.Backend;
await using var backendScope = backend;
var dataDir = start.DataDir;
var prefs = start.Prefs;
var analytics = start.Analytics;
var hostOptions = start.HostOptions;
var host = start.Host;
// The loading screen's first frame plays nothing, so the sound device opens after it, before the second.
DesktopAudio? audio = null;

var frameCap = FrameCap.Choose(options.FrameCap, prefs);
var vsync = options.Screenshot is null && frameCap != FrameCap.Unlimited;
if (vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
// A screenshot run looks the same every time, so it neither takes nor leaves the window's last place.
var habits = WindowHabits.Start(options.Screenshot is null ? dataDir : null, keepSize: options.SizeGiven);
StartupMarks.Mark("window habits");
var renderer = new Renderer(contentRoot, GameScene.ViewWidth, GameScene.ViewHeight, start.Pictures);
StartupMarks.Mark("renderer");
var shake = (ViewShakeHaptics)hostOptions.Haptics;
var world = host.World;
var focused = true;
var frames = 0;
var screenshotMode = options.Screenshot is not null;
// The loop paces the frames itself (vsync where it holds, else a wait of its own): Raylib's wait spins through each frame's end.
Raylib.SetTargetFPS(0);
var pacer = new FramePacer(screenshotMode ? FrameCap.Unlimited : frameCap, Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()));
var loop = new FrameLoop(new SystemFrameWindow(
    () => screenshotMode || Raylib.IsWindowFocused(),
    () => !screenshotMode && (Raylib.IsWindowMinimized() || Raylib.IsWindowHidden()),
    Raylib.PollInputEvents), pacer, vsync);

using var input = new RaylibInput();
var textEntry = new TextEntrySampler();

// A terminal's Ctrl+C or a session's SIGTERM closes the game the way the window's close button does, so it saves.
var quitRequested = false;
using var onInt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, c => { c.Cancel = true; quitRequested = true; });
using var onTerm = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; quitRequested = true; });

Action<float> step = dt =>
{
    int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
    renderer.Layout(w, h);
    input.Sample(world.Input, renderer);
    textEntry.Sample(world.Input);
    world.Step(screenshotMode ? 1f / 60f : dt);
    sounds.Tick();
};
Action draw = () =>
{
    int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
    if (frames == 0) StartupMarks.Mark("first step");
    var (sx, sy) = shake.OffsetAt();
    renderer.Shake = new Vector2(sx, sy);
    Raylib.BeginDrawing();
    renderer.Draw(world, w, h);
};
Action present = () =>
{
    if (frames == 0) StartupMarks.Mark("first draw");
    Raylib.EndDrawing();
    frames++;
    if (frames == 1) StartupMarks.FirstFrame();
};

while (true)
{
    habits.Tick();
    if (backend.Failure is { } failed)
    {
        // Whatever stops the server (an unwritable data directory, a broken store), the player gets one line.
        Console.Error.WriteLine($"Brindlewick: could not start the game's server: {failed.Message}");
        renderer.Dispose();
        sounds.Dispose();
        analytics.Dispose();
        audio?.Dispose();
        GameWindow.Close();
        return 1;
    }
    if (Raylib.WindowShouldClose() || quitRequested)
    {
        world.Quit();
        host.FinishNetwork(QuitWait);
        break;
    }
    var nowFocused = Raylib.IsWindowFocused();
    if (nowFocused != focused && !screenshotMode)
    {
        focused = nowFocused;
        world.SetFocus(focused);
    }

    loop.RunFrame(step, draw, present);
    if (audio is null)
    {
        // Without a sound card the sound libraries would print dozens of lines; the game says it in one.
        QuietAlsa.Install();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        audio = DesktopAudio.Open();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        sounds.Attach(audio.Ready);
    }
    if (frames > 0) backend.Launch();

    if (options.Screenshot is { } shot && frames >= options.Frames)
    {
        var full = Path.GetFullPath(shot);
        var ok = GameWindow.SaveScreenshot(full);
        world.Quit();
        host.FinishNetwork(QuitWait);
        if (!ok)
        {
            Console.Error.WriteLine($"Brindlewick: could not write {full}");
            renderer.Dispose();
            sounds.Dispose();
            analytics.Dispose();
            audio?.Dispose();
            GameWindow.Close();
            return 1;
        }
        Console.WriteLine($"Saved {full} after {frames} frames.");
        break;
    }
}

habits.Save();
renderer.Dispose();
sounds.Dispose();
analytics.Dispose();
audio?.Dispose();
GameWindow.Close();
return 0;

partial class Program
{
    // Waits for the start built beside the window; null when it is ready, else the line that says why it failed.
    private static string? Started(Task<GameStart> starting, out GameStart? start)
    {
        start = null;
        try
        {
            start = starting.GetAwaiter().GetResult();
            return null;
        }
        catch (StartFailed e)
        {
            return e.Message;
        }
        catch (Exception e)
        {
            return $"the game could not start: {e.Message}";
        }
    }

    private static int Fail(string why)
    {
        Console.Error.WriteLine($"Brindlewick: {why}");
        return 1;
    }

    // How long the quit waits for the profile push it started; with the upload's last try after it, a backend
    // that never answers still lets the game close within 2 s.
    private static readonly TimeSpan QuitWait = TimeSpan.FromSeconds(1.2);

    // How long the loading screen's look at the connection waits for the server to start and answer.
    private static readonly TimeSpan BackendPatience = TimeSpan.FromSeconds(10);
}
