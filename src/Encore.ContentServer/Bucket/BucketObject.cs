namespace Encore.ContentServer.Bucket;

/// <summary>One listed object: a file, or a folder placeholder (key ending in "/", no content).</summary>
public sealed record BucketObject(string Key, FileSystemInfo Entry)
{
    /// <summary>True for a folder placeholder.</summary>
    public bool IsFolder => Key.EndsWith('/');

    /// <summary>Content size in bytes; 0 for a folder placeholder.</summary>
    public long Size => Entry is FileInfo file ? file.Length : 0;
}
