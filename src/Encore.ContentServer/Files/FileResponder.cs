using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Net.Http.Headers;

namespace Encore.ContentServer.Files;

/// <summary>
/// Answers GET and HEAD of one file: Content-Length, Last-Modified, optional ETag, and single-range
/// requests (206 with Content-Range, 416 past the end). Several ranges in one request get the whole file.
/// </summary>
public sealed class FileResponder
{
    private readonly FileExtensionContentTypeProvider _contentTypes = new();

    public IResult Serve(FileInfo file, string? quotedEtag = null)
    {
        if (!_contentTypes.TryGetContentType(file.Name, out var contentType))
        {
            contentType = "application/octet-stream";
        }

        var lastModified = new DateTimeOffset(TruncateToSeconds(file.LastWriteTimeUtc), TimeSpan.Zero);
        var etag = quotedEtag is null ? null : new EntityTagHeaderValue(quotedEtag);
        return TypedResults.PhysicalFile(file.FullName, contentType, fileDownloadName: null, lastModified, etag,
            enableRangeProcessing: true);
    }

    // HTTP dates carry whole seconds; comparing If-Modified-Since against a finer time would never match.
    private static DateTime TruncateToSeconds(DateTime time) =>
        new(time.Ticks - time.Ticks % TimeSpan.TicksPerSecond, DateTimeKind.Utc);
}
