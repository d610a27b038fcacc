/*
 * Runs ProjectManager downloads against a content server started by the fixture. A test stages
 * cached bundles and local files, calls Download and, where transfers or a refusal are involved,
 * pumps the fixture with RunUntil until an outcome arrives. The callbacks record the byte totals
 * asked about, the percentages and the outcomes in three lists, which the assertions compare with
 * sizes and hashes from the fixture. xUnit creates a new instance for each test, so the lists
 * start empty.
 */
using Encore.App.Tests.Analytics;
using Encore.Engine.Logging;

namespace Encore.App.Tests.Projects;

/// <summary>Download planning against the content server: what is planned, asked, fetched and left alone.</summary>
[Collection(AnalyticsFacadeCollection.Name)]
public sealed class ProjectManagerDownloadTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body runs.
    /// </summary>
    private ProjectManagerFixture _f = null!;
    private readonly List<long> _questions = new();
    private readonly List<int> _percentages = new();
    private readonly List<bool> _outcomes = new();

    public async Task InitializeAsync() => _f = await ProjectManagerFixture.StartAsync();

    public async Task DisposeAsync()
    {
        await _f.DisposeAsync();
        // Analytics state is static and outlives the fixture, so it is reset for the next test;
        // the collection attribute keeps classes that share the collection from running in
        // parallel.
        AnalyticsController.Reset();
    }

    /// <summary>
    /// Starts a batch and answers its size question at once, inside the callback. Recording the
    /// bytes first lets a test check both the total and how often it was asked; a question that
    /// never comes leaves _questions empty.
    /// </summary>
    private void Download(IReadOnlyList<Project> projects, bool answer, IReadOnlyList<Job?>? additionalJobs = null) =>
        _f.Projects.DownloadProjects(projects, additionalJobs ?? [], _outcomes.Add, _percentages.Add, (bytes, reply) =>
        {
            _questions.Add(bytes);
            reply(answer);
        });

    [Fact]
    public void Two_projects_sharing_a_dependency_plan_it_once_and_fetch_everything_after_one_question()
    {
        Download([_f.TrackA, _f.TrackB], answer: true);
        _f.RunUntil(() => _outcomes.Count > 0);

        Assert.Equal(new[] { true }, _outcomes);
        // The shared bundle and common.txt are needed by both tracks but enter the sum once.
        var expected = _f.SizeOf("shared") + _f.SizeOf("trackA") + _f.SizeOf("trackB")
            + _f.StorageSize("expansion/a/info.txt") + _f.StorageSize("expansion/b/info.txt") + _f.StorageSize("expansion/common.txt");
        Assert.Equal(new[] { expected }, _questions);
        foreach (var bundle in new[] { "shared", "trackA", "trackB" }) Assert.True(_f.Cache.IsVersionCached(bundle, _f.HashOf(bundle)), bundle);
        Assert.Equal("about the album", File.ReadAllText(_f.Local("expansion/common.txt")));
        Assert.Equal("about track B", File.ReadAllText(_f.Local("expansion/b/info.txt")));
        // Reported while jobs run, only when grown; the batch sends no final 100 of its own.
        Assert.All(_percentages, p => Assert.InRange(p, 1, 100));
        // Equality with the distinct, sorted list holds only if each percentage is larger than the
        // one before.
        Assert.Equal(_percentages.Distinct().Order(), _percentages);

        // The logged count is per project: Track B also reports 2, although the shared bundle was
        // already planned for Track A. That it is planned once shows in the "Not cached" lines
        // below.
        var lines = _f.Captured.Lines.Select(l => (l.Level, l.Message)).ToList();
        Assert.Equal(
            new[] { (LogLevel.Info, "Downloading Track A"), (LogLevel.Warning, "2 is the dependencycount"), (LogLevel.Info, "Downloading Track B"), (LogLevel.Warning, "2 is the dependencycount") },
            lines.Where(l => l.Message.StartsWith("Downloading ", StringComparison.Ordinal) || l.Message.EndsWith(" is the dependencycount", StringComparison.Ordinal)));
        var bundleUrl = $"http://{_f.Server.StorageHost}/{ProjectManagerFixture.Folder}Android/";
        // The order matters too: the dependency comes before the scene bundles that need it.
        Assert.Equal(new[] { "shared", "trackA", "trackB" }.Select(b => $"Not cached {bundleUrl}{b} {_f.HashOf(b)}"),
            _f.Lines(LogLevel.Info).Where(l => l.StartsWith("Not cached ", StringComparison.Ordinal)));
    }

    [Fact]
    public void With_everything_present_the_batch_completes_before_the_call_returns_without_a_question()
    {
        foreach (var bundle in new[] { "shared", "trackA" }) _f.CacheBundle(bundle);
        _f.WriteLocal("expansion/a/info.txt", "here");
        _f.WriteLocal("expansion/common.txt", "here");
        Assert.False(_f.Projects.ProjectNeedsDownload(_f.TrackA));

        // No RunUntil follows, so the outcome must already be recorded when the call returns.
        Download([_f.TrackA], answer: true);

        Assert.Equal(new[] { true }, _outcomes);
        Assert.Empty(_questions);
        Assert.Contains("0 is the dependencycount", _f.Lines(LogLevel.Warning));
    }

    [Fact]
    public void A_declined_download_leaves_the_cache_and_the_files_as_they_were()
    {
        // With the shared bundle and common.txt in place, only trackA and its info file are
        // missing, and the question must cover just those two.
        _f.CacheBundle("shared");
        _f.WriteLocal("expansion/common.txt", "kept");
        // Taken after staging, so that any difference later comes from the declined batch.
        var before = Snapshot();

        Download([_f.TrackA], answer: false);
        _f.RunUntil(() => _outcomes.Count > 0);

        Assert.Equal(new[] { false }, _outcomes);
        Assert.Equal(new[] { _f.SizeOf("trackA") + _f.StorageSize("expansion/a/info.txt") }, _questions);
        Assert.Equal(before, Snapshot());
        Assert.Equal(2, _f.Lines(LogLevel.Info).Count(l => l == "Aborting job (user declined"));
    }

    [Fact]
    public void Additional_jobs_join_the_same_batch_after_the_planned_ones_and_empty_entries_are_skipped()
    {
        // The project itself is complete, so the expected question consists of the extra job's
        // size alone.
        foreach (var bundle in new[] { "shared", "trackA" }) _f.CacheBundle(bundle);
        _f.WriteLocal("expansion/a/info.txt", "here");
        _f.WriteLocal("expansion/common.txt", "here");
        // The target path differs from the server path, so finding track B's text in
        // sequences/b.txt proves that this job ran.
        var extra = _f.Downloads.CreateStorageJob(new Dictionary<FileInfo, UriWrapper>
        {
            [new FileInfo(_f.Local("sequences/b.txt"))] = new(new Uri($"http://{_f.Server.StorageHost}/expansion/b/info.txt"), 0),
        }, overwrite: true, null, null);

        // The null comes first, to show that an empty entry does not stop the job after it.
        Download([_f.TrackA], answer: true, [null, extra]);
        _f.RunUntil(() => _outcomes.Count > 0);

        Assert.Equal(new[] { true }, _outcomes);
        Assert.Equal(new[] { _f.StorageSize("expansion/b/info.txt") }, _questions);
        Assert.Equal("about track B", File.ReadAllText(_f.Local("sequences/b.txt")));
    }

    [Fact]
    public void An_empty_project_list_still_runs_a_batch_that_succeeds()
    {
        // No project and no additional job: success has to be reported synchronously, as there is
        // no RunUntil here either.
        Download([], answer: true);

        Assert.Equal(new[] { true }, _outcomes);
        Assert.Empty(_questions);
        Assert.DoesNotContain("Yielding empty joblist", _f.Lines(LogLevel.Warning));
    }

    /// <summary>
    /// Each case stages a complete Track A except for the one item it names, so the result depends
    /// on that item alone.
    /// </summary>
    [Theory]
    [InlineData("nothing missing", false)]
    [InlineData("dependency not cached", true)]
    [InlineData("scene bundle not cached", true)]
    [InlineData("scene bundle cached in another version", true)]
    [InlineData("expansion file deleted", true)]
    public void A_project_needs_a_download_when_any_bundle_version_or_expansion_file_is_missing(string missing, bool needed)
    {
        if (missing != "dependency not cached") _f.CacheBundle("shared");
        if (missing is not ("scene bundle not cached" or "scene bundle cached in another version")) _f.CacheBundle("trackA");
        if (missing == "scene bundle cached in another version")
        {
            // Places a bundle in trackA's cache folder under a different hash. The file exists,
            // but not for the version that the project asks for, so it must still count as
            // missing.
            Directory.CreateDirectory(Path.Combine(_f.Cache.Folder, "trackA"));
            File.Copy(_f.CachedFile("shared"), Path.Combine(_f.Cache.Folder, "trackA", "0123456789abcdef0123456789abcdef.bundle"));
        }
        _f.WriteLocal("expansion/a/info.txt", "here");
        _f.WriteLocal("expansion/common.txt", "here");
        if (missing == "expansion file deleted") File.Delete(_f.Local("expansion/common.txt"));

        Assert.Equal(needed, _f.Projects.ProjectNeedsDownload(_f.TrackA));
    }

    [Fact]
    public void Abort_stops_the_running_transfers_and_the_batch_reports_failure()
    {
        // Bypasses the Download helper because abort has to be called from within the question
        // callback.
        _f.Projects.DownloadProjects([_f.TrackA], [], _outcomes.Add, _percentages.Add, (bytes, reply) =>
        {
            // The order matters: accepting first lets the batch go ahead, so that the abort hits
            // an accepted download and not an open question.
            reply(true);
            _f.Projects.abort();
        });
        // The failure may arrive after the call returns, so the test pumps until it is reported.
        _f.RunUntil(() => _outcomes.Count > 0);

        Assert.Equal(new[] { false }, _outcomes);
        Assert.Contains("Going to abort", _f.Lines(LogLevel.Warning));
    }

    // Every file under the app data folder with its bytes, the preference store's database aside.
    private Dictionary<string, string> Snapshot() =>
        Directory.GetFiles(_f.DataFolder, "*", SearchOption.AllDirectories)
            .Where(path => !Path.GetFileName(path).Contains(".db", StringComparison.Ordinal) && !Path.GetFileName(path).Contains("sqlite", StringComparison.Ordinal))
            .ToDictionary(path => Path.GetRelativePath(_f.DataFolder, path), path => Convert.ToBase64String(File.ReadAllBytes(path)));
}
