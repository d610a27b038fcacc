using ApiManagement;
using System.Globalization;
using Encore.App.Download;
using Encore.Engine.Bundles;
using Encore.Engine.Core;
using Encore.Engine.Networking.Handlers;

/// <summary>
/// What one track of the menu keeps on this device, and its removal. A track is its catalogue projects (the
/// full version and the preview, or Solvane's clip scene); it keeps its sequence files (the stored bucket
/// listing's sequence files under the track's folder), its projects' expansion files, and the cached bundles of
/// its projects that no other downloaded track uses; kept staging files of a cut transfer count with their file.
/// </summary>
public sealed class TrackStorage
{
    /// <summary>The menu's tracks, in album order.</summary>
    public static readonly IReadOnlyList<string> Slugs = ["solvane", "vellmoor", "tamrisk"];

    private readonly Runtime _runtime;
    private readonly App _app;
    private readonly BundleManifest _manifest;
    private readonly ListBucketResult? _listing;
    private readonly AppDataBoundary _boundary;

    /// <param name="listing">The bucket listing stored by the last check; null when none is stored.</param>
    public TrackStorage(Runtime runtime, App app, BundleManifest manifest, ListBucketResult? listing)
    {
        _runtime = runtime;
        _app = app;
        _manifest = manifest;
        _listing = listing;
        _boundary = new AppDataBoundary(runtime.AppInfo.AppDataFolder);
    }

    /// <summary>The catalogue project numbers of a track: the full version, then the preview.</summary>
    public static IReadOnlyList<int> ProjectIdsOf(string slug) => slug switch
    {
        "solvane" => [SequenceDownloader.solvaneID, SequenceDownloader.solvanePreviewID],
        "vellmoor" => [SequenceDownloader.vellmoorID, SequenceDownloader.vellmoorPreviewID],
        "tamrisk" => [SequenceDownloader.tamriskID, SequenceDownloader.tamriskPreviewID],
        _ => throw new ArgumentOutOfRangeException(nameof(slug), slug, "no track of the album"),
    };

    /// <summary>The catalogue projects of a track.</summary>
    public IEnumerable<Project> ProjectsOf(string slug) => _app.projects.Where(p => ProjectIdsOf(slug).Contains(p.id));

    /// <summary>Bytes the track keeps: its files, their staging files and the cached bundles only it uses.</summary>
    public long BytesStored(string slug) =>
        FilesOf(slug).Sum(f => SizeOf(f.Path) + ResumableFileDownloadHandler.StagingFilesOf(f.Path).Sum(SizeOf))
        + OwnBundles(slug).Sum(BundleBytes);

    /// <summary>Whether anything of the track is kept: a file, a staging file or its own scene's bundle.</summary>
    public bool IsDownloaded(string slug) =>
        FilesOf(slug).Any(f => File.Exists(f.Path) || ResumableFileDownloadHandler.StagingFilesOf(f.Path).Any(File.Exists))
        || ProjectsOf(slug).Any(p => BundleBytes(p.scene_name) > 0);

    /// <summary>
    /// Deletes the track's files and their staging files, their download dates in the preference store (per
    /// object key and per file), and the cached versions of the bundles no other downloaded track uses. Refused
    /// (false) while a project of the track is among <paramref name="openProjects"/>; nothing is touched then.
    /// </summary>
    public bool Remove(string slug, IEnumerable<Project> openProjects)
    {
        var track = ProjectsOf(slug).ToList();
        if (openProjects.Any(track.Contains))
        {
            _runtime.Log.Warning($"Not removing {slug}: its project is open");
            return false;
        }
        var bytes = BytesStored(slug);
        var bundles = OwnBundles(slug).ToList();
        var files = FilesOf(slug).ToList();
        // The files first: on a full disk the preference store can take its changes only once they are gone.
        foreach (var file in files)
        foreach (var kept in ResumableFileDownloadHandler.StagingFilesOf(file.Path).Prepend(file.Path))
            File.Delete(kept);
        foreach (var bundle in bundles) _runtime.Bundles.Cache.ClearAllCachedVersions(bundle);
        foreach (var file in files)
        {
            _runtime.Preferences.DeleteKey(file.Path);
            if (file.ObjectKey is { } key) _runtime.Preferences.DeleteKey(key);
        }
        _runtime.Log.Info(string.Format(CultureInfo.InvariantCulture, "Removed {0}: {1} files and {2} bundles, {3} bytes",
            slug, files.Count, bundles.Count, bytes));
        return true;
    }

    // The files a track can keep: its sequence files by their listing keys, the sequence files on disk named after
    // the track (so a listing that is missing or cannot be read hides nothing), its projects' expansion files.
    // A path the catalogue or the listing would put outside the app data folder is never the track's.
    private IEnumerable<(string Path, string? ObjectKey)> FilesOf(string slug)
    {
        var folder = _runtime.AppInfo.AppDataFolder + Path.DirectorySeparatorChar;
        var sequences = (_listing?.Contents ?? [])
            .Select(c => c.Key).OfType<string>()
            .Where(key => !key.EndsWith('/') && key.StartsWith(slug + "/", StringComparison.Ordinal))
            .Select(key => (Path: Path.GetFullPath(folder + key[(key.LastIndexOf('/') + 1)..]), ObjectKey: (string?)key))
            .Where(f => f.Path.Contains("4ds", StringComparison.Ordinal));
        var expansions = ProjectsOf(slug).SelectMany(p => p.expansionfiles)
            .Select(e => (Path: Path.GetFullPath(folder + e.url), ObjectKey: (string?)null));
        return sequences.Concat(SequencesOnDisk(slug)).Concat(expansions).Where(f => _boundary.Contains(f.Path)).DistinctBy(f => f.Path);
    }

    // The app data folder's sequence files that bear the track's name, as the album names them ("vellmoor.4ds",
    // "vellmoor_preview.4ds"); a cut transfer's staging files stand for their file.
    private IEnumerable<(string Path, string? ObjectKey)> SequencesOnDisk(string slug)
    {
        var folder = _runtime.AppInfo.AppDataFolder;
        if (!Directory.Exists(folder)) return [];
        return Directory.EnumerateFiles(folder, slug + "*")
            .Select(path => path.EndsWith(".partial.json", StringComparison.Ordinal) ? path[..^".partial.json".Length]
                : path.EndsWith(".partial", StringComparison.Ordinal) ? path[..^".partial".Length] : path)
            .Where(path => path.EndsWith(".4ds", StringComparison.Ordinal))
            .Select(path => (Path: Path.GetFullPath(path), ObjectKey: (string?)null));
    }

    // The track's bundles (each project's dependencies and its own) that no other downloaded track uses.
    private IEnumerable<string> OwnBundles(string slug)
    {
        var others = Slugs.Where(s => s != slug && IsDownloaded(s)).SelectMany(BundlesOf).ToHashSet(StringComparer.Ordinal);
        return BundlesOf(slug).Where(name => !others.Contains(name));
    }

    private IEnumerable<string> BundlesOf(string slug) => ProjectsOf(slug)
        .SelectMany(p => _manifest.GetAllDependencies(p.scene_name).Append(p.scene_name))
        .Where(BundleCache.IsUsableName)
        .Distinct(StringComparer.Ordinal);

    // Every cached version of the bundle, in bytes.
    private long BundleBytes(string name)
    {
        if (!BundleCache.IsUsableName(name)) return 0;
        var folder = Path.Combine(_runtime.Bundles.Cache.Folder, name);
        return Directory.Exists(folder) ? Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Sum(SizeOf) : 0;
    }

    private static long SizeOf(string path) => File.Exists(path) ? new FileInfo(path).Length : 0;
}
