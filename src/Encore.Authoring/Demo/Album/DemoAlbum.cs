namespace Encore.Authoring.Demo.Album;

/// <summary>One track of the demo album: its slug (bucket folder, bundle and image name), title and accent colour.</summary>
public sealed record DemoTrack(string Slug, string Name, string Accent, string InfoText);

/// <summary>One performer sequence of the bucket: its key, the track it dances to, and whether it is the full version.</summary>
public sealed record DemoSequence(DemoTrack Track, string Key, bool Full)
{
    /// <summary>The file name the app stores and plays it under (the key's last segment).</summary>
    public string FileName => Key[(Key.LastIndexOf('/') + 1)..];

    /// <summary>The name without extension: also the name of its soundtrack, Audio/&lt;name&gt;.ogg.</summary>
    public string Name => Path.GetFileNameWithoutExtension(FileName);
}

/// <summary>One project of the catalogue: what the menu lists and which bundle (scene) it opens.</summary>
public sealed record DemoProject(int Id, string Name, string SceneName, DemoTrack Track, IReadOnlyList<string> Clips);

/// <summary>The demo album: tracks, projects, sequences and clips as the content contract between the helpers lays them out.</summary>
public static class DemoAlbum
{
    public const string BundleId = "com.encore.companion";
    public const int AppId = 7;
    public const string ContentFolderInBucket = "builds/";
    public const string TemplateName = "album";
    public const string CoverImage = "images/album.png";

    public static readonly DemoTrack Solvane = new("solvane", "Solvane", "#2EC4B6", "The opener, danced in light on the floor.");
    public static readonly DemoTrack Vellmoor = new("vellmoor", "Vellmoor", "#8E6CF0", "A slow groove under violet skies.");
    public static readonly DemoTrack Tamrisk = new("tamrisk", "Tamrisk", "#F2B134", "The closer, danced on the album cover.");

    public static readonly IReadOnlyList<DemoTrack> Tracks = [Solvane, Vellmoor, Tamrisk];

    /// <summary>The clips of Solvane's clip scene, as bucket keys.</summary>
    public static readonly IReadOnlyList<string> SolvaneClips = ["album/solvane2d/video/clip1.mp4", "album/solvane2d/video/clip2.mp4", "album/solvane2d/video/clip3.mp4"];

    /// <summary>The catalogue in its order.</summary>
    public static readonly IReadOnlyList<DemoProject> Projects =
    [
        new(195, "Solvane", "solvane", Solvane, []),
        new(196, "Solvane 2D", "solvane2d", Solvane, SolvaneClips),
        new(175, "Vellmoor", "vellmoor", Vellmoor, []),
        new(177, "Vellmoor Preview", "vellmoorpreview", Vellmoor, []),
        new(176, "Tamrisk", "tamrisk", Tamrisk, []),
        new(178, "Tamrisk Preview", "tamriskpreview", Tamrisk, []),
    ];

    /// <summary>The performer sequences of the bucket (Solvane's preview is the clip scene: it has none).</summary>
    public static readonly IReadOnlyList<DemoSequence> Sequences =
    [
        new(Vellmoor, "vellmoor/main/vellmoor.4ds", true),
        new(Vellmoor, "vellmoor/preview/vellmoor_preview.4ds", false),
        new(Tamrisk, "tamrisk/main/tamrisk.4ds", true),
        new(Tamrisk, "tamrisk/preview/tamrisk_preview.4ds", false),
        new(Solvane, "solvane/main/solvane.4ds", true),
    ];

    /// <summary>Sequence folders of every track, each listed as a folder placeholder even when empty.</summary>
    public static IEnumerable<string> SequenceFolders => Tracks.SelectMany(t => new[] { t.Slug + "/main", t.Slug + "/preview" });

    /// <summary>A file beside a sequence that is no sequence: the downloader must pass it over.</summary>
    public const string NotesKey = "vellmoor/main/notes.txt";

    /// <summary>The soundtrack the clips of the clip scene follow.</summary>
    public const string ClipSoundtrackName = "solvane2d";

    /// <summary>The bundle-relative path of a generated soundtrack.</summary>
    public static string AudioAsset(string name) => $"Audio/{name}.ogg";

    /// <summary>The sequences a project's scene plays: full projects their main sequence, previews their preview.</summary>
    public static IEnumerable<DemoSequence> SequencesOf(DemoProject project) =>
        Sequences.Where(s => s.Track == project.Track && s.Full == !project.SceneName.EndsWith("preview", StringComparison.Ordinal) && project.Clips.Count == 0);
}
