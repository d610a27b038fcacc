using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Encore.TestKit;

/// <summary>One request relayed and what came back for it so far: its head, the response head once read, the body bytes passed.</summary>
public sealed class RelayedExchange
{
    private long _bodyBytes;
    private volatile string? _responseHead;

    internal RelayedExchange(string request) => Request = request;

    /// <summary>The request head (request line and headers, without the blank line).</summary>
    public string Request { get; }

    /// <summary>The response head, null until it has passed.</summary>
    public string? ResponseHead
    {
        get => _responseHead;
        internal set => _responseHead = value;
    }

    /// <summary>Response body bytes passed to the client so far.</summary>
    public long BodyBytes => Interlocked.Read(ref _bodyBytes);

    internal void Passed(long bytes) => Interlocked.Add(ref _bodyBytes, bytes);
}

/// <summary>
/// A loopback TCP relay in front of a real server (content server, moto) that counts the response body bytes
/// the server sends, keeps each exchange, can cut a response off part way (as a dropped connection would), can
/// pace what it passes to a rate and can hold it back for a while (a link that stalls). A connection whose server
/// refuses (a server being restarted) waits for it, so a request made while the server is down is answered once it
/// is back; a server that goes away mid-answer
/// ends the connection there. It reads HTTP/1.1 one exchange at a time per connection, as HttpClient speaks it
/// (no pipelining, no request bodies).
/// </summary>
public sealed class MeteredProxy : IAsyncDisposable
{
    private static readonly TimeSpan ServerWait = TimeSpan.FromMinutes(3);

    private readonly int _targetPort;
    private readonly long _bytesPerSecond;
    private readonly ConcurrentQueue<RelayedExchange> _exchanges = new();
    private readonly LoopbackListener _listener;
    private readonly object _pace = new();
    private long _nextFree;
    private long _bodyBytes;
    private long _cutAfter = -1;
    // Completed while bytes flow; a pause swaps in one that completes when it ends.
    private volatile TaskCompletionSource _flowing = Flowing();

    /// <param name="targetPort">The server's loopback port.</param>
    /// <param name="bytesPerSecond">The rate all responses together pass at; 0 passes them as fast as they come.</param>
    public MeteredProxy(int targetPort, long bytesPerSecond = 0)
    {
        _targetPort = targetPort;
        _bytesPerSecond = bytesPerSecond;
        _listener = new LoopbackListener(RelayAsync);
    }

    public int Port => _listener.Port;

    /// <summary>Response body bytes the server sent through the relay since the last <see cref="ResetCount"/>.</summary>
    public long BodyBytes => Interlocked.Read(ref _bodyBytes);

    /// <summary>The request heads relayed, in arrival order.</summary>
    public IReadOnlyList<string> Requests => _exchanges.Select(e => e.Request).ToArray();

    /// <summary>The exchanges relayed, in the order their requests arrived.</summary>
    public IReadOnlyList<RelayedExchange> Exchanges => _exchanges.ToArray();

    public void ResetCount() => Interlocked.Exchange(ref _bodyBytes, 0);

    /// <summary>Ends the next response body that reaches <paramref name="bytes"/> right there: those bytes pass, then the connection closes.</summary>
    public void CutNextBodyAfter(long bytes) => Interlocked.Exchange(ref _cutAfter, bytes);

    /// <summary>Holds back every response byte from now on, connections kept open, until <see cref="Resume"/>.</summary>
    public void Pause()
    {
        if (_flowing.Task.IsCompleted) _flowing = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>Lets the held bytes and all after them pass again.</summary>
    public void Resume() => _flowing.TrySetResult();

    public async ValueTask DisposeAsync()
    {
        Resume();
        await _listener.StopAsync();
    }

    private static TaskCompletionSource Flowing()
    {
        var flowing = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        flowing.SetResult();
        return flowing;
    }

    private async Task RelayAsync(TcpClient client)
    {
        using (client)
        {
            TcpClient? server = null;
            try
            {
                var exchange = new Exchange();
                using var ended = CancellationTokenSource.CreateLinkedTokenSource(_listener.Stopping);
                // The request is read (and kept) while the server is still being reached.
                var connecting = ConnectAsync(ended.Token);
                var up = PumpRequestsAsync(client.GetStream(), connecting, exchange, ended.Token);
                var down = RelayResponsesAsync(connecting, client.GetStream(), exchange, ended.Token);
                await Task.WhenAny(up, down);
                ended.Cancel();
                await Task.WhenAll(up.ContinueWith(_ => { }), down.ContinueWith(_ => { }));
                if (connecting.IsCompletedSuccessfully) server = connecting.Result;
            }
            catch (Exception failure) when (failure is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // One side went away: the relayed connection ends with it.
            }
            finally
            {
                server?.Dispose();
            }
        }
    }

    // A refused connection is tried again until the server is back (a new socket each time: one whose connect
    // failed cannot be used again here).
    private async Task<TcpClient> ConnectAsync(CancellationToken cancellation)
    {
        var deadline = DateTime.UtcNow + ServerWait;
        while (true)
        {
            var server = new TcpClient();
            try
            {
                await server.ConnectAsync(IPAddress.Loopback, _targetPort, cancellation);
                return server;
            }
            catch (SocketException refused) when (refused.SocketErrorCode == SocketError.ConnectionRefused && DateTime.UtcNow < deadline)
            {
                server.Dispose();
            }
            catch
            {
                server.Dispose();
                throw;
            }
            await Task.Delay(50, cancellation);
        }
    }

    // Per connection: the exchange in flight and whether its response is past its head.
    private sealed class Exchange
    {
        public volatile RelayedExchange? Current;
        public volatile bool InBody;
        public readonly StringBuilder ResponseHead = new();
    }

    private async Task PumpRequestsAsync(NetworkStream from, Task<TcpClient> connecting, Exchange exchange, CancellationToken cancellation)
    {
        var head = new StringBuilder();
        var buffer = new byte[16 * 1024];
        int read;
        while ((read = await from.ReadAsync(buffer, cancellation)) > 0)
        {
            head.Append(Encoding.ASCII.GetString(buffer, 0, read));
            int end;
            while ((end = head.ToString().IndexOf("\r\n\r\n", StringComparison.Ordinal)) >= 0)
            {
                var relayed = new RelayedExchange(head.ToString(0, end));
                _exchanges.Enqueue(relayed);
                head.Remove(0, end + 4);
                exchange.InBody = false;
                exchange.ResponseHead.Clear();
                exchange.Current = relayed;
            }
            var to = (await connecting).GetStream();
            await to.WriteAsync(buffer.AsMemory(0, read), cancellation);
        }
    }

    private async Task RelayResponsesAsync(Task<TcpClient> connecting, NetworkStream to, Exchange exchange, CancellationToken cancellation)
    {
        var from = (await connecting).GetStream();
        var buffer = new byte[16 * 1024];
        long body = 0;
        int read;
        while ((read = await from.ReadAsync(buffer, cancellation)) > 0)
        {
            var start = 0;
            if (!exchange.InBody)
            {
                exchange.ResponseHead.Append(Encoding.ASCII.GetString(buffer, 0, read));
                var end = exchange.ResponseHead.ToString().IndexOf("\r\n\r\n", StringComparison.Ordinal);
                if (end < 0)
                {
                    await to.WriteAsync(buffer.AsMemory(0, read), cancellation);
                    continue;
                }
                // Where the body begins in this buffer: the head's end, counted from the buffer's start.
                start = read - (exchange.ResponseHead.Length - (end + 4));
                exchange.InBody = true;
                if (exchange.Current is { } current) current.ResponseHead = exchange.ResponseHead.ToString(0, end);
                body = 0;
            }
            var count = read - start;
            await _flowing.Task.WaitAsync(cancellation);
            await PaceAsync(read, cancellation);
            var cut = Interlocked.Read(ref _cutAfter);
            if (cut >= 0 && body + count >= cut)
            {
                var pass = (int)(cut - body);
                Interlocked.Exchange(ref _cutAfter, -1);
                await to.WriteAsync(buffer.AsMemory(0, start + pass), cancellation);
                Passed(exchange, pass);
                // A clean end of the stream mid-body: the client sees every byte sent, then the cut.
                to.Socket.Shutdown(SocketShutdown.Both);
                return;
            }
            body += count;
            await to.WriteAsync(buffer.AsMemory(0, read), cancellation);
            Passed(exchange, count);
        }
    }

    private void Passed(Exchange exchange, long bytes)
    {
        Interlocked.Add(ref _bodyBytes, bytes);
        exchange.Current?.Passed(bytes);
    }

    // All connections share the rate, as they would share one slow link. A wait that overran (a busy machine wakes
    // a delay late) is made up by the next pieces, up to a tenth of a second, so the rate holds on average; a link
    // idle for longer starts afresh.
    private async Task PaceAsync(int bytes, CancellationToken cancellation)
    {
        if (_bytesPerSecond <= 0) return;
        long due;
        lock (_pace)
        {
            _nextFree = Math.Max(_nextFree, Stopwatch.GetTimestamp() - Stopwatch.Frequency / 10) + bytes * Stopwatch.Frequency / _bytesPerSecond;
            due = _nextFree;
        }
        var wait = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), due);
        if (wait > TimeSpan.Zero) await Task.Delay(wait, cancellation);
    }
}
