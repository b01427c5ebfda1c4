using Brindlewick.Server.Storage;

namespace Brindlewick.Server.Analytics;

/// <summary>
/// Hourly, and once at start: drops the analytics events older than the days kept, so the store stops growing with
/// them, and on PostgreSQL makes the partitions of the coming days. The daily summaries stay.
/// </summary>
internal sealed class AnalyticsUpkeep(IDocumentStore store, int keepDays, TimeProvider time, ILogger<AnalyticsUpkeep> log)
    : BackgroundService
{
    /// <summary>How many days of events are kept by default.</summary>
    public const int DefaultKeepDays = 90;

    private static readonly TimeSpan Period = TimeSpan.FromHours(1);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(Period, time);
        do
        {
            try
            {
                await store.MaintainAnalyticsAsync(keepDays, stoppingToken);
            }
            catch (StoreUnavailableException e)
            {
                log.LogWarning("The analytics upkeep failed and runs again within the hour: {Cause}", e.InnerException?.Message ?? e.Message);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
        while (await WaitAsync(timer, stoppingToken));
    }

    private static async Task<bool> WaitAsync(PeriodicTimer timer, CancellationToken stoppingToken)
    {
        try
        {
            return await timer.WaitForNextTickAsync(stoppingToken);
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }
}
