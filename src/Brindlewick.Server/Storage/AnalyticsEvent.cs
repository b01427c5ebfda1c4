namespace Brindlewick.Server.Storage;

/// <summary>One analytics event as stored.</summary>
/// <param name="Name">The event name, as the game sent it.</param>
/// <param name="DeviceId">The device that logged it.</param>
/// <param name="Time">When the device logged it.</param>
/// <param name="ParametersJson">The event's parameters as a compact JSON object.</param>
/// <param name="Id">The device's own id of the event, stored at most once per device; null when it sent none.</param>
internal sealed record AnalyticsEvent(string Name, string DeviceId, DateTimeOffset Time, string ParametersJson, string? Id = null);
