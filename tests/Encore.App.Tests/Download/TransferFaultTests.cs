/*
 * Drives the download manager through transfers that go wrong and checks what is left behind: the
 * batch outcome, the files on disk, the log lines and the preference entries. Most tests script a
 * raw loopback server that answers HEAD, which sizes a file, apart from GET, which transfers it,
 * so a fault can be aimed at one phase. Jobs are made with the fixture's manager, a probe starts
 * them as a batch, and RunUntil steps frames until the probe has its outcome. Where timing
 * matters, a handler holds a response open and a task completion source tells the other side when
 * to go on.
 */
using Encore.App.Tests.Download.Support;
using Encore.Engine.Logging;

using Encore.TestKit;

namespace Encore.App.Tests.Download;

/// <summary>Transfers that break: failed answers, bodies cut short, a server that stops mid-batch.</summary>
public class TransferFaultTests
{
    /// <summary>
    /// 1,048,576 bytes, sixteen times the 65,536 that HoldAfterFirstChunkAsync sends, so a held
    /// transfer is under way but can never complete.
    /// </summary>
    private const int SlowSize = 1 << 20;

    /// <summary>
    /// Covers two answers that carry no usable file. The 304 is final at once, while the 302 names
    /// the request's own target, so following it brings the same 302 until the client stops and is
    /// left with a status outside 2xx.
    /// </summary>
    [Theory]
    [InlineData("304 Not Modified")]
    [InlineData("a redirect loop")]
    public async Task A_final_answer_outside_2xx_fails_the_transfer_and_stores_neither_file_nor_date(string answer)
    {
        await using var server = new RawHttpServer(async (request, stream, stop) =>
        {
            // Sizing must succeed, so HEAD promises 100 bytes in both cases and the fault falls on
            // the GET alone.
            if (request.Method == "HEAD") await RawHttpServer.WriteHeadAsync(stream, 200, "OK", 100, stop);
            else if (answer.StartsWith("304", StringComparison.Ordinal)) await RawHttpServer.WriteHeadAsync(stream, 304, "Not Modified", null, stop);
            else await RawHttpServer.WriteAnswerAsync(stream, 302, "Found", [], false, stop, $"Location: {request.Target}\r\n");
        });
        await using var fixture = DownloadFixture.WithoutServer();
        var job = new JobProbe();
        var made = fixture.Manager.CreateStorageJob(new Dictionary<FileInfo, UriWrapper> { [fixture.Local("a.4ds")] = new(server.Uri("a.4ds"), 0) },
            overwrite: true, job.Completed, job.Progress);

        var probe = new BatchProbe().Run(fixture, verified: true, made);
        fixture.RunUntil(() => probe.Done);

        // The pair is (Ok, Canceled): a broken transfer counts as failed, not as canceled.
        Assert.Equal((false, false), probe.Outcome);
        Assert.False(File.Exists(fixture.Local("a.4ds").FullName));
        Assert.Equal("", fixture.Runtime.Preferences.GetString(fixture.Local("a.4ds").FullName));
        Assert.Contains(fixture.Lines(LogLevel.Error), l => l.StartsWith("Finished with error: " + fixture.Local("a.4ds").FullName, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_redirect_to_another_host_is_followed_and_logged()
    {
        // HEAD and GET are both redirected here, so the target has to answer both: the size comes
        // from its Content-Length of 100, the body only with the GET.
        await using var target = new RawHttpServer((request, stream, stop) =>
            RawHttpServer.WriteAnswerAsync(stream, 200, "OK", DownloadFixture.Pattern(100), request.Method == "HEAD", stop));
        await using var server = new RawHttpServer((request, stream, stop) =>
            RawHttpServer.WriteAnswerAsync(stream, 302, "Found", [], request.Method == "HEAD", stop, $"Location: {target.Url("moved.4ds")}\r\n"));
        await using var fixture = DownloadFixture.WithoutServer();
        var made = fixture.Manager.CreateStorageJob(new Dictionary<FileInfo, UriWrapper> { [fixture.Local("a.4ds")] = new(server.Uri("a.4ds"), 0) },
            overwrite: true, null, null);

        var probe = new BatchProbe().Run(fixture, verified: true, made);
        fixture.RunUntil(() => probe.Done);

        Assert.Equal((true, false), probe.Outcome);
        Assert.Equal(DownloadFixture.Pattern(100), File.ReadAllBytes(fixture.Local("a.4ds").FullName));
        // This compares whole lines, so both addresses and their order in the warning are part of
        // what is checked.
        Assert.Contains($"Redirected to another host: {server.Url("a.4ds")} -> {target.Url("moved.4ds")}", fixture.Lines(LogLevel.Warning));
    }

    [Fact]
    public async Task A_failed_transfer_aborts_the_other_running_transfers_removes_partial_files_and_fails_the_batch()
    {
        // Completed by HoldAfterFirstChunkAsync once the first part of slow.bin has been sent.
        var slowStarted = new TaskCompletionSource();
        await using var server = new RawHttpServer(async (request, stream, stop) =>
        {
            if (request.Method == "HEAD")
                await RawHttpServer.WriteHeadAsync(stream, 200, "OK", SlowSize, stop);
            else if (request.Target == "/slow.bin")
                await HoldAfterFirstChunkAsync(stream, slowStarted, stop);
            else
            {
                // Holding back the 500 makes sure slow.bin is in mid-body when bad.bin fails, so
                // there is a running transfer to abort. It needs both transfers in flight at once;
                // were bad.bin fetched alone first, this wait would last until RunUntil gives up.
                await slowStarted.Task.WaitAsync(stop);
                await RawHttpServer.WriteAnswerAsync(stream, 500, "Internal Server Error", [], false, stop);
            }
        });
        await using var fixture = DownloadFixture.WithoutServer();
        var job = new JobProbe();
        var made = fixture.Manager.CreateStorageJob(new Dictionary<FileInfo, UriWrapper>
        {
            [fixture.Local("slow.bin")] = new(server.Uri("slow.bin"), 0),
            [fixture.Local("bad.bin")] = new(server.Uri("bad.bin"), 0),
        }, overwrite: false, job.Completed, job.Progress);

        var probe = new BatchProbe().Run(fixture, verified: true, made);
        fixture.RunUntil(() => probe.Done);

        Assert.Equal((false, false), probe.Outcome);
        // The job reports once for both of its files, not once per file.
        Assert.Equal(new[] { false }, job.Results);
        // Local builds a new FileInfo on each call, so Exists reads the disk now and not a state
        // cached before the transfer.
        Assert.False(fixture.Local("slow.bin").Exists);
        Assert.False(fixture.Local("bad.bin").Exists);
        var errors = fixture.Lines(LogLevel.Error).ToList();
        // Comparing the whole list also proves that the aborted slow.bin logs no error of its own;
        // only the file that caused the failure does.
        Assert.Equal(new[] { "Finished with error: " + fixture.Local("bad.bin").FullName + ", HTTP/1.1 500 Internal Server Error" }, errors);
        Assert.Contains("Going to abort", fixture.Lines(LogLevel.Warning));
    }

    /// <summary>
    /// The two files belong to separate batches on one manager, so this also shows that a failure
    /// in one batch aborts a transfer of another.
    /// </summary>
    [Fact]
    public async Task A_batch_that_sees_its_aborted_job_done_before_the_transfer_reports_is_canceled()
    {
        var slowStarted = new TaskCompletionSource();
        await using var server = new RawHttpServer(async (request, stream, stop) =>
        {
            // The failing file is sized only once the slow one is transferring, so its transfer routine runs
            // after the slow one's in each frame and the batch of the slow one sees its aborted job first.
            if (request.Method == "HEAD")
            {
                // Without this wait gone.bin could be sized and fail before slow.bin is
                // transferring, and the order the test depends on would be lost.
                if (request.Target == "/gone.bin") await slowStarted.Task.WaitAsync(stop);
                await RawHttpServer.WriteHeadAsync(stream, 200, "OK", SlowSize, stop);
            }
            else if (request.Target == "/slow.bin")
                await HoldAfterFirstChunkAsync(stream, slowStarted, stop);
            else
                await RawHttpServer.WriteAnswerAsync(stream, 404, "Not Found", [], false, stop);
        });
        await using var fixture = DownloadFixture.WithoutServer();
        var running = new BatchProbe().Run(fixture, verified: true, fixture.Manager.CreateStorageJob(
            new Dictionary<FileInfo, UriWrapper> { [fixture.Local("slow.bin")] = new(server.Uri("slow.bin"), 0) }, false, null, null));
        var failing = new BatchProbe().Run(fixture, verified: true, fixture.Manager.CreateStorageJob(
            new Dictionary<FileInfo, UriWrapper> { [fixture.Local("gone.bin")] = new(server.Uri("gone.bin"), 0) }, false, null, null));

        fixture.RunUntil(() => running.Done && failing.Done);

        // Ok is true although slow.bin never arrived, so a caller has to read Canceled as well
        // before relying on the files.
        Assert.Equal((true, true), running.Outcome);
        Assert.Equal((false, false), failing.Outcome);
        Assert.False(fixture.Local("slow.bin").Exists);
    }

    [Fact]
    public async Task A_body_cut_short_of_its_content_length_is_a_failed_transfer()
    {
        await using var server = new RawHttpServer(async (request, stream, stop) =>
        {
            // Both methods promise 1000 bytes, but the GET sends 400 and the connection closes
            // when the handler returns, so the end comes 600 bytes early under a 200 status.
            await RawHttpServer.WriteHeadAsync(stream, 200, "OK", 1000, stop);
            if (request.Method == "GET") await stream.WriteAsync(DownloadFixture.Pattern(400), stop);
        });
        await using var fixture = DownloadFixture.WithoutServer();
        var made = fixture.Manager.CreateStorageJob(
            new Dictionary<FileInfo, UriWrapper> { [fixture.Local("cut.bin")] = new(server.Uri("cut.bin"), 0) }, false, null, null);

        var probe = new BatchProbe().Run(fixture, verified: true, made);
        fixture.RunUntil(() => probe.Done);

        Assert.Equal((false, false), probe.Outcome);
        Assert.False(fixture.Local("cut.bin").Exists);
        Assert.Single(fixture.Lines(LogLevel.Error), line => line.StartsWith("Finished with error: " + fixture.Local("cut.bin").FullName + ", "));
        // The preference entry is keyed by the file's full path; a cut file must not leave one, or
        // it would look like a download that completed.
        Assert.False(fixture.Runtime.Preferences.HasKey(fixture.Local("cut.bin").FullName));
    }

    [Fact]
    public async Task Overwriting_a_file_whose_new_transfer_fails_leaves_no_file()
    {
        // The 503 carries a four-byte body, which must not end up as the contents of the local
        // file.
        await using var server = new RawHttpServer((request, stream, stop) => request.Method == "HEAD"
            ? RawHttpServer.WriteHeadAsync(stream, 200, "OK", 10, stop)
            : RawHttpServer.WriteAnswerAsync(stream, 503, "Service Unavailable", "busy"u8.ToArray(), false, stop));
        await using var fixture = DownloadFixture.WithoutServer();
        var existing = fixture.Local("old/manifest");
        Directory.CreateDirectory(existing.DirectoryName!);
        File.WriteAllBytes(existing.FullName, [1, 2, 3]);

        var probe = new BatchProbe().Run(fixture, verified: true, fixture.Manager.CreateStorageJob(
            new Dictionary<FileInfo, UriWrapper> { [existing] = new(server.Uri("manifest"), 0) }, overwrite: true, null, null));
        fixture.RunUntil(() => probe.Done);

        Assert.Equal((false, false), probe.Outcome);
        // The three old bytes are gone too: a failed overwrite does not bring the earlier copy
        // back. File.Exists asks the disk, whereas the FileInfo handed to the job may hold a
        // cached state.
        Assert.False(File.Exists(existing.FullName));
    }

    [Fact]
    public async Task A_content_server_that_stops_mid_batch_fails_it_and_keeps_earlier_files_and_the_store()
    {
        await using var fixture = await DownloadFixture.WithServerAsync();
        var earlier = new BatchProbe().Run(fixture, verified: true, fixture.Manager.CreateStorageJob(
            new Dictionary<FileInfo, UriWrapper> { [fixture.Local("earlier.bin")] = new(fixture.AddStorageFile("earlier.bin", 5000), 0) },
            overwrite: false, null, null));
        // The first batch has to finish while the server is still up, since its file and
        // preference entry are what must survive the later failure.
        fixture.RunUntil(() => earlier.Done);
        fixture.Runtime.Preferences.SetString("catalogue", "stored before");
        var made = fixture.Manager.CreateStorageJob(new Dictionary<FileInfo, UriWrapper>
        {
            [fixture.Local("later/a.bin")] = new(fixture.AddStorageFile("a.bin", 3000), 0),
            [fixture.Local("later/b.bin")] = new(fixture.AddStorageFile("b.bin", 3000), 0),
        }, overwrite: false, null, null);

        // Sizing is done when the question comes; the server goes away before the user says yes.
        var probe = new BatchProbe(_ =>
        {
            // Blocking here keeps the answer back until the server has stopped, because the probe
            // passes the decision on only after this function returns. No transfer can therefore
            // start against a live server.
            fixture.Server!.StopAsync().GetAwaiter().GetResult();
            return true;
        }).Run(fixture, verified: false, made);
        fixture.RunUntil(() => probe.Done);

        Assert.Equal((true, false), earlier.Outcome);
        Assert.Equal((false, false), probe.Outcome);
        // One question for the whole batch, with the sum of both files: 3000 + 3000 = 6000.
        Assert.Equal(new long[] { 6000 }, probe.Questions);
        Assert.False(fixture.Local("later/a.bin").Exists);
        Assert.False(fixture.Local("later/b.bin").Exists);
        Assert.Equal(DownloadFixture.Pattern(5000), File.ReadAllBytes(fixture.Local("earlier.bin").FullName));
        Assert.Equal("stored before", fixture.Runtime.Preferences.GetString("catalogue"));
        Assert.True(fixture.Runtime.Preferences.HasKey(fixture.Local("earlier.bin").FullName));
    }

    [Fact]
    public async Task A_server_that_dies_mid_body_fails_the_batch_and_keeps_the_file_that_completed()
    {
        var bigStarted = new TaskCompletionSource();
        await using var server = new RawHttpServer(async (request, stream, stop) =>
        {
            // small.bin is served in full for HEAD and GET, so only big.bin is still open when the
            // server stops.
            if (request.Target == "/small.bin")
                await RawHttpServer.WriteAnswerAsync(stream, 200, "OK", DownloadFixture.Pattern(2000), request.Method == "HEAD", stop);
            else if (request.Method == "HEAD")
                await RawHttpServer.WriteHeadAsync(stream, 200, "OK", SlowSize, stop);
            else
                await HoldAfterFirstChunkAsync(stream, bigStarted, stop);
        });
        await using var fixture = DownloadFixture.WithoutServer();
        var made = fixture.Manager.CreateStorageJob(new Dictionary<FileInfo, UriWrapper>
        {
            [fixture.Local("small.bin")] = new(server.Uri("small.bin"), 0),
            [fixture.Local("big.bin")] = new(server.Uri("big.bin"), 0),
        }, overwrite: false, null, null);

        var probe = new BatchProbe().Run(fixture, verified: true, made);
        // The file may exist while it is still being written, so the request must be done as well.
        // Index 0 is taken to be small.bin, the first entry given to the job; keep that order when
        // adding files.
        fixture.RunUntil(() => bigStarted.Task.IsCompleted && fixture.Local("small.bin").Exists && made.GetContentRequests()[0].IsDone);
        // Stopping cancels the held handler, and the raw server then resets the connection instead
        // of closing it cleanly.
        await server.StopAsync();
        fixture.RunUntil(() => probe.Done);

        Assert.Equal((false, false), probe.Outcome);
        Assert.Equal(DownloadFixture.Pattern(2000), File.ReadAllBytes(fixture.Local("small.bin").FullName));
        Assert.False(fixture.Local("big.bin").Exists);
        // Only the start of the line is checked, which leaves the reported reason for the broken
        // connection open.
        Assert.Single(fixture.Lines(LogLevel.Error), line => line.StartsWith("Finished with error: " + fixture.Local("big.bin").FullName));
    }

    /// <summary>Sends the head and a first part of a large body, then holds the connection until the server stops.</summary>
    private static async Task HoldAfterFirstChunkAsync(Stream stream, TaskCompletionSource started, CancellationToken stop)
    {
        await RawHttpServer.WriteHeadAsync(stream, 200, "OK", SlowSize, stop);
        await stream.WriteAsync(DownloadFixture.Pattern(64 * 1024), stop);
        await stream.FlushAsync(stop);
        // Signaled only after the first 65,536 bytes are written, so whoever waits knows a body
        // has begun. TrySetResult lets a repeated request pass through here without throwing.
        started.TrySetResult();
        // Ends only by cancellation when the server stops; the raw server catches that exception.
        // A client that drops the connection does not end this wait.
        await Task.Delay(Timeout.Infinite, stop);
    }
}
