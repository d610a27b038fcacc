using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;

namespace Encore.TestKit;

/// <summary>How a <see cref="RangeFileServer"/> answers.</summary>
/// <param name="HonoursRange">Answers "Range: bytes=a-b" with 206; otherwise every GET gets the whole file with 200.</param>
/// <param name="Chunked">Bodies go in chunked transfer coding instead of with a Content-Length.</param>
/// <param name="BytesPerSecond">The bodies of all connections share a link of this rate; 0 = as fast as loopback goes.</param>
/// <param name="Stalls">Reads the request and never answers.</param>
/// <param name="Fault">A broken answer to every range request.</param>
/// <param name="LatencyMs">Each answer starts this long after its request, as over a distant link.</param>
public sealed record ServerBehaviour(bool HonoursRange = true, bool Chunked = false, double BytesPerSecond = 0, bool Stalls = false,
    RangeFault Fault = RangeFault.None, int LatencyMs = 0);

/// <summary>Ways a range answer can be wrong.</summary>
public enum RangeFault { None, NoContentRange, WrongLength, NotFound }

/// <summary>
/// A small HTTP/1.1 file server on 127.0.0.1 (free port) that keeps connections alive, answers GET with
/// "Range: bytes=a-b" by 206 (or as its <see cref="ServerBehaviour"/> says), and counts the requests it got.
/// </summary>
public sealed partial class RangeFileServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Dictionary<string, byte[]> _files;
    private readonly ServerBehaviour _behaviour;
    private readonly CancellationTokenSource _stop = new();
    private readonly Link? _link;
    private int _rangeRequests;
    private int _requests;
    private long _bodyBytes;

    public RangeFileServer(Dictionary<string, byte[]> files, ServerBehaviour? behaviour = null)
    {
        _files = files;
        _behaviour = behaviour ?? new ServerBehaviour();
        if (_behaviour.BytesPerSecond > 0) _link = new Link(_behaviour.BytesPerSecond);
        _listener.Start();
        _ = AcceptLoop();
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";

    /// <summary>Range requests answered with 206.</summary>
    public int RangeRequests => Volatile.Read(ref _rangeRequests);

    /// <summary>Requests read, answered or not.</summary>
    public int Requests => Volatile.Read(ref _requests);

    /// <summary>Body bytes written to all connections so far: what the link really carried, however busy the machine.</summary>
    public long BodyBytes => Interlocked.Read(ref _bodyBytes);

    private async Task AcceptLoop()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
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
            var reader = new StreamReader(stream, Encoding.ASCII, false, 1024, leaveOpen: true);
            try
            {
                while (true)
                {
                    string? requestLine = await reader.ReadLineAsync(_stop.Token);
                    if (requestLine is null) return;
                    string? range = null;
                    for (string? line = await reader.ReadLineAsync(_stop.Token); !string.IsNullOrEmpty(line); line = await reader.ReadLineAsync(_stop.Token))
                        if (line.StartsWith("Range:", StringComparison.OrdinalIgnoreCase)) range = line[6..].Trim();
                    Interlocked.Increment(ref _requests);
                    if (_behaviour.Stalls)
                    {
                        await Task.Delay(Timeout.Infinite, _stop.Token);
                        return;
                    }
                    if (_behaviour.LatencyMs > 0) await Task.Delay(_behaviour.LatencyMs, _stop.Token);
                    string name = requestLine.Split(' ')[1].TrimStart('/');
                    await Respond(stream, name, range);
                }
            }
            catch (IOException) { }
            catch (SocketException) { }
            catch (OperationCanceledException) { }
        }
    }

    private async Task Respond(NetworkStream stream, string name, string? range)
    {
        if (!_files.TryGetValue(name, out var data) || _behaviour.Fault == RangeFault.NotFound)
        {
            await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\n\r\n"), _stop.Token);
            return;
        }
        var match = range is null || !_behaviour.HonoursRange ? null : RangePattern().Match(range);
        if (match is null || !match.Success)
        {
            await Send(stream, "HTTP/1.1 200 OK\r\n", data.AsMemory());
            return;
        }
        long start = long.Parse(match.Groups[1].Value), end = Math.Min(long.Parse(match.Groups[2].Value), data.Length - 1);
        Interlocked.Increment(ref _rangeRequests);
        string rangeHeader = _behaviour.Fault == RangeFault.NoContentRange ? "" : $"Content-Range: bytes {start}-{end}/{data.Length}\r\n";
        var body = data.AsMemory((int)start, (int)(end - start + 1));
        await Send(stream, "HTTP/1.1 206 Partial Content\r\n" + rangeHeader + "Accept-Ranges: bytes\r\n", body);
    }

    // The head's first lines, then the length or chunked coding, then the body in slices paced by the link.
    private async Task Send(NetworkStream stream, string head, ReadOnlyMemory<byte> body)
    {
        long declared = _behaviour.Fault == RangeFault.WrongLength ? body.Length + 1 : body.Length;
        head += _behaviour.Chunked ? "Transfer-Encoding: chunked\r\n\r\n" : $"Content-Length: {declared}\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token);
        // Slices of about 20 ms of the link, so a connection given up holds the link only briefly.
        int slice = _link is null ? 65536 : (int)Math.Clamp(_behaviour.BytesPerSecond / 50, 256, 65536);
        for (int at = 0; at < body.Length; at += slice)
        {
            var piece = body.Slice(at, Math.Min(slice, body.Length - at));
            if (_link is not null) await _link.Carry(piece.Length, _stop.Token);
            if (_behaviour.Chunked) await stream.WriteAsync(Encoding.ASCII.GetBytes($"{piece.Length:x}\r\n"), _stop.Token);
            await stream.WriteAsync(piece, _stop.Token);
            Interlocked.Add(ref _bodyBytes, piece.Length);
            if (_behaviour.Chunked) await stream.WriteAsync("\r\n"u8.ToArray(), _stop.Token);
        }
        if (_behaviour.Chunked) await stream.WriteAsync("0\r\n\r\n"u8.ToArray(), _stop.Token);
    }

    [GeneratedRegex(@"^bytes=(\d+)-(\d+)$")]
    private static partial Regex RangePattern();

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }

    /// <summary>
    /// A link of a fixed rate shared by all connections: each slice waits until the link has carried it. A slice sent
    /// late (a busy machine wakes the sender late) is made up by the next ones, up to <see cref="CatchUpSeconds"/>, so
    /// the link keeps its rate on average instead of losing each delay; an idle link banks no more than that.
    /// </summary>
    private sealed class Link(double bytesPerSecond)
    {
        private const double CatchUpSeconds = 0.25;

        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private readonly Lock _gate = new();
        private double _freeAt;

        public Task Carry(int bytes, CancellationToken cancel)
        {
            double wait;
            lock (_gate)
            {
                double now = _clock.Elapsed.TotalSeconds;
                _freeAt = Math.Max(_freeAt, now - CatchUpSeconds) + bytes / bytesPerSecond;
                wait = _freeAt - now;
            }
            return wait > 0.001 ? Task.Delay(TimeSpan.FromSeconds(wait), cancel) : Task.CompletedTask;
        }
    }
}
