using Brindlewick.Server.Storage;

namespace Brindlewick.Server.Metrics;

/// <summary>
/// Counts the pending withdrawal requests every few seconds for the gauge, so that a scrape never waits on the
/// database; the gauge reports nothing until the first count.
/// </summary>
internal sealed class PendingWithdrawalsProbe(IDocumentStore store, TimeProvider time) : BackgroundService
{
    private static readonly TimeSpan Period = TimeSpan.FromSeconds(10);

    private long _pending = -1;

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        ServerMetrics.PendingWithdrawals(() => Interlocked.Read(ref _pending) is var pending and >= 0
            ? [new System.Diagnostics.Metrics.Measurement<long>(pending)]
            : []);
        using var timer = new PeriodicTimer(Period, time);
        try
        {
            do
            {
                try
                {
                    var page = await store.ListWithdrawalPageAsync(WithdrawalStatus.Pending, 0, 1, stoppingToken);
                    Interlocked.Exchange(ref _pending, page.Total);
                }
                catch (StoreUnavailableException)
                {
                    // The last count stands until the store answers again.
                }
            }
            while (await timer.WaitForNextTickAsync(stoppingToken));
        }
        catch (OperationCanceledException)
        {
        }
    }
}
