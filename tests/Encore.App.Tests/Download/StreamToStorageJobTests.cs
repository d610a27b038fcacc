/*
 * Follows storage jobs from a map of local files and URLs to finished files. Entries to be skipped
 * drop out first: existing files without overwrite, a second entry for the same path, and paths
 * outside the data folder. The total then comes from the given sizes or from HEAD requests, an
 * unverified batch puts it to the caller as one question, and only after a yes are the bodies
 * fetched with GET. Tests read the result from BatchProbe and JobProbe, from the job's request
 * lists, from the disk, and from the requests a RawHttpServer has recorded.
 */
using Encore.App.Download;
using Encore.App.Tests.Download.Support;
using Encore.Engine.Logging;

using Encore.TestKit;

namespace Encore.App.Tests.Download;

/// <summary>
/// The number beside each URL is the size known in advance; 0 stands for unknown and makes the job
/// send HEAD requests.
/// </summary>
public class StreamToStorageJobTests
{
    [Fact]
    public async Task Fetches_missing_files_into_new_folders_after_one_question_with_the_summed_total()
    {
        await using var fixture = await DownloadFixture.WithServerAsync();
        var first = fixture.AddStorageFile("images/one.png", 300);
        var second = fixture.AddStorageFile("files/two.bin", 700);
        var job = new JobProbe();
        var made = fixture.Manager.CreateStorageJob(new Dictionary<FileInfo, UriWrapper>
        {
            [fixture.Local("images/one.png")] = new(first, 0),
            [fixture.Local("deep/er/two.bin")] = new(second, 0),
        }, overwrite: false, job.Completed, job.Progress);
        // Noted in the callback and asserted after the run, because an exception thrown inside the
        // question would be turned into a failed batch and hide the real cause.
        var headsDoneWhenAsked = false;
        var probe = new BatchProbe(bytes =>
        {
            headsDoneWhenAsked = made.GetHeadRequests().All(request => request.IsDone);
            return true;
        });

        probe.Run(fixture, verified: false, made);
        fixture.RunUntil(() => probe.Done);

        Assert.Equal((true, false), probe.Outcome);
        // 300 + 700, asked once for the whole job and not once per file.
        Assert.Equal(new long[] { 1000 }, probe.Questions);
        Assert.True(headsDoneWhenAsked);
        Assert.Equal(DownloadFixture.Pattern(300), File.ReadAllBytes(fixture.Local("images/one.png").FullName));
        Assert.Equal(DownloadFixture.Pattern(700), File.ReadAllBytes(fixture.Local("deep/er/two.bin").FullName));
        Assert.Equal(new[] { true }, job.Results);
        // The job reports each higher percentage once; the manager adds a final 100 with the outcome.
        Assert.Equal(100, job.Percentages[^1]);
        var reportedByJob = job.Percentages[..^1];
        // Equal to its own sorted, distinct copy only if each percentage is higher than the one
        // before.
        Assert.Equal(reportedByJob.Distinct().Order(), reportedByJob);
        Assert.Equal(probe.Percentages.Distinct().Order(), probe.Percentages);
        foreach (var local in new[] { fixture.Local("images/one.png"), fixture.Local("deep/er/two.bin") })
        {
            Assert.Contains("Finished: " + local.FullName, fixture.Lines(LogLevel.Info));
            // The completion time is stored under the local file's full path. The window is wide,
            // five minutes back and one ahead, so that slow runs and coarse timestamps still pass.
            Assert.True(DownloadTimestamp.TryParse(fixture.Runtime.Preferences.GetString(local.FullName), out var finished));
            Assert.InRange(finished, DateTimeOffset.Now.AddMinutes(-5), DateTimeOffset.Now.AddMinutes(1));
        }
    }

    [Fact]
    public async Task A_declined_batch_reports_canceled_and_touches_no_file()
    {
        await using var fixture = await DownloadFixture.WithServerAsync();
        var existing = fixture.Local("kept.bin");
        Directory.CreateDirectory(existing.DirectoryName!);
        // Three bytes that differ from the 64 served ones in length as well, so any overwriting
        // would show.
        File.WriteAllBytes(existing.FullName, [9, 9, 9]);
        var made = fixture.Manager.CreateStorageJob(new Dictionary<FileInfo, UriWrapper>
        {
            [existing] = new(fixture.AddStorageFile("kept.bin", 64), 0),
            [fixture.Local("new.bin")] = new(fixture.AddStorageFile("new.bin", 64), 0),
        }, overwrite: true, null, null);

        var probe = new BatchProbe(_ => false).Run(fixture, verified: false, made);
        fixture.RunUntil(() => probe.Done);

        // Declining is a cancellation and not a failure, hence success together with the canceled
        // flag.
        Assert.Equal((true, true), probe.Outcome);
        // Both files count, 64 + 64: with overwrite on, the existing one would be fetched too.
        Assert.Equal(new long[] { 128 }, probe.Questions);
        Assert.Equal(new byte[] { 9, 9, 9 }, File.ReadAllBytes(existing.FullName));
        Assert.False(File.Exists(fixture.Local("new.bin").FullName));
        Assert.Contains("Aborting job (user declined", fixture.Lines(LogLevel.Info));
        Assert.DoesNotContain(fixture.Captured.Lines, line => line.Message.StartsWith("Finished"));
    }

    [Fact]
    public async Task Files_that_exist_without_overwrite_make_a_job_without_requests_that_succeeds_at_once()
    {
        await using var fixture = await DownloadFixture.WithServerAsync();
        var existing = fixture.Local("present.bin");
        Directory.CreateDirectory(existing.DirectoryName!);
        File.WriteAllBytes(existing.FullName, [1, 2]);
        // Taken before the run, because the same bytes alone would not show whether the file had
        // been written again.
        var written = File.GetLastWriteTimeUtc(existing.FullName);
        var job = new JobProbe();
        var made = fixture.Manager.CreateStorageJob(new Dictionary<FileInfo, UriWrapper>
        {
            [existing] = new(fixture.AddStorageFile("present.bin", 10), 10),
        }, overwrite: false, job.Completed, job.Progress);
        var sized = new List<long>();
        // Attached before Run because the event is raised during that call; a later handler would
        // miss it.
        made.BytesReceived += (_, bytes) => sized.Add(bytes);

        // There is no RunUntil after this: with nothing to request, the outcome must be there as
        // soon as Run returns.
        var probe = new BatchProbe().Run(fixture, verified: false, made);

        Assert.Equal((true, false), probe.Outcome);
        Assert.Empty(probe.Questions);
        // The job still reports its size, once and as 0, although it has nothing to fetch, and the
        // zero leads to no question.
        Assert.Equal(new long[] { 0 }, sized);
        Assert.Empty(made.GetHeadRequests());
        Assert.Empty(made.GetContentRequests());
        Assert.Equal(new[] { true }, job.Results);
        Assert.Equal(new byte[] { 1, 2 }, File.ReadAllBytes(existing.FullName));
        Assert.Equal(written, File.GetLastWriteTimeUtc(existing.FullName));
    }

    [Fact]
    public async Task One_unknown_size_sends_every_fetched_file_to_head_requests_and_ignores_the_given_sizes()
    {
        await using var fixture = await DownloadFixture.WithServerAsync();
        // The given 5 and 7 are deliberately not the real sizes, so a total that used them would
        // be seen: 5 + 40 + 7 is 52, while the HEAD answers add up to 100 + 40 + 60 = 200.
        var made = fixture.Manager.CreateStorageJob(new Dictionary<FileInfo, UriWrapper>
        {
            [fixture.Local("a.bin")] = new(fixture.AddStorageFile("a.bin", 100), 5),
            [fixture.Local("b.bin")] = new(fixture.AddStorageFile("b.bin", 40), 0),
            [fixture.Local("c.bin")] = new(fixture.AddStorageFile("c.bin", 60), 7),
        }, overwrite: false, null, null);

        var probe = new BatchProbe().Run(fixture, verified: false, made);
        fixture.RunUntil(() => probe.Done);

        // Three and not one: a single unknown size sends the files with given sizes to HEAD as
        // well.
        Assert.Equal(3, made.GetHeadRequests().Count);
        Assert.Equal(new long[] { 200 }, probe.Questions);
        Assert.Equal(200, made.getByteCount());
    }

    [Fact]
    public async Task Known_sizes_are_counted_without_head_requests_and_skipped_files_add_nothing()
    {
        await using var fixture = await DownloadFixture.WithServerAsync();
        var existing = fixture.Local("old.bin");
        Directory.CreateDirectory(existing.DirectoryName!);
        File.WriteAllBytes(existing.FullName, [1]);
        var made = fixture.Manager.CreateStorageJob(new Dictionary<FileInfo, UriWrapper>
        {
            [existing] = new(fixture.AddStorageFile("old.bin", 100), 100),
            [fixture.Local("new.bin")] = new(fixture.AddStorageFile("new.bin", 250), 250),
        }, overwrite: false, null, null);

        var probe = new BatchProbe().Run(fixture, verified: false, made);
        fixture.RunUntil(() => probe.Done);

        Assert.Empty(made.GetHeadRequests());
        Assert.Single(made.GetContentRequests());
        // Only the missing file counts; with the skipped one the question would say 350.
        Assert.Equal(new long[] { 250 }, probe.Questions);
        Assert.Equal((true, false), probe.Outcome);
        Assert.Equal(DownloadFixture.Pattern(250), File.ReadAllBytes(fixture.Local("new.bin").FullName));
    }

    [Fact]
    public async Task Two_entries_for_one_local_path_fetch_only_the_first()
    {
        await using var fixture = await DownloadFixture.WithServerAsync();
        // A list fixes which entry comes first. The second path is spelled differently but has the
        // same full name once its \"..\" is resolved, so the paths must be compared in resolved
        // form.
        var entries = new List<KeyValuePair<FileInfo, UriWrapper>>
        {
            new(fixture.Local("shared/cover.png"), new(fixture.AddStorageFile("first/cover.png", 30), 0)),
            new(fixture.Local("shared/../shared/cover.png"), new(fixture.AddStorageFile("second/cover.png", 50), 0)),
        };
        var made = fixture.Manager.CreateStorageJob(entries, overwrite: true, null, null);

        var probe = new BatchProbe().Run(fixture, verified: true, made);
        fixture.RunUntil(() => probe.Done);

        Assert.Equal((true, false), probe.Outcome);
        var request = Assert.Single(made.GetContentRequests());
        Assert.EndsWith("/storage/first/cover.png", request.Url);
        Assert.Equal(DownloadFixture.Pattern(30), File.ReadAllBytes(fixture.Local("shared/cover.png").FullName));
        // One finish line shows that the second entry was dropped and not fetched and then
        // overwritten.
        Assert.Single(fixture.Lines(LogLevel.Info), line => line.StartsWith("Finished: "));
    }

    [Fact]
    public async Task A_path_outside_the_app_data_folder_is_never_fetched()
    {
        await using var server = new RawHttpServer((request, stream, stop) =>
            RawHttpServer.WriteAnswerAsync(stream, 200, "OK", DownloadFixture.Pattern(8), request.Method == "HEAD", stop));
        await using var fixture = DownloadFixture.WithoutServer();
        // Three ways out of the data folder: climbing with \"..\", an absolute path elsewhere, and
        // below a sibling folder.
        var climbing = new FileInfo(Path.Combine(fixture.DataFolder, "..", "escaped.bin"));
        var absolute = new FileInfo(Path.Combine(Path.GetTempPath(), "encore-escaped-" + Guid.NewGuid().ToString("N") + ".bin"));
        // The sibling's path begins with the data folder's own path, so a plain prefix comparison
        // without a separator would take it for a file inside.
        var sibling = new FileInfo(fixture.DataFolder + "-sibling/file.bin");
        var made = fixture.Manager.CreateStorageJob(new Dictionary<FileInfo, UriWrapper>
        {
            [climbing] = new(server.Uri("climbing.bin"), 0),
            [absolute] = new(server.Uri("absolute.bin"), 0),
            [sibling] = new(server.Uri("sibling.bin"), 0),
            [fixture.Local("inside.bin")] = new(server.Uri("inside.bin"), 0),
        }, overwrite: true, null, null);

        var probe = new BatchProbe().Run(fixture, verified: true, made);
        fixture.RunUntil(() => probe.Done);

        // Refused entries are left out without failing the batch; the one inside still completes.
        Assert.Equal((true, false), probe.Outcome);
        Assert.All(server.Requests, request => Assert.Equal("/inside.bin", request.Target));
        // One HEAD and one GET, both for inside.bin, whose size was given as 0. The refused URLs
        // are not even sized.
        Assert.Equal(2, server.Requests.Count);
        Assert.False(climbing.Exists);
        Assert.False(absolute.Exists);
        Assert.False(sibling.Exists);
        Assert.True(fixture.Local("inside.bin").Exists);
    }

    [Fact]
    public async Task Head_without_content_length_makes_the_question_carry_an_unknown_size()
    {
        await using var server = new RawHttpServer(async (request, stream, stop) =>
        {
            var body = DownloadFixture.Pattern(request.Target == "/sized.bin" ? 100 : 20);
            // Only the HEAD answer for unsized.bin lacks a length; its GET carries one, so the
            // file can still be fetched and the batch succeeds.
            if (request.Method == "HEAD" && request.Target == "/unsized.bin")
                await RawHttpServer.WriteHeadAsync(stream, 200, "OK", contentLength: null, stop);
            else
                await RawHttpServer.WriteAnswerAsync(stream, 200, "OK", body, request.Method == "HEAD", stop);
        });
        await using var fixture = DownloadFixture.WithoutServer();
        var made = fixture.Manager.CreateStorageJob(new Dictionary<FileInfo, UriWrapper>
        {
            [fixture.Local("sized.bin")] = new(server.Uri("sized.bin"), 0),
            [fixture.Local("unsized.bin")] = new(server.Uri("unsized.bin"), 0),
        }, overwrite: false, null, null);

        var probe = new BatchProbe().Run(fixture, verified: false, made);
        fixture.RunUntil(() => probe.Done);

        // Not 100: a total that leaves out the unsized file would read as all there is to fetch.
        Assert.Equal(new[] { DownloadManager.UNKNOWN_BYTES }, probe.Questions);
        Assert.Equal((true, false), probe.Outcome);
    }

    [Fact]
    public async Task Headers_of_the_caller_follow_the_no_cache_pair_and_head_requests_carry_only_theirs()
    {
        await using var server = new RawHttpServer((request, stream, stop) =>
            RawHttpServer.WriteAnswerAsync(stream, 200, "OK", DownloadFixture.Pattern(16), request.Method == "HEAD", stop));
        await using var fixture = DownloadFixture.WithoutServer();
        var made = fixture.Manager.CreateStorageJob(
            new Dictionary<FileInfo, UriWrapper> { [fixture.Local("h.bin")] = new(server.Uri("h.bin"), 0) },
            overwrite: false, null, null,
            headers: [new("X-Content", "c1"), new("X-Second", "c2")],
            headHeaders: [new("X-Head", "h1")]);

        var probe = new BatchProbe().Run(fixture, verified: true, made);
        fixture.RunUntil(() => probe.Done);

        // Leaves out Host and Connection, which belong to the HTTP exchange itself and not to what
        // the job or its caller adds.
        static IEnumerable<(string, string)> Own(RawRequest request) =>
            request.Headers.Where(h => h.Key is not ("Host" or "Connection")).Select(h => (h.Key, h.Value));
        // The HEAD request has neither the no-cache pair nor the content headers, so a header
        // needed by both kinds of request must be passed in both lists.
        Assert.Equal(new[] { ("X-Head", "h1") }, Own(server.Requests.Single(r => r.Method == "HEAD")));
        // Compares sequences, so the order counts too: the no-cache pair first, then the caller's
        // headers as they were given.
        Assert.Equal(
            new[] { ("Cache-Control", "max-age=0, no-cache, no-store"), ("Pragma", "no-cache"), ("X-Content", "c1"), ("X-Second", "c2") },
            Own(server.Requests.Single(r => r.Method == "GET")));
    }
}
