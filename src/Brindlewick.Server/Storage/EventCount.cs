namespace Brindlewick.Server.Storage;

/// <summary>How many events of one name the store holds.</summary>
internal sealed record EventCount(string Name, long Count);
