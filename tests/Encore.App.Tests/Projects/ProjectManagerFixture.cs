/*
 * Gives tests a headless runtime in which a small packed content project can be started,
 * downloaded and popped. StartAsync makes the temporary folder and starts the content server; the
 * private constructor then packs the bundles, writes the expansion files, stores the preferences
 * and finally activates the components under test. Tests act through Start, ShowAndUnload,
 * CacheBundle and WriteLocal, and observe through Pushes, Pops, Captured and the path and size
 * helpers. Routines advance while RunUntil steps frames, so a test has to wait on a condition
 * before it checks a result.
 */
using ApiManagement;
using Encore.App.Download;
using Encore.ContentServer.Hosting;
using Encore.Authoring.Packing;
using Encore.Engine.AR;
using Encore.Engine.Bundles;
using Encore.Engine.Configuration;
using Encore.Engine.Core;
using Encore.Engine.Hosting;
using Encore.Engine.Logging;
using Encore.Engine.Platform;
using Encore.Engine.Scenes;
using Encore.TestKit;
using Generics.Events;
using Generics.Variables;

namespace Encore.App.Tests.Projects;

/// <summary>
/// "GameControl" with the AR session, <see cref="ApiManager"/>, <see cref="DownloadManager"/> and
/// <see cref="ProjectManager"/>, loaded by the offline start from a stored record and catalogue and the manifest
/// of a content project packed by the content tool. The packed bundles and the expansion files are served by
/// the content server on a free loopback port, under the record's storage host.
/// </summary>
public sealed class ProjectManagerFixture : IAsyncDisposable
{
    /// <summary>
    /// Given both to the server as its access token and to the runtime's settings, so the two
    /// agree.
    /// </summary>
    public const string Token = "projects-test-token";
    /// <summary>
    /// Used twice: as the packing target below the storage folder and as the content folder in the
    /// stored record. Both must agree for a bundle's download address to match a packed file.
    /// </summary>
    public const string Folder = "builds/";

    // shared <- trackA, shared <- trackB; each track scene holds one root object named after it.
    private static readonly string[] Tracks = ["trackA", "trackB"];

    private readonly TempFolder _root;
    /// <summary>
    /// Keyed by bundle name, so HashOf, SizeOf and CacheBundle throw for a name that was not
    /// packed.
    /// </summary>
    private readonly Dictionary<string, BundlePacker.PackedBundle> _packed;
    private readonly TestRuntime _test;

    /// <summary>
    /// The order matters: Pack and WriteStorage build their paths from _root, so it is assigned
    /// first, and the runtime must exist before anything is stored in its preferences.
    /// </summary>
    private ProjectManagerFixture(TempFolder root, RunningContentServer server)
    {
        _root = root;
        Server = server;
        _packed = Pack().ToDictionary(p => p.Name);
        WriteStorage("expansion/a/info.txt", "about track A");
        WriteStorage("expansion/common.txt", "about the album");
        WriteStorage("expansion/b/info.txt", "about track B");

        // The network is reported as "none", which selects the offline start, yet the API address
        // must still be set: StoreOfflineStart uses the same address in the preference key of the
        // catalogue.
        _test = new TestRuntime((settings, _) =>
        {
            settings.Set(AppSettings.ApiBaseUrl, server.ApiBaseUrl);
            settings.Set(AppSettings.ApiAccessToken, Token);
            settings.Set(PlatformSettings.NetReachable, "none");
        }, root, catalog: AppSettings.Catalog);
        // Has to come before StartGameControl, whose activation starts the components that look
        // for these preferences.
        StoreOfflineStart();
        StartGameControl();
    }

    public CapturingLogSink Captured => _test.Captured;

    public Runtime Runtime => _test.Runtime;

    public HeadlessHost Host => _test.Host;

    public RunningContentServer Server { get; }

    public string DataFolder => _root.File("data");

    /// <summary>
    /// Lies inside the server's content folder, so a file written here can be requested from the
    /// server at once.
    /// </summary>
    public string StorageFolder => _root.File(Path.Combine("content", "storage"));

    /// <summary>
    /// Filled by StartGameControl during construction, like the other component properties, so it
    /// is set on any fixture that StartAsync returns.
    /// </summary>
    public ApiManager Api { get; private set; } = null!;

    public DownloadManager Downloads { get; private set; } = null!;

    public ProjectManager Projects { get; private set; } = null!;

    /// <summary>The component a test runs its start routines on, as the sequence downloader would.</summary>
    public StartCaller Caller { get; private set; } = null!;

    /// <summary>
    /// The same event object goes to ProjectManager and to the listener that fills Pushes, so
    /// whatever is raised on it is recorded.
    /// </summary>
    public GameEvent OnPush { get; } = new();

    public GameEvent OnPop { get; } = new();

    /// <summary>Scene names raised with <see cref="OnPush"/>, in order.</summary>
    public List<string> Pushes { get; } = new();

    public int Pops { get; private set; }

    public BundleCache Cache => Runtime.Bundles.Cache;

    /// <summary>
    /// Looked up on each access in the selected app's projects, so it needs the catalogue to be
    /// loaded; StartAsync has waited for the start by then.
    /// </summary>
    public Project TrackA => ProjectNamed("Track A");

    public Project TrackB => ProjectNamed("Track B");

    public static async Task<ProjectManagerFixture> StartAsync()
    {
        var root = new TempFolder("encore-project-manager-");
        // Made before the server starts, so that its content folder already exists.
        Directory.CreateDirectory(root.File(Path.Combine("content", "storage")));
        // Port 0 lets the system choose a free port, so fixtures can run side by side; the address
        // actually used is read back from the server.
        var server = await ContentServerHost.StartAsync(new ContentServerOptions
        {
            ContentFolder = root.File("content"),
            Port = 0,
            AccessToken = Token,
        });
        var fixture = new ProjectManagerFixture(root, server);
        // Steps frames until ApiManager has read the manifest, so a test never begins halfway
        // through the start.
        fixture.RunUntil(() => fixture.Api.GetManifest() is not null);
        return fixture;
    }

    public Hash128 HashOf(string bundle) => _packed[bundle].Hash;

    public long SizeOf(string bundle) => new FileInfo(_packed[bundle].File).Length;

    public long StorageSize(string relative) => new FileInfo(Path.Combine(StorageFolder, relative)).Length;

    public string Local(string relative) => Path.Combine(DataFolder, relative);

    /// <summary>Puts a packed bundle into the cache under its manifest hash, as an earlier download would.</summary>
    public void CacheBundle(string bundle)
    {
        var file = CachedFile(bundle);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.Copy(_packed[bundle].File, file, overwrite: true);
    }

    /// <summary>
    /// The layout is cache folder, bundle name, then hash: trackA lies at
    /// trackA/&lt;hash&gt;.bundle. CacheBundle relies on this being where the cache looks.
    /// </summary>
    public string CachedFile(string bundle) => Path.Combine(Cache.Folder, bundle, HashOf(bundle) + ".bundle");

    public void WriteLocal(string relative, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Local(relative))!);
        File.WriteAllText(Local(relative), text);
    }

    /// <summary>Runs <see cref="ProjectManager.StartProject"/> on the caller component to its end.</summary>
    public List<Project> Start(Project project, bool start = true, bool withDone = true)
    {
        // Collects what the done callback receives. It stays empty when withDone is false, because
        // StartProject then gets null for a callback.
        var done = new List<Project>();
        var routine = Caller.StartRoutine(Projects.StartProject(project, withDone ? done.Add : null, start));
        RunUntil(() => routine.IsDone);
        return done;
    }

    /// <summary>Loads a project scene from its open bundle and unloads it again, as the scene switcher does on a pop.</summary>
    public void ShowAndUnload(string scene)
    {
        // The bundle holding the scene must be open already, by an earlier Start for example. The
        // load is run to its end before unloading begins, and the log dump becomes the failure
        // text.
        var load = Runtime.Scenes.LoadSceneAsync(scene);
        RunUntil(() => load.IsDone);
        Assert.True(load.Succeeded, Dump());
        var unload = Runtime.Scenes.UnloadSceneAsync(scene);
        RunUntil(() => unload.IsDone);
    }

    public void RunUntil(Func<bool> condition, int maxFrames = 3000) => _test.RunUntil(condition, maxFrames);

    public IEnumerable<string> Lines(LogLevel level) => Captured.Messages(level);

    public string Dump() => _test.Dump();

    public async ValueTask DisposeAsync()
    {
        await Server.StopAsync();
        _test.Dispose();
    }

    /// <summary>
    /// Single throws unless exactly one project bears the name, so a mistake in the stored
    /// catalogue shows up here.
    /// </summary>
    private Project ProjectNamed(string name) => Api.getSelectedApp()!.projects.Single(p => p.name == name);

    /// <summary>
    /// Writes the project's sources, packs them into the served storage and puts the manifest where
    /// the offline start finds it. The result supplies the hashes and file paths that tests compare
    /// with.
    /// </summary>
    private IReadOnlyList<BundlePacker.PackedBundle> Pack()
    {
        var project = _root.File("project");
        Write(project, "Shared/notes.txt", "shared by both tracks");
        // With the $$ prefix only doubled braces insert a value and single ones stay JSON: trackA
        // yields a scene "trackA" with the root object "trackARoot".
        foreach (var track in Tracks)
            Write(project, $"Scenes/{track}.scene.json", $$"""{ "name": "{{track}}", "objects": [ { "name": "{{track}}Root" } ] }""");
        Write(project, ContentProject.FileName, """
        { "bundles": [
          { "name": "shared", "assets": [ "Shared/notes.txt" ] },
          { "name": "trackA", "scenes": [ "trackA" ], "dependencies": [ "shared" ] },
          { "name": "trackB", "scenes": [ "trackB" ], "dependencies": [ "shared" ] } ] }
        """);
        var packed = BundlePacker.Pack(ContentProject.Read(project), Path.Combine(StorageFolder, Folder), ApiManager.PLATFORM);
        Directory.CreateDirectory(DataFolder);
        // The packer names the manifest after the platform, inside a folder of the same name; the
        // data folder holds it as the platform name plus ".manifest".
        File.Copy(Path.Combine(StorageFolder, Folder, ApiManager.PLATFORM, ApiManager.PLATFORM),
            Path.Combine(DataFolder, ApiManager.PLATFORM + ".manifest"));
        return packed;
    }

    private void WriteStorage(string relative, string text) => Write(StorageFolder, relative, text);

    private static void Write(string folder, string relative, string text)
    {
        var path = Path.Combine(folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    // What an earlier online start would have left in the preference store.
    private void StoreOfflineStart()
    {
        // The id 7 returns in the catalogue's key below, so the two change together. The bucket
        // name is the local server's storage host, which sends downloads there.
        Runtime.Preferences.SetString(ApiManager.API_APPINFO,
            $$"""{ "id": 7, "name": "Vellmoor", "bucketname": "{{Server.StorageHost}}", "content": { "folder": "{{Folder}}" } }""");
        // Both projects list expansion/common.txt, so tests can cover a file shared between them.
        // Each scene_name must equal a name in Tracks, and each name is what TrackA and TrackB
        // search for.
        Runtime.Preferences.SetString(Server.ApiBaseUrl + "/projects/7/3?access_token=", """
        { "projects": [
          { "id": 1, "name": "Track A", "scene_name": "trackA",
            "expansionfiles": [ { "url": "expansion/a/info.txt" }, { "url": "expansion/common.txt" } ] },
          { "id": 2, "name": "Track B", "scene_name": "trackB",
            "expansionfiles": [ { "url": "expansion/b/info.txt" }, { "url": "expansion/common.txt" } ] } ] }
        """);
    }

    private void StartGameControl()
    {
        var scene = Runtime.Scenes.CreateScene("Start");
        var listeners = new SceneObject("Listeners", scene);
        // Kept inactive until each listener has its event, because a listener enabled earlier
        // would have none to register with.
        listeners.SetActive(false);
        var push = listeners.AddComponent<GameEventListener>();
        push.Event = OnPush;
        push.StringResponse.AddListener(Pushes.Add);
        var pop = listeners.AddComponent<GameEventListener>();
        pop.Event = OnPop;
        pop.Response.AddListener(() => Pops++);
        listeners.SetActive(true);

        var gameControl = new SceneObject("GameControl", scene);
        // Inactive for the same reason: the managers must find their events and variables assigned
        // when they start.
        gameControl.SetActive(false);
        gameControl.AddComponent<ARSession>().stateChangeSeconds = 0.1f;
        Api = gameControl.AddComponent<ApiManager>();
        Api.highEnd = new BoolVariable();
        Api.OnApplicationLoaded = new GameEvent();
        Downloads = gameControl.AddComponent<DownloadManager>();
        Projects = gameControl.AddComponent<ProjectManager>();
        Projects.OnPush = OnPush;
        Projects.OnPop = OnPop;
        gameControl.SetActive(true);
        // Sits on an object of its own, apart from GameControl, so test routines do not run on a
        // component under test.
        Caller = new SceneObject("Caller", scene).AddComponent<StartCaller>();
    }
}

/// <summary>The component a test runs project starts and batches on.</summary>
public sealed class StartCaller : Component
{
}
