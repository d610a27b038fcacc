using System.Text.Json.Nodes;
using Encore.Authoring.Demo;
using Encore.Authoring.Demo.Album;
using Encore.TestKit.Captures;

namespace Encore.EndToEnd.Publishing;

/// <summary>
/// The road of docs/own-track.md on small captures the test writes: OBJ and PLY frames and a skinned GLB are
/// encoded, the track's scene comes from the prefabbed track scenes, the project is packed into the bucket,
/// published to moto; the app, pointed at moto with bucket.endpoint, downloads and shows the track, and its player
/// plays the encoded sequence.
/// </summary>
public sealed class OwnCaptureRoadTests : MotoContent
{
    private string Work => Path.Combine(App.DataFolder, "work");

    [Fact]
    public void Captures_become_a_published_track_that_the_app_downloads_and_plays()
    {
        // The captures: frames 1 and 2 as OBJ, 3 to 6 as binary PLY, one picture for all; a skinned GLB for the preview.
        var takes = Directory.CreateDirectory(Path.Combine(Work, "takes")).FullName;
        for (int f = 1; f <= 6; f++)
        {
            if (f <= 2) CaptureFiles.Obj(Path.Combine(takes, $"take_{f:0000}.obj"), f, material: null);
            else CaptureFiles.Ply(Path.Combine(takes, $"take_{f:0000}.ply"), f, "binary_little_endian");
        }
        var skin = Path.Combine(Work, "skin.png");
        CaptureFiles.Picture(skin, 64, 64);
        var preview = Path.Combine(Work, "preview.glb");
        GltfFiles.SkinnedStrip(preview, skin);
        var song = Path.Combine(Work, "song.wav");
        Soundtrack.WriteWav(song, 0.25f);

        // The project: the shipped track scenes and their prefabs, Vellmoor's bundles only.
        var project = Path.Combine(Work, "project");
        foreach (var file in Directory.EnumerateFiles(DemoProjectPacker.ShippedProjectFolder, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(project, Path.GetRelativePath(DemoProjectPacker.ShippedProjectFolder, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        var bundles = JsonNode.Parse(File.ReadAllText(Path.Combine(project, "bundles.json")))!;
        var kept = bundles["bundles"]!.AsArray().Where(b => b!["name"]!.GetValue<string>() is "vellmoor" or "vellmoorpreview").Select(b => b!.DeepClone()).ToArray();
        File.WriteAllText(Path.Combine(project, "bundles.json"), new JsonObject { ["bundles"] = new JsonArray(kept) }.ToJsonString());

        var main = Path.Combine(BucketTree, "vellmoor", "main", "vellmoor.4ds");
        var encoded = Tool("encode", takes, "--out", main, "--fps", "12", "--texture", skin, "--soundtrack", song, "--project", project);
        Assert.Contains("6 frames at 12 fps", encoded.Output);
        Assert.Contains("Quality: vertex error at most", encoded.Output);
        Tool("encode", preview, "--animation", "wave", "--fps", "10", "--out", Path.Combine(BucketTree, "vellmoor", "preview", "vellmoor_preview.4ds"),
            "--soundtrack", song, "--project", project);
        Assert.Contains("Verified: all 6 frames", Tool("inspect", main, "--verify").Output);

        Tool("pack", "--project", project, "--out", Path.Combine(BucketTree, DemoAlbum.ContentFolderInBucket));
        Tool("publish", "--content", Content, "--endpoint", $"http://127.0.0.1:{Moto.Port}", "--bucket", Bucket);

        var run = App.Run(window: false, Timeout, "--headless", "--scene", "ProjectDemo", "--set", "demo.project=175",
            "--set", $"bucket.endpoint=http://127.0.0.1:{Moto.Port}", "--seconds", "60", "--until", "Scene unloaded vellmoor");
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("[info] Downloading Vellmoor", run.Lines);
        Assert.DoesNotContain(run.Lines, l => l.StartsWith("[error]"));
        Assert.Contains(Moto.Requests, r => r.Contains("\"GET /builds/Android/vellmoor HTTP/1.1\" 200"));

        // The encoded sequence plays in the app's player: the playback scene streams it through the decoder.
        File.Copy(main, Path.Combine(App.DataFolder, "demo.4ds"));
        var played = App.Run(window: false, Timeout, "--headless", "--scene", "PlaybackDemo", "--seconds", "60", "--until", "Sequence demo.4ds: first frame shown");
        Assert.True(played.ExitCode == 0, played.Output);
        Assert.Contains("[info] Sequence demo.4ds: first frame shown", played.Lines);
        Assert.DoesNotContain(played.Lines, l => l.StartsWith("[error]"));
    }
}
