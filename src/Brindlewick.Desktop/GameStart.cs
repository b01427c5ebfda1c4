using Brindlewick.Desktop.Platform;
using Brindlewick.Engine.Ads;
using Brindlewick.Engine.Analytics;
using Brindlewick.Engine.Services;
using Brindlewick.Game;

namespace Brindlewick.Desktop;

/// <summary>
/// The part of the start that touches no window: the data folder and its lock, the save, the analytics queue, the
/// device, the backend stand-in and the game host on its loading screen. Built on a worker thread while the main
/// thread opens the window.
/// </summary>
public sealed class GameStart
{
    private GameStart(string dataDir, DataFolderLock folderLock, FilePreferences prefs, JsonLinesAnalytics analytics,
        StartingBackend backend, GameHostOptions hostOptions, GameHost host, Renderer.Preloaded pictures, Raylib_cs.Image[] icons)
    {
        Pictures = pictures;
        Icons = icons;
        DataDir = dataDir;
        FolderLock = folderLock;
        Prefs = prefs;
        Analytics = analytics;
        Backend = backend;
        HostOptions = hostOptions;
        Host = host;
    }

    public string DataDir { get; }

    public DataFolderLock FolderLock { get; }

    public FilePreferences Prefs { get; }

    public JsonLinesAnalytics Analytics { get; }

    public StartingBackend Backend { get; }

    public GameHostOptions HostOptions { get; }

    public GameHost Host { get; }

    /// <summary>What the loading screen's first frame draws, decoded for the renderer.</summary>
    public Renderer.Preloaded Pictures { get; }

    /// <summary>The window's icons, read for <see cref="GameWindow.SetIcon(Raylib_cs.Image[])"/>.</summary>
    public Raylib_cs.Image[] Icons { get; }

    /// <summary>Lets go of the save's lock, the analytics queue and the backend, for a game that will not run.</summary>
    public void Abandon()
    {
        Release(Pictures, Icons);
        Analytics.Dispose();
        Backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
        FolderLock.Dispose();
    }

    private static void Release(Renderer.Preloaded pictures, Raylib_cs.Image[] icons)
    {
        pictures.Dispose();
        foreach (var icon in icons) Raylib_cs.Raylib.UnloadImage(icon);
    }

    /// <summary>
    /// Builds the game for <paramref name="options"/>; a start that cannot go on throws <see cref="StartFailed"/>
    /// with the line the player is told, having let go of what it had taken.
    /// </summary>
    public static GameStart Build(DesktopOptions options, string contentRoot, int seed, RaylibAudio sounds, TimeSpan backendPatience)
    {
        string dataDir;
        try
        {
            dataDir = DataDirectory.Resolve(options.DataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new StartFailed($"the data folder cannot be used: {e.Message}");
        }
        // Two games on one save would each overwrite what the other wrote; the lock goes with the process.
        var folderLock = DataFolderLock.TryTake(dataDir) ?? throw new StartFailed($"the game is already running with this save ({dataDir}).");
        StartupMarks.Mark("data folder");
        // The content's tables, the icons and the atlas text is measured with need neither the save nor the device:
        // they are read beside them.
        var content = new DirectoryContentSource(contentRoot);
        var tables = Task.Run(() => GameTables.Load(content));
        var early = Task.Run(() => (Renderer.BeginPreload(contentRoot), GameWindow.LoadIcons(Path.Combine(contentRoot, "icons"))));
        JsonLinesAnalytics? analytics = null;
        StartingBackend? backend = null;
        try
        {
            analytics = new JsonLinesAnalytics(dataDir, TimeProvider.System);
            var device = new DesktopDevice(dataDir, DesktopOptions.AppVersion);
            StartupMarks.Mark("analytics queue, device");
            var prefs = new FilePreferences(dataDir);
            StartupMarks.Mark("save");
            // The server starts beside the window, once its first frame (the loading screen) is up: the loading bar
            // covers the start, and the start does not compete with the window's. Offline there is nothing to start:
            // the stand-in knows at once that there is no connection.
            backend = new StartingBackend(() => DesktopBackend.StartAsync(options.Backend, options.Offline, dataDir, device.DeviceId),
                options.Offline ? null : options.Backend, backendPatience);
            if (options.Offline) backend.Launch(wait: true);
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
                Content = content,
                DevMode = options.Dev,
                Tamper = new ClockTamperDetection(TimeProvider.System),
                BackendName = options.Offline ? null : options.Backend?.Host,
                Analytics = new TeeAnalytics(analytics, backend),
                Audio = sounds,
                MakeAds = world => new HouseAdNetwork(world, new HouseAdSettings { FillRate = options.AdFill }, new SeededRandom(seed ^ 0x5eed),
                    sprite => File.Exists(Path.Combine(contentRoot, "sprites", sprite + ".png"))),
            };
            GameHost host;
            try
            {
                hostOptions.Tables = tables.GetAwaiter().GetResult();
                host = new GameHost(hostOptions);
            }
            catch (ContentError e)
            {
                throw new StartFailed($"broken content: {e.Message}");
            }
            StartupMarks.Mark("game host");
            var (pictures, icons) = early.GetAwaiter().GetResult();
            Renderer.Preload(pictures, host.World, GameScene.ViewWidth, GameScene.ViewHeight, options.Width, options.Height);
            StartupMarks.Mark("pictures and atlases");
            return new GameStart(dataDir, folderLock, prefs, analytics, backend, hostOptions, host, pictures, icons);
        }
        catch
        {
            try
            {
                var (pictures, icons) = early.GetAwaiter().GetResult();
                Release(pictures, icons);
            }
            catch (Exception)
            {
                // Nothing was decoded that needs freeing; the failure that matters is the one being thrown.
            }
            analytics?.Dispose();
            backend?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            folderLock.Dispose();
            throw;
        }
    }
}

/// <summary>A start that cannot go on: <see cref="Exception.Message"/> is the one line the player is told.</summary>
public sealed class StartFailed(string message) : Exception(message);
