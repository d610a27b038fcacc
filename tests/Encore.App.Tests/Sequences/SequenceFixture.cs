using ApiManagement;
using Encore.App.Tests.Startup;
using Encore.Authoring.Packing;
using Encore.Engine.Assets;
using Encore.Engine.Bundles;
using Encore.Engine.Configuration;
using Encore.Engine.Logging;
using Encore.Engine.Networking;
using Encore.Engine.Platform;
using Encore.Engine.Scenes;
using Generics.Events;
using Generics.Variables;

namespace Encore.App.Tests.Sequences;

/// <summary>
/// The album's road headless: a content server whose bucket holds the packed track bundles and the sequence
/// files, reached through the bucket's real virtual-hosted name; "GameControl" with the managers and the
/// <see cref="SequenceDownloader"/> after an online start; "Main Canvas" with a popup container holding "NoInternet"
/// and "CannotCheck".
/// </summary>
public sealed class SequenceFixture : IAsyncDisposable
{
    public const string Bucket = "encore-sequences";
    public const string BucketHost = Bucket + ".s3-eu-west-1.amazonaws.com";

    // id, name, scene (= bundle) name, as the album's catalogue lists them.
    private static readonly (int Id, string Name, string Scene)[] Catalogue =
    [
        (195, "Solvane", "solvane"), (196, "Solvane 2D", "solvane2d"), (175, "Vellmoor", "vellmoor"),
        (177, "Vellmoor Preview", "vellmoorpreview"), (176, "Tamrisk", "tamrisk"), (178, "Tamrisk Preview", "tamriskpreview"),
    ];

    private readonly GameEvent _loaded = new();
    private Dictionary<string, BundlePacker.PackedBundle> _packed = new();

    private SequenceFixture(StartupFixture startup) => Startup = startup;

    public StartupFixture Startup { get; }

    public SequenceDownloader Downloader { get; private set; } = null!;

    public ProjectManager Projects { get; private set; } = null!;

    public SceneObject NoInternet { get; private set; } = null!;

    public SceneObject CannotCheck { get; private set; } = null!;

    public SceneObject Popups { get; private set; } = null!;

    /// <summary>Scene names raised with OnPush, in order: the projects started.</summary>
    public List<string> Pushes { get; } = new();

    public string BucketFolder => Path.Combine(Startup.ContentFolder, "buckets", Bucket);

    public string DataFolder => Startup.Runtime.AppInfo.AppDataFolder;

    public string BucketUrl => "http://" + BucketHost + "/";

    /// <summary>A server with the album's record, catalogue and packed bundles; nothing started yet.</summary>
    /// <param name="dataFolder">The app data folder; by default one of the fixture's own.</param>
    /// <param name="bucketPort">A bucket served elsewhere on this port (the content server then keeps only the
    /// service and the storage host, which holds the bundles); by default the content server's own bucket.</param>
    public static async Task<SequenceFixture> CreateAsync(string? dataFolder = null, int? bucketPort = null)
    {
        var settings = new Dictionary<string, string> { [AppSettings.BucketName] = Bucket };
        if (dataFolder is not null) settings[PlatformSettings.DataFolder] = dataFolder;
        var startup = await StartupFixture.WithServerAsync(settings);
        startup.Runtime.Settings.Set(NetworkSettings.HostMap, $"{BucketHost}=127.0.0.1:{bucketPort ?? startup.Server!.Port}");
        var fixture = new SequenceFixture(startup);
        fixture.Publish(storageHost: bucketPort is null ? BucketHost : startup.Server!.StorageHost);
        return fixture;
    }

    /// <summary>A started fixture whose bucket is <paramref name="bucket"/>; the bundles are cached, so only sequence files count.</summary>
    public static async Task<SequenceFixture> StartedWithAsync(CraftedBucket bucket)
    {
        var fixture = await CreateAsync(bucketPort: bucket.Port);
        fixture.Start();
        fixture.CacheBundles();
        return fixture;
    }

    /// <summary>A fixture whose start has loaded the album.</summary>
    public static async Task<SequenceFixture> StartedAsync()
    {
        var fixture = await CreateAsync();
        fixture.Start();
        return fixture;
    }

    /// <summary>Writes an object into the bucket with the given time as its LastModified; a key ending in "/" is a folder placeholder.</summary>
    public void PutObject(string key, int size, DateTime lastModifiedUtc)
    {
        if (key.EndsWith('/'))
        {
            Directory.CreateDirectory(Path.Combine(BucketFolder, key));
            return;
        }
        var path = Path.Combine(BucketFolder, key.Replace('/', Path.DirectorySeparatorChar));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, new byte[size]);
        File.SetLastWriteTimeUtc(path, lastModifiedUtc);
    }

    public string Local(string name) => Path.Combine(DataFolder, name);

    public void WriteLocal(string name, int size = 1) => File.WriteAllBytes(Local(name), new byte[size]);

    /// <summary>Puts every track bundle into the bundle cache, as an earlier download would.</summary>
    public void CacheBundles()
    {
        var cache = Startup.Runtime.Bundles.Cache;
        foreach (var bundle in _packed.Values.Where(b => b.Name != ApiManager.PLATFORM))
        {
            var file = Path.Combine(cache.Folder, bundle.Name, bundle.Hash + ".bundle");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.Copy(bundle.File, file, overwrite: true);
        }
    }

    public long BundleSize(string scene) => new FileInfo(_packed[scene].File).Length;

    /// <summary>The app's shipped data folder in the source tree: the menu scene and the assets it names.</summary>
    public static string ShippedData
    {
        get
        {
            var folder = new DirectoryInfo(AppContext.BaseDirectory);
            while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Encore.sln"))) folder = folder.Parent;
            return Path.Combine(folder?.FullName ?? throw new DirectoryNotFoundException("no Encore.sln above the test folder"),
                "src", "Encore.Desktop", "Data");
        }
    }

    /// <summary>
    /// Starts with the shipped data attached and loads the real menu scene (its "Main Canvas" replaces the
    /// fixture's own); <paramref name="highEnd"/> is the shared flag the AR check would set.
    /// </summary>
    public void StartWithMenu(bool highEnd = true)
    {
        var shipped = new FolderSource(ShippedData);
        Startup.Runtime.Scenes.AddSource(shipped);
        Startup.Runtime.Assets.AddSource(shipped);
        Start(withCanvas: false);
        Startup.Runtime.Assets.Load<BoolVariable>("Events/highEnd.asset.json").Value = highEnd;
        Startup.LoadScene("Menu");
        Startup.Host.Step(2);
    }

    /// <summary>Builds "Main Canvas" (unless the menu scene brings its own) and "GameControl" and runs until the album is loaded.</summary>
    public void Start(bool withCanvas = true)
    {
        var runtime = Startup.Runtime;
        var scene = runtime.Scenes.CreateScene("Start");
        if (withCanvas) BuildCanvas(scene);

        var pushListener = new SceneObject("PushListener", scene);
        pushListener.SetActive(false);
        var onPush = new GameEvent();
        var listener = pushListener.AddComponent<GameEventListener>();
        listener.Event = onPush;
        listener.StringResponse.AddListener(Pushes.Add);
        pushListener.SetActive(true);

        var loaded = false;
        var start = StartScene.Build(runtime, _loaded, () => loaded = true, new BoolVariable(), withProjectManager: true);
        Projects = start.Projects!;
        Projects.OnPush = onPush;
        Projects.OnPop = new GameEvent();
        Downloader = start.Api.SceneObject.AddComponent<SequenceDownloader>();
        RunUntil(() => loaded);
    }

    /// <summary>Runs a size check until it calls back; the bytes it reported.</summary>
    public long SizeCheck(string slug, bool preview)
    {
        long? bytes = null;
        Downloader.StartRoutine(Downloader.CheckVolumetricDownload(slug, preview, b => bytes = b));
        RunUntil(() => bytes is not null);
        return bytes!.Value;
    }

    /// <summary>
    /// Runs a size check that is expected to end without an answer: until its routine ends and a generous number of
    /// frames more (a batch it started would have answered by then); the bytes, if it called back after all.
    /// </summary>
    public long? SizeCheckWithoutAnswer(string slug, bool preview, int framesAfter = 120)
    {
        long? bytes = null;
        var routine = Downloader.StartRoutine(Downloader.CheckVolumetricDownload(slug, preview, b => bytes = b));
        RunUntil(() => routine.IsDone);
        Startup.Host.RunUntil(() => bytes is not null, framesAfter);
        return bytes;
    }

    /// <summary>Runs a download pass until the project is pushed.</summary>
    public void Download(string slug, bool preview, string expectedScene)
    {
        var pushes = Pushes.Count;
        Downloader.StartRoutine(Downloader.CheckVolumetricDownload(slug, preview, null));
        RunUntil(() => Pushes.Count > pushes);
        Assert.Equal(expectedScene, Pushes[^1]);
    }

    private void BuildCanvas(Scene scene)
    {
        var canvas = new SceneObject(SequenceDownloader.MAIN_CANVAS, scene);
        var popups = canvas.AddComponent<PopupController>();
        Popups = new SceneObject("Popups", canvas.Transform);
        NoInternet = new SceneObject(SequenceDownloader.POPUP_NO_INTERNET, Popups.Transform);
        CannotCheck = new SceneObject(SequenceDownloader.POPUP_CANNOT_CHECK, Popups.Transform);
        new SceneObject("Other", Popups.Transform);
        Popups.SetActive(false);
        popups.popupContainer = Popups;
    }

    public void RunUntil(Func<bool> condition, int frames = 5000) =>
        Assert.True(Startup.Host.RunUntil(condition, frames), "the condition did not hold:\n" + Dump());

    public IEnumerable<string> Lines(LogLevel level) => Startup.Captured.Messages(level);

    public void ClearLog() => Startup.Captured.Clear();

    public string Dump() => string.Join("\n", Startup.Captured.Lines.Select(l => $"[{l.Level}] {l.Message}"));

    public ValueTask DisposeAsync() => Startup.DisposeAsync();

    private void Publish(string storageHost)
    {
        Startup.WriteContent($"apps/{StartupFixture.BundleId}.json",
            $$"""{ "id": 7, "name": "Encore", "bucketname": "{{storageHost}}", "content": { "folder": "builds/" }, "projects": [] }""");
        var entries = Catalogue.Select(p =>
            $$"""{ "id": {{p.Id}}, "name": "{{p.Name}}", "scene_name": "{{p.Scene}}", "template_name": "album" }""");
        Startup.WriteContent("projects/7/3.json", $$"""{ "projects": [ {{string.Join(", ", entries)}} ] }""");

        var project = Path.Combine(Startup.ContentFolder, "..", "project");
        foreach (var (_, _, sceneName) in Catalogue)
            StartupFixture.Write(project, $"Scenes/{sceneName}.scene.json", $$"""{ "name": "{{sceneName}}", "objects": [] }""");
        var bundles = Catalogue.Select(p => $$"""{ "name": "{{p.Scene}}", "scenes": [ "{{p.Scene}}" ] }""");
        StartupFixture.Write(project, ContentProject.FileName, $$"""{ "bundles": [ {{string.Join(", ", bundles)}} ] }""");
        var storage = storageHost == BucketHost ? BucketFolder : Path.Combine(Startup.ContentFolder, "storage");
        _packed = BundlePacker.Pack(ContentProject.Read(project), Path.Combine(storage, "builds"), ApiManager.PLATFORM)
            .ToDictionary(b => b.Name);
    }
}
