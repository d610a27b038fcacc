/*
 * Works the storage panel through its buttons and reads the row sizes and messages back from the
 * menu's text components. DownloadedAsync prepares the state: it publishes two sequence files,
 * downloads both tracks and, if asked, unloads their projects, since a track with an open project
 * cannot be removed. Expected sizes are the published sequence plus its bundle, formatted by
 * CheckDownload.Megabytes, so the panel has to agree with the figure that helper gives.
 */
using Encore.App.Tests.Sequences;
using Encore.Engine.Scenes;
using Encore.Engine.UI.Graphics;
using Encore.Engine.UI.Interaction;

namespace Encore.App.Tests.Storage;

/// <summary>The shipped menu's storage panel, headless, after real downloads of Vellmoor and Tamrisk from the content server.</summary>
public sealed class StoragePanelTests
{
    private static readonly DateTime Listed = new(2026, 12, 23, 7, 2, 53, 0, DateTimeKind.Utc);
    /// <summary>
    /// The two sizes differ, so a row that showed the other track's sequence would not match.
    /// </summary>
    private const int VellmoorBytes = 3_000_000;
    private const int TamriskBytes = 2_000_000;

    // The menu after both tracks were downloaded and opened; with <paramref name="closed"/> their projects are unloaded again.
    private static async Task<SequenceFixture> DownloadedAsync(bool closed)
    {
        var f = await SequenceFixture.CreateAsync();
        f.StartWithMenu();
        f.PutObject("vellmoor/main/vellmoor.4ds", VellmoorBytes, Listed);
        f.PutObject("tamrisk/main/tamrisk.4ds", TamriskBytes, Listed);
        f.Download("vellmoor", false, "vellmoor");
        f.Download("tamrisk", false, "tamrisk");
        // ToList takes a copy first, so unloading a project cannot disturb the loop over the
        // loaded ones.
        if (closed)
            foreach (var project in f.Projects.LoadedProjects.ToList()) f.Projects.unloadProject(project);
        return f;
    }

    [Fact]
    public async Task The_panel_shows_what_each_track_keeps_and_a_removed_track_sizes_as_not_downloaded_again()
    {
        await using var f = await DownloadedAsync(closed: true);

        Tap(f, "TrackPage/Storage");

        Assert.True(Object(f, "StoragePanel").ActiveSelf);
        // Solvane was never downloaded: its row stays in the list with a text in place of a size,
        // and its remove button is hidden.
        Assert.Equal("Niet gedownload", Size(f, "Solvane"));
        Assert.False(Object(f, "Row Solvane/Remove").ActiveSelf);
        Assert.Equal(CheckDownload.Megabytes(VellmoorBytes + f.BundleSize("vellmoor")) + " MB", Size(f, "Vellmoor"));
        // Kept in a variable because the same text must still stand in Tamrisk's row after
        // Vellmoor is removed.
        var tamrisk = CheckDownload.Megabytes(TamriskBytes + f.BundleSize("tamrisk")) + " MB";
        Assert.Equal(tamrisk, Size(f, "Tamrisk"));

        Tap(f, "Row Vellmoor/Remove");

        // The message must name the amount the row showed before removal, although the files are
        // gone by the time it is read.
        Assert.Equal($"Vellmoor is verwijderd ({CheckDownload.Megabytes(VellmoorBytes + f.BundleSize("vellmoor"))} MB vrij).", Message(f));
        Assert.Equal("Niet gedownload", Size(f, "Vellmoor"));
        Assert.False(Object(f, "Row Vellmoor/Remove").ActiveSelf);
        Assert.Equal(tamrisk, Size(f, "Tamrisk"));
        Assert.True(File.Exists(f.Local("tamrisk.4ds")));
        // The track menu's own size check asks for all of it again.
        Assert.Equal(VellmoorBytes + f.BundleSize("vellmoor"), f.SizeCheck("vellmoor", preview: false));

        Tap(f, "StoragePanel/Sheet/Close");
        Assert.False(Object(f, "StoragePanel").ActiveSelf);
    }

    [Fact]
    public async Task Removing_a_track_whose_project_is_open_is_refused_with_a_message()
    {
        // With closed false both projects stay loaded, which is what makes the panel refuse.
        await using var f = await DownloadedAsync(closed: false);

        Tap(f, "TrackPage/Storage");
        Tap(f, "Row Vellmoor/Remove");

        Assert.Equal("Vellmoor is nu geopend. Sluit het nummer om het te verwijderen.", Message(f));
        Assert.True(File.Exists(f.Local("vellmoor.4ds")));
        Assert.NotEqual("Niet gedownload", Size(f, "Vellmoor"));
    }

    /// <summary>
    /// The first value is not XML at all; the second is XML cut off inside its opening tag.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("<ListBucketResult")]
    public async Task A_stored_listing_that_cannot_be_read_still_shows_and_removes_what_is_on_disk(string corrupt)
    {
        await using var f = await DownloadedAsync(closed: true);
        // The stored listing is held in the preferences under the bucket's URL. It is overwritten
        // after the downloads, so the files on disk are complete and just the listing is
        // unreadable.
        f.Startup.Runtime.Preferences.SetString(f.BucketUrl, corrupt);

        Tap(f, "TrackPage/Storage");

        Assert.Equal(CheckDownload.Megabytes(VellmoorBytes + f.BundleSize("vellmoor")) + " MB", Size(f, "Vellmoor"));
        Tap(f, "Row Vellmoor/Remove");
        Assert.Equal("Niet gedownload", Size(f, "Vellmoor"));
        Assert.False(File.Exists(f.Local("vellmoor.4ds")));
        Assert.True(File.Exists(f.Local("tamrisk.4ds")));
    }

    // The button's bound responses, as a click runs them.
    private static void Tap(SequenceFixture f, string path)
    {
        // Invoking onClick skips pointer input and hit testing. The two frames afterwards let the
        // menu react before a test reads texts or active flags.
        Object(f, path).GetComponent<Button>()!.onClick.Invoke();
        f.Startup.Host.Step(2);
    }

    /// <summary>
    /// Rows are found by the last segments of their path, so "Row Vellmoor/Size" matches wherever
    /// the row sits below the canvas.
    /// </summary>
    private static string Size(SequenceFixture f, string track) => Object(f, $"Row {track}/Size").GetComponent<Text>()!.text;

    private static string Message(SequenceFixture f) => Object(f, "StoragePanel/Sheet/Message").GetComponent<Text>()!.text;

    private static SceneObject Object(SequenceFixture f, string path) => MenuObjects.Find(f, path);
}
