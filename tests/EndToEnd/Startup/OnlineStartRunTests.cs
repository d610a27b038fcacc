/*
 * Runs the desktop app twice against one in-process content server and one data folder, so the
 * second start finds the first start's downloads already in place. The test fills a temporary
 * content folder with an app record, a project list, a packed build and an image, then checks the
 * log lines and the files that reach the data folder. Between the runs only the image on the
 * server changes, which lets the second run prove a real fetch.
 */
using Encore.ContentServer.Hosting;
using Encore.Authoring.Packing;
using Encore.EndToEnd.Support;

namespace Encore.EndToEnd.Startup;

/// <summary>The desktop app, headless, against a content server the test runs: the whole online start, twice.</summary>
public class OnlineStartRunTests
{
    private const string BundleId = "com.encore.companion";
    private const string Token = "0f1e2d3c4b5a69780f1e2d3c4b5a6978";
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    [Fact]
    public async Task The_record_catalogue_manifest_and_images_load_and_a_second_start_fetches_manifest_and_images_again()
    {
        using var app = new DesktopProcess();
        var content = Directory.CreateTempSubdirectory("encore-e2e-content-").FullName;
        try
        {
            await using var server = await ContentServerHost.StartAsync(new ContentServerOptions { ContentFolder = content, AccessToken = Token });
            // Written only once the server runs, because the record carries its storage host. The
            // folder "builds/" must match where PackBuild puts its output under storage.
            Write(content, $"apps/{BundleId}.json",
                $$"""{ "id": 7, "name": "Vellmoor", "bucketname": "{{server.StorageHost}}", "content": { "folder": "builds/" } }""");
            Write(content, "projects/7/3.json",
                """{ "projects": [ { "id": 175, "name": "Night", "scene_name": "night", "image_url": "images/night.png" }, { "id": 176, "name": "Day", "scene_name": "day", "image_url": "" } ] }""");
            PackBuild(content);
            Write(content, "storage/images/night.png", "first image");
            // The run ends at the "Application loaded" line or after 30 seconds, inside the
            // 60-second process timeout.
            string[] Args() =>
            [
                "--headless", "--seconds", "30", "--until", "Application loaded", "--set", "server.embedded=false", "--set", "api.baseUrl=" + server.ApiBaseUrl,
                "--set", "api.accessToken=" + Token,
            ];
            var manifest = Path.Combine(app.DataFolder, "Android.manifest");
            var image = Path.Combine(app.DataFolder, "images", "night.png");

            var first = app.Run(window: false, Timeout, Args());

            Assert.True(first.ExitCode == 0, first.Output);
            // Drops what is logged before the app identifies itself, so the exact sequence below
            // covers only what follows.
            var startup = first.Lines.SkipWhile(l => !l.StartsWith("[info] Identifying as")).ToArray();
            // Order matters here: the manifest finishes before the image is named and finished,
            // and loading is reported last.
            Assert.Equal(new[] { "[info] Finished: " + manifest, "[info] " + image, "[info] Finished: " + image, "[info] Application loaded" },
                startup.Where(l => l.Contains(manifest) || l.Contains(image) || l == "[info] Application loaded"));
            Assert.DoesNotContain(first.Lines, l => l.StartsWith("[error]"));
            Assert.DoesNotContain(Token, first.Output);
            Assert.Equal("first image", File.ReadAllText(image));
            Assert.Equal(File.ReadAllBytes(Path.Combine(content, "storage", "builds", "Android", "Android")), File.ReadAllBytes(manifest));

            // The old image is still in the data folder, so only a new download can make the last
            // assertion read "second image".
            Write(content, "storage/images/night.png", "second image");
            var second = app.Run(window: false, Timeout, Args());

            Assert.True(second.ExitCode == 0, second.Output);
            Assert.Contains("[info] Finished: " + manifest, second.Lines);
            Assert.Contains("[info] Finished: " + image, second.Lines);
            Assert.Contains("[info] Application loaded", second.Lines);
            Assert.Equal("second image", File.ReadAllText(image));
        }
        finally
        {
            // The server is disposed on leaving the try block, before its folder is deleted.
            Directory.Delete(content, recursive: true);
        }
    }

    private static void PackBuild(string content)
    {
        // A sibling of the content folder, so the project sources stay out of what is served; the
        // name derives from the unique temporary folder.
        var project = Path.Combine(content, "..", Path.GetFileName(content) + "-project");
        try
        {
            Write(project, ContentProject.FileName, """{ "bundles": [ { "name": "night", "scenes": [ "Night" ] } ] }""");
            Write(project, "Scenes/Night.scene.json", """{ "name": "Night", "objects": [] }""");
            BundlePacker.Pack(ContentProject.Read(project), Path.Combine(content, "storage", "builds"), "Android");
        }
        finally
        {
            Directory.Delete(project, recursive: true);
        }
    }

    /// <summary>
    /// Creates missing parent folders and overwrites an existing file, which the image swap between
    /// the runs relies on.
    /// </summary>
    private static void Write(string folder, string relative, string text)
    {
        var path = Path.Combine(folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
