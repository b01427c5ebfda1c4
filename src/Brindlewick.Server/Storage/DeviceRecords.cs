namespace Brindlewick.Server.Storage;

/// <summary>What a device write needs to know, read in one go.</summary>
/// <param name="Claim">The claim on the device id, or null when the id is free.</param>
/// <param name="Current">The document at the written path, or null.</param>
/// <param name="Sibling">The device's other document, or null.</param>
/// <param name="ClaimedAt">When the id was claimed: the server's first sight of the device; null when it is free.</param>
internal sealed record DeviceRecords(DeviceClaim? Claim, string? Current, string? Sibling, DateTimeOffset? ClaimedAt = null);
