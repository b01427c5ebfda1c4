using Brindlewick.Engine.Scene;

namespace Brindlewick.Game;

/// <summary>
/// One game: its state and the controllers its host builds, put on the host's world as
/// <see cref="World.Session"/>. Behaviours reach it as <see cref="GameBehaviour.Game"/>; everything else is
/// handed it. A new host is a new session, so two games in one process share nothing.
/// </summary>
public sealed class GameSession
{
    /// <summary>The game state.</summary>
    public DataParam State { get; } = new();

    /// <summary>The save store, once built.</summary>
    public DataController? DataController { get; internal set; }

    /// <summary>The board, once the game scene is up.</summary>
    public GameController? GameController { get; internal set; }

    /// <summary>The HUD, once the game scene is up.</summary>
    public MenuController? menuController => GameController?.menuController;

    /// <summary>Turns game happenings into analytics events.</summary>
    public AnalyticsEvents? AnalyticsEvents { get; internal set; }

    /// <summary>Reads and writes the device's profile and withdraw records.</summary>
    public ProfileSync? ProfileSync { get; internal set; }

    /// <summary>Hears the tamper detectors and judges the profile by the cheat rule.</summary>
    public CheatWatch? CheatWatch { get; internal set; }

    /// <summary>Records withdrawals on the backend.</summary>
    public Withdrawals? Withdrawals { get; internal set; }

    /// <summary>Starts the online services and applies the remote configuration.</summary>
    public RemoteConfiguration? RemoteConfiguration { get; internal set; }

    /// <summary>The network clock.</summary>
    public TimeManager? TimeManager { get; internal set; }

    /// <summary>The loading screen, while the host opened on it.</summary>
    public LoadingPanel? LoadingPanel { get; internal set; }

    /// <summary>The sound player.</summary>
    public SoundController? SoundController { get; internal set; }

    /// <summary>The gateway to the ad network.</summary>
    public AdService? AdService { get; internal set; }

    /// <summary>The unit pools (pets, payout texts, gift boxes, flying icons, sparks).</summary>
    public ObjectPoolManagerHaveScript? Pools { get; internal set; }

    /// <summary>The plain pools of the development keys.</summary>
    public ObjectPoolerManager? PlainPools { get; internal set; }

    /// <summary>Set once the save store's start step has run; from then on focus changes and quit also push the profile.</summary>
    public bool canPush { get; internal set; }

    // Each pet breathes a little out of step with the one created before it.
    internal int nextPetPhase;

    /// <summary>The session of <paramref name="world"/>; a bare world gets a fresh one of its own.</summary>
    public static GameSession Of(World world) => world.Session as GameSession ?? (GameSession)(world.Session = new GameSession());
}
