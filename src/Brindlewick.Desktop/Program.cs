using System.Numerics;
using Brindlewick.Desktop;
using Brindlewick.Desktop.Platform;
using Brindlewick.Engine.Ads;
using Brindlewick.Engine.Analytics;
using Brindlewick.Engine.Services;
using Brindlewick.Game;
using Raylib_cs;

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
// The window library crashes the process without a display, so ask the display first.
if (DisplayProbe.Check(Environment.GetEnvironmentVariable, out var screen) is { } noDisplay)
{
    Console.Error.WriteLine($"Brindlewick: {noDisplay}");
    return 1;
}
if (screen is { } s && options.FitTo(s.Width, s.Height) is { } tooBig)
{
    Console.Error.WriteLine($"Brindlewick: {tooBig}");
    return 2;
}

string dataDir;
try
{
    dataDir = DataDirectory.Resolve(options.DataDir);
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
{
    Console.Error.WriteLine($"Brindlewick: the data folder cannot be used: {e.Message}");
    return 1;
}
// Two games on one save would each overwrite what the other wrote; the lock goes with the process.
var folderLock = DataFolderLock.TryTake(dataDir);
if (folderLock is null)
{
    Console.Error.WriteLine($"Brindlewick: the game is already running with this save ({dataDir}).");
    return 1;
}
using var folderLockScope = folderLock;
var contentRoot = GameHostOptions.DefaultContentRoot;
var prefs = new FilePreferences(dataDir);
var seed = options.Seed ?? Environment.TickCount;
var analytics = new JsonLinesAnalytics(dataDir, TimeProvider.System);
var device = new DesktopDevice(dataDir, DesktopOptions.AppVersion);
// The server starts beside the window, once its first frame (the loading screen) is up: the loading bar covers the
// start, and the start does not compete with the window's. Offline there is nothing to start: the stand-in knows at
// once that there is no connection.
var backend = new StartingBackend(() => DesktopBackend.StartAsync(options.Backend, options.Offline, dataDir, device.DeviceId),
    options.Offline ? null : options.Backend, BackendPatience);
if (options.Offline) backend.Launch(wait: true);
await using var backendScope = backend;
var hostOptions = new GameHostOptions
{
    Time = TimeProvider.System,
    Random = new SeededRandom(seed),
    Prefs = prefs,
    Device = device,
    Reachability = backend,
    Http = backend,
    Rest = backend,
    TimeSources = backend.TimeSources,
    LoadingScreen = true,
    Haptics = new ViewShakeHaptics(TimeProvider.System),
    Content = new DirectoryContentSource(contentRoot),
    DevMode = options.Dev,
    Tamper = new ClockTamperDetection(TimeProvider.System),
    BackendName = options.Offline ? null : options.Backend?.Host,
    Analytics = new TeeAnalytics(analytics, backend),
    MakeAds = world => new HouseAdNetwork(world, new HouseAdSettings { FillRate = options.AdFill }, new SeededRandom(seed ^ 0x5eed),
        sprite => File.Exists(Path.Combine(contentRoot, "sprites", sprite + ".png"))),
};

var frameCap = FrameCap.Choose(options.FrameCap, prefs);
var vsync = options.Screenshot is null && frameCap != FrameCap.Unlimited;
if (!GameWindow.Open(options.Width, options.Height, "Brindlewick", vsync, hidden: true))
{
    Console.Error.WriteLine("Brindlewick: could not open a window (is a display available?)");
    return 1;
}
GameWindow.SetIcon(Path.Combine(contentRoot, "icons"));
// A screenshot run looks the same every time, so it neither takes nor leaves the window's last place.
var habits = WindowHabits.Start(options.Screenshot is null ? dataDir : null, keepSize: options.SizeGiven);
// Without a sound card the sound libraries would print dozens of lines; the game says it in one.
QuietAlsa.Install();
Raylib.SetTraceLogLevel(TraceLogLevel.Error);
var audio = DesktopAudio.Open();
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
var sounds = new RaylibAudio(Path.Combine(contentRoot, "sounds"), audio.Ready);
hostOptions.Audio = sounds;

GameHost host;
try
{
    host = new GameHost(hostOptions);
}
catch (ContentError e)
{
    Console.Error.WriteLine($"Brindlewick: broken content: {e.Message}");
    sounds.Dispose();
    analytics.Dispose();
    audio.Dispose();
    GameWindow.Close();
    return 1;
}

var renderer = new Renderer(contentRoot, GameScene.ViewWidth, GameScene.ViewHeight);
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
    var (sx, sy) = shake.OffsetAt();
    renderer.Shake = new Vector2(sx, sy);
    Raylib.BeginDrawing();
    renderer.Draw(world, w, h);
};
Action present = () =>
{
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
        audio.Dispose();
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
            audio.Dispose();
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
audio.Dispose();
GameWindow.Close();
return 0;

partial class Program
{
    // How long the quit waits for the profile push it started; with the upload's last try after it, a backend
    // that never answers still lets the game close within 2 s.
    private static readonly TimeSpan QuitWait = TimeSpan.FromSeconds(1.2);

    // How long the loading screen's look at the connection waits for the server to start and answer.
    private static readonly TimeSpan BackendPatience = TimeSpan.FromSeconds(10);
}
