/*
 * Runs the download manager's storage jobs and batches against loopback servers and checks their
 * callbacks, states, log lines and files. A batch first sizes its jobs with HEAD requests, then
 * asks permission for the total unless it is marked verified, and then downloads the bodies.
 * Frames advance only when a test steps them, through RunUntil or Host.Step, while the servers
 * answer independently of frames. Tests that depend on timing hold an answer back with a
 * TaskCompletionSource and release it at a chosen point.
 */
using Encore.App.Download;
using Encore.App.Tests.Download.Support;
using Encore.Engine.Logging;
using Encore.Engine.Scenes;

using Encore.TestKit;

namespace Encore.App.Tests.Download;

public class DownloadManagerTests
{
    [Fact]
    public async Task A_job_reports_100_percent_to_its_caller_before_its_completion()
    {
        // The HEAD says twice what the body is, so the bytes alone never reach 100: the manager's own 100 comes last but one.
        await using var server = new RawHttpServer((request, stream, stop) => request.Method == "HEAD"
            ? RawHttpServer.WriteHeadAsync(stream, 200, "OK", 2000, stop)
            : RawHttpServer.WriteAnswerAsync(stream, 200, "OK", DownloadFixture.Pattern(1000), false, stop));
        // The fixture's own server is left out because the answers here come from the raw server
        // above.
        await using var fixture = DownloadFixture.WithoutServer();
        var told = new List<string>();
        var made = fixture.Manager.CreateStorageJob(new Dictionary<FileInfo, UriWrapper> { [fixture.Local("a.4ds")] = new(server.Uri("a.4ds"), 0) },
            overwrite: true, ok => told.Add("completed " + ok), percent => told.Add(percent + " %"));

        var probe = new BatchProbe().Run(fixture, verified: true, made);
        fixture.RunUntil(() => probe.Done);

        // With 1000 of 2000 announced bytes received, the transfer alone accounts for 50 %, so the
        // 100 % has to come from the job's completion.
        Assert.Equal(["100 %", "completed True"], told[^2..]);
        // Guards against an early or repeated 100 %, which would tell the caller that the job was
        // finished before it was.
        Assert.DoesNotContain("100 %", told[..^2]);
    }

    [Fact]
    public async Task Transfers_that_end_between_frames_are_counted_and_complete_their_jobs_and_batch_in_the_next_frame_with_one_commit_of_their_dates()
    {
        // Gate for the bodies: HEAD requests pass at once, so the jobs get sized and start
        // downloading, but no GET is answered until the test releases it.
        var release = new TaskCompletionSource();
        await using var server = new RawHttpServer(async (request, stream, stop) =>
        {
            if (request.Method != "HEAD") await release.Task.WaitAsync(stop);
            await RawHttpServer.WriteAnswerAsync(stream, 200, "OK", DownloadFixture.Pattern(2048), request.Method == "HEAD", stop);
        });
        await using var fixture = DownloadFixture.WithoutServer();
        var told = new List<string>();
        // Stamps each callback with the current frame number, so the final comparison checks when
        // it came as well as what it said.
        string Frame() => "@" + fixture.Runtime.Clock.FrameCount;
        var files = new[] { "a1.4ds", "a2.4ds", "b1.4ds" };
        var first = fixture.Manager.CreateStorageJob(files[..2].ToDictionary(fixture.Local, name => new UriWrapper(server.Uri(name), 0)),
            overwrite: true, ok => told.Add("first " + ok + Frame()), null);
        var second = fixture.Manager.CreateStorageJob(files[2..].ToDictionary(fixture.Local, name => new UriWrapper(server.Uri(name), 0)),
            overwrite: true, ok => told.Add("second " + ok + Frame()), null);
        // The batch is a routine and moves on only as frames are stepped; verified skips the
        // permission question, so the test need not answer one.
        fixture.Caller.StartRoutine(fixture.Manager.yieldBatch([first, second], verified: true,
            (ok, canceled) => told.Add($"batch {ok} {canceled}" + Frame()), percent => told.Add($"batch {percent} %" + Frame()), null));
        fixture.RunUntil(() => first.State == Job.JobState.Downloading && second.State == Job.JobState.Downloading);
        // Two more frames with the bodies held back show that nothing is reported merely because
        // frames pass.
        fixture.Host.Step(2);
        Assert.Empty(told);

        // Every body arrives while no frame runs: the first frame after it must see all of it.
        var requests = first.GetContentRequests().Concat(second.GetContentRequests()).ToList();
        release.SetResult();
        while (!requests.All(request => request.IsDone)) fixture.Runtime.Background.WaitForChange(TimeSpan.FromSeconds(60));
        // The commit count and the expected frame number are both taken before the step; read
        // afterwards, they would already include its effects.
        var commits = fixture.Runtime.Preferences.Commits;
        var next = "@" + (fixture.Runtime.Clock.FrameCount + 1);
        // Exactly one step: progress, both job completions and the batch completion must all fit
        // in this frame.
        fixture.Host.Step();

        // The jobs complete in the order their transfers started, which their HEAD answers decide.
        Assert.Equal(["batch 100 %" + next, "first True" + next, "second True" + next, "batch True False" + next],
            [told[0], .. told[1..^1].Order(StringComparer.Ordinal), told[^1]]);
        // Three files in two jobs add one commit in all, not one per file or per job.
        Assert.Equal(commits + 1, fixture.Runtime.Preferences.Commits);
        // Each date is stored under the full path of the local file.
        Assert.All(files, name => Assert.True(DownloadTimestamp.TryParse(fixture.Runtime.Preferences.GetString(fixture.Local(name).FullName), out _)));
    }

    [Fact]
    public async Task An_empty_job_list_warns_and_succeeds()
    {
        await using var fixture = DownloadFixture.WithoutServer();
        var probe = new BatchProbe().Run(fixture, verified: false);

        // Outcome holds the batch's (ok, canceled) pair. The test steps no frame of its own, so an
        // empty batch must not need one to finish.
        Assert.Equal((true, false), probe.Outcome);
        Assert.Contains("Yielding empty joblist", fixture.Lines(LogLevel.Warning));
    }

    [Fact]
    public async Task Abort_on_a_manager_that_was_never_active_finds_no_active_jobs()
    {
        await using var fixture = DownloadFixture.WithoutServer();
        // The object is deactivated before the component is added, so the manager never sits on an
        // active object and abort runs without any earlier activation.
        var inactive = new SceneObject("Sleeping", fixture.Runtime.Scenes.CreateScene("Other"));
        inactive.SetActive(false);
        var manager = inactive.AddComponent<DownloadManager>();

        manager.abort();

        // Compares all the warnings in order, so any extra one would fail the test too.
        Assert.Equal(new[] { "Going to abort", "No active jobs" }, fixture.Lines(LogLevel.Warning));
    }

    [Fact]
    public async Task Three_head_answers_are_summed_and_the_question_waits_for_the_last()
    {
        // Holds back the HEAD answer for /c alone, which leaves the job with two of its three
        // sizes.
        var release = new TaskCompletionSource();
        await using var server = new RawHttpServer(async (request, stream, stop) =>
        {
            // The sizes are 100, 0 and 250; the zero checks that an empty file counts as sized
            // rather than as still unknown.
            var size = request.Target switch { "/a" => 100, "/b" => 0, _ => 250 };
            if (request.Method == "HEAD" && request.Target == "/c") await release.Task.WaitAsync(stop);
            await RawHttpServer.WriteAnswerAsync(stream, 200, "OK", DownloadFixture.Pattern(size), request.Method == "HEAD", stop);
        });
        await using var fixture = DownloadFixture.WithoutServer();
        var made = fixture.Manager.CreateStorageJob(new Dictionary<FileInfo, UriWrapper>
        {
            [fixture.Local("a")] = new(server.Uri("a"), 0),
            [fixture.Local("b")] = new(server.Uri("b"), 0),
            [fixture.Local("c")] = new(server.Uri("c"), 0),
        }, overwrite: false, null, null);

        // A probe whose answer function returns null leaves the question open, and the test
        // answers it later through PendingAnswer.
        var probe = new BatchProbe(_ => null).Run(fixture, verified: false, made);
        fixture.RunUntil(() => made.GetHeadRequests().Count(r => r.IsDone) == 2);
        // Gives the manager three frames in which it could wrongly ask with only 100 bytes known.
        fixture.Host.Step(3);
        Assert.Empty(probe.Questions);
        Assert.Equal(Job.JobState.CalculatingBytes, made.State);

        release.SetResult();
        fixture.RunUntil(() => probe.Questions.Count > 0);
        // 100 + 0 + 250 = 350, asked as a single question for the whole job.
        Assert.Equal(new long[] { 350 }, probe.Questions);
        Assert.Equal(Job.JobState.RequestingPermission, made.State);

        probe.PendingAnswer!(true);
        fixture.RunUntil(() => probe.Done);
        Assert.Equal((true, false), probe.Outcome);
        // Checked again at the end, because downloading after the permission must not raise a
        // second question.
        Assert.Single(probe.Questions);
    }

    [Fact]
    public async Task Two_jobs_of_300_and_700_bytes_lead_to_one_question_of_1000()
    {
        await using var fixture = await DownloadFixture.WithServerAsync();
        var first = fixture.Manager.CreateStorageJob(
            new Dictionary<FileInfo, UriWrapper> { [fixture.Local("one.bin")] = new(fixture.AddStorageFile("one.bin", 300), 0) },
            overwrite: false, null, null);
        var second = fixture.Manager.CreateStorageJob(
            new Dictionary<FileInfo, UriWrapper> { [fixture.Local("two.bin")] = new(fixture.AddStorageFile("two.bin", 700), 0) },
            overwrite: false, null, null);

        // Both jobs go into one batch, so their sizes are added up before anyone is asked: 300 +
        // 700 = 1000.
        var probe = new BatchProbe().Run(fixture, verified: false, first, second);
        fixture.RunUntil(() => probe.Done);

        Assert.Equal(new long[] { 1000 }, probe.Questions);
        Assert.Equal((true, false), probe.Outcome);
        // Finished jobs must leave the active list, since abort works from it.
        Assert.Empty(fixture.Manager.ActiveJobs);
    }

    [Fact]
    public async Task A_batch_that_completes_leaves_the_jobs_of_a_batch_still_running_abortable()
    {
        // A download left running in the background must stay abortable when another track's batch completes.
        // The slow body trickles until it is aborted, as a download that is still on its way.
        await using var server = new RawHttpServer(async (request, stream, stop) =>
        {
            // The HEAD for /slow is answered like any other; only its GET falls through to the
            // endless body below.
            if (request.Target != "/slow" || request.Method == "HEAD")
            {
                await RawHttpServer.WriteAnswerAsync(stream, 200, "OK", DownloadFixture.Pattern(64), request.Method == "HEAD", stop);
                return;
            }
            // Announces 1 MiB, while the loop sends one byte at least every 10 ms. That would take
            // close to three hours, so the download cannot finish during the test.
            await RawHttpServer.WriteHeadAsync(stream, 200, "OK", 1 << 20, stop);
            // Has no exit of its own: it ends when a write or the delay throws, because the
            // connection closed or the server is stopping.
            while (true)
            {
                await stream.WriteAsync(new byte[1], stop);
                await Task.Delay(10, stop);
            }
        });
        await using var fixture = DownloadFixture.WithoutServer();
        var slow = fixture.Manager.CreateStorageJob(new Dictionary<FileInfo, UriWrapper> { [fixture.Local("slow")] = new(server.Uri("slow"), 0) },
            overwrite: true, null, null);
        var quick = fixture.Manager.CreateStorageJob(new Dictionary<FileInfo, UriWrapper> { [fixture.Local("quick")] = new(server.Uri("quick"), 0) },
            overwrite: true, null, null);
        // The slow batch starts first and is still running when the quick one ends, so both share
        // the manager's active list for a while.
        var slowBatch = new BatchProbe().Run(fixture, verified: true, slow);
        var quickBatch = new BatchProbe().Run(fixture, verified: true, quick);
        fixture.RunUntil(() => quickBatch.Done);

        // The quick batch may remove only its own job; clearing the whole list would leave abort
        // with nothing to stop.
        Assert.Equal([slow], fixture.Manager.ActiveJobs);
        fixture.Manager.abort();
        fixture.RunUntil(() => slowBatch.Done);

        Assert.True(slow.isAborted());
        // An aborted batch reports ok as true along with canceled as true, so a caller has to read
        // both values to tell it from a completed one.
        Assert.Equal((true, true), slowBatch.Outcome);
        // No partial file may remain at the target path, where it could be taken for a finished
        // download.
        Assert.False(fixture.Local("slow").Exists);
        Assert.Empty(fixture.Manager.ActiveJobs);
    }

    [Fact]
    public async Task Abort_while_the_batch_waits_for_permission_changes_nothing()
    {
        await using var fixture = await DownloadFixture.WithServerAsync();
        var made = fixture.Manager.CreateStorageJob(
            new Dictionary<FileInfo, UriWrapper> { [fixture.Local("wait.bin")] = new(fixture.AddStorageFile("wait.bin", 64), 0) },
            overwrite: false, null, null);
        // The question is left unanswered so that the batch is still waiting when abort is called.
        var probe = new BatchProbe(_ => null).Run(fixture, verified: false, made);
        fixture.RunUntil(() => probe.Questions.Count > 0);

        fixture.Manager.abort();
        // Ten frames give the abort time to show an effect, if it had one, before the state is
        // checked.
        fixture.Host.Step(10);

        // The call is logged even though it changes nothing, which shows that it reached the
        // manager.
        Assert.Contains("Going to abort", fixture.Lines(LogLevel.Warning));
        Assert.False(probe.Done);
        Assert.Equal(Job.JobState.RequestingPermission, made.State);
        Assert.False(made.isAborted());

        // Answering after the abort must still lead to a normal download, ending with the file on
        // disk.
        probe.PendingAnswer!(true);
        fixture.RunUntil(() => probe.Done);
        Assert.Equal((true, false), probe.Outcome);
        Assert.True(fixture.Local("wait.bin").Exists);
    }

    [Fact]
    public async Task A_failed_head_request_makes_its_job_faulty_and_ends_the_batch_without_a_question()
    {
        await using var fixture = await DownloadFixture.WithServerAsync();
        // The name is never added to the server, so its HEAD gets a 404; the query carries a token
        // value for the log check at the end.
        var missingUrl = fixture.StorageUrl("missing.bin?access_token=hidden");
        var failing = new JobProbe();
        var broken = fixture.Manager.CreateStorageJob(
            new Dictionary<FileInfo, UriWrapper> { [fixture.Local("missing.bin")] = new(missingUrl, 0) },
            overwrite: false, failing.Completed, failing.Progress);
        var fine = fixture.Manager.CreateStorageJob(
            new Dictionary<FileInfo, UriWrapper> { [fixture.Local("fine.bin")] = new(fixture.AddStorageFile("fine.bin", 64), 0) },
            overwrite: false, null, null);

        // The faulty job is batched with one that could succeed, to show that a single failure
        // ends the batch for both.
        var probe = new BatchProbe().Run(fixture, verified: false, broken, fine);
        fixture.RunUntil(() => probe.Done);

        Assert.Equal((false, false), probe.Outcome);
        Assert.Empty(probe.Questions);
        Assert.Equal(new[] { false }, failing.Results);
        // A failing job still reports 100 once, so a progress display reaches its end; success has
        // to be read from the completion result.
        Assert.Equal(new[] { 100 }, failing.Percentages);
        // Faulty counts as done as well, so isDone alone does not mean that the files arrived.
        Assert.True(broken.isFaulty() && broken.isDone());
        Assert.False(fixture.Local("fine.bin").Exists);
        // Contains compares whole log lines, so the line must stop right after "access_token="
        // with the value "hidden" left out.
        Assert.Contains("404: HTTP/1.1 404 Not Found produced by " + fixture.Server!.BaseUrl + "/storage/missing.bin?access_token=",
            fixture.Lines(LogLevel.Error));
    }

    [Fact]
    public async Task A_verified_batch_downloads_each_job_as_soon_as_it_is_sized()
    {
        await using var fixture = await DownloadFixture.WithServerAsync();
        var job = new JobProbe();
        var made = fixture.Manager.CreateStorageJob(
            new Dictionary<FileInfo, UriWrapper> { [fixture.Local("now.bin")] = new(fixture.AddStorageFile("now.bin", 4096), 0) },
            overwrite: true, job.Completed, job.Progress);

        var probe = new BatchProbe().Run(fixture, verified: true, made);
        // Checked before the test steps any frame: the job is active, and so abortable, as soon as
        // its batch has been started.
        Assert.Contains(made, fixture.Manager.ActiveJobs);
        fixture.RunUntil(() => probe.Done);

        Assert.Equal((true, false), probe.Outcome);
        Assert.Empty(probe.Questions);
        Assert.Equal(new[] { true }, job.Results);
        Assert.Contains("Dispatching head", fixture.Lines(LogLevel.Info));
        // Compares the content and not just the size, so misplaced or damaged bytes are caught as
        // well.
        Assert.Equal(DownloadFixture.Pattern(4096), File.ReadAllBytes(fixture.Local("now.bin").FullName));
    }
}
