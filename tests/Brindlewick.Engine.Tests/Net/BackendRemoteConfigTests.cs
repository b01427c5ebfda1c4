/*
 * Checks the two-step life of remote config values against a scripted backend: a fetch only stages
 * them, and activation makes them readable. The tests call FetchAsync and then ActivateAsync,
 * whose result tells whether newly fetched values were put in use. A failed fetch must leave the
 * values that are already active untouched.
 */
using Brindlewick.Engine.Net;

namespace Brindlewick.Engine.Tests.Net;

/// <summary>Fetched values are read only once activated; text members only.</summary>
public sealed class BackendRemoteConfigTests
{
    [Fact]
    public async Task FetchedValuesAreReadOnlyAfterActivation()
    {
        var net = new ScriptedBackend { Handler = _ => Task.FromResult(ScriptedBackend.Json("""{"hide_version":"2.0","n":5,"list":[1, 2],"on":true}""")) };
        var config = new BackendRemoteConfig(net);
        await config.SetDefaultsAsync(new Dictionary<string, string> { ["hide_version"] = "0.5", ["n"] = "1" });
        await config.FetchAsync();
        Assert.Equal(FetchStatus.Success, config.LastStatus);
        Assert.Equal("0.5", config.GetString("hide_version"));
        Assert.True(await config.ActivateAsync());
        Assert.Equal("2.0", config.GetString("hide_version"));
        // A number or a list reads as its JSON text, for the game to read as it needs; other kinds keep their
        // default; an unknown key reads as empty.
        Assert.Equal("5", config.GetString("n"));
        // The text comes back as the backend wrote it, space included, not re-serialised as
        // "[1,2]".
        Assert.Equal("[1, 2]", config.GetString("list"));
        Assert.Equal("", config.GetString("on"));
        Assert.Equal("", config.GetString("missing"));
        // The first activation used up the staged values, so a second one has nothing to apply.
        Assert.False(await config.ActivateAsync());
    }

    [Theory]
    [InlineData(503, FetchFailure.Error)]
    [InlineData(429, FetchFailure.Throttled)]
    [InlineData(null, FetchFailure.Error)]
    public async Task AFailedFetchKeepsTheActiveValues(int? status, FetchFailure reason)
    {
        var answer = ScriptedBackend.Json("""{"hide_version":"2.0"}""");
        // The lambda captures the variable, not its value, so reassigning answer below changes
        // what the second fetch gets.
        var net = new ScriptedBackend { Handler = _ => Task.FromResult(answer) };
        var config = new BackendRemoteConfig(net);
        await config.FetchAsync();
        await config.ActivateAsync();
        answer = status is { } s ? HttpAnswer.Response(s) : HttpAnswer.Failed;
        await config.FetchAsync();
        Assert.Equal(FetchStatus.Failure, config.LastStatus);
        Assert.Equal(reason, config.LastFailure);
        Assert.False(await config.ActivateAsync());
        Assert.Equal("2.0", config.GetString("hide_version"));
    }
}
