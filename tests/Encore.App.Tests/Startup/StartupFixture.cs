using Encore.ContentServer.Hosting;
using Encore.Engine.Assets;
using Encore.Engine.Configuration;
using Encore.Engine.Core;
using Encore.Engine.Hosting;
using Encore.Engine.Logging;
using Encore.TestKit;

namespace Encore.App.Tests.Startup;

/// <summary>
/// A headless runtime with its own app data folder, a capturing log and a folder of scene and asset documents;
/// optionally a content server on a free loopback port serving its own content folder.
/// </summary>
public sealed class StartupFixture : IAsyncDisposable
{
    public const string Token = "0123456789abcdef0123456789abcdef";
    public const string BundleId = "com.encore.companion";

    private readonly TestRuntime _test;

    private StartupFixture(RunningContentServer? server, TempFolder root, IReadOnlyDictionary<string, string> settings)
    {
        Server = server;
        _test = new TestRuntime((values, _) =>
        {
            values.Set(AppSettings.BundleId, BundleId);
            values.Set(AppSettings.ApiBaseUrl, server?.ApiBaseUrl ?? "http://127.0.0.1:9/api");
            values.Set(AppSettings.ApiAccessToken, Token);
            foreach (var (key, value) in settings) values.Set(key, value);
        }, root, catalog: AppSettings.Catalog);
        var documents = new FolderSource(DocumentFolder);
        Runtime.Scenes.AddSource(documents);
        Runtime.Assets.AddSource(documents);
    }

    public CapturingLogSink Captured => _test.Captured;

    public Runtime Runtime => _test.Runtime;

    public HeadlessHost Host => _test.Host;

    public RunningContentServer? Server { get; }

    public string DataFolder => _test.DataFolder;

    public string ContentFolder => _test.Folder.File("content");

    /// <summary>Scene documents (under <c>Scenes/</c>) and asset documents by relative path.</summary>
    public string DocumentFolder => _test.Folder.File("documents");

    /// <summary>A runtime without a content server; its base URL points at a closed port.</summary>
    public static StartupFixture Offline(IReadOnlyDictionary<string, string>? settings = null) =>
        new(null, NewRoot(), settings ?? new Dictionary<string, string>());

    public static async Task<StartupFixture> WithServerAsync(IReadOnlyDictionary<string, string>? settings = null)
    {
        var root = NewRoot();
        var server = await ContentServerHost.StartAsync(new ContentServerOptions
        {
            ContentFolder = root.File("content"),
            Port = 0,
            AccessToken = Token,
        });
        return new StartupFixture(server, root, settings ?? new Dictionary<string, string>());
    }

    /// <summary>Writes a file below <paramref name="folder"/>, making its folders.</summary>
    public static string Write(string folder, string relative, string text)
    {
        var path = Path.Combine(folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    public string WriteDocument(string relative, string text) => Write(DocumentFolder, relative, text);

    public string WriteContent(string relative, string text) => Write(ContentFolder, relative, text);

    /// <summary>Loads a scene from the document folder, running frames until it is in.</summary>
    public void LoadScene(string name)
    {
        var load = Runtime.Scenes.LoadSceneAsync(name);
        Assert.True(Host.RunUntil(() => load.IsDone, 5000), $"scene {name} did not load");
        Assert.True(load.Succeeded, string.Join("\n", Captured.Lines.Select(l => l.Message)));
    }

    public async ValueTask DisposeAsync()
    {
        if (Server is not null) await Server.StopAsync();
        _test.Dispose();
    }

    private static TempFolder NewRoot()
    {
        var root = new TempFolder("encore-startup-");
        foreach (var folder in new[] { "data", "content", "documents" }) Directory.CreateDirectory(root.File(folder));
        return root;
    }
}
