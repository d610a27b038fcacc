using Encore.ContentServer.Hosting;
using Encore.Engine.Core;
using Encore.Engine.Hosting;
using Encore.Engine.Logging;
using Encore.Engine.Scenes;
using Encore.TestKit;

namespace Encore.App.Tests.Download.Support;

/// <summary>
/// A headless runtime with its own app data folder and capturing log, the scene object "GameControl" with a
/// <see cref="DownloadManager"/>, a caller component that runs batches, and optionally a content server on a
/// free loopback port serving its own content folder.
/// </summary>
public sealed class DownloadFixture : IAsyncDisposable
{
    public const string Token = "download-test-token";

    private readonly TestRuntime _test;

    private DownloadFixture(string? dataFolder)
    {
        _test = new TestRuntime(folder: new TempFolder("encore-download-"), dataFolder: dataFolder, catalog: AppSettings.Catalog);
        Directory.CreateDirectory(Path.Combine(ContentFolder, "storage"));
        var scene = Runtime.Scenes.CreateScene("Start");
        Manager = new SceneObject("GameControl", scene).AddComponent<DownloadManager>();
        Caller = new SceneObject("Caller", scene).AddComponent<BatchCaller>();
    }

    public CapturingLogSink Captured => _test.Captured;

    public Runtime Runtime => _test.Runtime;

    public HeadlessHost Host => _test.Host;

    public DownloadManager Manager { get; }

    public BatchCaller Caller { get; }

    /// <summary>The runtime's app data folder (its full path).</summary>
    public string DataFolder => _test.DataFolder;

    /// <summary>The content server's folder; storage files go under <c>storage/</c>.</summary>
    public string ContentFolder => _test.Folder.File("content");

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
    public void RunUntil(Func<bool> condition, int maxFrames = 3000) => _test.RunUntil(condition, maxFrames);

    public IEnumerable<string> Lines(LogLevel level) => Captured.Messages(level);

    public async ValueTask DisposeAsync()
    {
        if (Server is not null) await Server.StopAsync();
        _test.Dispose();
    }
}

/// <summary>The component a test starts its batches on, as a caller of the download manager would.</summary>
public sealed class BatchCaller : Component
{
}
