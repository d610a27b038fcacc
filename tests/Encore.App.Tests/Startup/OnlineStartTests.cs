/*
 * Runs the whole online start against a local content server and checks what ends up in the log,
 * the data folder and the preferences. A test first publishes the record, catalogue, build and
 * images it needs, leaving one out to provoke a failure, then calls Start and runs frames until
 * the event is raised or an expected line is logged. Publishing has to come first, since the start
 * begins requesting as soon as its objects are enabled. Tests that check how often something
 * happened usually step some more frames before counting.
 */
using Encore.App.Tests.Analytics;
using Encore.Engine.Logging;

namespace Encore.App.Tests.Startup;

/// <summary>
/// Sharing this collection keeps the class from running in parallel with others that use the same
/// static analytics state.
/// </summary>
[Collection(AnalyticsFacadeCollection.Name)]
public class OnlineStartTests : IAsyncLifetime
{
    private OnlineStartFixture _f = null!;

    /// <summary>
    /// xUnit creates a new instance for each test, so every test gets its own server, folders and
    /// preferences.
    /// </summary>
    public async Task InitializeAsync()
    {
        AnalyticsController.Reset();
        _f = await OnlineStartFixture.StartAsync();
    }

    public async Task DisposeAsync()
    {
        AnalyticsController.Reset();
        await _f.DisposeAsync();
    }

    /// <summary>
    /// The stored catalogue is keyed by its request URL with the token value left blank: 7 is the
    /// app id and 3 matches the published file projects/7/3.json.
    /// </summary>
    private string CatalogueKey => _f.Server.ApiBaseUrl + "/projects/7/3?access_token=";

    /// <summary>
    /// Counts completed downloads of one file by their log lines. GetFullPath normalises the
    /// separators, because Local joins the relative path unchanged and the logged path has to match
    /// exactly.
    /// </summary>
    private int Fetched(string relative) =>
        _f.Messages(LogLevel.Info).Count(m => m == "Finished: " + Path.GetFullPath(_f.Local(relative)));

    [Fact]
    public void The_catalogue_manifest_and_images_load_and_OnApplicationLoaded_is_raised_once()
    {
        _f.PublishRecord();
        _f.PublishCatalogue(false, ("Night", "images/night.png"), ("Day", "images/day.png"));
        _f.PublishBuild(bundle: "night");
        var night = _f.PublishImage("images/night.png", "night");
        var day = _f.PublishImage("images/day.png", "day");

        _f.Start();
        _f.RunUntilRaised();
        // The extra frames give a wrongly repeated event time to show up before the count is
        // checked.
        _f.Startup.Host.Step(30);

        Assert.Equal(1, _f.Raised);
        Assert.Same(_f.Projects, _f.Api.getProjectManager());
        var app = _f.Api.getSelectedApp()!;
        Assert.Equal("Vellmoor", app.name);
        Assert.Equal(new[] { "Night", "Day" }, app.projects.Select(p => p.name));
        Assert.True(_f.Api.GetManifest()!.GetAssetBundleHash("night").IsValid);
        Assert.Equal(night, File.ReadAllBytes(_f.Local("images/night.png")));
        Assert.Equal(day, File.ReadAllBytes(_f.Local("images/day.png")));
        Assert.True(File.Exists(_f.ManifestPath));
        // The raw response body is what gets stored, so its opening text is enough to recognise
        // the catalogue.
        Assert.StartsWith("""{ "projects": [""", _f.Startup.Runtime.Preferences.GetString(CatalogueKey));

        // The image paths are logged in catalogue order, before the image batch starts.
        var info = _f.Messages(LogLevel.Info).ToList();
        // IndexOf matches whole messages, so this finds the line holding only the path and not the
        // later "Finished: " line for the same file.
        var nightLine = info.IndexOf(_f.Local("images/night.png"));
        Assert.True(nightLine > info.IndexOf("Finished: " + _f.ManifestPath), _f.Dump());
        Assert.Equal(_f.Local("images/day.png"), info[nightLine + 1]);
        Assert.DoesNotContain(_f.Startup.Captured.Lines, l => l.Level == LogLevel.Error);
        Assert.DoesNotContain(_f.Startup.Captured.Lines, l => l.Message.Contains(StartupFixture.Token));
    }

    /// <summary>
    /// Only the value 1 turns debug on; an absent key, 0 and 2 all give the published catalogue.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void The_debug_preference_selects_the_debug_catalogue_under_its_own_key(int? debugValue, bool debug)
    {
        _f.PublishRecord();
        // The two catalogues differ in their project name, which shows below which of them was
        // loaded.
        _f.PublishCatalogue(false, ("Published", ""));
        _f.PublishCatalogue(true, ("Debug", ""));
        _f.PublishBuild();
        if (debugValue is { } value) _f.Startup.Runtime.Preferences.SetInt(StartupFixture.BundleId + "_DEBUG", value);

        _f.Start();
        _f.RunUntilRaised();

        var preferences = _f.Startup.Runtime.Preferences;
        Assert.Equal(debug ? "Debug" : "Published", _f.Api.getSelectedApp()!.projects.Single().name);
        Assert.Equal(debug, _f.Startup.Captured.Contains(LogLevel.Warning, "Fetching debug content"));
        Assert.Equal(debug, preferences.HasKey(CatalogueKey + "&debug=true;"));
        // The offline start reads the plain key, which a debug start never writes.
        Assert.Equal(!debug, preferences.HasKey(CatalogueKey));
    }

    [Fact]
    public void A_catalogue_without_images_still_raises_the_event()
    {
        _f.PublishRecord();
        // An empty image_url means there is nothing to fetch for that project, so the image step
        // has to finish with no downloads at all.
        _f.PublishCatalogue(false, ("Night", ""), ("Day", ""));
        _f.PublishBuild();

        _f.Start();
        _f.RunUntilRaised();

        // The images folder is made only when an image is stored, so its absence shows that
        // nothing was requested.
        Assert.False(Directory.Exists(_f.Local("images")));
        Assert.Equal(1, Fetched("Android.manifest"));
        Assert.Empty(_f.Messages(LogLevel.Error));
    }

    [Fact]
    public void Two_projects_with_the_same_image_fetch_it_once()
    {
        _f.PublishRecord();
        _f.PublishCatalogue(false, ("Night", "images/cover.png"), ("Day", "images/cover.png"));
        _f.PublishBuild();
        var cover = _f.PublishImage("images/cover.png", "cover");

        _f.Start();
        _f.RunUntilRaised();
        _f.Startup.Host.Step(30);

        // The path is logged once per project, hence 2, while the download behind it runs once.
        Assert.Equal(2, _f.Messages(LogLevel.Info).Count(m => m == _f.Local("images/cover.png")));
        Assert.Equal(1, Fetched("images/cover.png"));
        Assert.Equal(cover, File.ReadAllBytes(_f.Local("images/cover.png")));
    }

    [Fact]
    public void A_second_start_downloads_the_manifest_and_images_again()
    {
        _f.PublishRecord();
        _f.PublishCatalogue(false, ("Night", "images/night.png"));
        _f.PublishBuild(bundle: "night");
        _f.PublishImage("images/night.png", "first");
        _f.Start();
        _f.RunUntilRaised();

        // Replaces the manifest and the image on the server between the two starts, so files kept
        // from the first start would be noticed by their content.
        _f.PublishBuild(bundle: "day");
        var second = _f.PublishImage("images/night.png", "second");
        _f.Restart();
        _f.RunUntilRaised(2);
        _f.Startup.Host.Step(30);

        Assert.Equal(2, _f.Raised);
        // The log spans both starts, so 2 means one download per start.
        Assert.Equal((2, 2), (Fetched("Android.manifest"), Fetched("images/night.png")));
        Assert.Equal(second, File.ReadAllBytes(_f.Local("images/night.png")));
        Assert.True(_f.Api.GetManifest()!.GetAssetBundleHash("day").IsValid);
        // The new manifest replaces the old one instead of being merged with it, so the first
        // bundle is no longer known.
        Assert.False(_f.Api.GetManifest()!.GetAssetBundleHash("night").IsValid);
    }

    [Fact]
    public void A_content_folder_without_a_trailing_slash_runs_into_the_platform_name()
    {
        // Folder and platform are joined as plain text: "builds" gives
        // storage/buildsAndroid/Android, where "builds/" would give
        // storage/builds/Android/Android.
        _f.PublishRecord(folder: "builds");
        _f.PublishCatalogue(false, ("Night", ""));
        _f.PublishBuild(folder: "builds", bundle: "night");

        _f.Start();
        _f.RunUntilRaised();

        Assert.True(File.Exists(Path.Combine(_f.Server.ContentFolder, "storage", "buildsAndroid", "Android")));
        Assert.True(_f.Api.GetManifest()!.GetAssetBundleHash("night").IsValid);
    }

    [Fact]
    public void A_missing_manifest_logs_the_initializing_error_and_raises_nothing()
    {
        _f.PublishRecord();
        // No build is published, so the manifest request is the one that fails.
        _f.PublishCatalogue(false, ("Night", ""));

        _f.Start();
        _f.RunUntilLogged(LogLevel.Error, "Something went wrong initializing");
        _f.Startup.Host.Step(60);

        Assert.Equal(0, _f.Raised);
        Assert.Null(_f.Api.GetManifest());
        Assert.False(File.Exists(_f.ManifestPath));
        // The catalogue is applied before the manifest is fetched, so the projects remain after
        // the failure.
        Assert.Equal("Night", _f.Api.getSelectedApp()!.projects.Single().name);
    }

    [Fact]
    public void A_refused_catalogue_ends_the_start_silently()
    {
        _f.PublishRecord();
        // The catalogue is left out, so its request is answered with 404 and the start stops
        // before the manifest, although a build is available.
        _f.PublishBuild();

        _f.Start();
        _f.RunUntilLogged(LogLevel.Warning, $"No result for {CatalogueKey}, HTTP/1.1 404 Not Found, 404");
        _f.Startup.Host.Step(60);

        Assert.Equal(0, _f.Raised);
        Assert.Empty(_f.Messages(LogLevel.Error));
        Assert.False(File.Exists(_f.ManifestPath));
        // The record did load, so an app is selected, but with the empty project list the record
        // itself carries.
        Assert.Empty(_f.Api.getSelectedApp()!.projects);
    }

    [Fact]
    public void A_missing_image_fails_its_batch_and_raises_nothing()
    {
        _f.PublishRecord();
        // One image exists and one does not: a single failure is enough to hold back the event for
        // the whole batch.
        _f.PublishCatalogue(false, ("Night", "images/night.png"), ("Day", "images/missing.png"));
        _f.PublishBuild();
        _f.PublishImage("images/night.png", "night");

        _f.Start();
        Assert.True(_f.RunUntil(() => _f.Messages(LogLevel.Error).Any()), _f.Dump());
        _f.Startup.Host.Step(60);

        Assert.Equal(0, _f.Raised);
        // The manifest came in before the images, so it stays usable after the batch fails.
        Assert.True(_f.Api.GetManifest()!.GetAssetBundleHash("night").IsValid);
        Assert.False(File.Exists(_f.Local("images/missing.png")));
        // Tells this failure apart from a missing manifest, which logs that line.
        Assert.DoesNotContain("Something went wrong initializing", _f.Messages(LogLevel.Error));
    }
}
