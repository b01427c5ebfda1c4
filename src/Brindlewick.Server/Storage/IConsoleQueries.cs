namespace Brindlewick.Server.Storage;

/// <summary>The reads behind the operator console, answered by both stores.</summary>
internal interface IConsoleQueries
{
    /// <summary>One page of the requests of a status, oldest first, with the number of such requests.</summary>
    Task<WithdrawalPage> ListWithdrawalPageAsync(WithdrawalStatus status, int skip, int take, CancellationToken cancellationToken);

    /// <summary>The request with a number, or null.</summary>
    Task<WithdrawalRequest?> FindWithdrawalAsync(long number, CancellationToken cancellationToken);

    /// <summary>Every request a device filed, oldest first.</summary>
    Task<IReadOnlyList<WithdrawalRequest>> ListDeviceWithdrawalsAsync(string deviceId, CancellationToken cancellationToken);

    /// <summary>
    /// Devices by their profile records, most recently written first, at most <paramref name="limit"/>: the device
    /// with the id <paramref name="idOrEmail"/> and those whose e-mail it is (any letter case), or, when it is null,
    /// every flagged device.
    /// </summary>
    Task<IReadOnlyList<DeviceSummary>> FindDevicesAsync(string? idOrEmail, int limit, CancellationToken cancellationToken);

    /// <summary>The analytics of the UTC days from <paramref name="first"/> to <paramref name="last"/>, both included.</summary>
    Task<AnalyticsReport> ReportAnalyticsAsync(DateOnly first, DateOnly last, CancellationToken cancellationToken);
}
