using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Brindlewick.LoadGen;

/// <summary>
/// One device playing: in the game's mix, a profile GET at each launch, then pushes of its profile, and now and then
/// a withdrawal (the withdraw record, then the profile), as the game sends them; or only pushes, or only reads.
/// </summary>
internal sealed class GameClient(
    HttpClient http, Recorder recorder, int seed, LoadMix mix, IReadOnlyList<string> stored, int batchDevices = 1)
{
    private const int PushesPerLaunch = 10;
    private const int WithdrawalOneIn = 50;

    // The server keeps at most this many pending requests per device, so a player this eager starts a new device.
    private const int WithdrawalsPerDevice = 10;

    private readonly Random _random = new(seed);

    /// <summary>Per device this client wrote, its secret and the gold of its last acknowledged profile write.</summary>
    public Dictionary<string, (string Secret, double Gold)> Acknowledged { get; } = [];
    private readonly StringBuilder _history = new();
    private string _id = "";
    private string _secret = "";
    private float _cash;
    private float _gold;
    private int _withdrawals;

    public async Task RunAsync(CancellationToken stop)
    {
        NewDevice();
        if (mix == LoadMix.Get)
        {
            await SendAsync(RequestKind.ProfilePut, HttpMethod.Put, UserPath, Profile());
        }

        while (!stop.IsCancellationRequested)
        {
            switch (mix)
            {
                case LoadMix.Get:
                    await SendAsync(RequestKind.ProfileGet, HttpMethod.Get, UserPath, null);
                    break;
                case LoadMix.Events:
                    // The ingest takes a device's events only with the secret that claimed its id, as the game sends them.
                    var batch = Batch();
                    if (_claimed != _id)
                    {
                        await SendAsync(RequestKind.ProfilePut, HttpMethod.Put, UserPath, Profile());
                        _claimed = _id;
                    }

                    await SendAsync(RequestKind.EventBatch, HttpMethod.Post, "analytics/events?auth=" + _secret, batch);
                    break;
                case LoadMix.Put:
                    // With a filled store the pushes spread over all its players, as a real audience's do.
                    if (stored.Count > 0)
                    {
                        _id = stored[_random.Next(stored.Count)];
                        _secret = Preload.SecretOf(_id);
                    }

                    Earn();
                    await SendAsync(RequestKind.ProfilePut, HttpMethod.Put, UserPath, Profile());
                    break;
                default:
                    await LaunchAsync(stop);
                    break;
            }
        }
    }

    private string UserPath => $"User/{_id}.json?auth={_secret}";

    /// <summary>How many acknowledged profile writes the store no longer shows, read back through <paramref name="reader"/>.</summary>
    public async Task<int> CountLostAsync(HttpClient reader)
    {
        var lost = 0;
        foreach (var (id, (secret, gold)) in Acknowledged)
        {
            var text = await reader.GetStringAsync($"User/{id}.json?auth={secret}");
            using var stored = System.Text.Json.JsonDocument.Parse(text);
            var storedGold = stored.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object
                ? stored.RootElement.GetProperty("gold").GetDouble()
                : double.NegativeInfinity;
            lost += storedGold < (float)gold ? 1 : 0;
        }

        return lost;
    }

    private string WithdrawPath => $"Withdraw/{_id}.json?auth={_secret}";

    private async Task LaunchAsync(CancellationToken stop)
    {
        await SendAsync(RequestKind.ProfileGet, HttpMethod.Get, UserPath, null);
        for (var push = 0; push < PushesPerLaunch && !stop.IsCancellationRequested; push++)
        {
            Earn();
            if (_random.Next(WithdrawalOneIn) == 0)
            {
                if (_withdrawals == WithdrawalsPerDevice)
                {
                    NewDevice();
                }

                AddWithdrawal();
                await SendAsync(RequestKind.WithdrawPut, HttpMethod.Put, WithdrawPath, Profile());
                _cash -= 2_000_000;
            }

            await SendAsync(RequestKind.ProfilePut, HttpMethod.Put, UserPath, Profile());
        }
    }

    private void NewDevice()
    {
        _id = "load-" + Guid.NewGuid().ToString("N");
        _secret = Convert.ToHexString(RandomNumberGenerator.GetBytes(24));
        _history.Clear();
        _withdrawals = 0;
        _cash = 30_000_000;
        _gold = 1000;
    }

    // Cash stays put: the server's ledger allows a record only the cash a player can earn in the time since its last
    // withdrawal, far less than a load client's pushes a second would add.
    private void Earn() => _gold += _random.Next(1, 5000);

    private void AddWithdrawal()
    {
        if (_withdrawals++ > 0)
        {
            _history.Append(',');
        }

        _history.Append(CultureInfo.InvariantCulture, $$"""{"timeWithdraw":"03/05/2024 13:{{_withdrawals % 60:00}}:09 PM","cashWithdraw":2000000}""");
    }

    /// <summary>How many events one analytics batch holds, as the game's queue sends them.</summary>
    public const int EventsPerBatch = 100;

    private static readonly string[] EventNames = ["main_click", "inter_show", "ads_click_done", "unlock_pet ", "coin_flow"];

    private int _events;
    private string _claimed = "";

    // A device's own events, as the game queues them: typical names and parameters, a counter id, times of today. With
    // batchDevices above 1 the events of a batch come from that many devices, as a relay of many devices would send.
    private string Batch()
    {
        if (_events >= EventsPerBatch * 10)
        {
            NewDevice();
            _events = 0;
        }

        var batch = new StringBuilder("[");
        var now = DateTime.UtcNow;
        for (var i = 0; i < EventsPerBatch; i++, _events++)
        {
            var name = EventNames[_random.Next(EventNames.Length)];
            var parameters = name switch
            {
                "unlock_pet " => $$"""{"unlock_new_pet":"unlock_pet_level_{{_random.Next(1, 40)}}"}""",
                "coin_flow" => $$"""{"add_spin":{{_random.Next(1, 5000)}},"source":"merge"}""",
                "inter_show" => """{"placement":"level_end"}""",
                _ => "{}",
            };
            batch.Append(i == 0 ? "" : ",").Append(
                CultureInfo.InvariantCulture,
                $$"""{"name":"{{name}}","params":{{parameters}},"deviceId":"{{(batchDevices == 1 ? _id : $"{_id}-{i % batchDevices}")}}","time":"{{now.AddMilliseconds(-i):yyyy-MM-ddTHH:mm:ss.fffZ}}","id":"{{_id[5..17]}}-{{_events:D6}}"}""");
        }

        return batch.Append(']').ToString();
    }

    private string Profile() => string.Create(CultureInfo.InvariantCulture, $$"""
        {"id":"{{_id}}","email":"player@example.com","timeLogin":"03/05/2024 9:07:03","timeLogout":"03/05/2024 13:05:09 PM","cash":{{_cash}},"gold":{{_gold}},"level":7,"cheater":false,"timefirstopen":"03/01/2024 10:00:00","historyWithdraw":[{{_history}}]}
        """);

    private async Task SendAsync(RequestKind kind, HttpMethod method, string path, string? body)
    {
        var started = Stopwatch.GetTimestamp();
        try
        {
            using var request = new HttpRequestMessage(method, path);
            if (body is not null)
            {
                request.Content = new StringContent(body, Encoding.UTF8, "application/json");
            }

            var gold = _gold;
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseContentRead);
            var ok = response.IsSuccessStatusCode;
            if (ok && kind == RequestKind.ProfilePut)
            {
                // Gold only grows, so a stored profile with less than this lost an acknowledged write.
                Acknowledged[_id] = (_secret, gold);
            }

            recorder.Record(kind, started, ok, ok ? null : $"{(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
        }
        catch (HttpRequestException e)
        {
            recorder.Record(kind, started, false, e.Message);
        }
    }
}
