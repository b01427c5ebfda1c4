namespace Brindlewick.Server.Health;

/// <summary>
/// On SIGTERM, before the server stops listening: answers <c>/ready</c> with 503 and keeps serving for
/// <paramref name="delay"/>, so the balancer's checks see the instance leave and send new requests elsewhere; then the
/// host stops Kestrel, which lets the requests in flight finish.
/// </summary>
internal sealed class DrainOnStop(Readiness readiness, TimeSpan delay, ILogger<DrainOnStop> log) : IHostedLifecycleService
{
    public async Task StoppingAsync(CancellationToken cancellationToken)
    {
        readiness.Drain();
        if (delay > TimeSpan.Zero)
        {
            log.LogInformation("Draining: not ready for {Seconds} s, then finishing the requests in flight", delay.TotalSeconds);
            try
            {
                await Task.Delay(delay, cancellationToken);
            }
            catch (OperationCanceledException)
            {
            }
        }
    }

    public Task StartingAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StartedAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StoppedAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
