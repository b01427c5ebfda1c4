namespace Brindlewick.Server.Storage;

/// <summary>
/// The operations one write may combine. Everything done through one instance commits together or not at all.
/// </summary>
internal interface IStoreTransaction
{
    /// <summary>The claim on a device id with the document at <paramref name="path"/> and at <paramref name="siblingPath"/>.</summary>
    Task<DeviceRecords> GetDeviceAsync(string deviceId, string path, string siblingPath);

    /// <summary>Stores a document, replacing any at the path.</summary>
    Task PutDocumentAsync(string path, string body);

    /// <summary>Removes the document at a path, if any.</summary>
    Task DeleteDocumentAsync(string path);

    /// <summary>Claims a free device id.</summary>
    Task AddClaimAsync(string deviceId, DeviceClaim claim);

    /// <summary>How many of a device's withdrawal requests are pending.</summary>
    Task<int> CountPendingAsync(string deviceId);

    /// <summary>Records a new pending withdrawal request.</summary>
    Task AddWithdrawalAsync(NewWithdrawal withdrawal);

    /// <summary>A withdrawal request by number, or null.</summary>
    Task<WithdrawalRequest?> GetWithdrawalAsync(long number);

    /// <summary>Sets the status of a request with the operator's reason and stamps the decision time.</summary>
    /// <param name="number">The request.</param>
    /// <param name="status">Paid or rejected.</param>
    /// <param name="reason">The operator's reason, or null.</param>
    /// <param name="returned">Whether a rejection gives the cash back to the player.</param>
    Task SetWithdrawalStatusAsync(long number, WithdrawalStatus status, string? reason, bool returned);

    /// <summary>Every request of a device, oldest first.</summary>
    Task<IReadOnlyList<WithdrawalRequest>> ListDeviceWithdrawalsAsync(string deviceId);

    /// <summary>Marks the returned cash of a device's request as applied by the game; false when there was none outstanding.</summary>
    Task<bool> AcknowledgeReturnAsync(string deviceId, long number);

    /// <summary>
    /// Takes one token from a token bucket shared by every instance on the store, answering false when it is empty;
    /// only a store that several instances share keeps such buckets.
    /// </summary>
    Task<bool> TakeTokenAsync(string bucket, Hosting.RateLimit limit);

    /// <summary>Stores analytics events, skipping those whose id the device already sent; answers how many were new.</summary>
    Task<int> AddEventsAsync(IReadOnlyList<AnalyticsEvent> events);
}
