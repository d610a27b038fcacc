/*
 * Tests bundle jobs from construction to the end of their batch, using a real loopback server and
 * the runtime's bundle cache. A typical test adds bundles to the server, places some of them in
 * the cache, creates a job through the fixture's manager, runs it in a BatchProbe and pumps the
 * fixture until the probe is done. It then compares the batch outcome, the sizes the user was
 * asked about, the job's callback results, the requests the server saw and the cache contents.
 * Much is decided at construction, such as cache lookups and clearing, so several assertions come
 * before the batch runs.
 */
using Encore.App.Download;
using Encore.App.Tests.Download.Support;
using Encore.Engine.Bundles;
using Encore.Engine.Logging;

namespace Encore.App.Tests.Download;

public class BundleJobTests
{
    /// <summary>
    /// A size of 0 means unknown and makes the job ask for it with a HEAD request if the bundle is
    /// not cached; a positive size is used as given.
    /// </summary>
    private static KeyValuePair<UriWrapper, Hash128> Entry(Uri uri, Hash128 hash, long size = 0) => new(new UriWrapper(uri, size), hash);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Of_three_bundles_one_not_cached_only_that_one_is_sized_and_fetched_but_all_three_are_requested(bool sizeByHead)
    {
        await using var fixture = DownloadFixture.WithoutServer();
        await using var server = new BundleJobServer();
        var cache = fixture.Runtime.Bundles.Cache;
        var a = server.Add("alpha");
        var b = server.Add("beta");
        var c = server.Add("gamma");
        server.Cache(cache, "alpha");
        server.Cache(cache, "gamma");
        var job = new JobProbe();

        var made = fixture.Manager.CreateBundleJob(new[]
        {
            Entry(server.Url("builds/Android/alpha"), a.Hash, sizeByHead ? 0 : a.Size),
            Entry(server.Url("builds/Android/beta"), b.Hash, sizeByHead ? 0 : b.Size),
            Entry(server.Url("builds/Android/gamma"), c.Hash, sizeByHead ? 0 : c.Size),
        }, overwrite: false, job.Completed, job.Progress);

        // Construction already consults the cache: one HEAD at most, for beta, but a content
        // request for each of the three entries, cached or not.
        Assert.Equal(sizeByHead ? 1 : 0, made.GetHeadRequests().Count);
        Assert.Equal(3, made.GetContentRequests().Count);
        Assert.Equal(new[] { $"Not cached {server.Url("builds/Android/beta").AbsoluteUri} {b.Hash}" },
            fixture.Lines(LogLevel.Info).Where(l => l.StartsWith("Not cached", StringComparison.Ordinal)));

        var probe = new BatchProbe().Run(fixture, verified: false, made);
        fixture.RunUntil(() => probe.Done);

        // The pair reads as (success, declined): (true, false) is a finished batch, (true, true)
        // one the user declined and (false, false) a failed one.
        Assert.Equal((true, false), probe.Outcome);
        // The question counts just the bytes still to be fetched, so it equals beta's size whether
        // that came from the HEAD or from the entry.
        Assert.Equal(new long[] { b.Size }, probe.Questions);
        Assert.Equal(new[] { true }, job.Results);
        Assert.True(cache.IsVersionCached("beta", b.Hash));
        Assert.Equal(sizeByHead ? new[] { "/builds/Android/beta" } : [], server.Heads.Select(r => r.Target));
        // The headers that forbid caching belong to the GET alone; the HEAD must go out without
        // them.
        Assert.DoesNotContain(server.Heads.SelectMany(r => r.Headers), h => h.Key is "Cache-Control" or "Pragma");
        // Three content requests lead to a single GET, because alpha and gamma are satisfied from
        // the cache.
        var get = Assert.Single(server.Gets);
        Assert.Equal("/builds/Android/beta", get.Target);
        Assert.Equal(new[] { "max-age=0, no-cache, no-store", "no-cache" },
            get.Headers.Where(h => h.Key is "Cache-Control" or "Pragma").Select(h => h.Value));
        Assert.Equal(new[] { "Cache-Control", "Pragma" },
            get.Headers.Where(h => h.Key is "Cache-Control" or "Pragma").Select(h => h.Key));
    }

    [Fact]
    public async Task All_cached_in_an_unverified_batch_sends_nothing_and_ends_without_its_result_callback()
    {
        await using var fixture = DownloadFixture.WithoutServer();
        await using var server = new BundleJobServer();
        var a = server.Add("alpha");
        var b = server.Add("beta");
        server.Cache(fixture.Runtime.Bundles.Cache, "alpha");
        server.Cache(fixture.Runtime.Bundles.Cache, "beta");
        var job = new JobProbe();
        // The entries carry no size, yet no HEAD is needed because both versions are already
        // cached.
        var made = fixture.Manager.CreateBundleJob(new[]
        {
            Entry(server.Url("x/alpha"), a.Hash), Entry(server.Url("x/beta"), b.Hash),
        }, overwrite: false, job.Completed, job.Progress);

        var probe = new BatchProbe().Run(fixture, verified: false, made);
        fixture.RunUntil(() => probe.Done);

        Assert.Equal((true, false), probe.Outcome);
        Assert.Empty(probe.Questions);
        Assert.Empty(made.GetHeadRequests());
        Assert.Equal(0, made.getByteCount());
        Assert.Equal(Job.JobState.Finished, made.State);
        // The batch succeeds and the job is Finished, but its completion callback is not called.
        // Sending a job directly behaves differently, as the empty map test shows.
        Assert.Empty(job.Results);
        Assert.Empty(server.Requests);
        Assert.Contains("Job requires no files to be downloaded BundleJob", fixture.Lines(LogLevel.Info));
        Assert.Contains("Verifying job that has no pending requests.", fixture.Lines(LogLevel.Warning));
    }

    [Fact]
    public async Task Overwrite_clears_every_cached_version_at_construction_so_even_a_declined_job_has_removed_them()
    {
        await using var fixture = DownloadFixture.WithoutServer();
        await using var server = new BundleJobServer();
        var cache = fixture.Runtime.Bundles.Cache;
        var a = server.Add("alpha");
        var b = server.Add("beta");
        server.Cache(cache, "alpha");

        var made = fixture.Manager.CreateBundleJob(new[]
        {
            Entry(server.Url("x/alpha"), a.Hash), Entry(server.Url("x/beta"), b.Hash),
        }, overwrite: true, null, null);

        // Nothing has been sent yet, so creating the job is what removed the cached version, along
        // with the bundle's whole folder.
        Assert.False(cache.IsVersionCached("alpha", a.Hash));
        Assert.False(Directory.Exists(Path.Combine(cache.Folder, "alpha")));
        // Beta was never cached but gets the same warning, so the clearing does not depend on
        // finding an entry.
        Assert.Equal(new[] { "Overwriting bundle, clearing cache for alpha", "Overwriting bundle, clearing cache for beta" },
            fixture.Lines(LogLevel.Warning));
        Assert.Equal(2, fixture.Lines(LogLevel.Info).Count(l => l.StartsWith("Not cached ", StringComparison.Ordinal)));
        Assert.Equal(2, made.GetHeadRequests().Count);

        // The probe's function answers the download question; returning false declines it.
        var probe = new BatchProbe(_ => false).Run(fixture, verified: false, made);
        fixture.RunUntil(() => probe.Done);

        Assert.Equal((true, true), probe.Outcome);
        // The size question comes before any GET, and its total adds up both HEAD answers.
        Assert.Equal(new long[] { a.Size + b.Size }, probe.Questions);
        Assert.Empty(server.Gets);
        // Declining does not bring back the cleared version.
        Assert.False(cache.IsVersionCached("alpha", a.Hash));
    }

    [Fact]
    public async Task Overwrite_fetches_a_cached_bundle_again()
    {
        await using var fixture = DownloadFixture.WithoutServer();
        await using var server = new BundleJobServer();
        var a = server.Add("alpha");
        server.Cache(fixture.Runtime.Bundles.Cache, "alpha");
        var made = fixture.Manager.CreateBundleJob(new[] { Entry(server.Url("x/alpha"), a.Hash) }, overwrite: true, null, null);

        var probe = new BatchProbe().Run(fixture, verified: false, made);
        fixture.RunUntil(() => probe.Done);

        Assert.Equal((true, false), probe.Outcome);
        // Without overwrite the cached copy would have been used and no GET sent.
        Assert.Single(server.Gets);
        Assert.True(fixture.Runtime.Bundles.Cache.IsVersionCached("alpha", a.Hash));
    }

    [Fact]
    public async Task An_empty_map_gives_a_job_without_requests_that_succeeds_when_sent()
    {
        await using var fixture = DownloadFixture.WithoutServer();
        var job = new JobProbe();
        var made = fixture.Manager.CreateBundleJob([], overwrite: false, job.Completed, job.Progress);

        // Sent directly, without a batch or a pumped loop, so the job must be done by the time
        // Send returns. Its callback does run here, with true.
        made.Send();

        Assert.Equal((0, 0), (made.GetHeadRequests().Count, made.GetContentRequests().Count));
        Assert.True(made.isDone());
        Assert.Equal(new[] { true }, job.Results);
    }

    [Fact]
    public async Task Entries_ending_in_the_same_segment_in_different_folders_name_the_same_cached_bundle()
    {
        await using var fixture = DownloadFixture.WithoutServer();
        await using var server = new BundleJobServer();
        var a = server.Add("alpha");
        server.Cache(fixture.Runtime.Bundles.Cache, "alpha");

        // The cache is looked up by the last path segment and the hash, so the single cached alpha
        // answers for both folders and no HEAD is made. The entries are still not merged: each
        // keeps its own content request.
        var made = fixture.Manager.CreateBundleJob(new[]
        {
            Entry(server.Url("one/Android/alpha"), a.Hash), Entry(server.Url("two/other/alpha"), a.Hash),
        }, overwrite: false, null, null);

        Assert.Empty(made.GetHeadRequests());
        Assert.Equal(2, made.GetContentRequests().Count);
    }

    [Fact]
    public async Task A_transfer_cut_off_half_way_fails_the_job_leaves_no_cache_entry_and_the_next_job_downloads_it_whole()
    {
        await using var fixture = DownloadFixture.WithoutServer();
        // Attempts are counted per bundle name from 1, so the first GET announces the full length
        // but delivers half the body, and the second is whole.
        await using var server = new BundleJobServer(cutGet: (_, attempt) => attempt == 1);
        var cache = fixture.Runtime.Bundles.Cache;
        var a = server.Add("alpha");
        var first = new JobProbe();

        var cut = fixture.Manager.CreateBundleJob(new[] { Entry(server.Url("x/alpha"), a.Hash) }, overwrite: false, first.Completed, null);
        var failed = new BatchProbe().Run(fixture, verified: false, cut);
        fixture.RunUntil(() => failed.Done);

        Assert.Equal((false, false), failed.Outcome);
        Assert.Equal(new[] { false }, first.Results);
        Assert.False(cache.IsVersionCached("alpha", a.Hash));
        // Searches the whole cache folder, so a partial or temporary file left by the cut transfer
        // would fail the test as well.
        Assert.Empty(Directory.GetFiles(cache.Folder, "*", SearchOption.AllDirectories));

        // A new job over the same server makes the second GET, which is answered in full.
        var again = fixture.Manager.CreateBundleJob(new[] { Entry(server.Url("x/alpha"), a.Hash) }, overwrite: false, null, null);
        var whole = new BatchProbe().Run(fixture, verified: false, again);
        fixture.RunUntil(() => whole.Done);

        Assert.Equal((true, false), whole.Outcome);
        // Both batches ask about the full size, so the half received the first time is not
        // deducted from the second download.
        Assert.Equal(new long[] { a.Size, a.Size }, failed.Questions.Concat(whole.Questions));
        Assert.Equal(a.Size, new FileInfo(Path.Combine(cache.Folder, "alpha", a.Hash + ".bundle")).Length);
    }
    [Theory]
    [InlineData("missing")]
    [InlineData("cut")]
    public async Task A_failed_bundle_download_logs_its_cause_with_the_url_masked(string failure)
    {
        await using var fixture = DownloadFixture.WithoutServer();
        // Cutting each GET does not disturb the "missing" case, since an unknown name is answered
        // with 404 before the cut is considered.
        await using var server = new BundleJobServer(cutGet: (_, _) => true);
        var a = server.Add("alpha");
        // The server knows the bundle by its plain name only; with the token in the last segment it is missing.
        var url = server.Url(failure == "cut" ? "x/alpha" : "x/alpha?access_token=secret");
        // Passing the size avoids a HEAD, so the failure arises in the download itself and not
        // while sizing.
        var made = fixture.Manager.CreateBundleJob(new[] { Entry(url, a.Hash, a.Size) }, overwrite: false, null, null);

        var probe = new BatchProbe().Run(fixture, verified: false, made);
        fixture.RunUntil(() => probe.Done);

        Assert.Equal((false, false), probe.Outcome);
        // Masking removes the token's value but keeps the parameter name, so "access_token=secret"
        // is logged as "access_token=". The other address has nothing to mask.
        var masked = failure == "cut" ? url.AbsoluteUri : server.Url("x/alpha?access_token=").AbsoluteUri;
        var line = Assert.Single(fixture.Lines(LogLevel.Error));
        Assert.StartsWith("Finished with error: " + masked + ", ", line);
        // A 404 has a fixed status line to compare. The text for a broken transfer is not pinned
        // down, so it is enough that some cause follows the address.
        if (failure == "missing") Assert.EndsWith(", HTTP/1.1 404 Not Found", line);
        else Assert.True(line.Length > ("Finished with error: " + masked + ", ").Length, line);
        // Looks through the captured lines of all levels, because the token could also leak from a
        // message other than the error.
        Assert.DoesNotContain(fixture.Captured.Lines, logged => logged.Message.Contains("secret"));
    }
}
