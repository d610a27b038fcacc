/*
 * Plays faulty bucket answers against the sequence download and checks what is left in the
 * preferences, on disk, in the request log and in the list of pushed tracks. A test publishes
 * objects in a crafted bucket, may hook its answers, starts the fixture against it and then steps
 * the app until a log line or a finished routine shows the outcome. The hook returns true when it
 * has written the answer itself and false to let the bucket reply as usual. Hooks may be changed
 * while the app runs, which is how a test moves from a failing bucket to a working one. The later
 * tests cover key escaping, cancelling and listings of many pages.
 */
using System.Text;
using Encore.App;
using Encore.Engine.Logging;
using Encore.TestKit;

namespace Encore.App.Tests.Sequences;

/// <summary>
/// The sequence sync against a bucket that answers as a broken or hostile one does: a download date is stored only
/// for a file that arrived whole, an error answer never replaces a good listing, and a size check never downloads.
/// </summary>
public sealed class SequenceSyncTests
{
    private const string Key = "vellmoor/main/vellmoor.4ds";
    private const string Date = "2026-12-23T07:02:53.000Z";
    /// <summary>
    /// One day after Date, so an object published again with it counts as newer than the stored
    /// copy.
    /// </summary>
    private const string LaterDate = "2026-12-24T07:02:53.000Z";

    /// <summary>
    /// The values 0 to 255 repeat; the last byte, at index 2999, is 183. Reversing the array
    /// therefore gives different bytes of the same length.
    /// </summary>
    private static readonly byte[] Body = Enumerable.Range(0, 3000).Select(i => (byte)i).ToArray();

    [Fact]
    public async Task A_file_whose_size_check_fails_keeps_no_date_and_is_fetched_by_the_next_check()
    {
        await using var bucket = new CraftedBucket();
        bucket.Publish(Date, (Key, Body));
        // Captured by the hook below, so setting it to false later changes the answers of the
        // bucket that is already running.
        var headFails = true;
        bucket.Answer = async (request, stream, stop) =>
        {
            if (!headFails || request.Method != "HEAD") return false;
            await RawHttpServer.WriteAnswerAsync(stream, 503, "Slow Down", [], isHead: true, stop);
            return true;
        };
        await using var f = await SequenceFixture.StartedWithAsync(bucket);

        var download = f.Downloader.StartRoutine(f.Downloader.CheckVolumetricDownload("vellmoor", false, null));
        // Waits for the logged 503 first, so that the routine's end is known to come after the
        // failed HEAD and not before any request was made.
        f.RunUntil(() => f.Lines(LogLevel.Error).Any(l => l.StartsWith("503: ", StringComparison.Ordinal)));
        f.RunUntil(() => download.IsDone);
        // Steps on after the end, so that a date or a push arriving late would still be caught by
        // the assertions.
        f.Startup.Host.Step(30);

        Assert.Equal("", f.Startup.Runtime.Preferences.GetString(Key));
        Assert.Empty(f.Pushes);
        headFails = false;
        // No date was stored, so the check selects the file again and reports all 3000 bytes.
        Assert.Equal(Body.Length, f.SizeCheck("vellmoor", false));
        f.Download("vellmoor", false, "vellmoor");
        Assert.Equal(Date, f.Startup.Runtime.Preferences.GetString(Key));
        Assert.Equal(Body, File.ReadAllBytes(f.Local("vellmoor.4ds")));
    }

    [Fact]
    public async Task A_cut_transfer_keeps_the_old_date_so_the_newer_file_is_asked_for_again()
    {
        await using var bucket = new CraftedBucket();
        bucket.Publish(Date, (Key, Body));
        await using var f = await SequenceFixture.StartedWithAsync(bucket);
        // A complete first download stores Date and pushes the track once; the assertions after
        // the cut transfer build on both.
        f.Download("vellmoor", false, "vellmoor");

        // Same length as the first body, so the size alone cannot tell the two versions apart; the
        // listing's date has to.
        var newer = Body.Reverse().ToArray();
        bucket.Publish(LaterDate, (Key, newer));
        bucket.Answer = async (request, stream, stop) =>
        {
            // Only the GET of the sequence is cut. The listing and the HEAD still get good
            // answers, so the failure falls in the middle of the transfer.
            if (request.Method != "GET" || !request.Target.EndsWith(".4ds", StringComparison.Ordinal)) return false;
            // The head announces 3000 bytes but only the first 1000 follow.
            await RawHttpServer.WriteHeadAndPartAsync(stream, newer.Length, newer[..1000], stop);
            return true;
        };
        // Empties the log so that a completion line from the first download cannot end the wait
        // below too early.
        f.ClearLog();
        f.Downloader.StartRoutine(f.Downloader.CheckVolumetricDownload("vellmoor", false, null));
        // The batch logs its completion even when a file in it failed, so the error line is
        // checked separately.
        f.RunUntil(() => f.Lines(LogLevel.Info).Contains("Completed downloading volumetric"));
        Assert.Contains(f.Lines(LogLevel.Error), l => l.StartsWith("Finished with error: " + f.Local("vellmoor.4ds"), StringComparison.Ordinal));

        // The stored date is still older than LaterDate, which is what makes the last check ask
        // for the 3000 bytes again.
        Assert.Equal(Date, f.Startup.Runtime.Preferences.GetString(Key));
        // The one push is that of the first download; the cut transfer added none.
        Assert.Single(f.Pushes);
        bucket.Answer = null;
        Assert.Equal(newer.Length, f.SizeCheck("vellmoor", false));
    }

    [Fact]
    public async Task A_bucket_that_gives_no_size_is_an_unknown_size_never_nothing_to_download()
    {
        await using var bucket = new CraftedBucket();
        bucket.Publish(Date, (Key, Body));
        bucket.Answer = async (request, stream, stop) =>
        {
            if (request.Method != "HEAD") return false;
            // A success status without a content length: the object exists, but its size stays
            // unknown.
            await RawHttpServer.WriteHeadAsync(stream, 200, "OK", contentLength: null, stop);
            return true;
        };
        await using var f = await SequenceFixture.StartedWithAsync(bucket);

        // The unknown size has a value of its own, so a caller can tell it from a total of 0,
        // which would mean that the track is complete.
        Assert.Equal(DownloadManager.UNKNOWN_BYTES, f.SizeCheck("vellmoor", false));
        Assert.Empty(f.Pushes);
        Assert.False(File.Exists(f.Local("vellmoor.4ds")));

        // The hook touches HEAD only, so the GET still delivers the whole body: an unknown size
        // does not block the download.
        f.Download("vellmoor", false, "vellmoor");
        Assert.Equal(Body, File.ReadAllBytes(f.Local("vellmoor.4ds")));
    }

    [Theory]
    [InlineData(400, "{}")]
    [InlineData(500, "<Error><Code>InternalError</Code></Error>")]
    [InlineData(200, "{}")]
    public async Task An_error_answer_to_the_listing_never_replaces_the_stored_one_and_a_size_check_still_only_measures(int status, string answer)
    {
        await using var bucket = new CraftedBucket();
        bucket.Publish(Date, (Key, Body));
        await using var f = await SequenceFixture.StartedWithAsync(bucket);
        // This check reads the good listing and stores it under the bucket's address, as the
        // baseline for the comparison below.
        Assert.Equal(Body.Length, f.SizeCheck("vellmoor", false));
        var stored = f.Startup.Runtime.Preferences.GetString(f.BucketUrl);

        bucket.Answer = async (request, stream, stop) =>
        {
            // Only the listing's address is spoiled; the HEAD for the object still works, so the
            // second check can measure. The row with status 200 shows that a success status is not
            // enough: the body has to be a listing as well.
            if (request.Target != "/") return false;
            await RawHttpServer.WriteAnswerAsync(stream, status, "Whatever", Encoding.UTF8.GetBytes(answer), request.Method == "HEAD", stop);
            return true;
        };
        // The size can only be right if the check falls back on the stored listing.
        Assert.Equal(Body.Length, f.SizeCheck("vellmoor", false));
        f.Startup.Host.Step(60);

        Assert.Equal(stored, f.Startup.Runtime.Preferences.GetString(f.BucketUrl));
        Assert.False(File.Exists(f.Local("vellmoor.4ds")));
        Assert.Empty(f.Pushes);
        // Measuring uses HEAD requests, so a GET for a sequence would betray a download.
        Assert.DoesNotContain(bucket.Requests, r => r.Method == "GET" && r.Target.EndsWith(".4ds", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_bucket_name_with_capitals_stores_and_reads_its_listing_under_one_key()
    {
        await using var bucket = new CraftedBucket();
        bucket.Publish(Date, (Key, Body));
        await using var f = await SequenceFixture.CreateAsync(bucketPort: bucket.Port);
        // Set between creating and starting the fixture, so the app starts with this bucket name.
        f.Startup.Runtime.Settings.Set(AppSettings.BucketName, "Encore-Sequences");
        f.Start();
        f.CacheBundles();

        Assert.Equal(Body.Length, f.SizeCheck("vellmoor", false));
        Assert.DoesNotContain(f.Lines(LogLevel.Error), l => l.Contains("listing", StringComparison.Ordinal));
        Assert.False(f.CannotCheck.ActiveInHierarchy);
        Assert.Equal(f.BucketUrl, f.Downloader.AWS_S3_URL_BASE_VIRTUAL_HOSTED);
        // Reads the preference back through the fixture's address and checks its content, so a
        // listing stored under a differently spelled address would be missed here.
        Assert.True(BucketListingReader.IsListing(f.Startup.Runtime.Preferences.GetString(f.BucketUrl)));
    }

    [Fact]
    public async Task Object_keys_reach_the_bucket_unchanged_and_their_files_stay_flat()
    {
        // Each key holds something an address would reinterpret if sent raw: %41 decodes to A, #
        // starts a fragment, ? starts a query and .. climbs a folder.
        string[] keys = ["vellmoor/main/pct%41.4ds", "vellmoor/main/a#frag.4ds", "vellmoor/main/q?x=1.4ds",
            "vellmoor/main/back\\slash.4ds", "vellmoor/main/old/../dots.4ds", "vellmoor/main/space ü.4ds"];
        await using var bucket = new CraftedBucket();
        // Body i is the byte i repeated 100 + i times, so the last key has 105 bytes of value 5. A
        // mix-up between files shows in both length and content.
        bucket.Publish(Date, keys.Select((key, i) => (key, Enumerable.Repeat((byte)i, 100 + i).ToArray())).ToArray());
        await using var f = await SequenceFixture.StartedWithAsync(bucket);

        f.Download("vellmoor", false, "vellmoor");

        // The percent sign is escaped itself, so %41 travels as %2541 and decodes back to %41. The
        // letter ü becomes its two UTF-8 bytes, C3 and BC.
        string[] onTheWire = ["/vellmoor/main/pct%2541.4ds", "/vellmoor/main/a%23frag.4ds", "/vellmoor/main/q%3Fx%3D1.4ds",
            "/vellmoor/main/back%5Cslash.4ds", "/vellmoor/main/old/%2E%2E/dots.4ds", "/vellmoor/main/space%20%C3%BC.4ds"];
        // Both sides are sorted, so the order in which the files are fetched plays no part.
        Assert.Equal(onTheWire.Order(StringComparer.Ordinal),
            bucket.Requests.Where(r => r.Method == "GET" && r.Target != "/").Select(r => r.Target).Order(StringComparer.Ordinal));
        for (var i = 0; i < keys.Length; i++)
        {
            // The local name is what follows the last slash, so "old/../dots.4ds" is stored as
            // dots.4ds. The date is stored under the full key.
            var name = keys[i][(keys[i].LastIndexOf('/') + 1)..];
            Assert.Equal(Enumerable.Repeat((byte)i, 100 + i).ToArray(), File.ReadAllBytes(f.Local(name)));
            Assert.Equal(Date, f.Startup.Runtime.Preferences.GetString(keys[i]));
        }
    }

    [Fact]
    public async Task Cancelling_while_the_batch_is_still_sizing_downloads_and_starts_nothing()
    {
        await using var bucket = new CraftedBucket();
        bucket.Publish(Date, (Key, Body));
        var release = new TaskCompletionSource();
        bucket.Answer = async (request, stream, stop) =>
        {
            // Holds the HEAD until the test releases it, then lets the bucket answer normally. The
            // stop token ends the wait if the bucket shuts down first.
            if (request.Method == "HEAD") await release.Task.WaitAsync(stop);
            return false;
        };
        await using var f = await SequenceFixture.StartedWithAsync(bucket);

        f.Downloader.StartRoutine(f.Downloader.CheckVolumetricDownload("vellmoor", false, null));
        // Frames step on while the HEAD is held, as a user's would: waiting for the held answer would stall.
        for (var frame = 0; frame < 5000 && !bucket.Requests.Any(r => r.Method == "HEAD"); frame++)
        {
            // Gives the network real time between steps; the bound of 5000 keeps a missing HEAD
            // from looping forever.
            Thread.Sleep(1);
            f.Startup.Host.Step();
        }
        // Cancels before the release, so the sizes arrive in a batch that has already been
        // declined.
        f.Downloader.CancelDownload();
        release.SetResult();
        f.RunUntil(() => f.Lines(LogLevel.Info).Contains("Aborting job (user declined"));
        f.Startup.Host.Step(60);

        Assert.Empty(f.Pushes);
        Assert.DoesNotContain(bucket.Requests, r => r.Method == "GET" && r.Target.EndsWith(".4ds", StringComparison.Ordinal));
        Assert.False(File.Exists(f.Local("vellmoor.4ds")));
    }

    [Fact]
    public async Task A_bucket_of_100000_keys_is_read_page_by_page_and_fetched_over_a_few_connections()
    {
        // The delay makes transfers last long enough to overlap, without which the count of
        // simultaneous requests could stay at one.
        await using var bucket = new CraftedBucket { ObjectDelay = TimeSpan.FromMilliseconds(20) };
        // 100 pages of 1000 keys; the track's 40 files sit on the last pages, among the other tracks' keys.
        var keys = Enumerable.Range(0, 99_960).Select(i => $"other/main/k{i:D6}.4ds")
            .Concat(Enumerable.Range(0, 40).Select(i => $"vellmoor/main/v{i:D2}.4ds")).Order(StringComparer.Ordinal).ToList();
        string? marker = null;
        var pages = keys.Chunk(1000).ToList();
        foreach (var page in pages)
        {
            // The first page answers the plain address, each later one the marker built from the
            // last key of the page before it. Only the last page is marked as not truncated.
            bucket.Pages[marker is null ? "/" : "/?marker=" + Uri.EscapeDataString(marker)] =
                CraftedBucket.Listing(page.Select(k => (k, Date, 10L)), truncated: page != pages[^1]);
            marker = page[^1];
        }
        // Only the track's own 40 keys get bodies; the others exist in the listing alone.
        foreach (var key in keys.Where(k => k.StartsWith("vellmoor/", StringComparison.Ordinal))) bucket.Objects[key] = new byte[10];
        await using var f = await SequenceFixture.StartedWithAsync(bucket);

        // 40 files of 10 bytes.
        Assert.Equal(400, f.SizeCheck("vellmoor", false));
        f.Download("vellmoor", false, "vellmoor");

        // The count spans the size check and the download, so 200 page requests halve to the 100
        // pages.
        Assert.Equal(100, bucket.Requests.Count(r => r.Target == "/" || r.Target.StartsWith("/?marker=", StringComparison.Ordinal)) / 2);
        Assert.Equal(40, Directory.GetFiles(f.DataFolder, "v*.4ds").Length);
        // At least two at once proves that files are fetched in parallel; the upper end is the
        // HTTP service's limit per host.
        Assert.InRange(bucket.MostAtOnce, 2, Engine.Networking.HttpService.MaxConnectionsPerHost);
    }

    [Fact]
    public async Task A_listing_that_says_it_is_truncated_but_does_not_move_on_is_read_no_further()
    {
        await using var bucket = new CraftedBucket();
        bucket.Objects[Key] = Body;
        bucket.Pages["/"] = CraftedBucket.Listing([(Key, Date, Body.Length)], truncated: true);
        // The second page says that more follows, but its next marker "a" sorts before the key
        // already reached. Following it would lead backwards and could loop.
        bucket.Pages["/?marker=" + Uri.EscapeDataString(Key)] = CraftedBucket.Listing([(Key, Date, Body.Length)], truncated: true, nextMarker: "a");
        await using var f = await SequenceFixture.StartedWithAsync(bucket);

        // Both pages list the same key, yet it counts once: 3000 bytes, not 6000.
        Assert.Equal(Body.Length, f.SizeCheck("vellmoor", false));

        Assert.Contains($"The bucket listing does not move on past \"{Key}\"; reading no further", f.Lines(LogLevel.Warning));
        // One GET for each of the two pages, and none after the marker that leads back.
        Assert.Equal(2, bucket.Requests.Count(r => r.Method == "GET"));
    }
}
