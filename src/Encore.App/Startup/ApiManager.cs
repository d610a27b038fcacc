using System.Collections;
using System.Globalization;
using System.Text;
using Encore.App.Download;
using Encore.App;
using Encore.Engine.Analytics;
using Encore.Engine.AR;
using Encore.Engine.Bundles;
using Encore.Engine.Configuration;
using Encore.Engine.Mapping;
using Encore.Engine.Networking.Handlers;
using Encore.Engine.Platform;
using Encore.Engine.Routines;
using Encore.Engine.Scenes;
using Encore.Engine.Storage;
using Generics.Events;
using Generics.Variables;

namespace ApiManagement;

/// <summary>
/// Where the app's own logic begins, on the start scene's "GameControl". Every time it is enabled it identifies
/// the app, starts the analytics dependency check and the AR check, and then loads the application record
/// online from the content service or offline from the preference store. Afterwards it holds the loaded
/// <see cref="App"/>, the bundle manifest and the platform name for the other managers.
/// </summary>
public sealed class ApiManager : Component
{
    public const string APP_VERSION = "3";
    public const string API_APPINFO = "/apps/";
    public const string API_PROJECTS = "/projects/";
    public const string API_PROJECTS_HIT = "hit";
    public const string PLATFORM = "Android";

    /// <summary>Suffix of the preference integer, after the bundle identifier, whose value 1 selects debug content.</summary>
    public const string DEBUG_KEY_SUFFIX = "_DEBUG";

    /// <summary>Appended to the catalogue URL in debug mode.</summary>
    public const string DEBUG_QUERY = "&debug=true;";

    private const int HIT_TIMEOUT_SECONDS = 5;

    /// <summary>Shared variable wired in the scene; nothing reads or writes it.</summary>
    public FloatVariable? progressFloat;

    /// <summary>Set true when the AR session is ready, false when AR is unsupported.</summary>
    public BoolVariable? highEnd;

    public string ERR_SERVER_COMMUNICATION = "Something went wrong gathering information from the server, initialising offline.";
    public string ERR_NETWORK_REQUIRED = "Our servers currently aren't reachable and there is no offline version we can fall back on.";

    public const string LINE_STORED_CATALOGUE = "The project catalogue could not be fetched again; using the stored one";
    public const string LINE_STORED_MANIFEST = "The bundle manifest could not be fetched again; using the stored one";
    public const string LINE_STORED_IMAGES = "The project images could not all be fetched again; using the stored ones";

    /// <summary>Raised once the record, the catalogue and the bundle manifest are ready.</summary>
    public GameEvent? OnApplicationLoaded;

    private string BUNDLE_ID = "";
    private string ACCESS_TOKEN = "";
    private string API_BASEURL = "";
    private App? m_LoadedApplication;
    private DownloadManager? m_DownloadManager;
    private ProjectManager? m_ProjectManager;
    private BundleManifest? m_BundleManifest;
    private string platform = "";
    private string m_ManifestPath = "";
    private ARSession? arSession;
    private ContentBundle? m_ManifestBundle;

    public App? getSelectedApp() => m_LoadedApplication;

    public string getBundleId() => BUNDLE_ID;

    public BundleManifest? GetManifest() => m_BundleManifest;

    /// <summary>Standard Base64, with padding, of the bundle identifier's ASCII bytes.</summary>
    public string getBundleAsBase() => Convert.ToBase64String(Encoding.ASCII.GetBytes(BUNDLE_ID));

    public string getPlatform() => platform;

    /// <summary>The project manager on the same scene object, or null when there is none.</summary>
    public ProjectManager? getProjectManager() => m_ProjectManager;

    public void handleError(string message) => Runtime.Log.Error(message);

    /// <summary>
    /// Whether the last start ended without the album: offline with nothing stored, or a fetch that failed with no
    /// stored copy. The loading screen says so and offers <see cref="RetryStart"/>.
    /// </summary>
    public bool StartFailed { get; private set; }

    /// <summary>Runs the start again from the AR check, as when enabled; only after a start that failed.</summary>
    public void RetryStart()
    {
        if (!StartFailed) return;
        StartFailed = false;
        Runtime.Log.Info("Trying the start again");
        StartRoutine(CheckAR());
    }

    private void EndStart() => StartFailed = true;

    /// <summary>
    /// Fetches the project catalogue into the preference store as a pre-approved batch, applies it over the loaded
    /// record and goes on with <see cref="DownloadManifest"/>. When the batch fails (the preference job has logged
    /// why: a full disk, a server gone) the stored catalogue is used, as offline; without one the start ends there.
    /// </summary>
    public void GetProjects()
    {
        var application = Loaded;
        var url = CatalogueUrl(application.id);
        if (Runtime.Preferences.GetInt(BUNDLE_ID + DEBUG_KEY_SUFFIX) == 1)
        {
            Runtime.Log.Warning("Fetching debug content");
            url += DEBUG_QUERY;
        }

        var manager = Downloads;
        var jobs = new List<Job> { manager.CreatePreferenceJob([new Uri(url)], null, null) };
        StartRoutine(manager.yieldBatch(jobs, true, (ok, canceled) =>
        {
            var stored = Runtime.Preferences.GetString(PreferenceKey(url));
            if (!ok || canceled)
            {
                if (canceled || string.IsNullOrEmpty(stored))
                {
                    EndStart();
                    return;
                }
                Runtime.Log.Warning(LINE_STORED_CATALOGUE);
            }
            JsonMapper.FromJsonOverwrite(stored, application);
            DownloadManifest();
        }, null, null));
    }

    /// <summary>
    /// Downloads the bundle manifest to <c>m_ManifestPath</c> and loads it, then downloads every project image and
    /// raises <see cref="OnApplicationLoaded"/>. Both are fetched again on every start, present or not; the copies
    /// present are kept aside meanwhile, so a fetch that fails (a full disk, a server gone) falls back on them:
    /// the stored manifest is loaded and the application raised without fetching images, as offline; when images
    /// do not arrive and every one has a stored copy, those are used. Without stored copies a failed fetch ends the start.
    /// </summary>
    public void DownloadManifest()
    {
        var application = Loaded;
        var manager = Downloads;
        var manifest = new Dictionary<FileInfo, UriWrapper>
        {
            [new FileInfo(m_ManifestPath)] = new(new Uri(StorageUrl(application.content.folder + platform + "/" + platform)), 0),
        };
        var keptManifest = new KeptFiles([m_ManifestPath]);
        var jobs = new List<Job> { manager.CreateStorageJob(manifest, true, null, null) };
        StartRoutine(manager.yieldBatch(jobs, true, (ok, canceled) =>
        {
            var present = keptManifest.Settle();
            if (!ok || canceled)
            {
                if (canceled || !present)
                {
                    Runtime.Log.Error("Something went wrong initializing");
                    EndStart();
                    return;
                }
                Runtime.Log.Warning(LINE_STORED_MANIFEST);
                LoadManifest();
                Event.Raise();
                return;
            }
            LoadManifest();

            // A list, not a map: projects that share an image name one file, which the storage job fetches once.
            var images = new List<KeyValuePair<FileInfo, UriWrapper>>();
            foreach (var project in application.projects)
            {
                if (string.IsNullOrEmpty(project.image_url)) continue;
                var local = Runtime.AppInfo.AppDataFolder + Path.DirectorySeparatorChar + project.image_url;
                Runtime.Log.Info(local);
                images.Add(new(new FileInfo(local), new UriWrapper(new Uri(StorageUrl(project.image_url)), 0)));
            }

            jobs.Clear();
            jobs.Add(manager.CreateStorageJob(images, true, null, null));
            var keptImages = new KeptFiles(images.Select(image => image.Key.FullName));
            StartRoutine(manager.yieldBatch(jobs, true, (imagesOk, imagesCanceled) =>
            {
                var present = keptImages.Settle();
                if (imagesCanceled || !imagesOk && !present)
                {
                    EndStart();
                    return;
                }
                if (!imagesOk) Runtime.Log.Warning(LINE_STORED_IMAGES);
                Event.Raise();
            }, null, null));
        }, null, null));
    }

    /// <summary>
    /// Reports one project download to the content service as a URL-form-encoded POST with a 5 second time-out;
    /// nothing is retried. Started by whoever wants the hit counted.
    /// </summary>
    public IEnumerator reportProjectDownload(Project proj)
    {
        var info = Runtime.AppInfo;
        var form = new List<KeyValuePair<string, string>>
        {
            new("projectid", proj.id.ToString(CultureInfo.InvariantCulture)),
            new("platform", info.PlatformName),
            new("version", APP_VERSION),
            new("osfamily", info.OperatingSystemFamily.ToString()),
            new("os", info.OperatingSystemDescription),
            new("deviceid", info.DeviceIdentifier),
        };
        using var request = Runtime.Http.PostForm(API_BASEURL + API_PROJECTS + API_PROJECTS_HIT + "?access_token=" + ACCESS_TOKEN, form);
        request.Timeout = HIT_TIMEOUT_SECONDS;
        yield return request.Send();

        if (!request.IsNetworkError && !request.IsHttpError)
        {
            Runtime.Log.Info("Hit sent to server for " + proj.name);
            yield break;
        }
        Runtime.Log.Error(API_BASEURL + API_PROJECTS + API_PROJECTS_HIT + BUNDLE_ID + "?app_version=" + APP_VERSION + "&access_token=");
        Runtime.Log.Error("Failed to send hit to server for " + proj.name + ", " + request.Error);
    }

    protected override void OnCreated()
    {
        arSession = GetComponent<ARSession>();
        API_BASEURL = Runtime.Settings.GetString(AppSettings.ApiBaseUrl);
        ACCESS_TOKEN = Runtime.Settings.GetString(AppSettings.ApiAccessToken);
    }

    protected override void OnEnabled()
    {
        Runtime.TargetFrameRate = 60;
        m_DownloadManager = GetComponent<DownloadManager>();
        m_ProjectManager = GetComponent<ProjectManager>();
        StartAnalyticsCheck();

        BUNDLE_ID = Runtime.AppInfo.BundleIdentifier;
        Runtime.Log.Info("Identifying as " + BUNDLE_ID);
        platform = PLATFORM;
        m_ManifestPath = Runtime.AppInfo.AppDataFolder + Path.DirectorySeparatorChar + PLATFORM + ".manifest";
        StartRoutine(CheckAR());
    }

    protected override void OnDestroyed()
    {
        if (arSession is not null) arSession.StateChanged -= StatusChanged;
    }

    // The check completes on a worker thread; it only switches the facade on or writes a log line.
    private void StartAnalyticsCheck()
    {
        AnalyticsController.Attach(Runtime);
        var analytics = Runtime.Analytics;
        var log = Runtime.Log;
        analytics.CheckDependenciesAsync().ContinueWith(check =>
        {
            if (check.IsFaulted)
                log.Error("Could not resolve all analytics dependencies: " + check.Exception!.GetBaseException().Message);
            else if (check.Result == DependencyStatus.Available)
                AnalyticsController.register(analytics.DefaultInstance);
            else
                log.Error("Could not resolve all analytics dependencies: " + check.Result);
        }, TaskScheduler.Default);
    }

    private IEnumerator CheckAR()
    {
        var session = Session;
        yield return session.CheckAvailability();
        var state = session.State;
        Runtime.Log.Warning("ARSystemState: " + state);

        if (state is ARSessionState.Ready or ARSessionState.SessionInitializing or ARSessionState.SessionTracking)
        {
            Flag.Value = true;
        }
        else if (state == ARSessionState.Unsupported || Runtime.AppInfo.IsEditor)
        {
            Flag.Value = false;
        }
        else if (state == ARSessionState.NeedsInstall)
        {
            yield return session.Install();
            StartRoutine(CheckAR());
            yield break;
        }
        else
        {
            session.StateChanged += StatusChanged;
            yield break;
        }

        StartRoutine(Runtime.AppInfo.InternetReachability == NetworkReachability.NotReachable ? Offline() : Online());
    }

    private void StatusChanged(ARSessionStateChangedEventArgs args)
    {
        Session.StateChanged -= StatusChanged;
        StartRoutine(CheckAR());
    }

    private IEnumerator Online()
    {
        Session.Enabled = false;
        yield return new WaitUntil(() => Runtime.Bundles.Cache.IsReady);

        var url = API_BASEURL + API_APPINFO + getBundleAsBase() + "?app_version=" + APP_VERSION + "&access_token=" + ACCESS_TOKEN;
        using var request = Runtime.Http.Get(url);
        yield return request.Send();

        if (request.IsNetworkError || request.IsHttpError)
        {
            Runtime.Log.Error(MaskedUrl.Of(url) + " produced " + request.Error);
            handleError(ERR_SERVER_COMMUNICATION);
            StartRoutine(Offline());
            yield break;
        }

        var record = ((TextDownloadHandler)request.DownloadHandler).Text ?? "";
        m_LoadedApplication = JsonMapper.FromJson<App>(record);
        try
        {
            Runtime.Preferences.SetString(API_APPINFO, record);
        }
        // The record fetched is used this run; the stored one stays for an offline start.
        catch (IOException e) when (DiskFull.Caused(e))
        {
            Runtime.Log.Warning("The application record could not be stored: " + e.Message);
        }
        GetProjects();
    }

    private IEnumerator Offline()
    {
        Session.Enabled = false;
        Runtime.Log.Info("Attempting offline initialization");
        yield return new WaitForSeconds(1);

        var record = Runtime.Preferences.GetString(API_APPINFO);
        if (string.IsNullOrEmpty(record))
        {
            EndStart();
            yield break;
        }
        m_LoadedApplication = JsonMapper.FromJson<App>(record);

        var catalogue = Runtime.Preferences.GetString(CatalogueKey(m_LoadedApplication.id));
        if (string.IsNullOrEmpty(catalogue))
        {
            Runtime.Log.Error("Json empty");
            Runtime.Log.Error(ERR_NETWORK_REQUIRED);
            EndStart();
            yield break;
        }
        JsonMapper.FromJsonOverwrite(catalogue, m_LoadedApplication);
        Runtime.Log.Info("Loaded " + m_LoadedApplication.name + " with " + m_LoadedApplication.projects.Count +
                         " projects from the preference store");

        KeptFiles.Recover(m_ManifestPath);
        if (!File.Exists(m_ManifestPath))
        {
            Runtime.Log.Error(ERR_NETWORK_REQUIRED);
            EndStart();
            yield break;
        }
        Runtime.Log.Info("Manifest was present");
        LoadManifest();
        Runtime.Log.Info("calling on application loaded");
        Event.Raise();
        yield return null;
    }

    /// <summary>
    /// The preference key of the published catalogue: its URL with the token value left out and never the debug
    /// flag, so a catalogue fetched in debug mode is not the one found offline.
    /// </summary>
    private string CatalogueKey(int appId) => PreferenceKey(CatalogueUrl(appId));

    // The key the preference job stores a response under: the request's normalised URL (scheme and host in lower
    // case, as the request sends it), masked; so a base URL written in upper case reads back what was stored.
    private static string PreferenceKey(string url) => MaskedUrl.Of(new Uri(url).AbsoluteUri);

    private string CatalogueUrl(int appId) =>
        API_BASEURL + API_PROJECTS + appId.ToString(CultureInfo.InvariantCulture) + "/" + APP_VERSION + "?access_token=" + ACCESS_TOKEN;

    /// <summary>A resource of the storage host the loaded record names, over plain HTTP.</summary>
    private string StorageUrl(string relativePath) => "http://" + Loaded.bucketname + "/" + relativePath;

    // A second start replaces the manifest bundle, so the manifest asset is read again from the new file.
    private void LoadManifest()
    {
        if (m_ManifestBundle is not null) Runtime.Bundles.Close(m_ManifestBundle, unloadAllLoadedObjects: true);
        m_ManifestBundle = Runtime.Bundles.LoadFromFile(m_ManifestPath);
        m_BundleManifest = (BundleManifest)Runtime.Assets.Load(BundleManifest.AssetPath, typeof(BundleManifest), m_ManifestBundle);
    }

    private App Loaded =>
        m_LoadedApplication ?? throw new InvalidOperationException($"{this} has no application record loaded yet");

    private DownloadManager Downloads =>
        m_DownloadManager ?? throw new InvalidOperationException($"{this} needs the DownloadManager component on its scene object");

    private ARSession Session =>
        arSession ?? throw new InvalidOperationException($"{this} needs the AR session component on its scene object");

    private BoolVariable Flag =>
        highEnd ?? throw new InvalidOperationException($"{this} has no highEnd variable");

    private GameEvent Event =>
        OnApplicationLoaded ?? throw new InvalidOperationException($"{this} has no OnApplicationLoaded event");
}
