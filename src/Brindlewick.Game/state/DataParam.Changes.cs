namespace Brindlewick.Game;

/// <summary>What part of the game state a change touched.</summary>
public enum StateChange
{
    /// <summary>The gold balance.</summary>
    Gold,

    /// <summary>The cash balance.</summary>
    Cash,

    /// <summary>The board's experience and gold per second.</summary>
    Experience,

    /// <summary>A daily quest's counter reached its target.</summary>
    QuestDone,

    /// <summary>The save store began failing to write (told once a run).</summary>
    SaveFailing,
}

public sealed partial class DataParam
{
    /// <summary>
    /// Raised on the main thread after the model changed money, experience or a counter; the HUD listens and
    /// redraws, so the model never calls a view.
    /// </summary>
    public event Action<StateChange>? Changed;

    /// <summary>Tells the listeners that <paramref name="change"/> happened.</summary>
    public void Notify(StateChange change) => Changed?.Invoke(change);
}
