using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Encore.Bench;

/// <summary>
/// A loopback TCP relay in front of a server that clocks its transfers: on each connection a transfer runs from
/// the first request byte after a response (or the connection's start) to the last response byte before the next
/// request, so keep-alive idle time is not counted. <see cref="BusySeconds"/> is the time in a window during which
/// at least one transfer was running: the server's share of that window.
/// </summary>
public sealed class TransferClock : IAsyncDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly int _target;
    private readonly List<(long Start, long End)> _transfers = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _accepting;

    public TransferClock(int targetPort)
    {
        _target = targetPort;
        _listener.Start();
        _accepting = AcceptAsync();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>Seconds between two <see cref="Stopwatch.GetTimestamp"/> values during which a transfer ran.</summary>
    public double BusySeconds(long from, long to)
    {
        List<(long Start, long End)> spans;
        lock (_transfers) spans = _transfers.Select(t => (Math.Max(t.Start, from), Math.Min(t.End, to))).Where(t => t.Item1 < t.Item2).OrderBy(t => t.Item1).ToList();
        long busy = 0, reached = from;
        foreach (var (start, end) in spans)
        {
            if (end <= reached) continue;
            busy += end - Math.Max(start, reached);
            reached = end;
        }
        return busy / (double)Stopwatch.Frequency;
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            _ = RelayAsync(client);
        }
    }

    private async Task RelayAsync(TcpClient client)
    {
        using (client)
        using (var server = new TcpClient())
        {
            await server.ConnectAsync(IPAddress.Loopback, _target);
            var connection = new Connection(this);
            var upstream = Pump(client.GetStream(), server.GetStream(), connection.Requested);
            var downstream = Pump(server.GetStream(), client.GetStream(), connection.Answered);
            await Task.WhenAny(upstream, downstream);
            connection.Close();
        }
    }

    private static async Task Pump(NetworkStream from, NetworkStream to, Action seen)
    {
        var buffer = new byte[81920];
        try
        {
            int n;
            while ((n = await from.ReadAsync(buffer)) > 0)
            {
                seen();
                await to.WriteAsync(buffer.AsMemory(0, n));
            }
        }
        catch (Exception ex) when (ex is IOException or SocketException or ObjectDisposedException)
        {
            // The other side went away: the relay of this connection ends.
        }
    }

    private void Record(long start, long end)
    {
        lock (_transfers) _transfers.Add((start, end));
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        await _accepting;
    }

    // One connection's transfers: a request opens one unless one is open; its last response byte ends it.
    private sealed class Connection(TransferClock clock)
    {
        private readonly object _gate = new();
        private long _start = -1;
        private long _lastAnswer = -1;

        public void Requested()
        {
            lock (_gate)
            {
                if (_start >= 0 && _lastAnswer > _start)
                {
                    clock.Record(_start, _lastAnswer);
                    _start = -1;
                }
                if (_start < 0) _start = Stopwatch.GetTimestamp();
            }
        }

        public void Answered()
        {
            lock (_gate) _lastAnswer = Stopwatch.GetTimestamp();
        }

        public void Close()
        {
            lock (_gate)
            {
                if (_start >= 0 && _lastAnswer > _start) clock.Record(_start, _lastAnswer);
                _start = -1;
            }
        }
    }
}
