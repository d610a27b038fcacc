/*
 * Checks when a kept partial body may be continued and when it has to be thrown away. Tests call
 * Fetch repeatedly for one local path: the first attempt is cut after Half bytes, either by
 * MeteredProxy or by a RawHttpServer that declares more than it sends, and the next attempt starts
 * from what is left on disk. A 206 is appended only if it starts at the kept length and agrees
 * with the recorded validator and total; otherwise the object is fetched whole again, at once or
 * on the next attempt. The requests and body bytes counted on the way show which path was taken,
 * and the final bytes show that no two versions were mixed.
 */
using System.Text;
using Encore.App.Download;
using Encore.App.Tests.Download.Support;
using Encore.TestKit;

namespace Encore.App.Tests.Download;

/// <summary>
/// A storage transfer cut off part way keeps its body beside the file and the next attempt fetches only the
/// rest, against the content server and against moto through a relay that counts what the server sends.
/// </summary>
public class ResumeTests
{
    /// <summary>
    /// Fetch passes this as the size known in advance, so no HEAD requests are sent and the
    /// recorded requests can be indexed as content requests: 0 is the cut one, 1 the resume.
    /// </summary>
    private const int Size = 3_000_000;
    private const int Half = Size / 2;

    /// <summary>
    /// Runs a batch of one file to its end and returns its outcome. Overwrite is on so that a file
    /// finished by an earlier call does not make the job skip the fetch, and the batch is verified
    /// so that no question is asked. What a cut call leaves on disk is the starting point of the
    /// next call with the same fixture and local path.
    /// </summary>
    private static (bool Ok, bool Canceled) Fetch(DownloadFixture fixture, string local, Uri url, JobProbe? job = null)
    {
        var made = fixture.Manager.CreateStorageJob(new Dictionary<FileInfo, UriWrapper> { [fixture.Local(local)] = new(url, Size) },
            overwrite: true, job is null ? null : job.Completed, job is null ? null : job.Progress);
        var probe = new BatchProbe().Run(fixture, verified: true, made);
        fixture.RunUntil(() => probe.Done);
        return probe.Outcome!.Value;
    }

    /// <summary>
    /// Inverts each byte of the pattern (0 becomes 255), so the result differs from it at every
    /// position and even one byte kept from the old version fails the comparison.
    /// </summary>
    private static byte[] Other(int size) => DownloadFixture.Pattern(size).Select(b => (byte)~b).ToArray();

    /// <summary>Where the cut transfer keeps its body (and nothing else of it is in the file's folder).</summary>
    private static void AssertCutLeftOnlyItsStaging(DownloadFixture fixture, string local)
    {
        var final = fixture.Local(local).FullName;
        Assert.False(File.Exists(final));
        // The body and its JSON record belong together, and nothing else may be in the folder. The
        // names are sorted because GetFiles promises no order.
        Assert.Equal(new[] { final + ".partial", final + ".partial.json" }, Directory.GetFiles(Path.GetDirectoryName(final)!).Order());
        // The resume asks for the range starting at exactly this length, so a byte more or less
        // would shift all that follows.
        Assert.Equal(Half, new FileInfo(final + ".partial").Length);
    }

    /// <summary>
    /// Checks the bytes and then the folder: after a success both staging files must be gone, or a
    /// later attempt could continue from them.
    /// </summary>
    private static void AssertOnlyTheFinalFile(DownloadFixture fixture, string local, byte[] content)
    {
        var final = fixture.Local(local).FullName;
        Assert.Equal(content, File.ReadAllBytes(final));
        Assert.Equal(new[] { final }, Directory.GetFiles(Path.GetDirectoryName(final)!));
    }

    [Fact]
    public async Task Against_the_content_server_a_cut_at_half_way_is_resumed_with_only_the_rest_transferred()
    {
        await using var fixture = await DownloadFixture.WithServerAsync();
        fixture.AddStorageFile("main/track.4ds", Size);
        await using var relay = new MeteredProxy(fixture.Server!.Port);
        var url = new Uri($"http://127.0.0.1:{relay.Port}/storage/main/track.4ds?access_token=s3cr3t");

        // Applies to the next body only, so the second Fetch passes through the same relay uncut.
        relay.CutNextBodyAfter(Half);
        Assert.Equal((false, false), Fetch(fixture, "album/track.4ds", url));
        AssertCutLeftOnlyItsStaging(fixture, "album/track.4ds");
        // The record outlives the process on disk, so the access token in the URL's query must not
        // be written into it.
        Assert.DoesNotContain("s3cr3t", File.ReadAllText(fixture.Local("album/track.4ds.partial.json").FullName));

        // Leaves out the bytes of the cut attempt, so the count below is what the resume alone
        // transferred.
        relay.ResetCount();
        var job = new JobProbe();
        Assert.Equal((true, false), Fetch(fixture, "album/track.4ds", url, job));
        Assert.Equal(Size - Half, relay.BodyBytes);
        // The kept half counts as downloaded: the progress goes on from there.
        Assert.True(job.Percentages[0] >= 50, string.Join(" ", job.Percentages));
        var resumed = relay.Requests[^1];
        Assert.Contains($"Range: bytes={Half}-", resumed);
        Assert.Contains("If-Range: ", resumed);
        AssertOnlyTheFinalFile(fixture, "album/track.4ds", DownloadFixture.Pattern(Size));
    }

    [Fact]
    public async Task Against_the_content_server_an_object_replaced_between_cut_and_resume_is_fetched_whole_anew()
    {
        await using var fixture = await DownloadFixture.WithServerAsync();
        fixture.AddStorageFile("main/track.4ds", Size);
        await using var relay = new MeteredProxy(fixture.Server!.Port);
        var url = new Uri($"http://127.0.0.1:{relay.Port}/storage/main/track.4ds");
        relay.CutNextBodyAfter(Half);
        Fetch(fixture, "album/track.4ds", url);

        // Same size, new bytes and a new date: only the validator tells.
        var served = Path.Combine(fixture.ContentFolder, "storage", "main", "track.4ds");
        var date = File.GetLastWriteTimeUtc(served);
        File.WriteAllBytes(served, Other(Size));
        // HTTP dates have whole seconds, so a rewrite this soon after the first could carry the
        // same date; moving it by five minutes makes the validator differ for certain.
        File.SetLastWriteTimeUtc(served, date.AddMinutes(5));
        relay.ResetCount();

        Assert.Equal((true, false), Fetch(fixture, "album/track.4ds", url));
        // Exactly one whole body: the server answers the outdated If-Range with the full object,
        // so no part of a range is transferred first.
        Assert.Equal(Size, relay.BodyBytes);
        AssertOnlyTheFinalFile(fixture, "album/track.4ds", Other(Size));
    }

    [Fact]
    public async Task Against_moto_a_cut_is_resumed_by_its_etag_and_a_replaced_object_starts_over()
    {
        await using var moto = new MotoServer();
        await moto.InitializeAsync();
        await moto.CreatePublicBucketAsync("album");
        await moto.PutPublicObjectAsync("album", "vellmoor/main/vellmoor.4ds", DownloadFixture.Pattern(Size));
        await using var fixture = await DownloadFixture.WithServerAsync();
        await using var relay = new MeteredProxy(moto.Port);
        var url = new Uri($"http://127.0.0.1:{relay.Port}/album/vellmoor/main/vellmoor.4ds");

        relay.CutNextBodyAfter(Half);
        Assert.Equal((false, false), Fetch(fixture, "album/vellmoor.4ds", url));
        AssertCutLeftOnlyItsStaging(fixture, "album/vellmoor.4ds");
        relay.ResetCount();
        Assert.Equal((true, false), Fetch(fixture, "album/vellmoor.4ds", url));
        Assert.Equal(Size - Half, relay.BodyBytes);
        // The quote right after the header name shows an entity tag; a date in If-Range would
        // stand without quotes.
        Assert.Contains("If-Range: \"", relay.Requests[^1]);
        AssertOnlyTheFinalFile(fixture, "album/vellmoor.4ds", DownloadFixture.Pattern(Size));

        // A second round on the same path, now with a finished file in place; this time the object
        // is replaced between the cut and the resume.
        relay.CutNextBodyAfter(Half);
        Assert.Equal((false, false), Fetch(fixture, "album/vellmoor.4ds", url));
        await moto.PutPublicObjectAsync("album", "vellmoor/main/vellmoor.4ds", Other(Size));
        relay.ResetCount();
        Assert.Equal((true, false), Fetch(fixture, "album/vellmoor.4ds", url));
        AssertOnlyTheFinalFile(fixture, "album/vellmoor.4ds", Other(Size));
        // moto ignores If-Range: it answers the range with 206 and the new object's ETag, so the handler drops
        // that answer and asks once more for the whole.
        Assert.Contains("Range: bytes=", relay.Requests[^2]);
        Assert.DoesNotContain("Range:", relay.Requests[^1]);
        // The relay also counts whatever part of the dropped 206 got through before it was
        // abandoned. That depends on timing, so only bounds are checked, with the whole object as
        // the least.
        Assert.InRange(relay.BodyBytes, Size, 2 * Size);
    }

    /// <summary>
    /// Each row holds a label for the failure message, the status of the answer to the resume, and
    /// its reason phrase.
    /// </summary>
    public static TheoryData<string, int, string> Answers => new()
    {
        // Whatever the second request asked, the whole object comes with 200.
        { "a server that ignores ranges", 200, "OK" },
        // The kept body cannot be continued: the handler asks once more for the whole.
        { "a range the server cannot satisfy", 416, "Range Not Satisfiable" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task After_a_cut_the_whole_object_starts_over_for(string why, int answer, string reason)
    {
        var content = DownloadFixture.Pattern(Size);
        var attempt = 0;
        await using var server = new RawHttpServer(async (request, stream, ct) =>
        {
            var extra = "ETag: \"v1\"\r\n";
            // Counts requests over all connections, so the script follows the order of arrival;
            // the increment is atomic because handlers may overlap.
            switch (Interlocked.Increment(ref attempt))
            {
                // Declares Size but sends only Half before the connection ends, which the client
                // sees as a body cut off part way.
                case 1:
                    await stream.WriteAsync(Head(200, "OK", Size, extra), ct);
                    await stream.WriteAsync(content.AsMemory(0, Half), ct);
                    break;
                // With 416 the second request is refused here and the third gets the whole object;
                // with 200 the guard fails and the second request already falls through to the
                // default.
                case 2 when answer == 416:
                    await stream.WriteAsync(Head(416, reason, 0, extra + $"Content-Range: bytes */{Size}\r\n"), ct);
                    break;
                default:
                    await stream.WriteAsync(Head(200, "OK", Size, extra), ct);
                    await stream.WriteAsync(content, ct);
                    break;
            }
        });
        await using var fixture = await DownloadFixture.WithServerAsync();
        var url = server.Uri("clip1.mp4");

        Assert.Equal((false, false), Fetch(fixture, "album/clip1.mp4", url));
        Assert.Equal((true, false), Fetch(fixture, "album/clip1.mp4", url));

        AssertOnlyTheFinalFile(fixture, "album/clip1.mp4", content);
        var asked = server.Requests.Select(r => r.Header("Range")).ToArray();
        Assert.True(asked[1] == $"bytes={Half}-", why);
        Assert.Equal("\"v1\"", server.Requests[1].Header("If-Range"));
        if (answer == 416) Assert.Null(asked[2]);
        // The refused range costs one more request within the same Fetch: cut, 416, whole makes 3.
        // A 200 is taken as it comes, so cut, whole makes 2.
        Assert.Equal(answer == 416 ? 3 : 2, asked.Length);
    }

    /// <summary>
    /// Each row holds a label, the total length that the 206 claims, and the validator lines it
    /// sends. Each differs from a continuable answer in one respect.
    /// </summary>
    public static TheoryData<string, int, string> Splices => new()
    {
        // A server that ignores If-Range and sends no validator: nothing shows the range is of the same version.
        { "a 206 without ETag or Last-Modified", Size, "" },
        // The object was replaced by one of another length: its range cannot continue the kept head.
        { "a 206 whose total is another length", Size + 10, "ETag: \"v1\"\r\n" },
        { "a 206 with another ETag", Size, "ETag: \"v2\"\r\n" },
    };

    [Theory]
    [MemberData(nameof(Splices))]
    public async Task A_206_that_may_be_of_another_version_starts_over_instead_of_splicing(string why, int total, string validators)
    {
        var old = DownloadFixture.Pattern(Size);
        var replaced = Other(total);
        var attempt = 0;
        await using var server = new RawHttpServer(async (request, stream, ct) =>
        {
            switch (Interlocked.Increment(ref attempt))
            {
                case 1:
                    await stream.WriteAsync(Head(200, "OK", Size, "ETag: \"v1\"\r\n"), ct);
                    await stream.WriteAsync(old.AsMemory(0, Half), ct);
                    break;
                case 2:
                    // For a total of 3,000,010 this declares 1,500,010 bytes as the range
                    // 1500000-3000009/3000010. The start is right in every row, so only the total
                    // or the validator can give the answer away.
                    await stream.WriteAsync(Head(206, "Partial Content", total - Half, validators + $"Content-Range: bytes {Half}-{total - 1}/{total}\r\n"), ct);
                    await stream.WriteAsync(replaced.AsMemory(Half), ct);
                    break;
                default:
                    await stream.WriteAsync(Head(200, "OK", total, "ETag: \"v2\"\r\n"), ct);
                    await stream.WriteAsync(replaced, ct);
                    break;
            }
        });
        await using var fixture = await DownloadFixture.WithServerAsync();
        var url = server.Uri("track.4ds");

        Assert.Equal((false, false), Fetch(fixture, "album/track.4ds", url));
        Fetch(fixture, "album/track.4ds", url);

        // The old and the new bytes differ everywhere, so equality proves that the kept half was
        // not used. Comparing inside Assert.True lets a failure show the row's label.
        Assert.True(replaced.SequenceEqual(File.ReadAllBytes(fixture.Local("album/track.4ds").FullName)), why);
        // The cut, the 206 that was turned down and the request for the whole, the last two both
        // within the second Fetch.
        Assert.Equal(3, server.Requests.Count);
        Assert.Null(server.Requests[2].Header("Range"));
    }

    // With the total given, a body from the wrong offset also comes out at the wrong length; with "*" it fits the
    // recorded length exactly, and only the start tells the splice.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_206_that_does_not_start_at_the_kept_length_is_refused_and_its_kept_body_dropped(bool totalGiven)
    {
        var content = DownloadFixture.Pattern(Size);
        var attempt = 0;
        await using var server = new RawHttpServer(async (request, stream, ct) =>
        {
            switch (Interlocked.Increment(ref attempt))
            {
                case 1:
                    await stream.WriteAsync(Head(200, "OK", Size, "ETag: \"v1\"\r\n"), ct);
                    await stream.WriteAsync(content.AsMemory(0, Half), ct);
                    break;
                case 2:
                    // With the total given, the range is 10-2999999, which is 2,999,990 bytes.
                    // With "*" it ends at 1500009, which is 1,500,000 bytes, and together with the
                    // kept 1,500,000 that makes exactly Size.
                    var end = totalGiven ? Size - 1 : 10 + Size - Half - 1;
                    await stream.WriteAsync(Head(206, "Partial Content", end - 9, $"ETag: \"v1\"\r\nContent-Range: bytes 10-{end}/{(totalGiven ? Size : "*")}\r\n"), ct);
                    await stream.WriteAsync(content.AsMemory(10, end - 9), ct);
                    break;
                default:
                    await stream.WriteAsync(Head(200, "OK", Size, "ETag: \"v1\"\r\n"), ct);
                    await stream.WriteAsync(content, ct);
                    break;
            }
        });
        await using var fixture = await DownloadFixture.WithServerAsync();
        var url = server.Uri("track.4ds");

        Assert.Equal((false, false), Fetch(fixture, "album/track.4ds", url));
        // Unlike a validator that does not match, a wrong start fails this attempt instead of
        // asking again within it.
        Assert.Equal((false, false), Fetch(fixture, "album/track.4ds", url));
        var final = fixture.Local("album/track.4ds").FullName;
        // The kept body and its record must go with the failure; otherwise the next attempt would
        // send the same range and could be refused in the same way again.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(final)!));

        Assert.Equal((true, false), Fetch(fixture, "album/track.4ds", url));
        AssertOnlyTheFinalFile(fixture, "album/track.4ds", content);
        Assert.Null(server.Requests[2].Header("Range"));
    }

    /// <summary>
    /// Builds the head of an answer by hand. The extra text must be empty or whole lines that each
    /// end in CRLF, because the template adds only the blank line after it. The length is written
    /// as given and not compared with what follows, which is what lets a test cut a body short.
    /// </summary>
    private static byte[] Head(int status, string reason, long length, string extra) =>
        Encoding.ASCII.GetBytes($"HTTP/1.1 {status} {reason}\r\nConnection: close\r\nContent-Length: {length}\r\n{extra}\r\n");
}
