using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Brindlewick.LoadGen;

/// <summary>
/// One device playing: a profile GET at each launch, then pushes of its profile, and now and then a withdrawal
/// (the withdraw record, then the profile), as the game sends them.
/// </summary>
internal sealed class GameClient(HttpClient http, Recorder recorder, int seed)
{
    private const int PushesPerLaunch = 10;
    private const int WithdrawalOneIn = 50;

    private readonly string _id = "load-" + Guid.NewGuid().ToString("N");
    private readonly string _secret = Convert.ToHexString(RandomNumberGenerator.GetBytes(24));
    private readonly Random _random = new(seed);
    private readonly StringBuilder _history = new();
    private float _cash = 100;
    private float _gold = 1000;
    private int _withdrawals;

    public async Task RunAsync(CancellationToken stop)
    {
        var user = $"User/{_id}.json?auth={_secret}";
        var withdraw = $"Withdraw/{_id}.json?auth={_secret}";
        while (!stop.IsCancellationRequested)
        {
            await SendAsync(RequestKind.ProfileGet, HttpMethod.Get, user, null);
            for (var push = 0; push < PushesPerLaunch && !stop.IsCancellationRequested; push++)
            {
                _cash += _random.Next(1, 500);
                _gold += _random.Next(1, 5000);
                if (_random.Next(WithdrawalOneIn) == 0)
                {
                    AddWithdrawal();
                    await SendAsync(RequestKind.WithdrawPut, HttpMethod.Put, withdraw, Profile());
                }

                await SendAsync(RequestKind.ProfilePut, HttpMethod.Put, user, Profile());
            }
        }
    }

    private void AddWithdrawal()
    {
        if (_withdrawals++ > 0)
        {
            _history.Append(',');
        }

        _history.Append(CultureInfo.InvariantCulture, $$"""{"timeWithdraw":"03/05/2024 13:{{_withdrawals % 60:00}}:09 PM","cashWithdraw":2000000}""");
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

            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseContentRead);
            var ok = response.IsSuccessStatusCode;
            recorder.Record(kind, started, ok, ok ? null : $"{(int)response.StatusCode} {await response.Content.ReadAsStringAsync()}");
        }
        catch (HttpRequestException e)
        {
            recorder.Record(kind, started, false, e.Message);
        }
    }
}
