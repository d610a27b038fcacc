using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Encore.App.Tests.Download.Support;

/// <summary>
/// A loopback TCP relay in front of a real server (content server, moto) that counts the response body bytes
/// the server sends, keeps the request heads, and can cut a response off part way, as a dropped connection
/// would. It reads HTTP/1.1 one exchange at a time per connection, as HttpClient speaks it (no pipelining, no
/// request bodies).
/// </summary>
public sealed class MeteredProxy : IAsyncDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly int _targetPort;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentBag<Task> _connections = new();
    private readonly ConcurrentQueue<string> _requests = new();
    private readonly Task _accepting;
    private long _bodyBytes;
    private long _cutAfter = -1;

    public MeteredProxy(int targetPort)
    {
        _targetPort = targetPort;
        _listener.Start();
        _accepting = AcceptAsync();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>Response body bytes the server sent through the relay since the last <see cref="ResetCount"/>.</summary>
    public long BodyBytes => Interlocked.Read(ref _bodyBytes);

    /// <summary>The request heads relayed, in arrival order.</summary>
    public IReadOnlyList<string> Requests => _requests.ToArray();

    public void ResetCount() => Interlocked.Exchange(ref _bodyBytes, 0);

    /// <summary>Ends the next response body that reaches <paramref name="bytes"/> right there: those bytes pass, then the connection closes.</summary>
    public void CutNextBodyAfter(long bytes) => Interlocked.Exchange(ref _cutAfter, bytes);

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        try
        {
            await _accepting;
        }
        catch (Exception failure) when (failure is SocketException or ObjectDisposedException or OperationCanceledException)
        {
            // The listener was stopped under the pending accept.
        }
        foreach (var connection in _connections) await connection;
        _stop.Dispose();
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            var client = await _listener.AcceptTcpClientAsync(_stop.Token);
            _connections.Add(RelayAsync(client));
        }
    }

    private async Task RelayAsync(TcpClient client)
    {
        using (client)
        using (var server = new TcpClient())
        {
            try
            {
                await server.ConnectAsync(IPAddress.Loopback, _targetPort, _stop.Token);
                var exchange = new Exchange();
                using var ended = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
                var up = PumpRequestsAsync(client.GetStream(), server.GetStream(), exchange, ended.Token);
                var down = PumpResponsesAsync(server.GetStream(), client.GetStream(), exchange, ended.Token);
                await Task.WhenAny(up, down);
                ended.Cancel();
                await Task.WhenAll(up.ContinueWith(_ => { }), down.ContinueWith(_ => { }));
            }
            catch (Exception failure) when (failure is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // One side went away: the relayed connection ends with it.
            }
        }
    }

    // Per connection: whether the response in flight is past its head.
    private sealed class Exchange
    {
        public volatile bool InBody;
        public readonly StringBuilder ResponseHead = new();
    }

    private async Task PumpRequestsAsync(NetworkStream from, NetworkStream to, Exchange exchange, CancellationToken cancellation)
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
                _requests.Enqueue(head.ToString(0, end));
                head.Remove(0, end + 4);
                exchange.InBody = false;
                exchange.ResponseHead.Clear();
            }
            await to.WriteAsync(buffer.AsMemory(0, read), cancellation);
        }
    }

    private async Task PumpResponsesAsync(NetworkStream from, NetworkStream to, Exchange exchange, CancellationToken cancellation)
    {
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
                body = 0;
            }
            var count = read - start;
            var cut = Interlocked.Read(ref _cutAfter);
            if (cut >= 0 && body + count >= cut)
            {
                var pass = (int)(cut - body);
                Interlocked.Exchange(ref _cutAfter, -1);
                await to.WriteAsync(buffer.AsMemory(0, start + pass), cancellation);
                Interlocked.Add(ref _bodyBytes, pass);
                // A clean end of the stream mid-body: the client sees every byte sent, then the cut.
                to.Socket.Shutdown(SocketShutdown.Both);
                return;
            }
            body += count;
            Interlocked.Add(ref _bodyBytes, count);
            await to.WriteAsync(buffer.AsMemory(0, read), cancellation);
        }
    }
}
