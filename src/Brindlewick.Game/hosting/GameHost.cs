using System.Numerics;
using Brindlewick.Engine.Input;
using Brindlewick.Engine.Scene;
using Brindlewick.Engine.Services;
using Brindlewick.Engine.Ui;

namespace Brindlewick.Game;

/// <summary>
/// Runs the game scene without a window: fixed frame steps, scripted pointer and keys, a settable clock.
/// Tests, the simulator and the benchmarks drive the game through it; the desktop uses it with real services.
/// </summary>
public sealed class GameHost
{
    /// <summary>Length of one frame when none is given, in seconds.</summary>
    public const float DefaultFrame = 1f / 60f;

    public GameHost(GameHostOptions? options = null)
    {
        Options = options ?? new GameHostOptions();
        var o = Options;
        var localization = o.Localization ?? new Localization(o.Content, o.Prefs);
        localization.LoadInitial(o.Device.SystemLanguage);
        World = new World { Localization = localization, Session = Session };
        Services = new GameServices
        {
            Time = o.Time,
            Random = o.Random,
            MusicRandom = new SeededRandom(7),
            Prefs = o.Prefs,
            Localization = localization,
            Device = o.Device,
            Reachability = o.Reachability,
            Haptics = o.Haptics,
            Content = o.Content,
            Analytics = o.Analytics,
            Audio = o.Audio,
            AdAccount = o.AdAccount,
            DevMode = o.DevMode,
            Tamper = o.Tamper ?? new ManualTamperDetection(),
            BackendName = o.BackendName,

            Http = o.Http,
            Rest = o.Rest,
            RemoteConfig = o.RemoteConfig ?? new Brindlewick.Engine.Net.BackendRemoteConfig(o.Rest),
            TimeSources = o.TimeSources ?? new GameServices().TimeSources,
        };
        Services.Ads = o.MakeAds?.Invoke(World) ?? o.Ads ?? new Brindlewick.Engine.Ads.InstantAdNetwork(World);
        World.Services = Services;
        Tables = o.Tables ?? GameTables.Load(o.Content);
        if (o.LoadingScreen) Loading = LoadingScene.Build(World, Tables, _ => new SceneLoadOperation(World, ActivateGame));
        else _board = GameScene.Build(World, Tables);
    }

    private GameController? _board;

    public GameHostOptions Options { get; }

    public World World { get; }

    /// <summary>This game: its state and the controllers built for it.</summary>
    public GameSession Session { get; } = new();

    /// <summary>This game's state.</summary>
    public DataParam State => Session.State;

    /// <summary>The outside world this game runs with; its behaviours reach it through their world.</summary>
    public GameServices Services { get; }

    public GameTables Tables { get; }

    /// <summary>The board; throws while the loading screen is still up.</summary>
    public GameController Board => _board ?? throw new InvalidOperationException("The game scene has not appeared yet.");

    /// <summary>True once the game scene is up.</summary>
    public bool GameLoaded => _board is not null;

    /// <summary>The loading screen, when the host opened on it.</summary>
    public LoadingPanel? Loading { get; }

    /// <summary>True while the network clock or the profile sync has a request under way or waiting.</summary>
    public bool NetworkBusy => Session.TimeManager?.Busy == true || Session.ProfileSync?.Busy == true;

    public MenuController Menu => Board.menuController;

    public DataController Data => Session.DataController!;

    /// <summary>The manual clock, when the host was given one.</summary>
    public ManualTimeProvider? Clock => Options.Time as ManualTimeProvider;

    // The game scene replaces the loading screen; the controllers of the whole process stay.
    private void ActivateGame()
    {
        _board = GameScene.Build(World, Tables);
        World.Find(LoadingScene.RootName)?.Destroy();
    }

    /// <summary>
    /// After <see cref="Quit"/>: keeps running frames of real time until the requests started by the quit (the
    /// time fetch and the profile push) are answered, or <paramref name="limit"/> has passed. True when all were.
    /// </summary>
    public bool FinishNetwork(TimeSpan limit)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var last = watch.Elapsed;
        while (NetworkBusy && watch.Elapsed < limit)
        {
            Thread.Sleep(2);
            var now = watch.Elapsed;
            World.Step((float)(now - last).TotalSeconds);
            last = now;
        }
        return !NetworkBusy;
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds, at most <paramref name="limit"/> of real time; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, TimeSpan limit, float dt = DefaultFrame)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > limit) return false;
            Thread.Sleep(1);
            Clock?.Advance(TimeSpan.FromSeconds(dt));
            World.Step(dt);
        }
        return true;
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="dt"/> seconds each.</summary>
    public void Step(int frames = 1, float dt = DefaultFrame)
    {
        for (var i = 0; i < frames; i++) World.Step(dt);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real time have passed, moving the manual clock along.</summary>
    public void Run(float seconds, float dt = DefaultFrame)
    {
        var frames = (int)MathF.Ceiling(seconds / dt - 1e-4f);
        for (var i = 0; i < frames; i++)
        {
            Clock?.Advance(TimeSpan.FromSeconds(dt));
            World.Step(dt);
        }
    }

    /// <summary>Moves the pointer to a world point, held or not, for the next frame, and runs that frame.</summary>
    public void Pointer(Vector2 world, bool held)
    {
        World.Input.SetPointer(world, held);
        Step();
    }

    /// <summary>A press and a release at one point.</summary>
    public void Tap(Vector2 world)
    {
        Pointer(world, true);
        Pointer(world, false);
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> over a few frames and releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 6)
    {
        Pointer(from, true);
        for (var i = 1; i <= frames; i++) Pointer(Vector2.Lerp(from, to, i / (float)frames), true);
        Pointer(to, false);
    }

    /// <summary>Taps the centre of the object at <paramref name="path"/> as a player would; throws if it is missing or hidden.</summary>
    public void Click(string path)
    {
        var o = World.Find(path) ?? throw new InvalidOperationException($"No object '{path}'");
        if (!o.ActiveInHierarchy) throw new InvalidOperationException($"'{path}' is not shown");
        if (o.GetComponent<Button>() is null) throw new InvalidOperationException($"'{path}' is not a button");
        Tap(o.Position);
    }

    /// <summary>Presses a key for one frame.</summary>
    public void Key(Key key)
    {
        World.Input.TapKey(key);
        Step();
    }

    /// <summary>The application lost or regained focus.</summary>
    public void Focus(bool hasFocus) => World.SetFocus(hasFocus);

    /// <summary>The application quits.</summary>
    public void Quit() => World.Quit();

    /// <summary>
    /// Quits this game and starts a new one on the same outside world, as a relaunch of the program does: an
    /// in-memory store is reopened with only what reached its last save, the manual clock moves on by
    /// <paramref name="away"/>, and <paramref name="change"/> may adjust the next run's services before it starts.
    /// </summary>
    public GameHost Relaunch(TimeSpan away = default, Action<GameHostOptions>? change = null)
    {
        Quit();
        World.DestroyAll();
        var next = Options.CopyForRelaunch();
        if (next.Prefs is MemoryPreferences memory) next.Prefs = memory.Reopen();
        if (away != TimeSpan.Zero && next.Time is ManualTimeProvider clock) clock.SetUtcNow(clock.GetUtcNow() + away);
        change?.Invoke(next);
        return new GameHost(next);
    }
}
