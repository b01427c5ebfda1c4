/*
 * Checks how the backend's configuration text ends up in the game's DataParam. Some tests call
 * RemoteSwitches.Apply directly with a version, a hide version and a comma-separated name list,
 * then read showBtn and nameCashOut. Others script the answers with ScriptedBackend and examine
 * BackendRemoteConfig alone, or run a whole game in which InitializeServices starts the fetch and
 * frames must run until its values arrive.
 */
using System.Globalization;
using Brindlewick.Engine.Net;

namespace Brindlewick.Game.Tests.Backend;

/// <summary>The version switch and the cash-out names, read from the backend's configuration.</summary>
public sealed class RemoteSwitchesTests
{
    /// <summary>
    /// Versions compare part by part as whole numbers, and an equal version shows the button: 0.10
    /// passes 0.9 because 10 &gt; 9, though as a decimal it would be smaller, while 0.4.9 fails
    /// against 0.5 because 4 &lt; 5.
    /// </summary>
    [Theory]
    [InlineData("1.0.0", "0.5", true)]
    [InlineData("0.5", "0.5", true)]
    [InlineData("0.4.9", "0.5", false)]
    [InlineData("0.10", "0.9", true)]
    [InlineData("2", "1.5", true)]
    [InlineData("1.0.0", "1.1", false)]
    public void TheVersionSwitchComparesMajorAndMinorUnderEveryCulture(string version, string hide, bool shown)
    {
        var state = new DataParam();
        foreach (var culture in new[] { "", "en-US", "de-DE" })
        {
            var saved = CultureInfo.CurrentCulture;
            try
            {
                // In de-DE the dot groups digits, so a culture-bound parse would read "0.5" as 5.
                CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
                RemoteSwitches.Apply(state, version, hide, "");
                Assert.Equal(shown, state.showBtn);
            }
            finally
            {
                // Restored even when an assertion throws, so code run later in this context does
                // not inherit the culture.
                CultureInfo.CurrentCulture = saved;
            }
        }
    }

    /// <summary>
    /// Tags and control characters are removed, entries left blank are dropped, and a name is cut
    /// to 32 characters (36 letters go in here). A leading space survives, so " Ann" and "Ann"
    /// count as two names.
    /// </summary>
    [Theory]
    [InlineData("Ann,,Bob,Ann,", "Ann|Bob")]
    [InlineData(" Ann,Ann", " Ann|Ann")]
    [InlineData("<color=red>Eve</color>,Tom\u0007", "Eve|Tom")]
    [InlineData("<b></b>, ,\t", "")]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghij", "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdef")]
    public void NamesAreCleanedAndMergedOnce(string value, string expected)
    {
        var state = new DataParam();
        state.nameCashOut.Add("Ann");
        RemoteSwitches.Apply(state, "1.0.0", "0.5", value);
        // The repeat must add nothing: merging skips names already held, and the seeded "Ann"
        // keeps its first place.
        RemoteSwitches.Apply(state, "1.0.0", "0.5", value);
        var want = new List<string> { "Ann" };
        foreach (var n in expected.Split('|', StringSplitOptions.RemoveEmptyEntries))
            if (!want.Contains(n)) want.Add(n);
        Assert.Equal(want, state.nameCashOut);
    }

    [Fact]
    public void TheListIsCappedAndNamesMergeEvenWhenTheVersionIsUnreadable()
    {
        var state = new DataParam();
        state.showBtn = true;
        // "beta" gives no version to compare, so showBtn keeps the true set above, while the 80
        // names still merge up to the cap.
        RemoteSwitches.Apply(state, "beta", "0.5", string.Join(",", Enumerable.Range(0, 80).Select(i => "n" + i)));
        Assert.True(state.showBtn);
        Assert.Equal(RemoteSwitches.MaxNames, state.nameCashOut.Count);
    }

    [Fact]
    public void TheFetchedValuesApplyOnceActivated()
    {
        var net = new ScriptedBackend();
        net.Handler = r => Task.FromResult(r.Target == BackendRemoteConfig.DocumentPath
            ? ScriptedBackend.Json("""{"hide_version":"9.0","uid_cash_out":"Kim,Lee","other":3}""")
            : HttpAnswer.Failed);
        var host = Rigs.Game(net);
        host.Session.RemoteConfiguration!.InitializeServices();
        Assert.True(host.RunUntil(() => host.State.nameCashOut.Count == 2, Rigs.Patience));
        Assert.False(host.State.showBtn);
        Assert.Equal(["Kim", "Lee"], host.State.nameCashOut);
    }

    /// <summary>
    /// An array, a bare string and a cut-off object all fail the fetch. Activation then has nothing
    /// to apply and the default stays readable.
    /// </summary>
    [Theory]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    [InlineData("{\"hide_version\":")]
    public async Task ADocumentThatIsNotAConfigurationIsAFailedFetch(string body)
    {
        var net = new ScriptedBackend { Handler = _ => Task.FromResult(ScriptedBackend.Json(body)) };
        var config = new BackendRemoteConfig(net);
        await config.SetDefaultsAsync(new Dictionary<string, string> { ["hide_version"] = "0.5" });
        await config.FetchAsync();
        Assert.Equal(FetchStatus.Failure, config.LastStatus);
        Assert.False(await config.ActivateAsync());
        Assert.Equal("0.5", config.GetString("hide_version"));
    }

    [Fact]
    public async Task ThrottlingIsReportedWithItsEnd()
    {
        var net = new ScriptedBackend { Handler = _ => Task.FromResult(HttpAnswer.Response(429, [new("Retry-After", "30")])) };
        var config = new BackendRemoteConfig(net);
        await config.FetchAsync();
        Assert.Equal(FetchFailure.Throttled, config.LastFailure);
        Assert.NotNull(config.ThrottledUntil);
    }

    [Fact]
    public void ASecondStartFetchesNothingAgain()
    {
        var net = new ScriptedBackend { Handler = _ => Task.FromResult(ScriptedBackend.Json("null")) };
        var host = Rigs.Game(net);
        host.Session.RemoteConfiguration!.InitializeServices();
        Rigs.Settle(host);
        // Settle covers only the clock and the profile sync, so the configuration fetch needs its
        // own wait before requests are counted.
        Assert.True(host.RunUntil(() => !host.Session.RemoteConfiguration.FetchRunning, Rigs.Patience));
        // Absolute addresses belong to the time sources; leaving them out keeps clock requests
        // from disturbing the count.
        var before = net.Requests.Count(r => !r.Target.StartsWith("http", StringComparison.Ordinal));
        host.Session.RemoteConfiguration.InitializeServices();
        Rigs.Settle(host);
        Assert.Equal(before, net.Requests.Count(r => !r.Target.StartsWith("http", StringComparison.Ordinal)));
    }
}
