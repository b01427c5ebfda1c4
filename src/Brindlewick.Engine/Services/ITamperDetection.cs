namespace Brindlewick.Engine.Services;

/// <summary>
/// Watches the clocks for tampering and reports it on the thread that polls. Reports are meant to be final
/// (a flag raised on them is never cleared), so an implementation reports only what an honest player cannot
/// cause: a sleep, a daylight-saving change or a small clock adjustment never reports.
/// </summary>
public interface ITamperDetection
{
    /// <summary>The device clock was changed (set back, or far from the network time); the text says how.</summary>
    event Action<string>? ClockChanged;

    /// <summary>The game's clock runs faster than real time; the text says by how much.</summary>
    event Action<string>? SpeedChanged;

    /// <summary>Looks at the clocks; called once a frame, cheap when nothing is due.</summary>
    void Poll();

    /// <summary>A network time was fetched (universal time): the device clock and the game clock are judged against it.</summary>
    void NetworkTime(DateTimeOffset networkUtc);
}
