using Brindlewick.Engine.Net;
using Brindlewick.Engine.Services;

namespace Brindlewick.Game.Tests.Backend;

/// <summary>Games whose network is a stand-in the test scripts.</summary>
internal static class Rigs
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    public const string Header = "Tue, 05 Mar 2024 13:05:09 GMT";

    /// <summary>An answer carrying the date header, with the given status.</summary>
    public static HttpAnswer Dated(int status = 200, string? date = Header) =>
        HttpAnswer.Response(status, date is null ? null : [new("Date", date)]);

    public static GameHost Game(ScriptedBackend net, Action<GameHostOptions>? change = null, ManualReachability? reach = null) =>
        TestGames.New(change: o =>
        {
            o.Http = net;
            o.Rest = net;
            o.Reachability = reach ?? new ManualReachability();
            change?.Invoke(o);
        });

    /// <summary>Runs frames until nothing of the network clock or the profile sync is under way.</summary>
    public static void Settle(GameHost host) => Assert.True(host.RunUntil(() => !host.NetworkBusy, Patience), "network work never finished");
}
