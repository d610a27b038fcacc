using System.Text.Json;
using Encore.ContentTool.Packing;

namespace Encore.ContentTool.Demo;

/// <summary>
/// Writes the demo content a content server serves (see docs/content-server.md): the application record and
/// catalogue of the album, its projects' images, and the bundles of a demo track packed into the bucket, so the
/// app's online start completes against a server of its own.
/// </summary>
public static class DemoContent
{
    public const string BundleId = "com.encore.companion";
    public const int AppId = 7;
    public const string ContentFolderInBucket = "builds/";

    /// <summary>The demo tracks: catalogue id, name, bundle/scene name and the colour their scene shows.</summary>
    public static readonly IReadOnlyList<(int Id, string Name, string Scene, float[] Colour)> Tracks =
    [
        (41, "Overture", "overture", [0.09f, 0.45f, 0.42f, 1]),
        (42, "Night Drive", "nightdrive", [0.32f, 0.16f, 0.52f, 1]),
    ];

    public static void Write(string contentFolder, string bucket)
    {
        var bucketFolder = Path.Combine(contentFolder, "buckets", bucket);
        WriteText(contentFolder, $"apps/{BundleId}.json", JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["id"] = AppId,
            ["name"] = "Encore",
            ["bucketname"] = $"{bucket}.s3-eu-west-1.amazonaws.com",
            ["content"] = new Dictionary<string, object> { ["folder"] = ContentFolderInBucket },
        }));
        WriteText(contentFolder, $"projects/{AppId}/3.json", JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["projects"] = Tracks.Select(t => new Dictionary<string, object>
            {
                ["id"] = t.Id,
                ["name"] = t.Name,
                ["scene_name"] = t.Scene,
                ["image_url"] = $"images/{t.Scene}.png",
            }).ToList(),
        }));
        foreach (var track in Tracks)
        {
            var path = Path.Combine(bucketFolder, "images", track.Scene + ".png");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, Cover(track.Colour));
        }
        PackTracks(Path.Combine(bucketFolder, ContentFolderInBucket));
    }

    private static void PackTracks(string storage)
    {
        var project = Directory.CreateTempSubdirectory("encore-demo-project-").FullName;
        try
        {
            var bundles = new List<object>();
            foreach (var track in Tracks)
            {
                WriteText(project, $"Scenes/{track.Scene}.scene.json", TrackScene(track.Scene, track.Name, track.Colour));
                bundles.Add(new { name = track.Scene, scenes = new[] { track.Scene } });
            }
            WriteText(project, ContentProject.FileName, JsonSerializer.Serialize(new { bundles }));
            BundlePacker.Pack(ContentProject.Read(project), storage, "Android");
        }
        finally
        {
            Directory.Delete(project, recursive: true);
        }
    }

    private static string TrackScene(string scene, string name, float[] colour) => JsonSerializer.Serialize(new
    {
        name = scene,
        objects = new object[]
        {
            new
            {
                id = "camera", name = scene + " camera", tag = "TransitionCamera",
                components = new object[] { new { type = "Camera", fields = new { BackgroundColor = colour } } },
            },
            new
            {
                name = scene + " canvas",
                components = new object[] { new { type = "Canvas", fields = new { worldCamera = new { @ref = "camera" } } }, new { type = "UiRect" } },
                children = new object[]
                {
                    Label("Title", name, 120, -260),
                    Label("Subtitle", "A track of the album", 56, -420),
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

    // A soft diagonal gradient in the track's colour: the picture the menu shows for it.
    private static byte[] Cover(float[] colour) => PngWriter.Encode(256, 256, (x, y) =>
    {
        var shade = 0.55f + 0.45f * (x + y) / 510f;
        byte Channel(float c) => (byte)Math.Clamp(c * shade * 255, 0, 255);
        return (Channel(colour[0]), Channel(colour[1]), Channel(colour[2]), 255);
    });

    private static void WriteText(string folder, string relative, string text)
    {
        var path = Path.Combine(folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
