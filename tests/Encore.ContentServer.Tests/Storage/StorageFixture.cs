/*
 * Lays out a storage tree in which the same secret text lies outside the storage folder in three
 * places, so a test can look for one string to notice a leak.
 */
using Encore.ContentServer.Tests.Fixtures;

namespace Encore.ContentServer.Tests.Storage;

/// <summary>A storage root with one bundle build, links in and out of it, and secrets beside it.</summary>
public sealed class StorageFixture : ServerFixture
{
    /// <summary>
    /// Each byte equals its offset, so a wrongly cut range shows in the values.
    /// </summary>
    public static readonly byte[] Manifest = Enumerable.Range(0, 100).Select(i => (byte)i).ToArray();

    /// <summary>
    /// Whole seconds, because HTTP dates carry no fractions.
    /// </summary>
    public static readonly DateTime ManifestTime = new(2026, 12, 1, 10, 20, 30, DateTimeKind.Utc);

    public const string Secret = "TOP-SECRET-CONTENT";

    /// <summary>A folder outside the content folder altogether.</summary>
    public ContentFolder Outside { get; } = new();

    protected override void Populate(ContentFolder content)
    {
        var manifest = content.Write("storage/content/Android/Android", Manifest);
        // Set after the write, which would otherwise leave the current time.
        File.SetLastWriteTimeUtc(manifest, ManifestTime);
        content.Write("storage/images/vellmoor cover.png", "png");
        content.Write("hits.log", Secret);
        content.Write("apps/com.encore.desktop.json", Secret);
        Outside.Write("passwords.txt", Secret);

        // The first three links leave the storage folder, "../apps" by climbing to its sibling;
        // the last two stay inside it.
        content.Link("storage/linked-out", Outside.Root);
        content.Link("storage/linked-out-file", Outside.PathOf("passwords.txt"));
        content.Link("storage/linked-up", "../apps");
        content.Link("storage/linked-in", "content/Android");
        content.Link("storage/linked-in-file", "images/vellmoor cover.png");
    }

    public override async Task DisposeAsync()
    {
        // The server is stopped before the folder its links point to is removed.
        await base.DisposeAsync();
        Outside.Dispose();
    }
}
