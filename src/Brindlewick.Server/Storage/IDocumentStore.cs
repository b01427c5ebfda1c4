namespace Brindlewick.Server.Storage;

/// <summary>
/// Durable storage of documents, device claims, withdrawal requests and analytics events. A write completes only
/// once it is committed durably, so an answered request survives a crash of the process.
/// </summary>
internal interface IDocumentStore : IConsoleQueries, IAsyncDisposable
{
    /// <summary>
    /// Whether every write goes through one writer, so that work done before a write is queued costs less than the
    /// same work inside it.
    /// </summary>
    bool HasSingleWriter { get; }

    /// <summary>Creates the tables when missing and seeds the remote configuration document.</summary>
    Task InitializeAsync(CancellationToken cancellationToken);

    /// <summary>Completes when the store answers a trivial query; throws <see cref="StoreUnavailableException"/> otherwise.</summary>
    Task PingAsync(CancellationToken cancellationToken);

    /// <summary>The document stored at a path, or null.</summary>
    Task<string?> GetDocumentAsync(string path, CancellationToken cancellationToken);

    /// <summary>The claim on a device id with the document at <paramref name="path"/> and at <paramref name="siblingPath"/>.</summary>
    Task<DeviceRecords> GetDeviceAsync(string deviceId, string path, string siblingPath, CancellationToken cancellationToken);

    /// <summary>
    /// Runs <paramref name="work"/> as one transaction and commits it. Writes that share a
    /// <paramref name="lockKey"/> never interleave. When the work throws, nothing of it is written. The work may run
    /// again when the database aborts the transaction (a deadlock victim), so it acts only through the transaction.
    /// </summary>
    Task<T> WriteAsync<T>(string? lockKey, Func<IStoreTransaction, Task<T>> work);

    /// <summary>At most <paramref name="limit"/> withdrawal requests of one status numbered above <paramref name="after"/>, oldest first.</summary>
    Task<IReadOnlyList<WithdrawalRequest>> ListWithdrawalsAsync(
        WithdrawalStatus status, long after, int limit, CancellationToken cancellationToken);

    /// <summary>
    /// Drops the analytics events received more than <paramref name="keepDays"/> UTC days ago (today counts as one);
    /// the daily summaries stay. PostgreSQL also makes the partitions of the coming days here.
    /// </summary>
    Task MaintainAnalyticsAsync(int keepDays, CancellationToken cancellationToken);

    /// <summary>
    /// Adds the events stored since the last roll-up to the daily summaries, unless another instance is doing so, and
    /// answers how many it added. A store that keeps its summaries up as it stores answers 0.
    /// </summary>
    Task<long> RollUpAnalyticsAsync(CancellationToken cancellationToken);

    /// <summary>The number of events ever stored per event name, by name, from the daily summaries.</summary>
    Task<IReadOnlyList<EventCount>> CountEventsAsync(CancellationToken cancellationToken);
}
