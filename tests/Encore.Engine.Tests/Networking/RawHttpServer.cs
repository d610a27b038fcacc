using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Encore.Engine.Tests.Networking;

/// <summary>A request head and body exactly as they arrived on the socket.</summary>
internal sealed record ReceivedRequest(string Method, string Target, IReadOnlyList<KeyValuePair<string, string>> Headers, byte[] Body)
{
    public string? Header(string name) =>
        Headers.Where(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Select(h => h.Value).FirstOrDefault();
}

/// <summary>
/// A loopback HTTP/1.1 server on a free port with byte-level control: it parses each request head itself and
/// lets the test write whatever it wants back (stall, cut short, odd status). One request per connection.
/// </summary>
internal sealed class RawHttpServer : IAsyncDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Func<ReceivedRequest, Stream, CancellationToken, Task> _respond;
    private readonly List<ReceivedRequest> _received = new();
    private readonly Task _acceptLoop;

    public RawHttpServer(Func<ReceivedRequest, Stream, CancellationToken, Task> respond)
    {
        _respond = respond;
        _listener.Start();
        _acceptLoop = AcceptLoopAsync();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public string Url(string pathAndQuery = "/") => $"http://127.0.0.1:{Port}{pathAndQuery}";

    public IReadOnlyList<ReceivedRequest> Received
    {
        get
        {
            lock (_received) return _received.ToArray();
        }
    }

    /// <summary>Blocks until <paramref name="count"/> request heads have arrived.</summary>
    public void WaitForRequests(int count)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (Received.Count < count)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"The server saw {Received.Count} of {count} requests.");
            Thread.Sleep(2);
        }
    }

    /// <summary>Answers every request with <paramref name="status"/> and a fixed body.</summary>
    public static RawHttpServer Answering(int status, string reason, string body, string extraHeaders = "") =>
        new((_, stream, ct) => WriteResponseAsync(stream, status, reason, Encoding.UTF8.GetBytes(body), extraHeaders, ct));

    public static async Task WriteResponseAsync(Stream stream, int status, string reason, byte[] body, string extraHeaders, CancellationToken ct)
    {
        var head = $"HTTP/1.1 {status} {reason}\r\nContent-Length: {body.Length}\r\n{extraHeaders}Connection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), ct);
        await stream.WriteAsync(body, ct);
    }

    /// <summary>Sends a head announcing <paramref name="announcedLength"/> bytes followed by <paramref name="sent"/>.</summary>
    public static async Task WriteHeadAndPartAsync(Stream stream, long announcedLength, byte[] sent, CancellationToken ct)
    {
        var head = $"HTTP/1.1 200 OK\r\nContent-Length: {announcedLength}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), ct);
        await stream.WriteAsync(sent, ct);
        await stream.FlushAsync(ct);
    }

    /// <summary>Keeps the connection open without sending anything until the server stops.</summary>
    public static Task StallAsync(CancellationToken ct) => Task.Delay(System.Threading.Timeout.Infinite, ct);

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        try
        {
            await _acceptLoop;
        }
        catch (OperationCanceledException)
        {
            // The accept loop ends by cancellation.
        }
        _stop.Dispose();
    }

    private async Task AcceptLoopAsync()
    {
        var connections = new List<Task>();
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                connections.Add(ServeAsync(client));
            }
        }
        finally
        {
            await Task.WhenAll(connections.Select(c => c.ContinueWith(_ => { }, TaskScheduler.Default)));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            var stream = client.GetStream();
            try
            {
                var request = await ReadRequestAsync(stream, _stop.Token);
                lock (_received) _received.Add(request);
                await _respond(request, stream, _stop.Token);
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or SocketException)
            {
                // The client went away or the server is stopping: the test looks at what the client saw.
            }
        }
    }

    private static async Task<ReceivedRequest> ReadRequestAsync(Stream stream, CancellationToken ct)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (head.Count < 4 || !(head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
        {
            if (await stream.ReadAsync(one, ct) == 0) throw new IOException("Connection closed inside the request head.");
            head.Add(one[0]);
        }

        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var requestLine = lines[0].Split(' ');
        var headers = lines.Skip(1)
            .Select(line => line.Split(':', 2))
            .Select(parts => KeyValuePair.Create(parts[0], parts[1].Trim()))
            .ToList();

        var length = int.Parse(headers.FirstOrDefault(h => h.Key.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)).Value ?? "0");
        var body = new byte[length];
        await stream.ReadExactlyAsync(body, ct);
        return new ReceivedRequest(requestLine[0], requestLine[1], headers, body);
    }
}
