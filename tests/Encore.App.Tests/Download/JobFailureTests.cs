/*
 * Runs whole batches through the download manager while something goes wrong, and checks how far
 * the failure travels: to the job's completion callback, the batch outcome, the log and the disk.
 * A test builds a fixture, makes a job whose callbacks mostly feed a JobProbe, starts it with
 * BatchProbe.Run and then steps the host with RunUntil until the probe is done. The outcome pair
 * holds success first and cancellation second, so (false, false) is a failure, while (true, true)
 * is a batch that was called off. Where the timing or the headers of an answer matter, a
 * RawHttpServer scripted in the test takes the place of the content server.
 */
using Encore.App.Tests.Download.Support;
using Encore.Engine.Logging;

using Encore.TestKit;

namespace Encore.App.Tests.Download;

/// <summary>Failures that must end a job as failed, so that its batch reports: a full disk, callbacks that throw, sizes out of range.</summary>
public class JobFailureTests
{
    [Fact]
    public async Task A_full_disk_under_the_preference_store_fails_the_preference_job_and_its_batch()
    {
        // Declared before the fixture because usings are disposed in reverse order: the fixture
        // keeps its data folder on this disk and has to let go of it first.
        using var disk = new SmallDisk();
        await using var fixture = await DownloadFixture.WithServerAsync(Path.Combine(disk.Folder, "data"));
        var url = fixture.AddStorageFile("catalogue.json", 64);
        fixture.Runtime.Preferences.SetString("stored before", "kept");
        // Filled only after the first preference is stored, so the job's own write is the one that
        // meets the full disk.
        disk.Fill();
        var job = new JobProbe();

        var probe = new BatchProbe().Run(fixture, verified: true, fixture.Manager.CreatePreferenceJob([url], job.Completed, job.Progress));
        fixture.RunUntil(() => probe.Done);

        Assert.Equal((false, false), probe.Outcome);
        Assert.Equal(new[] { false }, job.Results);
        Assert.Contains(fixture.Lines(LogLevel.Error), line => line.Contains("disk is full"));
        // The failed write must not cost the values that were stored before it.
        Assert.Equal("kept", fixture.Runtime.Preferences.GetString("stored before"));
        Assert.Empty(fixture.Manager.ActiveJobs);
    }

    [Fact]
    public async Task A_disk_that_fills_as_a_file_completes_fails_the_batch_for_its_date_and_keeps_the_complete_file()
    {
        using var disk = new SmallDisk();
        await using var fixture = await DownloadFixture.WithServerAsync(Path.Combine(disk.Folder, "data"));
        var file = fixture.Local("images/cover.png");
        var url = fixture.AddStorageFile("cover.png", 5000);
        fixture.Runtime.Preferences.SetString("stored before", "kept");
        // The completion time is stored with the batch's end, after this line: the disk is full by then.
        fixture.Runtime.Log.AddSink(new WhenLogged("Finished: " + file.FullName, disk.Fill));
        var job = new JobProbe();

        var probe = new BatchProbe().Run(fixture, verified: true, fixture.Manager.CreateStorageJob(
            new Dictionary<FileInfo, UriWrapper> { [file] = new(url, 0) }, overwrite: true, job.Completed, job.Progress));
        fixture.RunUntil(() => probe.Done);

        Assert.Equal((false, false), probe.Outcome);
        // The transfer itself succeeded: the file is whole; the batch fails for the date it could not record.
        Assert.Equal(new[] { true }, job.Results);
        Assert.Contains(fixture.Lines(LogLevel.Error), line => line.StartsWith("Download dates of 1 files not recorded: ") && line.Contains("disk is full"));
        // DiskFull names the preference store's file and not the image, because recording the date
        // is the write that failed.
        Assert.Equal(fixture.Runtime.Preferences.Path, fixture.Manager.DiskFull?.Path);
        Assert.Equal(DownloadFixture.Pattern(5000), File.ReadAllBytes(file.FullName));
        // The file's full path is the key of its completion date, so a date that could not be
        // recorded must not show up as a key either.
        Assert.False(fixture.Runtime.Preferences.HasKey(file.FullName));
    }

    /// <summary>
    /// Picks which of the caller's three delegates throws: the job's progress, the job's completion
    /// or the batch's question about the size.
    /// </summary>
    public enum Thrower { Progress, Completion, Question }

    [Theory]
    [InlineData(Thrower.Progress)]
    [InlineData(Thrower.Completion)]
    [InlineData(Thrower.Question)]
    public async Task A_callback_that_throws_fails_its_job_and_the_batch_reports_failure(Thrower thrower)
    {
        await using var server = new RawHttpServer((request, stream, stop) =>
            RawHttpServer.WriteAnswerAsync(stream, 200, "OK", DownloadFixture.Pattern(256 * 1024), request.Method == "HEAD", stop));
        await using var fixture = DownloadFixture.WithoutServer();
        var file = fixture.Local("thrown.bin");
        var url = server.Uri("thrown.bin");
        void Throw() => throw new InvalidOperationException("the caller failed");
        var made = fixture.Manager.CreateStorageJob(
            new Dictionary<FileInfo, UriWrapper> { [file] = new(url, 0) }, overwrite: false,
            _ => { if (thrower == Thrower.Completion) Throw(); },
            _ => { if (thrower == Thrower.Progress) Throw(); });

        // The batch runs unverified because a verified one asks no question, and the Question case
        // would then never throw.
        var probe = new BatchProbe(_ => thrower == Thrower.Question ? throw new InvalidOperationException("the caller failed") : true)
            .Run(fixture, verified: false, made);
        fixture.RunUntil(() => probe.Done);

        Assert.Equal((false, false), probe.Outcome);
        // Faulty alone is not enough: the job must also count as done, or the batch would go on
        // waiting for it.
        Assert.True(made.isFaulty() && made.isDone());
        Assert.Contains(fixture.Lines(LogLevel.Error), line => line.EndsWith("InvalidOperationException: the caller failed"));
        // The question comes before any content request, so a throw there leaves 0 GETs. The other
        // two callbacks throw once the transfer has been requested, and the 1 shows that the
        // failed job is not tried again.
        Assert.Equal(thrower == Thrower.Question ? 0 : 1, server.Requests.Count(r => r.Method == "GET"));
        // Five further steps give a second report the chance to appear; the outcome must be told
        // once.
        fixture.Host.Step(5);
        Assert.Equal(1, probe.OutcomeCount);
    }

    [Fact]
    public async Task A_body_over_21_million_times_its_known_size_saturates_the_percentage_and_completes()
    {
        // 24 MiB is 25,165,824 bytes; against a size of 1 that is 2,516,582,400 percent, above
        // int.MaxValue (2,147,483,647).
        const int size = 24 << 20;
        await using var fixture = await DownloadFixture.WithServerAsync();
        var file = fixture.Local("long.bin");
        var job = new JobProbe();
        // The size known in advance says 1 byte; the body is 24 MiB.
        var made = fixture.Manager.CreateStorageJob(
            new Dictionary<FileInfo, UriWrapper> { [file] = new(fixture.AddStorageFile("long.bin", size), 1) },
            overwrite: false, job.Completed, job.Progress);

        var probe = new BatchProbe().Run(fixture, verified: true, made);
        fixture.RunUntil(() => probe.Done);

        Assert.Equal((true, false), probe.Outcome);
        Assert.Equal(new[] { true }, job.Results);
        Assert.Equal(size, file.Length);
        // The manager's final 100 follows whatever the transfer reported.
        Assert.Equal(100, job.Percentages[^1]);
        // Removing repeats and sorting changes nothing only if the sequence rises strictly, so a
        // saturated percentage may be reported once and must not wrap to a negative number.
        Assert.Equal(job.Percentages[..^1].Distinct().Order(), job.Percentages[..^1]);
        Assert.Equal(probe.Percentages.Distinct().Order(), probe.Percentages);
    }

    [Fact]
    public async Task A_job_aborted_while_it_is_sizing_tells_its_callback_false_and_the_batch_is_canceled()
    {
        // Holds back the HEAD answer, so that the abort is certain to arrive while the job is
        // still sizing.
        var release = new TaskCompletionSource();
        await using var server = new RawHttpServer(async (request, stream, stop) =>
        {
            await release.Task.WaitAsync(stop);
            await RawHttpServer.WriteAnswerAsync(stream, 200, "OK", DownloadFixture.Pattern(64), request.Method == "HEAD", stop);
        });
        await using var fixture = DownloadFixture.WithoutServer();
        var job = new JobProbe();
        var made = fixture.Manager.CreateStorageJob(
            new Dictionary<FileInfo, UriWrapper> { [fixture.Local("held.bin")] = new(server.Uri("held.bin"), 0) },
            overwrite: false, job.Completed, job.Progress);
        var probe = new BatchProbe().Run(fixture, verified: true, made);
        // Guards the premise: in a later state the abort would take another path than the one
        // tested here.
        Assert.Equal(Job.JobState.CalculatingBytes, made.State);

        fixture.Manager.abort();
        release.SetResult();
        fixture.RunUntil(() => probe.Done);

        Assert.Equal(new[] { false }, job.Results);
        // An aborted job still gets one final 100 along with its outcome, so 100 by itself does
        // not mean that anything was fetched.
        Assert.Equal(new[] { 100 }, job.Percentages);
        // The two levels differ: the job's callback hears false, while the batch counts a
        // cancellation as success with the canceled flag set.
        Assert.Equal((true, true), probe.Outcome);
        Assert.DoesNotContain(server.Requests, r => r.Method == "GET");
        Assert.False(fixture.Local("held.bin").Exists);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Resources_without_a_content_length_are_fetched_with_progress_by_count(bool verified)
    {
        // Keeps the body of b.bin back until a.bin is finished, which makes the moment with one of
        // two files done observable.
        var firstFetched = new TaskCompletionSource();
        await using var server = new RawHttpServer(async (request, stream, stop) =>
        {
            await RawHttpServer.WriteHeadAsync(stream, 200, "OK", contentLength: null, stop);
            if (request.Method == "HEAD") return;
            if (request.Target == "/b.bin") await firstFetched.Task.WaitAsync(stop);
            await stream.WriteAsync(DownloadFixture.Pattern(request.Target == "/a.bin" ? 3000 : 700), stop);
        });
        await using var fixture = DownloadFixture.WithoutServer();
        var job = new JobProbe();
        var made = fixture.Manager.CreateStorageJob(new Dictionary<FileInfo, UriWrapper>
        {
            [fixture.Local("a.bin")] = new(server.Uri("a.bin"), 0),
            [fixture.Local("b.bin")] = new(server.Uri("b.bin"), 0),
        }, overwrite: false, job.Completed, job.Progress);

        var probe = new BatchProbe().Run(fixture, verified, made);
        // The log line proves that a.bin is complete; the two steps after it let that progress be
        // reported before b.bin may go on.
        fixture.RunUntil(() => fixture.Lines(LogLevel.Info).Contains("Finished: " + fixture.Local("a.bin").FullName));
        fixture.Host.Step(2);
        firstFetched.SetResult();
        fixture.RunUntil(() => probe.Done);

        Assert.Equal((true, false), probe.Outcome);
        Assert.True(made.isSizeUnknown());
        // Without lengths there is no sum to show, so the question carries UNKNOWN_BYTES; a
        // verified batch asks nothing.
        Assert.Equal(verified ? [] : new[] { DownloadManager.UNKNOWN_BYTES }, probe.Questions);
        Assert.Equal(new[] { true }, job.Results);
        // One of two files gives 50. Counted by bytes it would be 3000 of 3700, which is 81.
        Assert.Equal(new[] { 50, 100 }, job.Percentages);
        Assert.Equal(DownloadFixture.Pattern(3000), File.ReadAllBytes(fixture.Local("a.bin").FullName));
        Assert.Equal(DownloadFixture.Pattern(700), File.ReadAllBytes(fixture.Local("b.bin").FullName));
        Assert.DoesNotContain("Verifying job that has no pending requests.", fixture.Lines(LogLevel.Warning));
    }
}
