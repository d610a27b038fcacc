using Encore.ContentServer.Content;

namespace Encore.ContentServer.Bucket;

/// <summary>
/// Which buckets exist: the configured bucket alone, or every folder under <c>buckets/</c>. Read from the
/// disk on each request so the server serves whatever the folder holds now.
/// </summary>
public sealed class BucketCatalog(ContentLayout layout, string? onlyBucket)
{
    /// <summary>The folder of the bucket, or null when no such bucket is served.</summary>
    public string? FolderOf(string bucket)
    {
        if (!FileNames.IsSafeSegment(bucket)
            || (onlyBucket is not null && bucket != onlyBucket))
        {
            return null;
        }

        var folder = Path.Combine(layout.BucketsFolder, bucket);
        return Directory.Exists(folder) ? folder : null;
    }

    /// <summary>The names of the buckets served now.</summary>
    public IReadOnlyList<string> Names()
    {
        if (onlyBucket is not null)
        {
            return FolderOf(onlyBucket) is null ? [] : [onlyBucket];
        }

        return Directory.Exists(layout.BucketsFolder)
            ? Directory.GetDirectories(layout.BucketsFolder).Select(Path.GetFileName).OfType<string>().ToList()
            : [];
    }
}
