using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Encore.TestKit;

/// <summary>
/// Accepts TCP connections on a free loopback port and hands each to a handler; stopping ends the accepting,
/// cancels <see cref="Stopping"/> and waits for every handler to end. What the test kit's servers and relays share.
/// </summary>
internal sealed class LoopbackListener
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentBag<Task> _connections = new();
    private readonly Task _accepting;

    public LoopbackListener(Func<TcpClient, Task> serve)
    {
        _listener.Start();
        _accepting = AcceptAsync(serve);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>Cancelled once <see cref="StopAsync"/> is called.</summary>
    public CancellationToken Stopping => _stop.Token;

    /// <summary>Stops listening, cancels <see cref="Stopping"/> and waits for the connections' handlers; a second call does nothing.</summary>
    public async Task StopAsync()
    {
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
        _listener.Stop();
        try
        {
            await _accepting;
        }
        catch (Exception failure) when (failure is SocketException or ObjectDisposedException or OperationCanceledException)
        {
            // The listener was stopped under the pending accept: that is how accepting ends.
        }
        foreach (var connection in _connections) await connection;
    }

    private async Task AcceptAsync(Func<TcpClient, Task> serve)
    {
        while (!_stop.IsCancellationRequested)
        {
            var client = await _listener.AcceptTcpClientAsync(_stop.Token);
            _connections.Add(serve(client));
        }
    }
}
