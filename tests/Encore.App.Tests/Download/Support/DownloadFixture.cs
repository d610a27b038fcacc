using Encore.ContentServer.Hosting;
using Encore.Engine.Configuration;
using Encore.Engine.Core;
using Encore.Engine.Hosting;
using Encore.Engine.Logging;
using Encore.Engine.Scenes;

namespace Encore.App.Tests.Download.Support;

/// <summary>
/// A headless runtime with its own app data folder and capturing log, the scene object "GameControl" with a
/// <see cref="DownloadManager"/>, a caller component that runs batches, and optionally a content server on a
/// free loopback port serving its own content folder.
/// </summary>
public sealed class DownloadFixture : IAsyncDisposable
{
    public const string Token = "download-test-token";

    private readonly string _root;

    private DownloadFixture(string? dataFolder)
    {
        _root = Directory.CreateTempSubdirectory("encore-download-").FullName;
        DataFolder = dataFolder ?? Path.Combine(_root, "data");
        ContentFolder = Path.Combine(_root, "content");
        Directory.CreateDirectory(Path.Combine(ContentFolder, "storage"));
        var settings = new Settings();
        settings.Set(SettingKeys.AppDataFolder, DataFolder);
        Runtime = new Runtime(new RuntimeOptions { Log = new Log(Captured), Settings = settings });
        Host = new HeadlessHost(Runtime);
        var scene = Runtime.Scenes.CreateScene("Start");
        Manager = new SceneObject("GameControl", scene).AddComponent<DownloadManager>();
        Caller = new SceneObject("Caller", scene).AddComponent<BatchCaller>();
    }

    public CapturingLogSink Captured { get; } = new();

    public Runtime Runtime { get; }

    public HeadlessHost Host { get; }

    public DownloadManager Manager { get; }

    public BatchCaller Caller { get; }

    /// <summary>The runtime's app data folder (its full path).</summary>
    public string DataFolder { get; }

    /// <summary>The content server's folder; storage files go under <c>storage/</c>.</summary>
    public string ContentFolder { get; }

    public RunningContentServer? Server { get; private set; }

    /// <summary>A fixture with a content server already listening.</summary>
    /// <param name="dataFolder">The app data folder; a folder of the fixture's own when null.</param>
    public static async Task<DownloadFixture> WithServerAsync(string? dataFolder = null)
    {
        var fixture = new DownloadFixture(dataFolder);
        fixture.Server = await ContentServerHost.StartAsync(new ContentServerOptions
        {
            ContentFolder = fixture.ContentFolder,
            Port = 0,
            AccessToken = Token,
        });
        return fixture;
    }

    public static DownloadFixture WithoutServer(string? dataFolder = null) => new(dataFolder);

    /// <summary>Writes a file of <paramref name="size"/> patterned bytes under the storage root and returns its URL.</summary>
    public Uri AddStorageFile(string relativePath, int size)
    {
        var path = Path.Combine(ContentFolder, "storage", relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, Pattern(size));
        return StorageUrl(relativePath);
    }

    public Uri StorageUrl(string relativePath) =>
        new(Server!.BaseUrl + "/storage/" + relativePath);

    /// <summary>A file in the app data folder.</summary>
    public FileInfo Local(string relativePath) => new(Path.Combine(DataFolder, relativePath));

    /// <summary>Deterministic contents, so a test can tell a complete file from a cut one.</summary>
    public static byte[] Pattern(int size)
    {
        var bytes = new byte[size];
        for (var i = 0; i < size; i++) bytes[i] = (byte)(i * 31 + i / 251);
        return bytes;
    }

    /// <summary>Runs frames until the condition holds; fails the test when it never does.</summary>
    public void RunUntil(Func<bool> condition, int maxFrames = 3000)
    {
        Assert.True(Host.RunUntil(condition, maxFrames), "the condition did not hold within " + maxFrames + " frames");
    }

    public IEnumerable<string> Lines(LogLevel level) => Captured.Messages(level);

    public async ValueTask DisposeAsync()
    {
        if (Server is not null) await Server.StopAsync();
        Runtime.Dispose();
        Directory.Delete(_root, recursive: true);
    }
}

/// <summary>The component a test starts its batches on, as a caller of the download manager would.</summary>
public sealed class BatchCaller : Component
{
}
