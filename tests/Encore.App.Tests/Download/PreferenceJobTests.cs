/*
 * Covers jobs that fetch text and store it in the preferences instead of in files. The URL with
 * its token value left out serves as the key, so a new token finds the same entry. Status 200
 * stores the body, 400 stores an empty record and counts as success, and other failures leave the
 * stored value alone and fail the job. A job reports once, after all its requests have ended. Some
 * tests use the fixture's content service, others a RawHttpServer whose answers they control.
 */
using System.Text;
using Encore.App.Tests.Download.Support;
using Encore.Engine.Logging;

using Encore.TestKit;

namespace Encore.App.Tests.Download;

public class PreferenceJobTests
{
    /// <summary>
    /// Serves both as the raw server's answer and as the file behind the content service, so one
    /// expected text fits both.
    /// </summary>
    private const string Catalogue = """{"id":7,"projects":[{"id":175,"name":"Vellmoor"}]}""";

    [Fact]
    public async Task Stores_the_body_under_the_masked_url_and_sends_the_three_headers_in_order()
    {
        await using var server = new RawHttpServer((request, stream, stop) =>
            RawHttpServer.WriteAnswerAsync(stream, 200, "OK", Encoding.UTF8.GetBytes(Catalogue), false, stop));
        await using var fixture = DownloadFixture.WithoutServer();
        var url = server.Uri("api/projects/7/3?access_token=secret-value&debug=true;");

        var probe = new BatchProbe().Run(fixture, verified: true, fixture.Manager.CreatePreferenceJob([url], null, null));
        fixture.RunUntil(() => probe.Done);

        Assert.Equal((true, false), probe.Outcome);
        // The key keeps the other query parts, here debug=true;, and loses only the token value.
        // The next check makes sure that nothing is stored under the full URL.
        Assert.Equal(Catalogue, fixture.Runtime.Preferences.GetString(server.Uri("api/projects/7/3?access_token=&debug=true;").AbsoluteUri));
        Assert.False(fixture.Runtime.Preferences.HasKey(url.AbsoluteUri));
        // Exactly one request may arrive: a preference job sends its GET without a sizing HEAD
        // before it.
        var sent = Assert.Single(server.Requests);
        Assert.Equal("GET", sent.Method);
        // Where keeps the order in which the headers were sent, so this compares their sequence as
        // well as their values.
        Assert.Equal(
            new[] { ("Cache-Control", "max-age=0, no-cache, no-store"), ("Pragma", "no-cache"), ("Accept", "application/json") },
            sent.Headers.Where(h => h.Key is "Cache-Control" or "Pragma" or "Accept").Select(h => (h.Key, h.Value)));
        // Looks through the captured lines whatever their level, because a token could leak
        // through an information line as well as through an error.
        Assert.DoesNotContain(fixture.Captured.Lines, line => line.Message.Contains("secret-value"));
        Assert.DoesNotContain(fixture.Captured.Lines, line => line.Message.StartsWith("Job requires no files to be downloaded"));
    }

    [Fact]
    public async Task Status_400_stores_an_empty_record_and_counts_as_success()
    {
        await using var fixture = await DownloadFixture.WithServerAsync();
        // The content service answers 400 to an application identifier that is not Base64.
        var url = new Uri(fixture.Server!.ApiBaseUrl + "/apps/not*base64?app_version=3&access_token=" + DownloadFixture.Token);
        var job = new JobProbe();

        var probe = new BatchProbe().Run(fixture, verified: true, fixture.Manager.CreatePreferenceJob([url], job.Completed, job.Progress));
        fixture.RunUntil(() => probe.Done);

        Assert.Equal((true, false), probe.Outcome);
        Assert.Equal(new[] { true }, job.Results);
        var key = fixture.Server.ApiBaseUrl + "/apps/not*base64?app_version=3&access_token=";
        // A 400 is taken as "nothing there", so "{}" is stored for readers and the job succeeds;
        // only a warning tells of the status.
        Assert.Equal("{}", fixture.Runtime.Preferences.GetString(key));
        Assert.Contains("No result for " + key + ", HTTP/1.1 400 Bad Request, 400", fixture.Lines(LogLevel.Warning));
    }

    [Fact]
    public async Task Any_other_failure_keeps_what_was_stored_and_fails_the_batch_after_every_request_reported()
    {
        await using var fixture = await DownloadFixture.WithServerAsync();
        WriteCatalogue(fixture, "7", "3");
        // Only version 3 is written to the content folder, so version 99 is answered with 404.
        var missing = new Uri(fixture.Server!.ApiBaseUrl + "/projects/7/99?access_token=" + DownloadFixture.Token);
        var present = new Uri(fixture.Server.ApiBaseUrl + "/projects/7/3?access_token=" + DownloadFixture.Token);
        var missingKey = fixture.Server.ApiBaseUrl + "/projects/7/99?access_token=";
        // Puts a value under the key of the request that will fail, to show that a 404 does not
        // overwrite it as a 400 would.
        fixture.Runtime.Preferences.SetString(missingKey, "kept from an earlier start");
        var job = new JobProbe();

        var probe = new BatchProbe().Run(fixture, verified: true,
            fixture.Manager.CreatePreferenceJob([missing, present], job.Completed, job.Progress));
        fixture.RunUntil(() => probe.Done);

        Assert.Equal((false, false), probe.Outcome);
        Assert.Equal(new[] { false }, job.Results);
        Assert.Equal(new[] { 100 }, job.Percentages);
        // The job callback gets its closing 100, but the failed batch passes on no percentage.
        Assert.Empty(probe.Percentages);
        Assert.Equal("kept from an earlier start", fixture.Runtime.Preferences.GetString(missingKey));
        // The second request is stored although the first one failed, so a failure does not cancel
        // the remaining requests of the job.
        Assert.Equal(Catalogue, fixture.Runtime.Preferences.GetString(fixture.Server.ApiBaseUrl + "/projects/7/3?access_token="));
        Assert.Contains("No result for " + missingKey + ", HTTP/1.1 404 Not Found, 404", fixture.Lines(LogLevel.Warning));
    }

    [Fact]
    public async Task A_job_whose_first_request_fails_reports_only_after_its_second_has_completed()
    {
        var release = new TaskCompletionSource();
        await using var server = new RawHttpServer(async (request, stream, stop) =>
        {
            // The first request fails at once while the second is held, which separates the moment
            // of failure from the end of the job.
            if (request.Target == "/fails") await RawHttpServer.WriteAnswerAsync(stream, 500, "Internal Server Error", [], false, stop);
            else
            {
                await release.Task.WaitAsync(stop);
                await RawHttpServer.WriteAnswerAsync(stream, 200, "OK", "{}"u8.ToArray(), false, stop);
            }
        });
        await using var fixture = DownloadFixture.WithoutServer();
        var job = new JobProbe();
        var made = fixture.Manager.CreatePreferenceJob([server.Uri("fails"), server.Uri("slow")], job.Completed, job.Progress);

        var probe = new BatchProbe().Run(fixture, verified: true, made);
        fixture.RunUntil(() => made.GetContentRequests()[0].IsDone);
        // The failure is known by now; these steps would reveal a job that reports before its slow
        // request has ended.
        fixture.Host.Step(5);
        Assert.Empty(job.Results);
        Assert.False(made.isDone());

        release.SetResult();
        fixture.RunUntil(() => probe.Done);
        Assert.Equal(new[] { false }, job.Results);
        Assert.Equal((false, false), probe.Outcome);
    }

    [Fact]
    public async Task Urls_that_differ_only_in_the_token_value_share_one_key_and_other_queries_make_two()
    {
        // Counted with Interlocked, because requests may be answered at the same time.
        var answers = 0;
        await using var server = new RawHttpServer((request, stream, stop) =>
            RawHttpServer.WriteAnswerAsync(stream, 200, "OK", Encoding.UTF8.GetBytes("answer " + Interlocked.Increment(ref answers)), false, stop));
        await using var fixture = DownloadFixture.WithoutServer();

        var probe = new BatchProbe().Run(fixture, verified: true, fixture.Manager.CreatePreferenceJob(
            [server.Uri("p?access_token=one"), server.Uri("p?access_token=two"), server.Uri("p?v=2&access_token=one")], null, null));
        fixture.RunUntil(() => probe.Done);

        Assert.Equal((true, false), probe.Outcome);
        // Three requests arrive for two keys: URLs that share a key are still all fetched.
        Assert.Equal(3, server.Requests.Count);
        // Two answers go to this key and the order of arrival is not fixed, so only the common
        // start of the text is checked.
        Assert.StartsWith("answer ", fixture.Runtime.Preferences.GetString(server.Uri("p?access_token=").AbsoluteUri));
        Assert.StartsWith("answer ", fixture.Runtime.Preferences.GetString(server.Uri("p?v=2&access_token=").AbsoluteUri));
    }

    [Fact]
    public async Task An_empty_list_completes_at_once_with_success_and_writes_nothing()
    {
        await using var fixture = DownloadFixture.WithoutServer();
        var job = new JobProbe();
        var made = fixture.Manager.CreatePreferenceJob([], job.Completed, job.Progress);
        var sized = new List<long>();
        // Must be subscribed before Run, because an empty job is sized and completed within that
        // call.
        made.BytesReceived += (_, bytes) => sized.Add(bytes);

        var probe = new BatchProbe().Run(fixture, verified: true, made);

        Assert.Equal((true, false), probe.Outcome);
        // An empty job still announces its size, once and as 0, so that a listener waiting for the
        // sizing is not left hanging.
        Assert.Equal(new long[] { 0 }, sized);
        Assert.Equal(new[] { true }, job.Results);
        Assert.Equal(100, made.lastKnownPercentage());
        Assert.True(made.isDone());
    }

    /// <summary>
    /// Places the catalogue at projects/{appId}/{version}.json, which the content service answers
    /// under /projects/{appId}/{version}.
    /// </summary>
    private static void WriteCatalogue(DownloadFixture fixture, string appId, string version)
    {
        var folder = Path.Combine(fixture.ContentFolder, "projects", appId);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, version + ".json"), Catalogue);
    }
}
