using Brindlewick.Server.Storage;

namespace Brindlewick.Server.Analytics;

/// <summary>
/// Every second on PostgreSQL: rolls the stored events up into the daily summaries, so that the readers' tail of
/// events not yet rolled up stays a second or two long. One instance rolls up at a time; the others skip that turn.
/// </summary>
internal sealed class AnalyticsRollUp(IDocumentStore store, TimeProvider time, ILogger<AnalyticsRollUp> log) : BackgroundService
{
    private static readonly TimeSpan Period = TimeSpan.FromSeconds(1);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(Period, time);
        var failing = false;
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                try
                {
                    await store.RollUpAnalyticsAsync(stoppingToken);
                    if (failing)
                    {
                        log.LogInformation("The analytics roll-up runs again.");
                        failing = false;
                    }
                }
                catch (StoreUnavailableException) when (stoppingToken.IsCancellationRequested)
                {
                    return;
                }
                catch (InvalidOperationException e)
                {
                    // Nothing was counted; the readers still count the events, and the next turn tries again.
                    log.LogError("The analytics roll-up was abandoned: {Cause}", e.Message);
                }
                catch (StoreUnavailableException e)
                {
                    // Once per outage: the events wait in the store, and the readers count them meanwhile.
                    if (!failing)
                    {
                        log.LogWarning("The analytics roll-up failed and is tried every second: {Cause}", e.InnerException?.Message ?? e.Message);
                        failing = true;
                    }
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }
}
