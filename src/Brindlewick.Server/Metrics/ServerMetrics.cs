using System.Diagnostics;
using System.Diagnostics.Metrics;

namespace Brindlewick.Server.Metrics;

/// <summary>
/// The server's own instruments, beside what ASP.NET Core (requests by route) and Npgsql (commands, pool use) report:
/// how long the store takes, and how many analytics batches and events arrive.
/// </summary>
internal static class ServerMetrics
{
    /// <summary>The meter's name, for the exporter.</summary>
    public const string MeterName = "Brindlewick.Server";

    private static readonly Meter Meter = new(MeterName);

    private static readonly Histogram<double> StoreDuration = Meter.CreateHistogram(
        "brindlewick.store.duration",
        "s",
        "Time of one store operation, from asking to the answer (a write until its commit is durable)",
        tags: null,
        // In seconds, from a cached read to a stalled database.
        advice: new InstrumentAdvice<double>
        {
            HistogramBucketBoundaries = [0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10],
        });

    private static readonly Counter<long> Batches = Meter.CreateCounter<long>(
        "brindlewick.analytics.batches", "{batch}", "Analytics batches stored");

    private static readonly Counter<long> Events = Meter.CreateCounter<long>(
        "brindlewick.analytics.events", "{event}", "Analytics events received in stored batches, by whether they were new");

    /// <summary>Records an operation of <paramref name="kind"/> ("read" or "write") that started at <paramref name="started"/>.</summary>
    public static void StoreOperation(string store, string kind, long started) =>
        StoreDuration.Record(
            Stopwatch.GetElapsedTime(started).TotalSeconds,
            new KeyValuePair<string, object?>("store", store),
            new KeyValuePair<string, object?>("operation", kind));

    /// <summary>Counts a stored batch of <paramref name="received"/> events, <paramref name="stored"/> of them new.</summary>
    public static void BatchStored(int stored, int received)
    {
        Batches.Add(1);
        Events.Add(stored, new KeyValuePair<string, object?>("new", true));
        Events.Add(received - stored, new KeyValuePair<string, object?>("new", false));
    }

    /// <summary>Reports the pending withdrawal requests as <paramref name="read"/> last saw them.</summary>
    public static ObservableGauge<long> PendingWithdrawals(Func<IEnumerable<Measurement<long>>> read) => Meter.CreateObservableGauge(
        "brindlewick.withdrawals.pending", read, "{request}", "Withdrawal requests waiting for the operator");
}
