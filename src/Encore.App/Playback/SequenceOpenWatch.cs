using Encore.Engine.Background;

/// <summary>
/// Times the open of a sequence over HTTP on the runtime's clock: the decoder's open waits for the server without a
/// limit of its own, and this gives up on it after <see cref="Limit"/> without a byte. While it opens, the open is work
/// in flight of the runtime (watched through the bytes received), so a headless host waits for the server instead of
/// stepping time past it.
/// </summary>
public sealed class SequenceOpenWatch
{
    /// <summary>How long an open may wait for the server's next byte.</summary>
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    private readonly TimeProvider _time;
    private readonly int _key;
    private readonly string _server;
    private long _received;
    private long _lastByte;

    public SequenceOpenWatch(TimeProvider time, BackgroundWork work, int key, Uri url)
    {
        _time = time;
        _key = key;
        _server = $"{url.Host}:{url.Port}";
        _lastByte = time.GetTimestamp();
        work.Watch(() => Bridge4DS.GetSequenceState(key) == Bridge4DS.OPENING ? Bridge4DS.GetSequenceReceived(key) : null);
    }

    /// <summary>Why the open is given up (the server sent nothing for <see cref="Limit"/>); null while it may go on.</summary>
    public string? Expired()
    {
        var now = _time.GetTimestamp();
        var received = Bridge4DS.GetSequenceReceived(_key);
        if (received != _received)
        {
            _received = received;
            _lastByte = now;
            return null;
        }
        return _time.GetElapsedTime(_lastByte, now) >= Limit
            ? $"no answer from {_server} within {Limit.TotalSeconds:0} s"
            : null;
    }
}
