namespace Brindlewick.Server.Storage;

/// <summary>The salted hash of the secret that claimed a device id; the secret itself is never stored.</summary>
internal sealed record DeviceClaim(byte[] Salt, byte[] Hash);
