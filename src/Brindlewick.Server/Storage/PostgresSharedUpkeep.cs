using Npgsql;

namespace Brindlewick.Server.Storage;

/// <summary>
/// Every few minutes, drops the shared state that no longer counts: expired console sessions, sign-in failures out of
/// their window, token buckets long full again. Every instance runs it; the deletes are idempotent.
/// </summary>
internal sealed class PostgresSharedUpkeep(Func<NpgsqlDataSource> source, TimeProvider time, ILogger<PostgresSharedUpkeep> log)
    : BackgroundService
{
    private static readonly TimeSpan Period = TimeSpan.FromMinutes(5);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(Period, time);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                try
                {
                    await using var prune = source().CreateCommand(PostgresSharedSchema.Prune);
                    await prune.ExecuteNonQueryAsync(stoppingToken);
                }
                catch (NpgsqlException e)
                {
                    log.LogWarning("The shared state could not be pruned; the next round tries again: {Cause}", e.Message);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }
}
