namespace Brindlewick.Server.Analytics;

/// <summary>The answer to an accepted analytics batch.</summary>
/// <param name="Stored">How many events were stored now.</param>
/// <param name="Received">How many events the batch held; those not stored were repeats of an id already stored.</param>
internal sealed record EventsStored(int Stored, int Received);
