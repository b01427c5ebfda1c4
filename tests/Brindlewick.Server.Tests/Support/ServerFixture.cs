using Brindlewick.Server.Hosting;

namespace Brindlewick.Server.Tests.Support;

/// <summary>A real server on 127.0.0.1, shared by the tests of one class.</summary>
public abstract class ServerFixture : IAsyncLifetime
{
    private EmbeddedServer? _server;
    private HttpClient? _http;

    /// <summary>The server's clock; tests move it forward to let time pass for its rules.</summary>
    public ShiftedClock Clock { get; } = new();

    /// <summary>Why this fixture has no server, or null when it has one.</summary>
    public string? SkipReason { get; protected set; }

    internal Api Api
    {
        get
        {
            Skip.If(SkipReason is not null, SkipReason);
            return new Api(_http!);
        }
    }

    public async Task InitializeAsync()
    {
        var settings = await CreateSettingsAsync();
        if (settings is null)
        {
            return;
        }

        _server = await EmbeddedServer.StartAsync(settings with { Time = Clock });
        _http = new HttpClient { BaseAddress = _server.BaseAddress };
    }

    public async Task DisposeAsync()
    {
        _http?.Dispose();
        if (_server is not null)
        {
            await _server.DisposeAsync();
        }

        await CleanUpAsync();
    }

    /// <summary>The settings of the server, or null (with <see cref="SkipReason"/> set) to run no server.</summary>
    internal abstract Task<ServerSettings?> CreateSettingsAsync();

    internal virtual Task CleanUpAsync() => Task.CompletedTask;
}
