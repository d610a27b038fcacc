using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Net.Http.Headers;

namespace Encore.ContentServer.Files;

/// <summary>
/// Answers GET and HEAD of one file: Content-Length, Last-Modified, optional ETag, and single-range
/// requests (206 with Content-Range, 416 past the end). Several ranges in one request get the whole file,
/// and so does a range the server must ignore (RFC 9110): one in a unit other than bytes, or one whose
/// If-Range does not hold the file's own strong entity tag or exact date (a value that cannot be read
/// never does).
/// </summary>
public sealed class FileResponder
{
    private readonly FileExtensionContentTypeProvider _contentTypes = new();

    public IResult Serve(FileInfo file, HttpRequest request, string? quotedEtag = null)
    {
        if (!_contentTypes.TryGetContentType(file.Name, out var contentType))
        {
            contentType = "application/octet-stream";
        }

        var lastModified = new DateTimeOffset(TruncateToSeconds(file.LastWriteTimeUtc), TimeSpan.Zero);
        var etag = quotedEtag is null ? null : new EntityTagHeaderValue(quotedEtag);
        return TypedResults.PhysicalFile(file.FullName, contentType, fileDownloadName: null, lastModified, etag,
            enableRangeProcessing: RangeApplies(request, lastModified, etag));
    }

    private static bool RangeApplies(HttpRequest request, DateTimeOffset lastModified, EntityTagHeaderValue? etag)
    {
        if (request.Headers.Range.Count == 0) return true;
        var range = request.GetTypedHeaders().Range;
        if (range is null || !string.Equals(range.Unit.Value, "bytes", StringComparison.OrdinalIgnoreCase)) return false;
        if (request.Headers.IfRange.Count == 0) return true;
        if (!RangeConditionHeaderValue.TryParse(request.Headers.IfRange.ToString(), out var condition)) return false;
        if (condition.EntityTag is { } tag) return etag is not null && tag.Compare(etag, useStrongComparison: true);
        return condition.LastModified == lastModified;
    }

    // HTTP dates carry whole seconds; comparing If-Modified-Since against a finer time would never match.
    private static DateTime TruncateToSeconds(DateTime time) =>
        new(time.Ticks - time.Ticks % TimeSpan.TicksPerSecond, DateTimeKind.Utc);
}
