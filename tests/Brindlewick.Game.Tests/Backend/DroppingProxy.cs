using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Brindlewick.Game.Tests.Backend;

/// <summary>
/// A loopback proxy in front of the real server that passes each request on, waits for the server's whole answer
/// (so what it stored is committed), and then, for the requests <see cref="Drop"/> picks, closes the connection
/// without a word: the game sees the connection die between the server's commit and its answer.
/// </summary>
internal sealed class DroppingProxy : IAsyncDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Uri _server;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    public DroppingProxy(Uri server)
    {
        _server = server;
        _listener.Start();
        BaseAddress = new Uri($"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/");
        _loop = Task.Run(AcceptAsync);
    }

    public Uri BaseAddress { get; }

    /// <summary>Picks the requests (method, path) whose answer never reaches the game.</summary>
    public Func<string, string, bool> Drop { get; set; } = (_, _) => false;

    /// <summary>How many answers were dropped after the server gave them.</summary>
    public int Dropped;

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    // One request per connection: the answer carries "Connection: close", so the client never reuses a socket.
    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await ReadMessageAsync(stream);
                if (request is null) return;
                var line = Encoding.ASCII.GetString(request, 0, Array.IndexOf(request, (byte)'\r'));
                var parts = line.Split(' ');
                var path = parts[1].Split('?')[0].TrimStart('/');
                using var upstream = new TcpClient();
                await upstream.ConnectAsync(_server.Host, _server.Port);
                var up = upstream.GetStream();
                await up.WriteAsync(WithClose(request));
                var answer = await ReadMessageAsync(up);
                if (answer is null || Drop(parts[0], path))
                {
                    Interlocked.Increment(ref Dropped);
                    client.Client.LingerState = new LingerOption(true, 0);
                    return;
                }
                await stream.WriteAsync(WithClose(answer));
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
            {
                // The game or the server went away: nothing to pass on.
            }
        }
    }

    // Headers up to the blank line, then exactly Content-Length bytes of body (the server and the client both send it).
    private static async Task<byte[]?> ReadMessageAsync(NetworkStream stream)
    {
        var buffer = new List<byte>();
        var chunk = new byte[8192];
        int headerEnd;
        while ((headerEnd = HeaderEnd(buffer)) < 0)
        {
            var n = await stream.ReadAsync(chunk);
            if (n == 0) return null;
            buffer.AddRange(chunk.AsSpan(0, n).ToArray());
        }
        var headers = Encoding.ASCII.GetString(buffer.ToArray(), 0, headerEnd);
        var length = 0;
        foreach (var h in headers.Split("\r\n"))
            if (h.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)) length = int.Parse(h[15..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
        while (buffer.Count < headerEnd + 4 + length)
        {
            var n = await stream.ReadAsync(chunk);
            if (n == 0) return null;
            buffer.AddRange(chunk.AsSpan(0, n).ToArray());
        }
        return buffer.ToArray();
    }

    private static int HeaderEnd(List<byte> b)
    {
        for (var i = 0; i + 3 < b.Count; i++)
            if (b[i] == '\r' && b[i + 1] == '\n' && b[i + 2] == '\r' && b[i + 3] == '\n') return i;
        return -1;
    }

    private static byte[] WithClose(byte[] message)
    {
        var end = HeaderEnd([.. message]);
        var headers = Encoding.ASCII.GetString(message, 0, end).Split("\r\n")
            .Where(h => !h.StartsWith("Connection:", StringComparison.OrdinalIgnoreCase)).Append("Connection: close");
        return [.. Encoding.ASCII.GetBytes(string.Join("\r\n", headers)), .. message.AsSpan(end)];
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        try
        {
            await _loop;
        }
        catch (OperationCanceledException)
        {
            // Stopped while waiting for a connection.
        }
        _stop.Dispose();
    }
}
