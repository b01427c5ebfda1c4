/*
 * Drives a real server process over a temporary data directory: it stores 300 profiles in
 * parallel, adds one withdrawal, kills the process, and then starts another over the same
 * directory. The second process must return each profile whose write was answered OK and list the
 * withdrawal as pending. The directory is what carries state between the two, so it has to outlive
 * both servers.
 */
using System.Net;
using System.Text.Json.Nodes;
using Brindlewick.Server.Storage;
using Brindlewick.Server.Tests.Support;

namespace Brindlewick.Server.Tests;

/// <summary>An answered write survives the server being killed with SIGKILL.</summary>
public sealed class DurabilityTests
{
    [Fact]
    public async Task EveryWriteAnsweredOkIsThereAfterAKill9()
    {
        using var directory = new TempDirectory();
        var devices = Enumerable.Range(0, 300).Select(_ => Device.New()).ToArray();
        var withdrawing = devices[0];
        var withdrawal = Profiles.New(withdrawing.Id, cash: 3_000_000, email: "ann@example.com", history: ("03/05/2024 13:05:09 PM", 2_000_000));

        await using (var server = await ServerProcess.StartAsync(directory.Path))
        {
            var api = new Api(new HttpClient { BaseAddress = server.BaseAddress });
            await Parallel.ForEachAsync(devices, new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (device, _) =>
            {
                var answer = await api.PutAsync(device.UserPath, Profiles.New(device.Id, cash: device.Id.Length), device.Secret);
                Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            });
            // Sent once the loop has finished, so this device already has its plain profile. The
            // read after the restart expects that same profile for it, which also shows that a
            // withdrawal leaves the stored profile alone.
            Assert.Equal(HttpStatusCode.OK, (await api.PutAsync(withdrawing.WithdrawPath, withdrawal, withdrawing.Secret)).StatusCode);

            await server.KillHardAsync();
        }

        // SQLite removes its write-ahead log when the last connection closes in an orderly way.
        // Finding it here proves that the kill cut the server off and that the restart has a log
        // to recover.
        Assert.True(File.Exists(Path.Combine(directory.Path, SqliteDocumentStore.FileName + "-wal")));
        await using (var restarted = await ServerProcess.StartAsync(directory.Path))
        {
            var api = new Api(new HttpClient { BaseAddress = restarted.BaseAddress });
            foreach (var device in devices)
            {
                var stored = await Api.OkJsonAsync(await api.GetAsync(device.UserPath, device.Secret));
                Assert.True(JsonNode.DeepEquals(Profiles.New(device.Id, cash: device.Id.Length), stored), device.Id);
            }

            var pending = await Api.OkJsonAsync(await api.OperatorGetAsync("admin/withdrawals?status=pending"));
            Assert.Equal(withdrawing.Id, (string?)Assert.Single(pending!.AsArray())!["deviceId"]);
        }
    }
}
