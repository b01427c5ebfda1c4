using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Brindlewick.LoadGen;

namespace Brindlewick.ServerCampaign;

/// <summary>
/// Kills the server with SIGKILL while devices write, restarts it on the same store, and checks that every write it
/// had answered 200 is there: each device sends one write at a time with a rising value, so after the restart its
/// value must be the last one answered or the one that was in flight.
/// </summary>
internal sealed class KillTrials(Func<Task<ServerChild>> start, int devices, int seed)
{
    private readonly Random _random = new(seed);
    private readonly Writer[] _writers = Enumerable.Range(0, devices).Select(i => new Writer(i, seed)).ToArray();

    /// <summary>Acknowledged writes found missing after a restart, over all trials.</summary>
    public int Lost { get; private set; }

    /// <summary>Acknowledged writes over all trials.</summary>
    public long Acknowledged { get; private set; }

    /// <summary>The largest number of acknowledged writes found missing after one kill.</summary>
    public int WorstTrial { get; private set; }

    /// <summary>What went wrong, at most a few lines.</summary>
    public List<string> Problems { get; } = [];

    public async Task RunAsync(int trials, DateTime deadline, Action<int> progress)
    {
        var server = await start();
        for (var trial = 0; trial < trials && DateTime.UtcNow < deadline; trial++)
        {
            using var http = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(10) };
            using var stop = new CancellationTokenSource();
            var load = _writers.Select(w => Task.Run(() => w.RunAsync(http, stop.Token))).ToArray();
            await Task.Delay(TimeSpan.FromMilliseconds(300 + _random.Next(1200)));
            await server.DisposeAsync();
            await stop.CancelAsync();
            await Task.WhenAll(load);

            server = await start();
            using var check = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(10) };
            var lost = 0;
            foreach (var writer in _writers)
            {
                lost += await writer.CheckAsync(check, Problems);
            }

            Acknowledged += _writers.Sum(w => w.TakeAcknowledged());
            Lost += lost;
            WorstTrial = Math.Max(WorstTrial, lost);
            progress(trial + 1);
        }

        await server.DisposeAsync();
    }

    private sealed class Writer(int index, int seed)
    {
        private readonly string _id = $"kill-{seed}-{index}-{Guid.NewGuid():N}"[..40];
        private readonly string _secret = "kill-secret-" + Guid.NewGuid().ToString("N");
        private long _acknowledged;
        private int _withdrawals;
        private int _acknowledgedWithdrawals;
        private long _acknowledgedCount;

        public long TakeAcknowledged()
        {
            var count = _acknowledgedCount;
            _acknowledgedCount = 0;
            return count;
        }

        public async Task RunAsync(HttpClient http, CancellationToken stop)
        {
            while (!stop.IsCancellationRequested)
            {
                var next = _acknowledged + 1;
                // One write in ten is a withdrawal on the withdraw record, while the device has room for one.
                var withdraw = next % 10 == 0 && _withdrawals < 10;
                var path = withdraw ? $"Withdraw/{_id}.json?auth={_secret}" : $"User/{_id}.json?auth={_secret}";
                try
                {
                    using var content = new StringContent(Profile(next, withdraw ? _withdrawals + 1 : _acknowledgedWithdrawals), Encoding.UTF8, "application/json");
                    using var answer = await http.PutAsync(path, content, CancellationToken.None);
                    if (answer.StatusCode == HttpStatusCode.OK)
                    {
                        _acknowledged = next;
                        _acknowledgedCount++;
                        if (withdraw)
                        {
                            _withdrawals++;
                            _acknowledgedWithdrawals = _withdrawals;
                        }
                    }
                    else
                    {
                        // Only the kill may stop a write; any refusal is a fault of the campaign or the server.
                        throw new InvalidOperationException($"{_id}: write answered {(int)answer.StatusCode}: {await answer.Content.ReadAsStringAsync(CancellationToken.None)}");
                    }
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                    // The kill: this write may or may not have been committed.
                    return;
                }
            }
        }

        public async Task<int> CheckAsync(HttpClient http, List<string> problems)
        {
            if (_acknowledged == 0)
            {
                return 0;
            }

            var lost = 0;
            var user = JsonNode.Parse(await http.GetStringAsync($"User/{_id}.json?auth={_secret}"));
            var value = (long?)(double?)user?["gold"] ?? 0;
            var withdraw = JsonNode.Parse(await http.GetStringAsync($"Withdraw/{_id}.json?auth={_secret}"));
            var entries = withdraw?["historyWithdraw"]?.AsArray().Count ?? 0;

            // The withdraw record holds the value of its own last write; the profile that of every other write.
            var latest = Math.Max(value, (long?)(double?)withdraw?["gold"] ?? 0);
            if (latest < _acknowledged)
            {
                lost++;
                Note(problems, $"{_id}: value {latest}, acknowledged {_acknowledged}");
            }

            if (entries < _acknowledgedWithdrawals)
            {
                lost += _acknowledgedWithdrawals - entries;
                Note(problems, $"{_id}: {entries} withdrawals stored, {_acknowledgedWithdrawals} acknowledged");
            }

            // Carry on from what is stored, so the next trial's writes extend it.
            _acknowledged = Math.Max(latest, _acknowledged);
            _withdrawals = Math.Max(entries, _acknowledgedWithdrawals);
            _acknowledgedWithdrawals = _withdrawals;
            return lost;
        }

        private static void Note(List<string> problems, string line)
        {
            if (problems.Count < 10)
            {
                problems.Add(line);
            }
        }

        private string Profile(long value, int withdrawals) => string.Create(CultureInfo.InvariantCulture, $$"""
            {"id":"{{_id}}","email":"ann@example.com","timeLogin":"t","timeLogout":"t","cash":30000000,"gold":{{value}},"level":7,"cheater":false,"timefirstopen":"t","historyWithdraw":[{{string.Join(',', Enumerable.Range(0, withdrawals).Select(i => $"{{\"timeWithdraw\":\"w{i}\",\"cashWithdraw\":2000000}}"))}}]}
            """);
    }
}
