/*
 * Runs BackendClient against a TcpListener on this machine. A test answers one request by hand,
 * leaves it unanswered or stops the listener, then checks the answer object and the captured log.
 * Timeouts and refused connections come back as answers with NetworkFailure set, not as
 * exceptions, so the tests await them like any other result.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Brindlewick.Engine.Net;
using Brindlewick.Engine.Tests.Services;

namespace Brindlewick.Engine.Tests.Net;

/// <summary>The real client against loopback sockets: answers, a silent server, a closed port, and the secret kept out of logs.</summary>
[Collection(LogCaptureCollection.Name)]
public sealed class BackendClientTests : IDisposable
{
    /// <summary>
    /// Log lines are searched for this text. It holds only characters a query carries unescaped, so
    /// the expected request line can contain it as it stands.
    /// </summary>
    private const string Secret = "SECRETsecretSECRETsecret-0123456789_abcdefg";
    /// <summary>
    /// Port 0 lets the system choose a free port.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly LogCapture _log = new();

    /// <summary>
    /// The port is assigned on Start, so this has to happen before Base is read.
    /// </summary>
    public BackendClientTests() => _listener.Start();

    private Uri Base => new($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/");

    public void Dispose()
    {
        // A test may have stopped the listener already; stopping it again does no harm.
        _listener.Stop();
        _listener.Dispose();
        _log.Dispose();
    }

    // Answers one request with a fixed response; hands back the request line it saw.
    private async Task<string> AnswerOnceAsync(string response)
    {
        using var socket = await _listener.AcceptTcpClientAsync();
        var stream = socket.GetStream();
        var buffer = new byte[8192];
        var seen = new StringBuilder();
        // A request can arrive in several pieces, so this reads on until the blank line that ends
        // the headers, or until the client closes. A body is not waited for.
        while (!seen.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
        {
            var n = await stream.ReadAsync(buffer);
            if (n == 0) break;
            seen.Append(Encoding.ASCII.GetString(buffer, 0, n));
        }
        await stream.WriteAsync(Encoding.ASCII.GetBytes(response));
        return seen.ToString().Split("\r\n")[0];
    }

    [Fact]
    public async Task AnAnswerCarriesItsStatusHeadersAndBodyAndTheSecretGoesInTheQuery()
    {
        using var client = new BackendClient(Base, Secret);
        // Started before the request and awaited after it: the two sides need each other, and
        // awaiting the server first would wait for a request that is never sent.
        var server = AnswerOnceAsync("HTTP/1.1 404 Not Found\r\nDate: Tue, 05 Mar 2024 13:05:09 GMT\r\nContent-Length: 4\r\nConnection: close\r\n\r\nnull");
        var answer = await client.GetJsonAsync("User/abc.json");
        Assert.Equal("GET /User/abc.json?auth=" + Secret + " HTTP/1.1", await server);
        // A 404 is still an answer: it counts as an error status but not as a network failure, and
        // its body stays readable.
        Assert.Equal(404, answer.Status);
        Assert.True(answer.IsErrorStatus);
        Assert.False(answer.NetworkFailure);
        // Looked up in lower case although sent as "Date", so header names must match regardless
        // of case.
        Assert.Equal("Tue, 05 Mar 2024 13:05:09 GMT", answer.Header("date"));
        Assert.Equal("null", Encoding.UTF8.GetString(answer.Body));
    }

    [Fact]
    public async Task AServerThatNeverAnswersTimesOutAsANetworkFailureAndTheLogNamesNoSecret()
    {
        using var client = new BackendClient(Base, Secret, TimeSpan.FromMilliseconds(300));
        using var accepted = new CancellationTokenSource();
        // Accepts the connection but never replies, so the client's 300 ms limit has to end the
        // call.
        var hold = _listener.AcceptTcpClientAsync(accepted.Token);
        var answer = await client.PutJsonAsync("User/abc.json", "{}"u8.ToArray());
        Assert.True(answer.NetworkFailure);
        Assert.Equal(0, answer.Status);
        Assert.Contains(_log.Warnings, l => l.Contains("timed out", StringComparison.Ordinal));
        // Looks at lines of every level, and for "auth=" too, so a logged query fails even with
        // its secret masked.
        Assert.DoesNotContain(_log.Lines, l => l.Contains(Secret, StringComparison.Ordinal) || l.Contains("auth=", StringComparison.Ordinal));
        (await hold).Dispose();
    }

    [Fact]
    public async Task AClosedPortIsANetworkFailureReportedOnceUntilAnAnswerComes()
    {
        // Read before Stop, because the listener knows its real port only while it is running.
        var closed = Base;
        _listener.Stop();
        using var client = new BackendClient(closed, Secret);
        Assert.True((await client.GetAsync(new Uri(closed, "health"))).NetworkFailure);
        Assert.True((await client.GetJsonAsync("User/abc.json")).NetworkFailure);
        // Two calls failed, yet only the first may warn.
        Assert.Single(_log.Warnings);
        Assert.DoesNotContain(_log.Lines, l => l.Contains(Secret, StringComparison.Ordinal));
    }
}
