/*
 * Runs the sequence downloader through a whole cycle against a moto bucket: size check, download,
 * a check that finds nothing, then a replaced object fetched again. xUnit starts the moto server
 * before the test body and stops it afterwards, so its port is known when the fixture maps the
 * bucket's host name to it. The date stored in the preferences under the object's key links the
 * two halves: it is read after the first download and must differ after the second.
 */
using System.Net.Http;
using Encore.TestKit;
using Encore.Engine.Logging;

namespace Encore.App.Tests.Sequences;

/// <summary>The sequence downloader against moto as the bucket: a real S3 implementation with its own listing and time stamps.</summary>
public sealed class MotoBucketTests : IAsyncLifetime
{
    private const string MainKey = "vellmoor/main/vellmoor.4ds";

    private readonly MotoServer _moto = new();

    public Task InitializeAsync() => _moto.InitializeAsync();

    public Task DisposeAsync() => _moto.DisposeAsync();

    [Fact]
    public async Task Sizes_downloads_then_fetches_nothing_until_an_object_is_replaced()
    {
        await _moto.CreatePublicBucketAsync(SequenceFixture.Bucket);
        // Folder placeholders are zero-byte objects whose keys end in a slash; the listing carries
        // them, and the exact totals below hold with them present.
        foreach (var folder in new[] { "vellmoor/", "vellmoor/main/", "vellmoor/preview/" })
            await _moto.PutPublicObjectAsync(SequenceFixture.Bucket, folder, []);
        await _moto.PutPublicObjectAsync(SequenceFixture.Bucket, MainKey, new byte[3000]);
        await _moto.PutPublicObjectAsync(SequenceFixture.Bucket, "vellmoor/main/notes.txt", new byte[77]);
        await _moto.PutPublicObjectAsync(SequenceFixture.Bucket, "vellmoor/preview/vellmoor_preview.4ds", new byte[500]);
        await using var f = await SequenceFixture.CreateAsync(bucketPort: _moto.Port);
        f.Start();

        // Bundle plus 3000: neither the 77 bytes of notes.txt nor the 500 of the preview sequence
        // count for the main version.
        Assert.Equal(f.BundleSize("vellmoor") + 3000, f.SizeCheck("vellmoor", false));
        f.Download("vellmoor", false, "vellmoor");
        Assert.Equal(3000, new FileInfo(f.Local("vellmoor.4ds")).Length);
        var stored = f.Startup.Runtime.Preferences.GetString(MainKey);
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z$", stored);
        Assert.Equal(0, f.SizeCheck("vellmoor", false));

        await ReplaceUntilItsDateChanges(MainKey, new byte[4000], stored);
        // Emptied here so that the warning asserted below can only come from passes after the
        // replacement.
        f.ClearLog();
        // The whole new object counts, not the 1000 bytes it grew by, and the bundle no longer
        // adds anything.
        Assert.Equal(4000, f.SizeCheck("vellmoor", false));
        f.Download("vellmoor", false, "vellmoor");

        Assert.Contains(f.Lines(LogLevel.Warning), l => l.StartsWith($"Adding to dictionary: {MainKey}, ", StringComparison.Ordinal)
            && l.EndsWith(", reason: Newer than local", StringComparison.Ordinal));
        Assert.Equal(4000, new FileInfo(f.Local("vellmoor.4ds")).Length);
        Assert.NotEqual(stored, f.Startup.Runtime.Preferences.GetString(MainKey));
    }

    // moto stamps objects to the second: put the object again until the listing shows a later stamp.
    private async Task ReplaceUntilItsDateChanges(string key, byte[] content, string before)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (true)
        {
            await _moto.PutPublicObjectAsync(SequenceFixture.Bucket, key, content);
            var listing = (await _moto.Client.GetStringAsync($"/{SequenceFixture.Bucket}/")).XmlDeserializeFromString<ListBucketResult>()!;
            if (listing.Contents.Single(c => c.Key == key).LastModified != before) return;
            Assert.True(DateTime.UtcNow < deadline, "moto kept the object's time stamp");
            await Task.Delay(200);
        }
    }
}
