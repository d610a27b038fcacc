/*
 * Takes one generated project through download, start, display and removal, and judges the outcome
 * from the log, the files on disk and a series of screenshots. The constructor writes the
 * catalogue, bucket and packed bundles into the data folder before the app starts, because the
 * embedded server serves them from there. The test then runs the app once for a fixed number of
 * frames and classifies each screenshot by colour as menu or project. The order in which those
 * appear shows the switch to the project and back.
 */
using Encore.Authoring.Packing;
using Encore.EndToEnd.Rendering;
using Encore.EndToEnd.Support;

namespace Encore.EndToEnd.Projects;

/// <summary>
/// The road of one project in the window: the online start against the embedded content server, the project's
/// bundles (packed by the content tool) downloaded into the cache, the project started and shown through the scene
/// switcher, and popped again after a few seconds with its bundles released.
/// </summary>
public sealed class ProjectDemoWindowTests : IDisposable
{
    /// <summary>
    /// Handed to the app as its access token and afterwards searched for in the output, which must
    /// not contain it.
    /// </summary>
    private const string Token = "0011223344556677889900aabbccddee";
    /// <summary>
    /// The length of the run in frames. It has to outlast the download, the project's time on show
    /// and the pop, because the last screenshot must show the menu again. Keep it below 1000, or
    /// the three-digit file names no longer sort in frame order.
    /// </summary>
    private const int Frames = 720;
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    private readonly DesktopProcess _app = new();

    public ProjectDemoWindowTests() => WriteContent(Path.Combine(_app.DataFolder, "content"));

    public void Dispose() => _app.Dispose();

    // The project scene's camera clears to green; the menu stand-in (DemoA) is blue with a white figure and orange buttons.
    private static bool GreenProject((byte R, byte G, byte B) p) => p.R < 40 && p.G > 140 && p.B < 80;

    private static bool BlueMenu((byte R, byte G, byte B) p) => p.R < 50 && p.G is > 50 and < 80 && p.B > 160;

    /// <summary>
    /// Menu means over 70% blue, which leaves room for the figure and buttons, and blue near two
    /// opposite corners, so a transition that still covers either corner does not count.
    /// </summary>
    private static bool IsMenu(PngPixels shot) =>
        shot.Count(0, 0, shot.Width, shot.Height, BlueMenu) > shot.Width * shot.Height * 7 / 10 && BlueMenu(shot[5, 5]) && BlueMenu(shot[shot.Width - 6, shot.Height - 6]);

    [WindowFact]
    public void A_packed_project_is_downloaded_started_shown_through_the_switcher_and_popped_with_its_bundles_released()
    {
        var shots = Path.Combine(_app.DataFolder, "shots");
        var args = new List<string>
        {
            "--scene", "ProjectDemo", "--frames", Frames.ToString(), "--set", "api.accessToken=" + Token, "--set", "demo.project=41",
        };
        // Shots at frames 30, 45 and so on up to 705, 46 in all. Sampling the whole run avoids
        // guessing at which frame the download finishes.
        for (var frame = 30; frame < Frames; frame += 15)
            args.AddRange(["--screenshot", Path.Combine(shots, $"f{frame:D3}.png"), "--at-frame", frame.ToString()]);

        var result = _app.Run(window: true, Timeout, args.ToArray());

        Assert.True(result.ExitCode == 0, result.Output);
        Assert.DoesNotContain(result.Lines, l => l.StartsWith("[error]"));
        var lines = result.Lines;
        Assert.Contains("[info] Downloading Demo track", lines);
        Assert.Contains("[warning] 2 is the dependencycount", lines);
        Assert.Contains("[info] Going to load demotrack", lines);
        Assert.Contains("[info] Loading scene demotrack", lines);
        Assert.Contains("[info] Scene unloaded demotrack", lines);
        Assert.Contains("[info] Should just enable objects", lines);
        var unloading = lines.Where(l => l.StartsWith("[warning] Unloading ")).ToArray();
        // The order is part of the check: the shared bundle is reported before the track that
        // depends on it, and each exactly once.
        Assert.Equal(new[] { "[warning] Unloading demoshared", "[warning] Unloading demotrack" }, unloading);
        Assert.True(File.Exists(Path.Combine(_app.DataFolder, "demo", "notes.txt")), "the expansion file was downloaded");
        // Exactly one file in the bundle's cache folder, so no second copy or leftover of the
        // download stays beside it.
        Assert.Single(Directory.GetFiles(Path.Combine(_app.DataFolder, "bundles", "demotrack")));
        Assert.DoesNotContain(Token, result.Output);

        // Names are zero-padded, f030 to f705, so sorting them as text gives the order in which
        // they were taken.
        var frames = Directory.GetFiles(shots, "f*.png").Order().Select(path => (Path: path, Shot: PngPixels.Read(path))).ToList();
        var area = frames[0].Shot.Width * frames[0].Shot.Height;
        int Count((string Path, PngPixels Shot) f, Func<(byte R, byte G, byte B), bool> match) => f.Shot.Count(0, 0, f.Shot.Width, f.Shot.Height, match);

        var firstProject = frames.FindIndex(f => Count(f, GreenProject) > area * 9 / 10);
        // Zero is refused as well as -1: at least one earlier shot is needed to show the menu
        // before the project.
        Assert.True(firstProject > 0, "a screenshot shows the project scene filling the window");
        Assert.Contains(frames.Take(firstProject), f => IsMenu(f.Shot));
        // The search starts at the first project shot, so the menu from before the project cannot
        // match. Without a later menu shot it yields -1, which the next check rejects.
        var back = frames.FindIndex(firstProject, f => IsMenu(f.Shot));
        Assert.True(back > firstProject, "after the pop the menu fills the window again");
        // Four shots of 15 frames each, so about 60 frames lie between the first project shot and
        // the menu's return.
        Assert.True(back - firstProject >= 4, $"the project stayed on show over several screenshots ({Path.GetFileName(frames[firstProject].Path)} to {Path.GetFileName(frames[back].Path)})");
        Assert.True(IsMenu(frames[^1].Shot), "the menu is on show at the end");
    }

    // Record and catalogue for the content service; the bundles and the expansion file in the bucket, which the
    // host map sends to the embedded server, so the record needs no port.
    private static void WriteContent(string content)
    {
        Write(content, "apps/com.encore.companion.json",
            """{ "id": 7, "name": "Vellmoor", "bucketname": "encore-demo.s3-eu-west-1.amazonaws.com", "content": { "folder": "builds/" } }""");
        // The id has to equal the demo.project setting passed to the app, and scene_name has to
        // match both the bundle and the scene packed below. The expansion file's url is its path
        // in the bucket and also where the test looks for it in the data folder.
        Write(content, "projects/7/3.json", """
        { "projects": [ { "id": 41, "name": "Demo track", "scene_name": "demotrack",
                          "expansionfiles": [ { "name": "notes", "url": "demo/notes.txt" } ] } ] }
        """);
        var bucket = Path.Combine(content, "buckets", "encore-demo");
        Write(bucket, "demo/notes.txt", "liner notes");

        // The sources are only needed for packing, so they live in a temporary folder that is
        // removed even when packing fails.
        var project = Directory.CreateTempSubdirectory("encore-e2e-project-").FullName;
        try
        {
            Write(project, "Shared/credits.txt", "shared by the album's tracks");
            // Scaled to 0-255 the background is about 13, 179, 51, which falls inside the limits
            // of GreenProject. Change the colour and those limits together.
            Write(project, "Scenes/demotrack.scene.json", """
            { "name": "demotrack", "objects": [
              { "name": "DemoTrackCamera", "tag": "TransitionCamera",
                "components": [ { "type": "Camera", "fields": { "BackgroundColor": [0.05, 0.7, 0.2, 1] } } ] } ] }
            """);
            // The track bundle depends on the shared one, which gives the run a dependency to
            // download first and to release after the pop.
            Write(project, ContentProject.FileName, """
            { "bundles": [
              { "name": "demoshared", "assets": [ "Shared/credits.txt" ] },
              { "name": "demotrack", "scenes": [ "demotrack" ], "dependencies": [ "demoshared" ] } ] }
            """);
            BundlePacker.Pack(ContentProject.Read(project), Path.Combine(bucket, "builds"), "Android");
        }
        finally
        {
            Directory.Delete(project, recursive: true);
        }
    }

    private static void Write(string folder, string relative, string text)
    {
        var path = Path.Combine(folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
