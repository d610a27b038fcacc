using System.Globalization;

namespace Encore.Engine.Networking.Handlers;

/// <summary>
/// Streams the body into a file that appears only complete, and resumes a body that was cut off. The body
/// goes into a staging file beside the final one (see <see cref="DownloadStaging"/>), which a transfer that does
/// not complete leaves in place. The next transfer of the same URL into the same file asks for the rest with
/// Range and If-Range (the first response's ETag, or else its Last-Modified): 206 adds to the kept body; 200
/// (the object changed, or the server ignores ranges) starts over; 416, or a 206 whose validator is not the
/// kept one (a server that ignores If-Range), drops the kept body and asks for the whole again. A file already at
/// the final name is deleted as the transfer starts. A kept body is only ever continued by the same version:
/// a 206 whose Content-Range total differs from the recorded length, or that does not carry the recorded ETag
/// (else Last-Modified), starts over. Only a 2xx answer is written and promoted.
/// </summary>
public sealed class ResumableFileDownloadHandler : DownloadHandler
{
    private const int BufferSize = 81920;
    private readonly DownloadStaging _staging;
    private readonly string _urlDigest;
    private DownloadStaging.Source? _kept;
    private long _keptLength;
    private int _status;
    private IReadOnlyDictionary<string, string> _headers = new Dictionary<string, string>();
    private long _resumed;
    private bool _dropOnDiscard;

    /// <param name="path">The file to write.</param>
    /// <param name="url">The URL the body comes from: a kept body is resumed only from the same URL.</param>
    public ResumableFileDownloadHandler(string path, string url)
    {
        Path = System.IO.Path.GetFullPath(path);
        _urlDigest = DownloadStaging.DigestOf(url);
        _staging = new DownloadStaging(Path);
    }

    /// <summary>Full path of the target file.</summary>
    public string Path { get; }

    /// <summary>Full path of the staging file that holds the body until it is complete.</summary>
    public string StagingPath => _staging.PartialPath;

    /// <summary>The files a cut transfer to <paramref name="path"/> may have kept beside it: the partial body and its record.</summary>
    public static IReadOnlyList<string> StagingFilesOf(string path)
    {
        var staging = new DownloadStaging(System.IO.Path.GetFullPath(path));
        return [staging.PartialPath, staging.RecordPath];
    }

    protected internal override bool KeepsErrorBodies => false;

    protected internal override long ResumedBytes => Interlocked.Read(ref _resumed);

    protected internal override void Start()
    {
        if (File.Exists(Path)) File.Delete(Path);
        _kept = _staging.ReadSource();
        _keptLength = _staging.PartialLength;
        var resumable = _kept is { Validator: not null } kept && kept.UrlDigest == _urlDigest && _keptLength > 0 && (kept.Length is not { } full || _keptLength < full);
        if (!resumable)
        {
            _staging.Clear();
            _kept = null;
            _keptLength = 0;
        }
    }

    protected internal override IEnumerable<KeyValuePair<string, string>> TransferHeaders() =>
        _kept is { Validator: { } validator }
            ? [new("Range", $"bytes={_keptLength.ToString(CultureInfo.InvariantCulture)}-"), new("If-Range", validator)]
            : [];

    protected internal override bool AcceptResponse(int statusCode, IReadOnlyDictionary<string, string> headers)
    {
        // A server that ignores If-Range answers the range of whatever it holds now: only the same version continues.
        if ((statusCode == 416 || statusCode == 206 && !SameVersion(headers)) && _kept is not null)
        {
            _staging.Clear();
            _kept = null;
            _keptLength = 0;
            return false;
        }
        _status = statusCode;
        _headers = headers;
        if (statusCode == 206) Interlocked.Exchange(ref _resumed, _keptLength);
        return true;
    }

    protected internal override async Task ReceiveAsync(Stream body, CancellationToken cancellation)
    {
        if (!IsSuccess(_status))
        {
            await body.CopyToAsync(Stream.Null, BufferSize, cancellation);
            return;
        }
        if (_status == 206)
        {
            await ResumeAsync(body, cancellation);
            return;
        }
        var source = new DownloadStaging.Source(_urlDigest, ValidatorOf(_headers), ContentLength(_headers))
        {
            ETag = _headers.GetValueOrDefault("ETag"),
            LastModified = _headers.GetValueOrDefault("Last-Modified"),
        };
        await using var file = _staging.StartOver(source);
        await body.CopyToAsync(file, BufferSize, cancellation);
    }

    protected internal override void Complete()
    {
        // A 304 or a redirect that was not followed ends with no body worth a file.
        if (IsSuccess(_status)) _staging.Promote();
    }

    protected internal override void Discard()
    {
        // A cut body stays for the next transfer; one that cannot be continued goes.
        if (_dropOnDiscard) _staging.Clear();
    }

    private async Task ResumeAsync(Stream body, CancellationToken cancellation)
    {
        if (_kept is null || !ContentRange.TryParse(_headers.GetValueOrDefault("Content-Range"), out var range) || range.Start != _keptLength)
        {
            _dropOnDiscard = true;
            throw new IOException($"The server answered 206 with Content-Range \"{_headers.GetValueOrDefault("Content-Range")}\" to a request for bytes {_keptLength}-");
        }
        await using (var file = _staging.Continue())
            await body.CopyToAsync(file, BufferSize, cancellation);
        var total = range.Total ?? _kept.Length;
        if (total is { } expected && _staging.PartialLength != expected)
        {
            _dropOnDiscard = true;
            throw new IOException($"The resumed body is {_staging.PartialLength} bytes; the server gave its length as {expected}");
        }
    }

    // The 206 comes from the version the kept body began with: the same full length when both are known, and the
    // same ETag (or, when either lacks one, the same Last-Modified). An answer that shows neither is not trusted.
    private bool SameVersion(IReadOnlyDictionary<string, string> headers)
    {
        if (_kept is null) return false;
        if (ContentRange.TryParse(headers.GetValueOrDefault("Content-Range"), out var range)
            && range.Total is { } total && _kept.Length is { } length && total != length)
            return false;
        var etag = headers.GetValueOrDefault("ETag");
        if (_kept.ETag is not null && etag is not null) return etag == _kept.ETag;
        var date = headers.GetValueOrDefault("Last-Modified");
        if (_kept.LastModified is not null && date is not null) return date == _kept.LastModified;
        return false;
    }

    private static bool IsSuccess(int status) => status is >= 200 and < 300;

    // If-Range needs a strong validator: a weak ETag does not count, the date does.
    private static string? ValidatorOf(IReadOnlyDictionary<string, string> headers) =>
        headers.GetValueOrDefault("ETag") is { Length: > 0 } etag && !etag.StartsWith("W/", StringComparison.Ordinal)
            ? etag
            : headers.GetValueOrDefault("Last-Modified") is { Length: > 0 } date ? date : null;

    private static long? ContentLength(IReadOnlyDictionary<string, string> headers) =>
        long.TryParse(headers.GetValueOrDefault("Content-Length"), NumberStyles.None, CultureInfo.InvariantCulture, out var length) ? length : null;
}
