using Brindlewick.Engine.Scene;

namespace Brindlewick.Game;

/// <summary>
/// A behaviour of the game: reaches its game's state as <see cref="DataParam"/> (so <c>DataParam.gold</c> reads
/// this game's gold while <c>DataParam.GOLD</c> is still the key) and its controllers through <see cref="Game"/>,
/// as it reaches the outside world through <see cref="Behaviour.Services"/>.
/// </summary>
public abstract class GameBehaviour : Behaviour
{
    /// <summary>The game this behaviour belongs to.</summary>
    public GameSession Game => GameSession.Of(World);

    /// <summary>This game's state.</summary>
    public DataParam DataParam => GameSession.Of(World).State;
}
