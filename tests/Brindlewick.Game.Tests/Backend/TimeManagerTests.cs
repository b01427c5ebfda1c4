/*
 * Checks how the game's clock turns the Date header of an HTTP answer into the login stamp. Each
 * test scripts the network, builds a game and settles it, which lets the clock routine finish,
 * then reads user.timeLogin and the TimeManager getters. The last test starts from a settled game
 * and checks that a flagged profile keeps later routines from starting.
 */
using Brindlewick.Engine.Net;

namespace Brindlewick.Game.Tests.Backend;

/// <summary>Which answers of the two time sources give a stamp, and which end the routine silently.</summary>
public sealed class TimeManagerTests
{
    public static TheoryData<string, int?, int?, bool> Matrix() => new()
    {
        // first source, second source (null: no response), stamped
        { "first answers", 200, null, true },
        { "first refuses, second answers", 503, 200, true },
        { "first gives 404, second answers", 404, 200, true },
        { "both refuse", 500, 500, false },
        { "first refuses, second silent", 500, null, false },
        { "first silent", null, 200, false },
    };

    /// <summary>
    /// An error status moves the routine on to the second source, but no response at all ends it:
    /// 503 then 200 asks twice and stamps, while a silent first source asks once and leaves the
    /// stamp empty.
    /// </summary>
    [Theory]
    [MemberData(nameof(Matrix))]
    public void TheLoginStampFollowsTheSourcesAnswers(string name, int? first, int? second, bool stamped)
    {
        _ = name;
        var net = new ScriptedBackend();
        var asked = new List<string>();
        net.Handler = r =>
        {
            // Profile and configuration requests fail here and stay out of the list, so it counts
            // clock requests alone.
            if (r.Method != "GET" || !r.Target.StartsWith("http", StringComparison.Ordinal)) return Task.FromResult(HttpAnswer.Failed);
            asked.Add(r.Target);
            var status = r.Target.EndsWith("/health", StringComparison.Ordinal) ? first : second;
            return Task.FromResult(status is { } s ? Rigs.Dated(s) : HttpAnswer.Failed);
        };
        var host = Rigs.Game(net);
        Rigs.Settle(host);

        // The hour is written in 24-hour form and still gets "PM" from noon on, hence 13:05:09 PM.
        Assert.Equal(stamped ? "03/05/2024 13:05:09 PM" : "", host.Data.user.timeLogin);
        Assert.Equal(stamped ? "03/05/2024" : null, host.Session.TimeManager!.getCurrentDateNow());
        // The second source is asked only after an error status of the first.
        Assert.Equal(first is >= 400 ? 2 : 1, asked.Count);
    }

    /// <summary>
    /// A 200 answer is not enough: the header must be present and in the HTTP date form, so the ISO
    /// 8601 text is refused too.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("yesterday")]
    [InlineData("2024-03-05T13:05:09Z")]
    public void AMissingOrUnreadableHeaderStampsNothing(string? header)
    {
        var net = new ScriptedBackend { Handler = _ => Task.FromResult(Rigs.Dated(200, header)) };
        var host = Rigs.Game(net);
        Rigs.Settle(host);
        Assert.Equal("", host.Data.user.timeLogin);
        Assert.Null(host.Session.TimeManager!.getCurrentTimeNow());
    }

    [Fact]
    public void TheHeaderIsTurnedIntoTheDevicesLocalTime()
    {
        var net = new ScriptedBackend { Handler = _ => Task.FromResult(Rigs.Dated()) };
        // A custom zone has a fixed offset and no daylight rules, so the result does not depend on
        // the machine's own zone or zone data.
        var zone = TimeZoneInfo.CreateCustomTimeZone("plus11", TimeSpan.FromHours(11), "plus11", "plus11");
        var host = Rigs.Game(net, o => o.Time = new Brindlewick.Engine.Services.ManualTimeProvider(TestGames.Start, zone));
        Rigs.Settle(host);
        // 13:05 UTC is 00:05 the next day at UTC+11: the midnight hour is written as 12.
        Assert.Equal("03/06/2024 12:05:09", host.Data.user.timeLogin);
    }

    [Fact]
    public void AFlaggedProfileStartsNoLogoutOrWithdrawRoutine()
    {
        var net = new ScriptedBackend { Handler = _ => Task.FromResult(Rigs.Dated()) };
        var host = Rigs.Game(net);
        Rigs.Settle(host);
        // Taken after settling, so the login requests are already counted and a rise could come
        // only from the two calls below.
        var before = net.Requests.Count;
        host.Data.user.cheater = true;
        host.Session.TimeManager!.CheckHackLogout();
        var confirmed = false;
        host.Session.TimeManager.CheckHackWithdraw(() => confirmed = true);
        Assert.False(host.NetworkBusy);
        Assert.Equal(before, net.Requests.Count);
        Assert.False(confirmed);
    }
}
