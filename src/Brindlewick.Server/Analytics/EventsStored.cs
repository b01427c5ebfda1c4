namespace Brindlewick.Server.Analytics;

/// <summary>The answer to an accepted analytics batch.</summary>
/// <param name="Stored">How many events were stored.</param>
internal sealed record EventsStored(int Stored);
