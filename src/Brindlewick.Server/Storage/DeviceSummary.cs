namespace Brindlewick.Server.Storage;

/// <summary>A device as the console's device list shows it, read from its profile record.</summary>
/// <param name="DeviceId">The device id.</param>
/// <param name="Email">The e-mail of its record.</param>
/// <param name="Cheater">Its cheat flag.</param>
/// <param name="CheatReason">Why it was flagged, or empty (older games wrote no reason).</param>
/// <param name="Cash">The cash of its record.</param>
/// <param name="UpdatedAt">When the record was last written (UTC).</param>
internal sealed record DeviceSummary(string DeviceId, string Email, bool Cheater, string CheatReason, double Cash, DateTimeOffset UpdatedAt);
