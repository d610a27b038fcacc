/*
 * Serves in-memory byte arrays to tests over real loopback sockets. The constructor starts the
 * listener and the accept loop; each accepted client gets its own Serve task, which reads requests
 * in turn and passes them to Respond. These tasks share the file dictionary, which this class only
 * reads, the stop token and the range counter. Dispose cancels the token, which ends pending
 * accepts and reads.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;

namespace Encore.App.Tests.Playback;

/// <summary>
/// A minimal HTTP/1.1 file server on 127.0.0.1 (free port) that answers GET with "Range: bytes=a-b" by 206,
/// keeps connections alive, and counts the range requests it served.
/// </summary>
internal sealed partial class RangeFileServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so servers in parallel tests do not collide.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Dictionary<string, byte[]> _files;
    private readonly CancellationTokenSource _stop = new();
    private int _rangeRequests;

    public RangeFileServer(Dictionary<string, byte[]> files)
    {
        _files = files;
        _listener.Start();
        _ = AcceptLoop();
    }

    /// <summary>
    /// The real port is known only after Start, which the constructor has already called.
    /// </summary>
    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";
    /// <summary>
    /// Volatile read, because Serve tasks increment the counter on other threads.
    /// </summary>
    public int RangeRequests => Volatile.Read(ref _rangeRequests);

    private async Task AcceptLoop()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                // Not awaited, so that one open connection does not hold up the next client.
                _ = Serve(client);
            }
        }
        catch (OperationCanceledException) { }
        catch (ObjectDisposedException) { }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            var stream = client.GetStream();
            // One reader lasts for the whole connection, since it may already have buffered the
            // start of the next request.
            var reader = new StreamReader(stream, Encoding.ASCII, false, 1024, leaveOpen: true);
            try
            {
                while (true)
                {
                    string? requestLine = await reader.ReadLineAsync(_stop.Token);
                    // Null means that the client closed the connection.
                    if (requestLine is null) return;
                    string? range = null;
                    // Reads headers up to the blank line that ends them; the slice drops the six
                    // characters of "Range:".
                    for (string? line = await reader.ReadLineAsync(_stop.Token); !string.IsNullOrEmpty(line); line = await reader.ReadLineAsync(_stop.Token))
                        if (line.StartsWith("Range:", StringComparison.OrdinalIgnoreCase)) range = line[6..].Trim();
                    // "GET /take.4ds HTTP/1.1" gives "take.4ds", so dictionary keys carry no
                    // leading slash.
                    string name = requestLine.Split(' ')[1].TrimStart('/');
                    await Respond(stream, name, range);
                }
            }
            catch (IOException) { }
            catch (OperationCanceledException) { }
        }
    }

    private async Task Respond(NetworkStream stream, string name, string? range)
    {
        if (!_files.TryGetValue(name, out var data))
        {
            await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\n\r\n"));
            return;
        }
        var match = range is null ? null : RangePattern().Match(range);
        // Without a range, or with an open one such as "bytes=5-", the whole file is sent and the
        // counter stays unchanged.
        if (match is null || !match.Success)
        {
            await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {data.Length}\r\n\r\n"));
            await stream.WriteAsync(data);
            return;
        }
        // Both ends are inclusive and the end is clamped: "bytes=4-99" on a 10-byte file gives 4
        // to 9, a length of 6.
        long start = long.Parse(match.Groups[1].Value), end = Math.Min(long.Parse(match.Groups[2].Value), data.Length - 1);
        // Counted before the reply is written, so a client holding the reply finds it included.
        Interlocked.Increment(ref _rangeRequests);
        string head = $"HTTP/1.1 206 Partial Content\r\nContent-Length: {end - start + 1}\r\nContent-Range: bytes {start}-{end}/{data.Length}\r\nAccept-Ranges: bytes\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        await stream.WriteAsync(data.AsMemory((int)start, (int)(end - start + 1)));
    }

    [GeneratedRegex(@"^bytes=(\d+)-(\d+)$")]
    private static partial Regex RangePattern();

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
