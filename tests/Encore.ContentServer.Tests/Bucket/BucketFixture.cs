/*
 * Fills a server's content folder with the buckets that the bucket tests list and read.
 */
using Encore.ContentServer.Tests.Fixtures;

namespace Encore.ContentServer.Tests.Bucket;

/// <summary>A bucket laid out as the sequence downloader expects, plus a second bucket and a secret outside.</summary>
public sealed class BucketFixture : ServerFixture
{
    public const string Bucket = "encore-sequences.example.com";

    public const string MainSequence = "vellmoor/main/vellmoor_main.4ds";

    /// <summary>
    /// The cast keeps the low eight bits: i = 37 gives 259, stored as 3. As 7 is odd, all 256
    /// values occur once.
    /// </summary>
    public static readonly byte[] SequenceBytes = Enumerable.Range(0, 256).Select(i => (byte)(i * 7)).ToArray();

    public static readonly DateTime SequenceTime = new(2026, 11, 5, 8, 9, 10, 123, DateTimeKind.Utc);

    protected override void Populate(ContentFolder content)
    {
        var root = $"buckets/{Bucket}/";
        // The file time is set after writing, since the write itself would change it.
        File.SetLastWriteTimeUtc(content.Write(root + MainSequence, SequenceBytes), SequenceTime);
        content.Write(root + "vellmoor/preview/vellmoor_preview.4ds", "preview");
        content.Write(root + "vellmoor/cover.png", "cover");
        // An empty folder, which can show up in a listing only as a placeholder.
        content.Folder(root + "tamrisk/main");
        content.Write("buckets/other-bucket/readme.txt", "other");
        content.Write("hits.log", "TOP-SECRET-CONTENT");
    }
}
