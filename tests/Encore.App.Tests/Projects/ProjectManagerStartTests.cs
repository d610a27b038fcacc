/*
 * Starts projects, unloads their scenes and deletes their caches through the fixture, then
 * compares the reference counts, the bundles really open and the log. Each test gets a new fixture
 * with all three bundles cached, so a test that needs a missing or damaged bundle removes or
 * overwrites it first. Cleanup also resets AnalyticsController, which is reached statically, and
 * the shared collection keeps test classes that belong to it from running at the same time.
 */
using Encore.App.Tests.Analytics;
using Encore.Engine.Bundles;
using Encore.Engine.Logging;

namespace Encore.App.Tests.Projects;

/// <summary>Opening projects' bundles from the cache with reference counts, the push, and the release on scene unload.</summary>
[Collection(AnalyticsFacadeCollection.Name)]
public sealed class ProjectManagerStartTests : IAsyncLifetime
{
    private ProjectManagerFixture _f = null!;

    public async Task InitializeAsync()
    {
        _f = await ProjectManagerFixture.StartAsync();
        foreach (var bundle in new[] { "shared", "trackA", "trackB" }) _f.CacheBundle(bundle);
    }

    public async Task DisposeAsync()
    {
        await _f.DisposeAsync();
        AnalyticsController.Reset();
    }

    private IReadOnlyDictionary<string, int> Counts => _f.Projects.BundleReferenceCounts;

    /// <summary>
    /// Leaves out the open bundle named "Android", which is none of the three content bundles, and
    /// sorts the names so that comparisons do not depend on the order of opening.
    /// </summary>
    private IEnumerable<string> OpenBundles => _f.Runtime.Bundles.Open.Select(b => b.Name).Where(n => n != "Android").Order();

    [Fact]
    public void Two_projects_sharing_a_bundle_count_it_twice_and_it_closes_with_the_last_of_them()
    {
        var done = _f.Start(_f.TrackA);
        Assert.Equal(new[] { _f.TrackA }, done);
        Assert.Equal(new[] { "trackA" }, _f.Pushes);
        Assert.Contains("Going to load trackA", _f.Lines(LogLevel.Info));

        _f.Start(_f.TrackB, withDone: false);
        Assert.Equal(new[] { "trackA", "trackB" }, _f.Pushes);
        // Each start counts the project's own bundle and its dependency: "shared" goes from 1 to 2
        // with the second track, while the track bundles stay at 1.
        Assert.Equal(new Dictionary<string, int> { ["shared"] = 2, ["trackA"] = 1, ["trackB"] = 1 }, Counts);
        Assert.Equal(new[] { "shared", "trackA", "trackB" }, OpenBundles);
        Assert.Equal(new[] { _f.TrackA, _f.TrackB }, _f.Projects.LoadedProjects);
        Assert.Same(_f.TrackB, _f.Projects.getSelectedProject());

        _f.ShowAndUnload("trackA");
        Assert.Contains("Scene unloaded trackA", _f.Lines(LogLevel.Info));
        // "shared" only drops from 2 to 1 here, so trackA is the one bundle that reaches zero and
        // closes.
        Assert.Equal(new[] { "Unloading trackA" }, Unloading());
        Assert.Equal(new Dictionary<string, int> { ["shared"] = 1, ["trackB"] = 1 }, Counts);
        Assert.Equal(new[] { "shared", "trackB" }, OpenBundles);

        _f.ShowAndUnload("trackB");
        // The log keeps the earlier line. With trackB both remaining bundles reach zero, the
        // dependency being closed before the track's own bundle.
        Assert.Equal(new[] { "Unloading trackA", "Unloading shared", "Unloading trackB" }, Unloading());
        Assert.Empty(Counts);
        Assert.Empty(OpenBundles);
        Assert.Empty(_f.Projects.LoadedProjects);
        // The selection outlives the unload: the last pushed project stays selected although no
        // project is loaded.
        Assert.Same(_f.TrackB, _f.Projects.getSelectedProject());
    }

    [Fact]
    public void Starting_a_loaded_project_again_only_calls_done_and_pushes_again()
    {
        _f.Start(_f.TrackA);
        var again = _f.Start(_f.TrackA);

        Assert.Equal(new[] { _f.TrackA }, again);
        Assert.Equal(new[] { "trackA", "trackA" }, _f.Pushes);
        // The second start opens nothing and leaves the counts at 1, so one scene unload is still
        // enough to close the bundles.
        Assert.Single(_f.Lines(LogLevel.Info), l => l == "Going to load trackA");
        Assert.Equal(new Dictionary<string, int> { ["shared"] = 1, ["trackA"] = 1 }, Counts);
    }

    [Fact]
    public void A_start_without_push_loads_and_calls_done_but_raises_nothing()
    {
        var done = _f.Start(_f.TrackA, start: false);

        Assert.Equal(new[] { _f.TrackA }, done);
        Assert.Empty(_f.Pushes);
        // Without a push the project is loaded but does not become the selected one.
        Assert.Null(_f.Projects.getSelectedProject());
        Assert.Equal(new[] { _f.TrackA }, _f.Projects.LoadedProjects);
    }

    [Fact]
    public void A_bundle_that_is_not_cached_stops_the_start_without_push_and_gives_back_what_the_start_took()
    {
        _f.Start(_f.TrackB);
        // "shared" is still held by trackB, so the start below can take it and fails only at
        // trackA.
        _f.Cache.ClearAllCachedVersions("trackA");

        var done = _f.Start(_f.TrackA);

        Assert.Empty(done);
        Assert.Equal(new[] { "trackB" }, _f.Pushes);
        Assert.Equal(new[] { _f.TrackB }, _f.Projects.LoadedProjects);
        // "shared" went from 1 to 2 and back to 1. Without giving it back, unloading trackB later
        // would never close it.
        Assert.Equal(new Dictionary<string, int> { ["shared"] = 1, ["trackB"] = 1 }, Counts);
        Assert.Contains(_f.Lines(LogLevel.Error), l => l.StartsWith("BundleException: bundle trackA could not be loaded", StringComparison.Ordinal));
        Assert.Same(_f.TrackB, _f.Projects.getSelectedProject());
    }

    [Fact]
    public void A_start_that_fails_closes_the_bundles_it_opened_itself()
    {
        // Nobody else holds "shared" this time, so giving it back takes its count from 1 to 0 and
        // it has to close.
        _f.Cache.ClearAllCachedVersions("trackA");

        _f.Start(_f.TrackA);

        Assert.Empty(_f.Pushes);
        Assert.Empty(Counts);
        Assert.Empty(OpenBundles);
        Assert.Contains("Closing bundle shared opened for trackA, which could not be started", _f.Lines(LogLevel.Warning));
    }

    [Fact]
    public void A_corrupt_cached_bundle_is_reported_removed_and_then_needs_a_download()
    {
        // The file keeps its place and hash name, so it still looks cached and the damage shows
        // only when the bundle is opened.
        File.WriteAllText(_f.CachedFile("trackA"), "not a zip at all");

        _f.Start(_f.TrackA);

        Assert.Empty(_f.Pushes);
        Assert.Empty(_f.Projects.LoadedProjects);
        Assert.False(File.Exists(_f.CachedFile("trackA")));
        Assert.Contains(_f.Lines(LogLevel.Error), l => l.StartsWith($"Cached bundle trackA {_f.HashOf("trackA")} is unusable and was removed", StringComparison.Ordinal));
        // With the bad file gone the bundle counts as missing, so the project can be downloaded
        // again instead of failing on each start.
        Assert.True(_f.Projects.ProjectNeedsDownload(_f.TrackA));
    }

    [Fact]
    public void Unloading_a_scene_of_no_loaded_project_changes_nothing()
    {
        _f.Start(_f.TrackA);
        // Has the name of a project's scene, but that project was never started, so its unload
        // must not release anything.
        var other = _f.Runtime.Scenes.CreateScene("trackB");
        var unload = _f.Runtime.Scenes.UnloadSceneAsync(other);
        _f.RunUntil(() => unload.IsDone);

        Assert.Empty(Unloading());
        Assert.DoesNotContain(_f.Lines(LogLevel.Info), l => l.StartsWith("Scene unloaded", StringComparison.Ordinal));
        Assert.Equal(new Dictionary<string, int> { ["shared"] = 1, ["trackA"] = 1 }, Counts);
    }

    [Fact]
    public void A_bundle_registered_by_hand_is_counted_once_more_per_registration()
    {
        _f.Start(_f.TrackA, start: false);
        var shared = _f.Runtime.Bundles.Open.Single(b => b.Name == "shared");

        // Raises "shared" from 1 to 2. The count is kept under the bundle's own name, not under
        // the string passed here.
        _f.Projects.addToCache("ignored", shared);
        // Takes one from each bundle of the project: trackA falls to 0 and closes, "shared" falls
        // to 1 and stays open for the registration by hand.
        _f.Projects.unloadProject(_f.TrackA);

        Assert.Equal(new Dictionary<string, int> { ["shared"] = 1 }, Counts);
        Assert.Equal(new[] { "shared" }, OpenBundles);
        Assert.Equal(new[] { "Unloading trackA" }, Unloading());
    }

    [Fact]
    public void Deleting_a_project_cache_clears_every_cached_version_but_leaves_open_bundles_open()
    {
        _f.Start(_f.TrackA, start: false);
        // Drops the lines of the start, so the exact comparison below sees only what the deletion
        // logs.
        _f.Captured.Clear();

        _f.Projects.deleteProjectCache(_f.TrackA);

        // First the number of bundles, then for each bundle its name and whether clearing it
        // worked, the dependency first.
        Assert.Equal(new[] { "2", "shared", "True", "trackA", "True" }, _f.Lines(LogLevel.Info));
        Assert.False(_f.Cache.IsVersionCached("shared", _f.HashOf("shared")));
        Assert.False(_f.Cache.IsVersionCached("trackA", _f.HashOf("trackA")));
        Assert.True(_f.Cache.IsVersionCached("trackB", _f.HashOf("trackB")));
        Assert.Equal(new[] { "shared", "trackA" }, OpenBundles);
    }

    [Fact]
    public void Popping_raises_the_pop_event()
    {
        // Works with no project started; the fixture's listener does the counting.
        _f.Projects.popProject();

        Assert.Equal(1, _f.Pops);
    }

    private IEnumerable<string> Unloading() =>
        _f.Lines(LogLevel.Warning).Where(l => l.StartsWith("Unloading ", StringComparison.Ordinal));
}
