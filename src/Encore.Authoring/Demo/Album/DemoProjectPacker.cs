using System.Text.Json;
using System.Text.Json.Nodes;
using Encore.Authoring.Packing;
using Encore.Engine.Serialization;

namespace Encore.Authoring.Demo.Album;

/// <summary>
/// Packs the track scenes: the content project shipped beside the tool (Demo/Project, written by hand), or
/// placeholder scenes of the six names while it holds none, with the generated soundtracks added to it and
/// listed in each track bundle that plays them.
/// </summary>
public static class DemoProjectPacker
{
    /// <summary>Where the hand-written content project lies beside the tool.</summary>
    public static string ShippedProjectFolder => Path.Combine(AppContext.BaseDirectory, "Demo", "Project");

    /// <summary>
    /// Copies <paramref name="projectFolder"/> (or placeholders when it has no project file) to
    /// <paramref name="workFolder"/>, adds the files of <paramref name="generated"/> (bundle-relative path to
    /// file) and packs it into <paramref name="storage"/>.
    /// </summary>
    public static void Pack(string projectFolder, string workFolder, IReadOnlyDictionary<string, string> generated, string storage)
    {
        if (File.Exists(Path.Combine(projectFolder, ContentProject.FileName))) CopyFolder(projectFolder, workFolder);
        else WritePlaceholders(workFolder);
        foreach (var (relative, source) in generated)
        {
            var target = Path.Combine(workFolder, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(source, target, overwrite: true);
        }
        ListSoundtracks(Path.Combine(workFolder, ContentProject.FileName));
        BundlePacker.Pack(ContentProject.Read(workFolder), storage, "Android");
    }

    // Each project's bundle carries the soundtracks of the sequences its scene plays; the clip scene its own.
    private static void ListSoundtracks(string projectFile)
    {
        var document = JsonNode.Parse(File.ReadAllText(projectFile))!.AsObject();
        foreach (var bundle in document["bundles"]!.AsArray().Select(b => b!.AsObject()))
        {
            var project = DemoAlbum.Projects.FirstOrDefault(p => p.SceneName == bundle["name"]?.GetValue<string>());
            if (project is null) continue;
            if (bundle["assets"] is not JsonArray assets) bundle["assets"] = assets = new JsonArray();
            foreach (var asset in SoundtracksOf(project))
                if (!assets.Any(a => a?.GetValue<string>() == asset)) assets.Add(asset);
        }
        File.WriteAllText(projectFile, document.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }

    /// <summary>The soundtrack assets of a project's bundle.</summary>
    public static IEnumerable<string> SoundtracksOf(DemoProject project) => project.Clips.Count > 0
        ? [DemoAlbum.AudioAsset(DemoAlbum.ClipSoundtrackName)]
        : DemoAlbum.SequencesOf(project).Select(s => DemoAlbum.AudioAsset(s.Name));

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    // A titled scene per project in its track's colour, so the road of every track runs before its scene is written.
    private static void WritePlaceholders(string folder)
    {
        foreach (var project in DemoAlbum.Projects)
            Write(folder, $"Scenes/{project.SceneName}.scene.json", PlaceholderScene(project));
        Write(folder, ContentProject.FileName, JsonSerializer.Serialize(new
        {
            bundles = DemoAlbum.Projects.Select(p => new { name = p.SceneName, scenes = new[] { p.SceneName } }),
        }));
    }

    private static string PlaceholderScene(DemoProject project) => JsonSerializer.Serialize(new
    {
        format = DocumentFormat.Current,
        name = project.SceneName,
        objects = new object[]
        {
            new
            {
                id = "camera", name = project.SceneName + " camera", tag = "TransitionCamera",
                components = new object[] { new { type = "Camera", fields = new { BackgroundColor = AccentColour.Dark(project.Track.Accent) } } },
            },
            new
            {
                name = project.SceneName + " canvas",
                components = new object[] { new { type = "Canvas", fields = new { worldCamera = new { @ref = "camera" } } }, new { type = "UiRect" } },
                children = new object[]
                {
                    Label("Title", project.Name, 120, -260),
                    Label("Subtitle", project.Track.InfoText, 40, -420),
                },
            },
        },
    });

    private static object Label(string objectName, string text, int size, int y) => new
    {
        name = objectName,
        components = new object[]
        {
            new { type = "UiRect", fields = new { anchorMin = new[] { 0, 1 }, anchorMax = new[] { 1, 1 }, pivot = new[] { 0.5, 1 }, anchoredPosition = new[] { 0, y }, sizeDelta = new[] { 0, size * 2 } } },
            new { type = "Text", fields = new { text, fontSize = size, bold = true, color = new[] { 1, 1, 1, 1 } } },
        },
    };

    private static void Write(string folder, string relative, string text)
    {
        var path = Path.Combine(folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
