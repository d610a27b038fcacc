using System.Net.Sockets;
using Encore.Engine.Background;

namespace Encore.Engine.Networking;

/// <summary>
/// Creates HTTP requests that share one connection pool, of at most <see cref="MaxConnectionsPerHost"/>
/// connections per host. One per runtime; disposing it ends every transfer still running.
/// </summary>
public sealed class HttpService : IDisposable
{
    /// <summary>
    /// Connections open at once to one host; further requests to it wait for a free one. A bucket of many
    /// thousand objects then costs a few sockets instead of one per object.
    /// </summary>
    public const int MaxConnectionsPerHost = 8;

    private readonly HttpClient _client;
    private readonly TimeProvider _time;
    private readonly BackgroundWork _work;

    /// <param name="hostMap">Host names sent to loopback endpoints.</param>
    /// <param name="time">The clock request time-outs run on; the system's when null.</param>
    /// <param name="work">Where transfers are counted while they run; a count of their own when null.</param>
    public HttpService(HostMap hostMap, TimeProvider? time = null, BackgroundWork? work = null)
    {
        HostMap = hostMap;
        _time = time ?? TimeProvider.System;
        _work = work ?? new BackgroundWork();
        var handler = new SocketsHttpHandler
        {
            // Requests are independent of each other: no cookie state carried between them.
            UseCookies = false,
            MaxConnectionsPerServer = MaxConnectionsPerHost,
            ConnectCallback = ConnectAsync,
        };
        _client = new HttpClient(handler, disposeHandler: true) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }

    /// <summary>The host names sent to loopback endpoints.</summary>
    public HostMap HostMap { get; }

    /// <summary>A GET request for <paramref name="url"/>; not sent until <see cref="HttpRequest.Send"/>.</summary>
    public HttpRequest Get(string url) => new(_client, _time, _work, HttpMethod.Get, url, content: null);

    /// <summary>A HEAD request for <paramref name="url"/>; not sent until <see cref="HttpRequest.Send"/>.</summary>
    public HttpRequest Head(string url) => new(_client, _time, _work, HttpMethod.Head, url, content: null);

    /// <summary>A POST request whose body is <paramref name="fields"/>, URL-form-encoded in their order.</summary>
    public HttpRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields) =>
        new(_client, _time, _work, HttpMethod.Post, url, new FormUrlEncodedContent(fields));

    public void Dispose() => _client.Dispose();

    private async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken cancellation)
    {
        var mapped = HostMap.Resolve(context.DnsEndPoint.Host);
        var socket = mapped is null
            ? new Socket(SocketType.Stream, ProtocolType.Tcp)
            : new Socket(mapped.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        socket.NoDelay = true;
        try
        {
            if (mapped is null) await socket.ConnectAsync(context.DnsEndPoint, cancellation);
            else await socket.ConnectAsync(mapped, cancellation);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }
}
