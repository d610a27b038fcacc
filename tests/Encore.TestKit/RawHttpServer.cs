using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Encore.TestKit;

/// <summary>One request exactly as it arrived on the socket: method, target, the headers in their order, the body.</summary>
public sealed record RawRequest(string Method, string Target, IReadOnlyList<KeyValuePair<string, string>> Headers, byte[] Body)
{
    public string? Header(string name) =>
        Headers.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;
}

/// <summary>
/// A loopback HTTP/1.1 server on a free port for byte-level cases a real server never produces: no
/// Content-Length, bodies cut short, answers held open or stalled, odd statuses, a server that vanishes
/// mid-body. It parses each request itself; the handler writes whatever answer it wants. One request per
/// connection, closed after the handler.
/// </summary>
public sealed class RawHttpServer : IAsyncDisposable
{
    private readonly Func<RawRequest, Stream, CancellationToken, Task> _handler;
    private readonly ConcurrentQueue<RawRequest> _requests = new();
    private readonly LoopbackListener _listener;

    public RawHttpServer(Func<RawRequest, Stream, CancellationToken, Task> handler)
    {
        _handler = handler;
        _listener = new LoopbackListener(ServeAsync);
    }

    public int Port => _listener.Port;

    /// <summary>The URL of a path and query on this server; a leading "/" is optional.</summary>
    public string Url(string pathAndQuery = "/") => $"http://127.0.0.1:{Port}/{pathAndQuery.TrimStart('/')}";

    /// <inheritdoc cref="Url"/>
    public Uri Uri(string pathAndQuery = "/") => new(Url(pathAndQuery));

    /// <summary>The requests received so far, in arrival order.</summary>
    public IReadOnlyList<RawRequest> Requests => _requests.ToArray();

    /// <summary>Blocks until <paramref name="count"/> requests have arrived.</summary>
    /// <exception cref="TimeoutException">They did not within 20 s.</exception>
    public void WaitForRequests(int count)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (Requests.Count < count)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"The server saw {Requests.Count} of {count} requests.");
            Thread.Sleep(2);
        }
    }

    /// <summary>A server answering every request with <paramref name="status"/> and a fixed body.</summary>
    public static RawHttpServer Answering(int status, string reason, string body, string extraHeaders = "") =>
        new((_, stream, ct) => WriteAnswerAsync(stream, status, reason, Encoding.UTF8.GetBytes(body), isHead: false, ct, extraHeaders));

    /// <summary>
    /// Writes an answer head; pass <paramref name="contentLength"/> null to send none. <paramref name="extraHeaders"/>
    /// are whole header lines, each ending in CRLF.
    /// </summary>
    public static Task WriteHeadAsync(Stream stream, int status, string reason, long? contentLength, CancellationToken cancellation, string extraHeaders = "")
    {
        var head = new StringBuilder($"HTTP/1.1 {status} {reason}\r\nConnection: close\r\n");
        if (contentLength is not null) head.Append($"Content-Length: {contentLength}\r\n");
        head.Append(extraHeaders).Append("\r\n");
        return stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), cancellation).AsTask();
    }

    /// <summary>A head with a Content-Length and the whole body (none for a HEAD request).</summary>
    public static async Task WriteAnswerAsync(Stream stream, int status, string reason, byte[] body, bool isHead, CancellationToken cancellation,
        string extraHeaders = "")
    {
        await WriteHeadAsync(stream, status, reason, body.Length, cancellation, extraHeaders);
        if (!isHead) await stream.WriteAsync(body, cancellation);
    }

    /// <summary>A 200 head announcing <paramref name="announcedLength"/> bytes, followed by <paramref name="sent"/> only.</summary>
    public static async Task WriteHeadAndPartAsync(Stream stream, long announcedLength, byte[] sent, CancellationToken cancellation)
    {
        await WriteHeadAsync(stream, 200, "OK", announcedLength, cancellation);
        await stream.WriteAsync(sent, cancellation);
        await stream.FlushAsync(cancellation);
    }

    /// <summary>Keeps the connection open without sending anything until the server stops.</summary>
    public static Task StallAsync(CancellationToken cancellation) => Task.Delay(Timeout.Infinite, cancellation);

    /// <summary>Stops listening and drops every open connection at once, as a server that dies would.</summary>
    public Task StopAsync() => _listener.StopAsync();

    public async ValueTask DisposeAsync() => await StopAsync();

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await ReadRequestAsync(stream, _listener.Stopping);
                if (request is null) return;
                _requests.Enqueue(request);
                await _handler(request, stream, _listener.Stopping);
                await stream.FlushAsync(_listener.Stopping);
            }
            catch (Exception failure) when (failure is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The client went away or the server is stopping: the test looks at what the client saw.
            }
            // Reset instead of a clean close, so a stop mid-body looks like a server that died.
            if (_listener.Stopping.IsCancellationRequested) client.Client.LingerState = new LingerOption(true, 0);
        }
    }

    // Null when the client closes the connection inside the head.
    private static async Task<RawRequest?> ReadRequestAsync(Stream stream, CancellationToken cancellation)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (head.Count < 4 || !(head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
        {
            if (await stream.ReadAsync(one, cancellation) == 0) return null;
            head.Add(one[0]);
        }

        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var start = lines[0].Split(' ');
        var headers = lines.Skip(1)
            .Select(line => line.Split(':', 2))
            .Select(parts => KeyValuePair.Create(parts[0], parts[1].Trim()))
            .ToList();
        var length = long.Parse(headers.FirstOrDefault(h => h.Key.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)).Value ?? "0");
        var body = new byte[length];
        await stream.ReadExactlyAsync(body, cancellation);
        return new RawRequest(start[0], start[1], headers, body);
    }
}
