/*
 * Turns a bucket name and key, already taken from the request, into an HTTP result. HandleAsync
 * finds the bucket's folder and then branches on the key: an empty key goes to ListAsync, any
 * other to ObjectAsync. Both get entity tags from EtagOfAsync, so a listing and a download report
 * the same tag for unchanged content. Failures come back as S3Xml error results, not exceptions,
 * when the bucket or key is missing or max-keys is unreadable.
 */
using Encore.ContentServer.Files;
using Encore.ContentServer.Logging;
using Microsoft.AspNetCore.Http;
using Microsoft.Net.Http.Headers;

namespace Encore.ContentServer.Bucket;

/// <summary>
/// Answers one bucket request, however the bucket was named: the listing for the bucket root, the
/// object for a key (GET or HEAD, ranges included), and S3 error documents otherwise.
/// </summary>
public sealed class BucketHandler(BucketCatalog buckets, ContentHashCache hashes, FileResponder files, ServerLog log)
{
    // MD5 of no bytes: the ETag S3 gives a folder placeholder.
    private const string EmptyEtag = "\"d41d8cd98f00b204e9800998ecf8427e\"";

    public async Task<IResult> HandleAsync(string bucket, string key, HttpRequest request,
        CancellationToken cancellationToken)
    {
        var folder = buckets.FolderOf(bucket);
        if (folder is null)
        {
            log.Warning($"No such bucket: {bucket}");
            return S3Xml.Error(StatusCodes.Status404NotFound, "NoSuchBucket", "The specified bucket does not exist",
                ("BucketName", bucket));
        }

        return key.Length == 0
            ? await ListAsync(bucket, folder, request, cancellationToken)
            : await ObjectAsync(bucket, folder, key, request, cancellationToken);
    }

    private async Task<IResult> ListAsync(string bucket, string folder, HttpRequest request,
        CancellationToken cancellationToken)
    {
        var query = ListingQuery.From(request.Query);
        if (query is null)
        {
            return S3Xml.Error(StatusCodes.Status400BadRequest, "InvalidArgument",
                "Provided max-keys not an integer or within integer range", ("ArgumentName", "max-keys"));
        }

        // The list arrives in ordinal key order, so the marker must be compared ordinally too, or
        // paging could skip or repeat keys. The marker itself is excluded; an empty marker sorts
        // before every key and excludes nothing.
        var matching = BucketObjects.List(folder)
            .Where(o => o.Key.StartsWith(query.Prefix, StringComparison.Ordinal)
                && string.CompareOrdinal(o.Key, query.Marker) > 0)
            .ToList();
        // Only entries on this page are hashed, since a cache miss reads the whole file.
        var page = new List<ListBucketResultWriter.Entry>();
        foreach (var item in matching.Take(query.MaxKeys))
        {
            page.Add(new ListBucketResultWriter.Entry(item, await EtagOfAsync(item, cancellationToken)));
        }

        // With 1500 matches and max-keys 1000 the page holds 1000 entries, and 1500 > 1000 marks
        // it truncated.
        return S3Xml.Document(StatusCodes.Status200OK,
            xml => ListBucketResultWriter.Write(xml, bucket, query, page, truncated: matching.Count > page.Count));
    }

    private async Task<IResult> ObjectAsync(string bucket, string folder, string key, HttpRequest request,
        CancellationToken cancellationToken)
    {
        var item = BucketObjects.Find(folder, key);
        if (item is null)
        {
            log.Warning($"No such key in bucket {bucket}: {key}");
            return S3Xml.Error(StatusCodes.Status404NotFound, "NoSuchKey", "The specified key does not exist.",
                ("Key", key));
        }

        // A HEAD request needs the tag as well, so it also reads the whole file when the cache has
        // no current hash.
        var etag = await EtagOfAsync(item, cancellationToken);
        // Find returns a directory entry only for keys ending in "/", and those have no file to
        // serve.
        return item.Entry is FileInfo file ? files.Serve(file, request, etag) : new FolderPlaceholderResult(item, etag);
    }

    private async Task<string> EtagOfAsync(BucketObject item, CancellationToken cancellationToken) =>
        item.Entry is FileInfo file ? $"\"{await hashes.GetMd5HexAsync(file, cancellationToken)}\"" : EmptyEtag;

    /// <summary>The empty object a folder placeholder is.</summary>
    private sealed class FolderPlaceholderResult(BucketObject item, string etag) : IResult
    {
        /// <summary>
        /// Leaves the status code at its default of 200.
        /// </summary>
        public Task ExecuteAsync(HttpContext httpContext)
        {
            var headers = httpContext.Response.GetTypedHeaders();
            headers.ContentLength = 0;
            headers.LastModified = new DateTimeOffset(item.Entry.LastWriteTimeUtc);
            // The header type accepts only a quoted tag, which is why EtagOfAsync adds the quotes.
            headers.ETag = new EntityTagHeaderValue(etag);
            httpContext.Response.ContentType = "application/x-directory";
            return Task.CompletedTask;
        }
    }
}
