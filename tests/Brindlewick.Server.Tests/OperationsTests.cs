/*
 * Runs the server program as a separate process, as an operator would, and judges it by its
 * output, its exit codes, its threads under /proc and the files it leaves. Long-running servers
 * come from StartAsync, while one-shot commands such as backup, restore and --version go through
 * RunToExitAsync. The backup test joins the two: it copies a live store while writes are arriving,
 * restores each copy into its own directory and reads it through a new server.
 */
using System.Net;
using System.Text.Json.Nodes;
using Brindlewick.Server.Hosting;
using Brindlewick.Server.Storage;
using Brindlewick.Server.Tests.Support;

namespace Brindlewick.Server.Tests;

/// <summary>The server as an operator runs it: its start-up line, its version, and backing up and restoring the SQLite store.</summary>
public sealed class OperationsTests
{
    [Fact]
    public async Task AGoodStartSaysOneLineWithTheAddressAndTheStore()
    {
        using var directory = new TempDirectory();
        await using var server = await ServerProcess.StartAsync(directory.Path);
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("health")).StatusCode);

        var lines = server.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // The health request has been answered by now, so a line logged for an ordinary request
        // would break the count as well as a start-up warning.
        var line = Assert.Single(lines);
        // The text of a root address ends in a slash. Trimming it lets the line show the address
        // with or without one.
        Assert.Contains(server.BaseAddress.ToString().TrimEnd('/'), line);
        Assert.Contains("SQLite at " + Path.Combine(directory.Path, SqliteDocumentStore.FileName), line);
        Assert.Contains(ServerCommandLine.Version, line);
    }

    /// <summary>
    /// Without the option the threads must run as batch, policy 3; asking for normal must give
    /// policy 0.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 3)]
    [InlineData(new[] { "--cpu-scheduling", "normal" }, 0)]
    public async Task EveryThreadOfTheServerRunsUnderTheChosenPolicy(string[] args, int policy)
    {
        using var directory = new TempDirectory();
        await using var server = await ServerProcess.StartAsync(
            ["--data-dir", directory.Path, "--rate-limit", "0", "--claim-limit", "0", .. args]);
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        // Requests side by side, so that the thread pool starts workers after the policy was set.
        await Task.WhenAll(Enumerable.Range(0, 64).Select(_ => http.GetAsync("health")));

        var policies = Directory.EnumerateDirectories($"/proc/{server.ProcessId}/task").Select(task =>
        {
            // Field 41 of the thread's stat line, counted after the command name in parentheses: 0 normal, 3 batch.
            var stat = File.ReadAllText(Path.Combine(task, "stat"));
            // The command name may itself hold spaces or parentheses, so counting starts after the
            // last closing one. The first item there is field 3, which puts field 41 at index 41 -
            // 3 = 38.
            return int.Parse(stat[(stat.LastIndexOf(')') + 2)..].Split(' ')[38], System.Globalization.CultureInfo.InvariantCulture);
        }).ToList();

        // A check over an empty list would pass, so this first makes sure that a real set of
        // threads was seen.
        Assert.True(policies.Count > 5, $"only {policies.Count} threads");
        Assert.All(policies, p => Assert.Equal(policy, p));
        Assert.DoesNotContain("warn", server.Output);
    }

    [Fact]
    public async Task TheVersionIsTheBuildsOneVersionNumber()
    {
        var (exitCode, output, _) = await ServerProcess.RunToExitAsync(["--version"]);

        Assert.Equal(0, exitCode);
        var version = typeof(ServerSettings).Assembly.GetName().Version!;
        Assert.Equal($"Brindlewick.Server {version.ToString(3)}", output.Trim());
    }

    [Fact]
    public async Task ABackupTakenWhileTheServerWritesIsWholeAndRestoresEveryWriteAnsweredBeforeIt()
    {
        using var directory = new TempDirectory();
        var live = Path.Combine(directory.Path, "live");
        var during = Path.Combine(directory.Path, "backups", "during.db");
        var after = Path.Combine(directory.Path, "backups", "after.db");
        var devices = Enumerable.Range(0, 200).Select(_ => Device.New()).ToArray();

        await using (var server = await ServerProcess.StartAsync(live))
        {
            var api = new Api(new HttpClient { BaseAddress = server.BaseAddress });
            // The writes are started but not awaited, so the first backup runs beside them. The
            // second is taken after all 200 have been answered and must therefore hold every one.
            var writes = Parallel.ForEachAsync(devices, new ParallelOptions { MaxDegreeOfParallelism = 16 }, async (device, _) =>
                Assert.Equal(HttpStatusCode.OK, (await api.PutAsync(device.UserPath, Profiles.New(device.Id, cash: 7), device.Secret)).StatusCode));
            var backupDuring = await ServerProcess.RunToExitAsync(["backup", during, "--data-dir", live]);
            await writes;
            var backupAfter = await ServerProcess.RunToExitAsync(["backup", after, "--data-dir", live]);

            Assert.True(backupDuring.ExitCode == 0, backupDuring.Error);
            Assert.True(backupAfter.ExitCode == 0, backupAfter.Error);
            Assert.StartsWith("Backed up ", backupAfter.Output);
        }

        // The copy taken mid-burst is a consistent store in its own right, and restores like the other.
        foreach (var (backup, all) in new[] { (during, false), (after, true) })
        {
            // Each copy is restored into a directory of its own, such as restored-during, so
            // neither restore meets the live store or the other copy.
            var restored = Path.Combine(directory.Path, "restored-" + Path.GetFileNameWithoutExtension(backup));
            var restore = await ServerProcess.RunToExitAsync(["restore", backup, "--data-dir", restored]);
            Assert.True(restore.ExitCode == 0, restore.Error);

            await using var server = await ServerProcess.StartAsync(restored);
            var api = new Api(new HttpClient { BaseAddress = server.BaseAddress });
            var found = 0;
            foreach (var device in devices)
            {
                var stored = await Api.OkJsonAsync(await api.GetAsync(device.UserPath, device.Secret));
                // A profile missing from the copy taken during the writes is acceptable, as its
                // write may have come later. One that is present must be complete.
                if (stored is null)
                {
                    continue;
                }

                Assert.True(JsonNode.DeepEquals(Profiles.New(device.Id, cash: 7), stored), device.Id);
                found++;
            }

            // The later copy must yield all 200 profiles. For the earlier one any count passes,
            // and the test rests on the restore, the start and the content checks above.
            Assert.Equal(all ? devices.Length : found, found);
        }
    }

    /// <summary>
    /// Empty content means that no file is created, which leaves the backup target free; the
    /// restore case gets a file of plain text as its source.
    /// </summary>
    [Theory]
    [InlineData("not a database", "restore")]
    [InlineData("", "backup")]
    public async Task ARefusedBackupOrRestoreSaysSoInOneLineAndLeavesTheStoreAsItWas(string content, string command)
    {
        using var directory = new TempDirectory();
        var data = Path.Combine(directory.Path, "data");
        var file = Path.Combine(directory.Path, "file.db");
        if (content.Length > 0)
        {
            File.WriteAllText(file, content);
        }

        // backup from a data directory without a store; restore from a file that is no store.
        var (exitCode, _, error) = await ServerProcess.RunToExitAsync([command, file, "--data-dir", data]);

        Assert.Equal(1, exitCode);
        Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // A failure has to reach the operator as a message, not as an exception dump.
        Assert.DoesNotContain("Exception", error);
        Assert.False(File.Exists(Path.Combine(data, SqliteDocumentStore.FileName)));
        // The restore source is still there after the refusal, and a refused backup leaves no
        // target file behind.
        Assert.Equal(content.Length > 0, File.Exists(file));
    }
}
