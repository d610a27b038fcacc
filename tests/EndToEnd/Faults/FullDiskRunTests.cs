/*
 * Runs the app twice against one data folder on a 24 MiB disk and checks what each run leaves
 * there. The first run downloads until the disk is full; the test then reads the stored manifest
 * and bucket listing, fills whatever space is left and starts the app again. The second run
 * removes the track through the storage panel. The data folder is the only state the two runs
 * share, so their order matters.
 */
using Encore.EndToEnd.Road;
using Encore.EndToEnd.Support;
using Encore.Engine.Logging;
using Encore.Engine.Storage;
using Encore.TestKit;

namespace Encore.EndToEnd.Faults;

/// <summary>
/// The app on a small disk of its own: Vellmoor's download fills it and fails, saying so; the next start on the full
/// disk reaches the menu, which says the disk is full, and the storage panel frees what the track keeps, its
/// partial file included. Nothing complete is lost on the way.
/// </summary>
public sealed class FullDiskRunTests
{
    private static readonly TimeSpan Bound = TimeSpan.FromMinutes(4);

    [SmallDiskFact]
    public async Task A_download_that_fills_the_disk_fails_saying_so_and_the_next_start_shows_the_menu_and_frees_the_track()
    {
        await using var content = await FaultContent.StartAsync(bytesPerSecond: 0);
        // Small enough for the sequence to run out of space, yet the bundle manifest and the
        // preference store must still fit, as both are read back after the first run.
        using var disk = new SmallDisk(kilobytes: 24 * 1024);
        var data = Path.Combine(disk.Folder, "data");
        using var scripts = new TempFolder("encore-full-disk-script-");
        using var app = new DesktopProcess();
        // Passing --data puts the app's files on the small disk, while the scripts stay in a
        // temporary folder elsewhere and can still be written once the disk is full.
        string[] Args(string script) => ["--headless", "--seconds", "300", "--data", data, "--script", script, .. content.AppArguments];

        var download = scripts.File("download.script");
        File.WriteAllText(download, string.Join('\n', RoadTests.ToTheTracks, RoadTests.VellmoorSizes, RoadTests.FullVersionDownloads,
            "wait \"De download is onderbroken\" 120", "quit"));
        var first = app.Run(window: false, Bound, Args(download));

        Assert.True(first.ExitCode == 0, first.Output);
        Assert.Contains(first.Lines, l => l.StartsWith("[error] Finished with error: ") && l.Contains("No space left on device"));
        Assert.False(File.Exists(Path.Combine(data, "vellmoor.4ds")));
        // Taken between the runs, so the comparison at the end shows that a start on a full disk
        // left the manifest byte for byte the same.
        var manifest = File.ReadAllBytes(Path.Combine(data, "Android.manifest"));
        string listing;
        // The store is closed again before the second run, so the test holds no connection to the
        // database while the app uses it.
        using (var store = new PreferenceStore(Path.Combine(data, PreferenceStore.DefaultFileName), new Log()))
            listing = store.GetString($"http://{FaultContent.Bucket}.s3-eu-west-1.amazonaws.com/");
        Assert.Contains("vellmoor.4ds", listing);

        disk.Fill();
        var panel = scripts.File("panel.script");
        File.WriteAllText(panel, """
            wait "De schijf is vol" 120
            tap "NUMMERS BEKIJKEN"
            tap "OPSLAG BEHEREN"
            tap VERWIJDEREN
            wait "Vellmoor is verwijderd" 30
            quit
            """);
        var second = app.Run(window: false, Bound, Args(panel));

        Assert.True(second.ExitCode == 0, second.Output);
        Assert.Contains("[info] Application loaded", second.Lines);
        Assert.Contains(second.Lines, l => l.StartsWith($"[warning] The disk of {data} is full: "));
        Assert.Contains(second.Lines, l => l.StartsWith("[info] Removed vellmoor: "));
        Assert.DoesNotContain(second.Lines, l => l.StartsWith("[error] Encore stopped") || l.Contains("is corrupt"));
        Assert.Equal(manifest, File.ReadAllBytes(Path.Combine(data, "Android.manifest")));
        // The pattern ends in a star so that it also catches the .partial file left by the failed
        // download.
        Assert.Empty(Directory.GetFiles(data, "vellmoor.4ds*"));
        Assert.Empty(Directory.GetFiles(data, "*.kept", SearchOption.AllDirectories));
    }
}
