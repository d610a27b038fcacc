using System.Net;
using System.Security.Cryptography;
using Amazon.Runtime;
using Amazon.S3;
using Amazon.S3.Model;
using Amazon.S3.Transfer;
using Encore.Authoring.Progress;

namespace Encore.ContentTool.Publishing;

/// <summary>
/// Uploads a bucket tree (a folder whose files become keys, and whose folders become folder placeholders) to an
/// S3-compatible store, public-read with their content types. An object whose content is already there is
/// left alone: the SHA-256 of its content rides along as object metadata, since an ETag is no content hash for
/// multipart uploads. Large files go up in parts. The order keeps every state of the store consistent, however
/// a publish ends: the objects first, then the bundle manifests that name them (<see cref="PublishOrder"/>). A
/// multipart upload that fails is aborted (by the SDK's transfer), and unfinished ones an interrupted publish (a
/// killed process cannot abort) left for keys of the tree are aborted before anything goes up.
/// </summary>
/// <param name="log">One line per object and per bucket or upload made or aborted.</param>
public sealed class BucketPublisher(IAmazonS3 s3, string bucket, string region, TextWriter log)
{
    /// <summary>The metadata key (without the x-amz-meta- prefix) holding an object's content hash.</summary>
    public const string HashKey = "content-sha256";

    /// <summary>Files from this size go up in parts.</summary>
    public const long MultipartThreshold = 16L << 20;

    private const long PartSize = 8L << 20;

    /// <summary>What one publish did.</summary>
    public sealed record Summary(int Uploaded, int Unchanged, long UploadedBytes);

    /// <summary>A client for <paramref name="endpoint"/> (path-style addressing) with the SDK's usual credential chain.</summary>
    public static IAmazonS3 Client(string endpoint, string region) => new AmazonS3Client(new AmazonS3Config
    {
        ServiceURL = endpoint,
        ForcePathStyle = true,
        AuthenticationRegion = region,
    });

    /// <summary>
    /// Publishes every file and folder below <paramref name="tree"/>, in <see cref="PublishOrder"/>; the progress
    /// has two steps, the keys done and the bytes done (sent, or found unchanged).
    /// </summary>
    public async Task<Summary> PublishAsync(string tree, IStepProgress? steps = null, CancellationToken cancel = default)
    {
        var keys = PublishOrder.Of(Keys(tree)).ToList();
        await EnsureBucketAsync(cancel);
        await AbortUnfinishedAsync(keys.Select(k => k.Key).ToHashSet(StringComparer.Ordinal), cancel);
        var total = keys.Sum(k => k.File is null ? 0 : new FileInfo(k.File).Length);
        using var files = (steps ?? NoProgress.Instance).Start($"Publishing {bucket}", keys.Count);
        using var sent = (steps ?? NoProgress.Instance).Start($"{total / 1048576.0:0.0} MB", total);
        int uploaded = 0, unchanged = 0;
        long bytes = 0;
        foreach (var (key, file) in keys)
        {
            var hash = file is null ? EmptyHash : await HashAsync(file, cancel);
            long size = file is null ? 0 : new FileInfo(file).Length;
            if (await RemoteHashAsync(key, cancel) == hash)
            {
                unchanged++;
                log.WriteLine($"unchanged {key}");
                files.Advance();
                sent.Advance(size);
                continue;
            }
            bool parts = size >= MultipartThreshold;
            if (parts) await UploadInPartsAsync(key, file!, hash, sent, cancel);
            else await PutAsync(key, file, hash, cancel);
            uploaded++;
            bytes += size;
            if (!parts) sent.Advance(size);
            log.WriteLine($"uploaded {key} ({size} bytes{(parts ? ", multipart" : "")})");
            files.Advance();
        }
        return new Summary(uploaded, unchanged, bytes);
    }

    /// <summary>The keys of a tree: a placeholder per folder ("a/", "a/b/") and a key per file, in ordinal order.</summary>
    public static IEnumerable<(string Key, string? File)> Keys(string tree)
    {
        if (!Directory.Exists(tree)) throw new DirectoryNotFoundException($"{tree} is no folder");
        var keys = new List<(string, string?)>();
        foreach (var folder in Directory.EnumerateDirectories(tree, "*", SearchOption.AllDirectories))
            keys.Add((Relative(tree, folder) + "/", null));
        foreach (var file in Directory.EnumerateFiles(tree, "*", SearchOption.AllDirectories))
            keys.Add((Relative(tree, file), file));
        return keys.OrderBy(k => k.Item1, StringComparer.Ordinal);
    }

    private static string Relative(string tree, string path) => Path.GetRelativePath(tree, path).Replace(Path.DirectorySeparatorChar, '/');

    private static readonly string EmptyHash = Convert.ToHexString(SHA256.HashData([])).ToLowerInvariant();

    private static async Task<string> HashAsync(string file, CancellationToken cancel)
    {
        await using var stream = File.OpenRead(file);
        return Convert.ToHexString(await SHA256.HashDataAsync(stream, cancel)).ToLowerInvariant();
    }

    private async Task EnsureBucketAsync(CancellationToken cancel)
    {
        try
        {
            await s3.GetBucketLocationAsync(new GetBucketLocationRequest { BucketName = bucket }, cancel);
        }
        catch (AmazonS3Exception e) when (e.StatusCode == HttpStatusCode.NotFound)
        {
            // Objects are public-read by their ACL: a new bucket must allow ACLs and public access.
            await s3.PutBucketAsync(new PutBucketRequest
            {
                BucketName = bucket,
                PutBucketConfiguration = new PutBucketConfiguration { LocationConstraint = new BucketLocationConstraint(region) },
                ObjectOwnership = ObjectOwnership.BucketOwnerPreferred,
            }, cancel);
            await s3.DeletePublicAccessBlockAsync(new DeletePublicAccessBlockRequest { BucketName = bucket }, cancel);
            log.WriteLine($"created bucket {bucket} in {region}");
        }
    }

    private async Task<string?> RemoteHashAsync(string key, CancellationToken cancel)
    {
        try
        {
            var head = await s3.GetObjectMetadataAsync(new GetObjectMetadataRequest { BucketName = bucket, Key = key }, cancel);
            return head.Metadata[HashKey];
        }
        catch (AmazonS3Exception e) when (e.StatusCode == HttpStatusCode.NotFound)
        {
            return null;
        }
    }

    private async Task PutAsync(string key, string? file, string hash, CancellationToken cancel)
    {
        var request = new PutObjectRequest
        {
            BucketName = bucket,
            Key = key,
            ContentType = file is null ? ObjectTypes.Folder : ObjectTypes.Of(key),
            CannedACL = S3CannedACL.PublicRead,
        };
        if (file is null) request.InputStream = new MemoryStream();
        else request.FilePath = file;
        request.Metadata[HashKey] = hash;
        await s3.PutObjectAsync(request, cancel);
    }

    // The SDK's transfer aborts an upload that fails or is cancelled, so the store keeps no parts of it.
    private async Task UploadInPartsAsync(string key, string file, string hash, IProgressStep sent, CancellationToken cancel)
    {
        var request = new TransferUtilityUploadRequest
        {
            BucketName = bucket,
            Key = key,
            FilePath = file,
            ContentType = ObjectTypes.Of(key),
            CannedACL = S3CannedACL.PublicRead,
            PartSize = PartSize,
        };
        request.Metadata[HashKey] = hash;
        long reported = 0;
        request.UploadProgressEvent += (_, e) => sent.Advance(e.TransferredBytes - Interlocked.Exchange(ref reported, e.TransferredBytes));
        using var transfer = new TransferUtility(s3, new TransferUtilityConfig { MinSizeBeforePartUpload = MultipartThreshold });
        await transfer.UploadAsync(request, cancel);
    }

    // Unfinished uploads of keys of this tree are what an interrupted publish left: nothing else will complete them.
    private async Task AbortUnfinishedAsync(IReadOnlySet<string> keys, CancellationToken cancel)
    {
        var request = new ListMultipartUploadsRequest { BucketName = bucket };
        while (true)
        {
            var page = await s3.ListMultipartUploadsAsync(request, cancel);
            foreach (var upload in page.MultipartUploads ?? [])
            {
                if (!keys.Contains(upload.Key)) continue;
                await s3.AbortMultipartUploadAsync(new AbortMultipartUploadRequest { BucketName = bucket, Key = upload.Key, UploadId = upload.UploadId }, cancel);
                log.WriteLine($"aborted an unfinished upload of {upload.Key}");
            }
            if (page.IsTruncated != true) return;
            request.KeyMarker = page.NextKeyMarker;
            request.UploadIdMarker = page.NextUploadIdMarker;
        }
    }
}
