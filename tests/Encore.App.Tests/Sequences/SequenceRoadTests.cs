/*
 * Drives the downloader through SequenceFixture, online, offline and cancelled, and judges it by
 * reported bytes, pushed scenes, files on disk, popups and log lines. A size check passes a
 * callback and gets the bytes still to fetch; a download pass passes null and ends by pushing the
 * project's scene. Offline tests depend on order: a check or download made while the server runs
 * leaves a listing in the preferences, and only then is the server stopped. Caching the bundles
 * first leaves sequence files as the only thing to count.
 */
using Encore.Engine.Configuration;
using Encore.Engine.Logging;
using Encore.Engine.Platform;

namespace Encore.App.Tests.Sequences;

/// <summary>Size checks and download passes of the sequence downloader against the content server's bucket.</summary>
public sealed class SequenceRoadTests
{
    /// <summary>
    /// A whole second in UTC, so the stored date can be compared as exact text, ending in .000Z.
    /// </summary>
    private static readonly DateTime Listed = new(2026, 12, 23, 7, 2, 53, 0, DateTimeKind.Utc);

    [Fact]
    public async Task A_first_download_fetches_bundle_and_files_records_the_dates_and_starts_the_project()
    {
        await using var fixture = await SequenceFixture.StartedAsync();
        fixture.PutObject("vellmoor/main/vellmoor.4ds", 3000, Listed);
        fixture.PutObject("vellmoor/main/vellmoor_extra.4ds", 1000, Listed);
        fixture.PutObject("vellmoor/preview/vellmoor_preview.4ds", 500, Listed);

        // 3000 + 1000 for the two main files plus the bundle; the preview's 500 bytes stay out.
        Assert.Equal(fixture.BundleSize("vellmoor") + 4000, fixture.SizeCheck("vellmoor", false));
        // Measuring must not fetch: the file is still absent after the size check.
        Assert.False(File.Exists(fixture.Local("vellmoor.4ds")));

        fixture.Download("vellmoor", false, "vellmoor");

        Assert.Equal(3000, new FileInfo(fixture.Local("vellmoor.4ds")).Length);
        Assert.Equal(1000, new FileInfo(fixture.Local("vellmoor_extra.4ds")).Length);
        Assert.False(File.Exists(fixture.Local("vellmoor_preview.4ds")));
        var preferences = fixture.Startup.Runtime.Preferences;
        Assert.Equal("2026-12-23T07:02:53.000Z", preferences.GetString("vellmoor/main/vellmoor.4ds"));
        Assert.Equal("", preferences.GetString("vellmoor/preview/vellmoor_preview.4ds"));
        var info = fixture.Lines(LogLevel.Info).ToList();
        Assert.Contains("Project: Vellmoor", info);
        Assert.Contains(fixture.BucketUrl, info);
        Assert.Contains("Completed downloading volumetric", info);
        Assert.Contains("Starting", info);
        Assert.Contains(info, l => l.StartsWith("Downloading... (", StringComparison.Ordinal));

        // Zero needs both halves of the first pass: the bundle in the cache and the files on disk
        // with their recorded dates.
        Assert.Equal(0, fixture.SizeCheck("vellmoor", false));
    }

    [Fact]
    public async Task With_nothing_to_fetch_a_download_pass_starts_the_project_at_once()
    {
        await using var fixture = await SequenceFixture.StartedAsync();
        // The bucket gets no tamrisk objects, so with the bundles cached the total is 0.
        fixture.CacheBundles();

        Assert.Equal(0, fixture.SizeCheck("tamrisk", true));
        Assert.Empty(fixture.Pushes);
        fixture.Download("tamrisk", true, "tamriskpreview");

        Assert.Contains("Project: Tamrisk Preview", fixture.Lines(LogLevel.Info));
        Assert.DoesNotContain(fixture.Lines(LogLevel.Info), l => l.StartsWith("Downloading ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Offline_with_a_stored_listing_and_nothing_to_fetch_a_size_check_reports_zero_and_starts_nothing()
    {
        await using var fixture = await SequenceFixture.StartedAsync();
        fixture.PutObject("solvane/main/solvane.4ds", 2000, Listed);
        // This online pass stores the listing, the file and its date, which the check after the
        // server stops relies on. It also makes the one push counted at the end.
        fixture.Download("solvane", false, "solvane");
        await fixture.Startup.Server!.StopAsync();

        // The menu decides what a 0 means (Solvane opens the sheet); the check itself never opens a track.
        Assert.Equal(0, fixture.SizeCheck("solvane", false));
        // Gives a wrongly started project 60 frames to show up as a second push.
        fixture.Startup.Host.Step(60);

        Assert.Single(fixture.Pushes);
    }

    [Fact]
    public async Task Offline_with_a_stored_listing_a_needed_download_asks_for_the_network()
    {
        await using var fixture = await SequenceFixture.StartedAsync();
        fixture.CacheBundles();
        fixture.PutObject("tamrisk/main/tamrisk.4ds", 2000, Listed);
        // Run while the server is up: it stores the listing but fetches nothing, so the 2000 bytes
        // are still needed once offline.
        Assert.Equal(2000, fixture.SizeCheck("tamrisk", false));
        fixture.Startup.Runtime.Settings.Set(PlatformSettings.NetReachable, "none");
        await fixture.Startup.Server!.StopAsync();

        Assert.Null(fixture.SizeCheckWithoutAnswer("tamrisk", false));

        Assert.Contains("No internet", fixture.Lines(LogLevel.Info));
        Assert.True(fixture.NoInternet.ActiveInHierarchy);
        Assert.Empty(fixture.Pushes);
    }

    [Fact]
    public async Task No_listing_and_no_bucket_shows_NoInternet_and_nothing_else()
    {
        await using var fixture = await SequenceFixture.StartedAsync();
        // Stopped before any size check has run, so no listing has been stored to fall back on.
        await fixture.Startup.Server!.StopAsync();

        Assert.Null(fixture.SizeCheckWithoutAnswer("vellmoor", true));

        Assert.True(fixture.Popups.ActiveSelf);
        // ActiveInHierarchy also proves that the popup container was switched on, since the
        // fixture builds it inactive.
        Assert.True(fixture.NoInternet.ActiveInHierarchy);
        Assert.False(fixture.Popups.Transform.Find("Other")!.SceneObject.ActiveSelf);
        Assert.Empty(fixture.Pushes);
    }

    [Fact]
    public async Task A_stored_listing_that_is_no_listing_ends_the_check_saying_it_cannot_be_checked_now()
    {
        await using var fixture = await SequenceFixture.StartedAsync();
        // The listing is kept in the preferences under the bucket's URL; with the server stopped,
        // this text is what the check has to read.
        fixture.Startup.Runtime.Preferences.SetString(fixture.BucketUrl, "{}");
        await fixture.Startup.Server!.StopAsync();

        Assert.Null(fixture.SizeCheckWithoutAnswer("vellmoor", false));

        Assert.Contains(fixture.Lines(LogLevel.Error), l => l.Contains("ListBucketResult", StringComparison.Ordinal));
        Assert.True(fixture.CannotCheck.ActiveInHierarchy);
        Assert.False(fixture.NoInternet.ActiveInHierarchy);
        Assert.Empty(fixture.Pushes);
    }

    [Fact]
    public async Task A_track_the_catalogue_has_no_project_for_ends_the_check_with_an_error()
    {
        await using var fixture = await SequenceFixture.StartedAsync();
        fixture.CacheBundles();
        // A successful check first, so that the downloader holds Vellmoor as its project before
        // the failing one.
        Assert.Equal(0, fixture.SizeCheck("vellmoor", false));

        Assert.Null(fixture.SizeCheckWithoutAnswer("encore", false));

        Assert.Contains("The catalogue has no project for the track \"encore\" (main); nothing to check", fixture.Lines(LogLevel.Error));
        // The failed lookup leaves the previous project in place instead of clearing it.
        Assert.Equal("Vellmoor", fixture.Downloader.project!.name);
    }

    [Fact]
    public async Task Cancelling_a_running_download_stops_it_and_starts_nothing()
    {
        await using var fixture = await SequenceFixture.StartedAsync();
        fixture.CacheBundles();
        // 64 << 20 is 67,108,864 bytes, large enough for the job to be seen active and cancelled
        // before it completes.
        fixture.PutObject("tamrisk/main/tamrisk.4ds", 64 << 20, Listed);
        var manager = fixture.Startup.Runtime.Scenes.Find("GameControl")!.GetComponent<DownloadManager>()!;

        fixture.Downloader.StartRoutine(fixture.Downloader.CheckVolumetricDownload("tamrisk", false, null));
        fixture.RunUntil(() => manager.ActiveJobs.Count > 0);
        fixture.Downloader.CancelDownload();
        fixture.RunUntil(() => manager.ActiveJobs.Count == 0);
        // The host's RunUntil only returns whether the condition came true, while the fixture's
        // asserts it; here 60 frames without a push are the expected outcome.
        fixture.Startup.Host.RunUntil(() => fixture.Pushes.Count > 0, 60);

        Assert.Empty(fixture.Pushes);
        Assert.False(fixture.Downloader.showProgress);
        Assert.False(File.Exists(fixture.Local("tamrisk.4ds")));
        Assert.DoesNotContain("Starting", fixture.Lines(LogLevel.Info));
    }

    [Fact]
    public async Task A_cancel_after_the_download_completed_but_before_the_track_opened_opens_nothing_and_keeps_the_file()
    {
        // On a fast link the bar reaches 100 % and the fan's tap on cancel lands while the track begins to open.
        await using var fixture = await SequenceFixture.StartedAsync();
        fixture.CacheBundles();
        fixture.PutObject("tamrisk/main/tamrisk.4ds", 2000, Listed);

        fixture.Downloader.StartRoutine(fixture.Downloader.CheckVolumetricDownload("tamrisk", false, null));
        fixture.RunUntil(() => fixture.Lines(LogLevel.Info).Contains("Completed downloading volumetric"));
        // The batch ends in the frames after its job; the track then takes half a second to begin opening.
        fixture.Startup.Host.Step(3);
        fixture.Downloader.CancelDownload();
        // Well past the half second before opening, so a start that ignored the cancel would have
        // been pushed by now.
        fixture.Startup.Host.StepSeconds(2);

        Assert.Empty(fixture.Pushes);
        var info = fixture.Lines(LogLevel.Info).ToList();
        Assert.Contains("Not starting tamrisk: called off", info);
        Assert.DoesNotContain("Starting", info);
        Assert.Equal(2000, new FileInfo(fixture.Local("tamrisk.4ds")).Length);

        // The next tap opens it at once from what is on disk.
        fixture.Download("tamrisk", false, "tamrisk");
        // One push in total: the cancelled pass added none, and this one comes from the pass just
        // made.
        Assert.Single(fixture.Pushes);
    }

    [Fact]
    public async Task The_progress_fill_eases_towards_the_reported_percentage_and_is_empty_without_progress()
    {
        await using var fixture = await SequenceFixture.StartedAsync();
        var bar = new Encore.Engine.Scenes.SceneObject("Bar", fixture.Startup.Runtime.Scenes.GetSceneByName("Start")!)
            .AddComponent<Encore.Engine.UI.Graphics.Image>();
        var downloader = fixture.Downloader;
        downloader.m_ProgressImage = bar;
        // Starts from a non-zero fill so that the drop to 0 without progress is visible.
        bar.fillAmount = 0.7f;
        fixture.Startup.Host.Step();
        Assert.Equal(0, bar.fillAmount);

        (downloader.showProgress, downloader.currentProgress) = (true, 60);
        var frame = (float)fixture.Startup.Host.FrameSeconds;
        fixture.Startup.Host.Step();
        // Each frame closes the share of the remaining gap that equals the frame's length in
        // seconds, and 60 percent is a target of 0.6. With a frame of 0.02 s, the fill goes from 0
        // to 0.012, then by 0.588 × 0.02 to 0.02376.
        Assert.Equal(0.6f * frame, bar.fillAmount, 5);
        fixture.Startup.Host.Step();
        Assert.Equal(0.6f * frame + (0.6f - 0.6f * frame) * frame, bar.fillAmount, 5);
    }
}
