using System.Text;
using ApiManagement;
using Encore.ContentServer.Hosting;
using Encore.Authoring.Packing;
using Encore.Engine.Configuration;
using Encore.Engine.Logging;
using Generics.Events;
using Generics.Variables;

namespace Encore.App.Tests.Startup;

/// <summary>
/// A start-up fixture with a content server, the start scene's "GameControl" (AR session, download manager,
/// <see cref="ApiManager"/>, project manager) and a listener that counts <c>OnApplicationLoaded</c>; it publishes records,
/// catalogues, a packed bundle build and images into the server's content folder.
/// </summary>
public sealed class OnlineStartFixture : IAsyncDisposable
{
    public const int AppId = 7;

    private readonly GameEvent _loaded = new();

    private OnlineStartFixture(StartupFixture startup) => Startup = startup;

    public StartupFixture Startup { get; }

    public ApiManager Api { get; private set; } = null!;

    public DownloadManager Downloads { get; private set; } = null!;

    public ProjectManager Projects { get; private set; } = null!;

    /// <summary>How often <c>OnApplicationLoaded</c> has been raised.</summary>
    public int Raised { get; private set; }

    public RunningContentServer Server => Startup.Server!;

    public string ManifestPath => Path.Combine(Startup.DataFolder, "Android.manifest");

    public static async Task<OnlineStartFixture> StartAsync(IReadOnlyDictionary<string, string>? settings = null) =>
        new(await StartupFixture.WithServerAsync(settings));

    /// <summary>The application record, naming this server's storage host and the given content folder.</summary>
    public void PublishRecord(string folder = "builds/") =>
        Startup.WriteContent($"apps/{StartupFixture.BundleId}.json",
            $$"""{ "id": {{AppId}}, "name": "Vellmoor", "bucketname": "{{Server.StorageHost}}", "content": { "folder": "{{folder}}" }, "projects": [] }""");

    /// <summary>The published catalogue (or the debug one) with one project per (name, image_url) pair.</summary>
    public void PublishCatalogue(bool debug = false, params (string Name, string Image)[] projects)
    {
        var entries = projects.Select((p, i) => $$"""{ "id": {{175 + i}}, "name": "{{p.Name}}", "scene_name": "{{p.Name.ToLowerInvariant()}}", "image_url": "{{p.Image}}" }""");
        Startup.WriteContent($"projects/{AppId}/3{(debug ? ".debug" : "")}.json", $$"""{ "projects": [ {{string.Join(", ", entries)}} ] }""");
    }

    /// <summary>
    /// Packs a one-bundle project named <paramref name="bundle"/> and puts its manifest bundle where the record's
    /// folder points: storage/&lt;folder&gt;Android/Android.
    /// </summary>
    public void PublishBuild(string folder = "builds/", string bundle = "night")
    {
        var project = Path.Combine(Startup.ContentFolder, "..", "project-" + bundle);
        StartupFixture.Write(project, ContentProject.FileName,
            $$"""{ "bundles": [ { "name": "{{bundle}}", "scenes": [ "Track" ] } ] }""");
        StartupFixture.Write(project, "Scenes/Track.scene.json", """{ "name": "Track", "objects": [] }""");
        var packed = Path.Combine(project, "packed");
        BundlePacker.Pack(ContentProject.Read(project), packed, ApiManager.PLATFORM);

        var target = Path.Combine(Startup.ContentFolder, "storage", folder + "Android", "Android");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.Copy(Path.Combine(packed, "Android", "Android"), target, overwrite: true);
    }

    /// <summary>Serves an image at storage/<paramref name="relative"/> and returns its bytes.</summary>
    public byte[] PublishImage(string relative, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat(text + "\n", 200)));
        var path = Path.Combine(Startup.ContentFolder, "storage", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return bytes;
    }

    public string Local(string relative) => Startup.DataFolder + Path.DirectorySeparatorChar + relative;

    /// <summary>Builds "GameControl" and the counting listener and enables them: the start begins.</summary>
    public void Start()
    {
        var start = StartScene.Build(Startup.Runtime, _loaded, () => Raised++, new BoolVariable(), withProjectManager: true);
        (Downloads, Api, Projects) = (start.Downloads, start.Api, start.Projects!);
    }

    /// <summary>Disables and enables <see cref="ApiManager"/>: a second start in the same process.</summary>
    public void Restart()
    {
        Api.Enabled = false;
        Api.Enabled = true;
    }

    public bool RunUntil(Func<bool> condition, int frames = 5000) => Startup.Host.RunUntil(condition, frames);

    public void RunUntilRaised(int times = 1) =>
        Assert.True(RunUntil(() => Raised >= times), $"OnApplicationLoaded raised {Raised} times, not {times}:\n" + Dump());

    public void RunUntilLogged(LogLevel level, string message) =>
        Assert.True(RunUntil(() => Startup.Captured.Contains(level, message)), $"no {level} line \"{message}\" in:\n" + Dump());

    public IEnumerable<string> Messages(LogLevel level) => Startup.Captured.Messages(level);

    public string Dump() => string.Join("\n", Startup.Captured.Lines.Select(l => $"[{l.Level}] {l.Message}"));

    public ValueTask DisposeAsync() => Startup.DisposeAsync();
}
