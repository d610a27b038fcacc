/*
 * Tests TrackStorage directly, without a server or a real download. The constructor builds a
 * catalogue, a bundle manifest and a bucket listing in memory, then writes files, preferences and
 * cached bundles that match them. xUnit creates a new instance for each test, so each starts from
 * the same layout and may delete from it. File sizes are chosen so that a sum shows which parts
 * were counted, and the tests check sizes first, then what Remove deletes, keeps or refuses.
 */
using ApiManagement;
using Encore.App.Tests.Startup;
using Encore.Engine.Bundles;
using Encore.Engine.Logging;

namespace Encore.App.Tests.Storage;

/// <summary>
/// What a track keeps and its removal, on an app data folder laid out as downloads leave it: Vellmoor and Tamrisk
/// downloaded (Tamrisk's preview cut off part way, its staging files kept), both using the shared bundle
/// "performer"; Solvane never downloaded.
/// </summary>
public sealed class TrackStorageTests : IAsyncDisposable
{
    /// <summary>
    /// Serves both as the listing's modification date and as the date stored per object key, so
    /// each downloaded file counts as matching the listing.
    /// </summary>
    private const string Date = "2026-12-23T07:02:53.000Z";
    private readonly StartupFixture _f = StartupFixture.Offline();
    private readonly ApiManagement.App _app;
    private readonly TrackStorage _storage;

    public TrackStorageTests()
    {
        // Several projects make up one track: "vellmoor" covers ids 175 and 177, and "solvane"
        // covers 195 and 196. The second expansion file of 196 climbs out of the data folder on
        // purpose.
        _app = new ApiManagement.App
        {
            projects =
            [
                new Project { id = 195, name = "Solvane", scene_name = "solvane" },
                new Project
                {
                    id = 196, name = "Solvane 2D", scene_name = "solvane2d",
                    expansionfiles = [new Expansionfile { url = "album/solvane2d/video/clip1.mp4" }, new Expansionfile { url = "../outside.mp4" }],
                },
                new Project { id = 175, name = "Vellmoor", scene_name = "vellmoor" },
                new Project { id = 177, name = "Vellmoor Preview", scene_name = "vellmoorpreview" },
                new Project { id = 176, name = "Tamrisk", scene_name = "tamrisk" },
                new Project { id = 178, name = "Tamrisk Preview", scene_name = "tamriskpreview" },
            ],
        };
        var manifest = new BundleManifest();
        // Each scene bundle depends on "performer" except that of solvane2d. The hashes, 32 times
        // 'a' or 'b', must agree with the file names that Cached builds.
        foreach (var scene in new[] { "solvane", "solvane2d", "vellmoor", "vellmoorpreview", "tamrisk", "tamriskpreview" })
            manifest.Bundles.Add(new BundleManifestEntry { Name = scene, Hash = new string('a', 32), Dependencies = scene == "solvane2d" ? [] : ["performer"] });
        manifest.Bundles.Add(new BundleManifestEntry { Name = "performer", Hash = new string('b', 32) });
        // Besides sequences the listing holds folder entries ending in a slash and a text file,
        // neither of which may count as a track's sequence. Solvane's sequence is listed but never
        // written to disk.
        var keys = new[]
        {
            "vellmoor/", "vellmoor/main/", "vellmoor/main/vellmoor.4ds", "vellmoor/main/notes.txt", "vellmoor/preview/vellmoor_preview.4ds",
            "tamrisk/main/tamrisk.4ds", "tamrisk/preview/tamrisk_preview.4ds", "solvane/main/solvane.4ds",
        };
        var listing = new ListBucketResult { Contents = keys.Select(k => new Contents { Key = k, LastModified = Date }).ToList() };
        _storage = new TrackStorage(_f.Runtime, _app, manifest, listing);

        Directory.CreateDirectory(_f.DataFolder);
        Downloaded("vellmoor/main/vellmoor.4ds", 3000);
        Downloaded("vellmoor/preview/vellmoor_preview.4ds", 1000);
        // Lies on disk and is listed below vellmoor/main, yet must be neither counted nor removed.
        Local("notes.txt", 50);
        Downloaded("tamrisk/main/tamrisk.4ds", 4000);
        // An unfinished transfer: a partial body and its JSON record, without the finished file
        // and without stored dates.
        Local("tamrisk_preview.4ds.partial", 250);
        Local("tamrisk_preview.4ds.partial.json", 40);
        // Sits beside the data folder, exactly where the "../outside.mp4" entry leads, so a
        // removal that followed that path would delete it.
        File.WriteAllBytes(Path.Combine(_f.DataFolder, "..", "outside.mp4"), new byte[10]);
        Cached("vellmoor", 500);
        Cached("vellmoorpreview", 200);
        Cached("tamrisk", 300);
        Cached("performer", 700);
    }

    public ValueTask DisposeAsync() => _f.DisposeAsync();

    /// <summary>
    /// Gives the full path because the same string is also a preference key for the file's date; a
    /// relative or unnormalised path would be a different key.
    /// </summary>
    private string Path_(string name) => Path.GetFullPath(Path.Combine(_f.DataFolder, name));

    private void Local(string name, int size) => File.WriteAllBytes(Path_(name), new byte[size]);

    // A sequence file as its download leaves it: the file, its date per object key and per full path.
    private void Downloaded(string key, int size)
    {
        // Takes what follows the last slash: "vellmoor/main/vellmoor.4ds" becomes "vellmoor.4ds",
        // directly in the data folder.
        var name = key[(key.LastIndexOf('/') + 1)..];
        Local(name, size);
        _f.Runtime.Preferences.SetString(key, Date);
        _f.Runtime.Preferences.SetString(Path_(name), "2026-12-24 10:00:00");
    }

    private void Cached(string bundle, int size)
    {
        // The cache keeps one folder per bundle, with a file named after the hash inside.
        var file = Path.Combine(_f.Runtime.Bundles.Cache.Folder, bundle, new string(bundle == "performer" ? 'b' : 'a', 32) + ".bundle");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, new byte[size]);
    }

    /// <summary>
    /// Looks for the bundle's folder, not the file in it, so a removal that left an empty folder
    /// behind would still count as cached.
    /// </summary>
    private bool IsCached(string bundle) => Directory.Exists(Path.Combine(_f.Runtime.Bundles.Cache.Folder, bundle));

    private Project ProjectOf(int id) => _app.projects.Single(p => p.id == id);

    [Fact]
    public void A_track_sizes_its_sequences_staging_files_and_the_bundles_no_other_downloaded_track_uses()
    {
        // Vellmoor: its two sequences and its two scene bundles; "performer" is Tamrisk's too, notes.txt no sequence.
        Assert.Equal(3000 + 1000 + 500 + 200, _storage.BytesStored("vellmoor"));
        // Tamrisk: its sequence, the kept partial body and its record, its scene bundle.
        Assert.Equal(4000 + 250 + 40 + 300, _storage.BytesStored("tamrisk"));
        // A listed sequence and a cached "performer" do not make Solvane downloaded; nothing of
        // its own is on disk.
        Assert.False(_storage.IsDownloaded("solvane"));
        Assert.Equal(0, _storage.BytesStored("solvane"));
        Assert.True(_storage.IsDownloaded("vellmoor") && _storage.IsDownloaded("tamrisk"));
    }

    [Fact]
    public void Removing_a_track_deletes_its_files_dates_and_own_bundles_and_touches_nothing_of_another()
    {
        // The second argument holds the open projects; empty means that nothing stands in the way
        // of removal.
        Assert.True(_storage.Remove("vellmoor", []));

        Assert.False(File.Exists(Path_("vellmoor.4ds")) || File.Exists(Path_("vellmoor_preview.4ds")));
        // Each of the two sequences has two dates, one under its object key and one under its full
        // path, so four entries must go.
        foreach (var key in new[] { "vellmoor/main/vellmoor.4ds", "vellmoor/preview/vellmoor_preview.4ds", Path_("vellmoor.4ds"), Path_("vellmoor_preview.4ds") })
            Assert.False(_f.Runtime.Preferences.HasKey(key), key);
        Assert.False(IsCached("vellmoor") || IsCached("vellmoorpreview"));
        Assert.True(IsCached("performer"), "Tamrisk still uses the shared bundle");
        Assert.False(_storage.IsDownloaded("vellmoor"));
        Assert.Equal(0, _storage.BytesStored("vellmoor"));

        // Tamrisk as it was, now the only user of "performer"; and what is no track's.
        Assert.Equal(4000 + 250 + 40 + 300 + 700, _storage.BytesStored("tamrisk"));
        Assert.True(File.Exists(Path_("tamrisk.4ds")) && File.Exists(Path_("tamrisk_preview.4ds.partial")) && IsCached("tamrisk"));
        Assert.True(_f.Runtime.Preferences.HasKey("tamrisk/main/tamrisk.4ds") && _f.Runtime.Preferences.HasKey(Path_("tamrisk.4ds")));
        Assert.True(File.Exists(Path_("notes.txt")));
        // The total is 3000 + 1000 for the two sequences and 500 + 200 for the two scene bundles;
        // the shared bundle is not part of it.
        Assert.True(_f.Captured.Contains(LogLevel.Info, "Removed vellmoor: 2 files and 2 bundles, 4700 bytes"));
    }

    [Fact]
    public void The_last_track_that_uses_a_shared_bundle_removes_it_with_the_staging_files_of_a_cut_transfer()
    {
        // Vellmoor has to go first, so that Tamrisk is the last user of "performer" when its own
        // turn comes.
        Assert.True(_storage.Remove("vellmoor", []));
        Assert.True(_storage.Remove("tamrisk", []));

        Assert.False(IsCached("performer") || IsCached("tamrisk"));
        Assert.False(File.Exists(Path_("tamrisk.4ds")) || File.Exists(Path_("tamrisk_preview.4ds.partial")) || File.Exists(Path_("tamrisk_preview.4ds.partial.json")));
        // No bundle folder may remain in the cache; folders whose names start with a dot are left
        // out of the check.
        Assert.DoesNotContain(Directory.GetDirectories(_f.Runtime.Bundles.Cache.Folder), d => !Path.GetFileName(d).StartsWith('.'));
    }

    [Fact]
    public void An_expansion_file_is_the_tracks_but_a_catalogue_path_outside_the_data_folder_is_never_touched()
    {
        // Local does not create folders, so the clip's own must exist first.
        Directory.CreateDirectory(Path_("album/solvane2d/video"));
        Local("album/solvane2d/video/clip1.mp4", 900);
        // The clip alone makes the track downloaded. The size stays at 900: the 10 bytes of
        // outside.mp4 are not added, nor the 700 of "performer", which the other tracks use.
        Assert.True(_storage.IsDownloaded("solvane"));
        Assert.Equal(900, _storage.BytesStored("solvane"));

        Assert.True(_storage.Remove("solvane", []));

        Assert.False(File.Exists(Path_("album/solvane2d/video/clip1.mp4")));
        Assert.True(File.Exists(Path.Combine(_f.DataFolder, "..", "outside.mp4")));
        Assert.True(IsCached("performer") && IsCached("vellmoor"));
    }

    /// <summary>
    /// The ids are Vellmoor's main project and its preview; either one being open must block the
    /// whole track.
    /// </summary>
    [Theory]
    [InlineData(175)]
    [InlineData(177)]
    public void Removing_while_a_project_of_the_track_is_open_is_refused_and_keeps_everything(int openId)
    {
        // Tamrisk's project comes first in the list, so the check has to look past an open project
        // of another track to find the one that matters.
        Assert.False(_storage.Remove("vellmoor", [ProjectOf(176), ProjectOf(openId)]));

        // The unchanged sum shows that the refusal came before a file or bundle was deleted, and
        // the key below that a date was kept too.
        Assert.Equal(3000 + 1000 + 500 + 200, _storage.BytesStored("vellmoor"));
        Assert.True(_f.Runtime.Preferences.HasKey("vellmoor/main/vellmoor.4ds"));
        Assert.True(_f.Captured.Contains(LogLevel.Warning, "Not removing vellmoor: its project is open"));
    }
}
