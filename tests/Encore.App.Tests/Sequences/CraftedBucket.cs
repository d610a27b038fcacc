using System.Globalization;
using System.Text;
using Encore.TestKit;

namespace Encore.App.Tests.Sequences;

/// <summary>
/// A bucket that answers as a hostile or broken one would, on a real socket: listing pages and objects as the
/// test sets them, and any answer a test wants through <see cref="Answer"/>. Objects are served by their decoded
/// key; every request's target stays visible as it arrived.
/// </summary>
public sealed class CraftedBucket : IAsyncDisposable
{
    private readonly RawHttpServer _server;

    public CraftedBucket() => _server = new RawHttpServer(ServeAsync);

    public int Port => _server.Port;

    /// <summary>Listing documents by request target: "/" for the first page, "/?marker=..." for the next ones.</summary>
    public Dictionary<string, string> Pages { get; } = new();

    /// <summary>Object bodies by key.</summary>
    public Dictionary<string, byte[]> Objects { get; } = new();

    /// <summary>Answers a request before the pages and objects do; return false to leave it to them.</summary>
    public Func<RawRequest, Stream, CancellationToken, Task<bool>>? Answer { get; set; }

    public IReadOnlyList<RawRequest> Requests => _server.Requests;

    /// <summary>A list-objects (version 1) page with the S3 namespace.</summary>
    public static string Listing(IEnumerable<(string Key, string LastModified, long Size)> entries, bool truncated = false, string? nextMarker = null)
    {
        var xml = new StringBuilder($"""<?xml version="1.0" encoding="UTF-8"?><ListBucketResult xmlns="{S3Namespace.Uri}"><Name>b</Name>""");
        xml.Append("<IsTruncated>").Append(truncated ? "true" : "false").Append("</IsTruncated>");
        if (nextMarker is not null) xml.Append("<NextMarker>").Append(Escape(nextMarker)).Append("</NextMarker>");
        foreach (var (key, date, size) in entries)
            xml.Append("<Contents><Key>").Append(Escape(key)).Append("</Key><LastModified>").Append(date)
                .Append("</LastModified><ETag>\"e\"</ETag><Size>").Append(size.ToString(CultureInfo.InvariantCulture)).Append("</Size></Contents>");
        return xml.Append("</ListBucketResult>").ToString();
    }

    /// <summary>One page holding <paramref name="objects"/> (set into <see cref="Objects"/> too), all listed at <paramref name="date"/>.</summary>
    public void Publish(string date, params (string Key, byte[] Body)[] objects)
    {
        foreach (var (key, body) in objects) Objects[key] = body;
        Pages["/"] = Listing(objects.Select(o => (o.Key, date, (long)o.Body.Length)));
    }

    public ValueTask DisposeAsync() => _server.DisposeAsync();

    /// <summary>The most object requests the bucket was holding at one time (see <see cref="ObjectDelay"/>).</summary>
    public int MostAtOnce => _mostAtOnce;

    /// <summary>How long each object answer takes, so that requests overlap.</summary>
    public TimeSpan ObjectDelay { get; set; }

    private int _atOnce;
    private int _mostAtOnce;

    private async Task ServeAsync(RawRequest request, Stream stream, CancellationToken stop)
    {
        if (Answer is { } answer && await answer(request, stream, stop)) return;
        var isHead = request.Method == "HEAD";
        if (Pages.TryGetValue(request.Target, out var page))
        {
            await RawHttpServer.WriteAnswerAsync(stream, 200, "OK", Encoding.UTF8.GetBytes(page), isHead, stop, "Content-Type: application/xml\r\n");
            return;
        }
        var path = request.Target.Split('?')[0];
        if (Objects.TryGetValue(Uri.UnescapeDataString(path.TrimStart('/')), out var body))
        {
            if (ObjectDelay > TimeSpan.Zero) await HoldAsync(stop);
            await RawHttpServer.WriteAnswerAsync(stream, 200, "OK", body, isHead, stop, "ETag: \"e\"\r\n");
            return;
        }
        await RawHttpServer.WriteAnswerAsync(stream, 404, "Not Found", Encoding.UTF8.GetBytes("<Error><Code>NoSuchKey</Code></Error>"), isHead, stop);
    }

    // Counted while held, before any byte of the answer: a client sends its next request on a connection only
    // once an answer is complete, so what overlaps here is what the client has in flight.
    private async Task HoldAsync(CancellationToken stop)
    {
        var now = Interlocked.Increment(ref _atOnce);
        for (var most = _mostAtOnce; now > most; most = _mostAtOnce) Interlocked.CompareExchange(ref _mostAtOnce, now, most);
        try
        {
            await Task.Delay(ObjectDelay, stop);
        }
        finally
        {
            Interlocked.Decrement(ref _atOnce);
        }
    }

    private static string Escape(string text) => System.Security.SecurityElement.Escape(text);
}
