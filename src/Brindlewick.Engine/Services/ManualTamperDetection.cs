namespace Brindlewick.Engine.Services;

/// <summary>Tamper detection that reports only when a test tells it to; it keeps the network times it was given.</summary>
public sealed class ManualTamperDetection : ITamperDetection
{
    public event Action<string>? ClockChanged;

    public event Action<string>? SpeedChanged;

    /// <summary>Every network time handed in, oldest first.</summary>
    public List<DateTimeOffset> NetworkTimes { get; } = [];

    public void Poll() { }

    public void NetworkTime(DateTimeOffset networkUtc) => NetworkTimes.Add(networkUtc);

    /// <summary>Reports a changed device clock.</summary>
    public void ReportClock(string why = "test") => ClockChanged?.Invoke(why);

    /// <summary>Reports a sped-up game clock.</summary>
    public void ReportSpeed(string why = "test") => SpeedChanged?.Invoke(why);
}
