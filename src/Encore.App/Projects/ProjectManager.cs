using System.Collections;
using System.Globalization;
using ApiManagement;
using Encore.Engine.Bundles;
using Encore.Engine.Routines;
using Encore.Engine.Scenes;
using Generics.Events;

/// <summary>
/// Decides which bundles and expansion files a project lacks and fetches them in one confirmed batch; opens a
/// project's bundles from the cache with reference counts, hands its scene to the scene switcher through
/// <see cref="OnPush"/>, and closes the bundles no loaded project uses once the project's scene is unloaded.
/// Lives on "GameControl" beside <see cref="ApiManager"/> and <see cref="DownloadManager"/>.
/// </summary>
public sealed class ProjectManager : Component
{
    private Dictionary<string, ContentBundle>? m_UriBundleMapping;
    private Dictionary<string, int>? m_BundleReferenceCount;
    private DownloadManager? m_DownloadManager;
    private ApiManager? m_ApiManager;
    private List<Project>? m_LoadedProjects;
    private Project? lastStartedProject;

    /// <summary>Raised with a project's scene name to show that scene.</summary>
    public GameEvent? OnPush;

    /// <summary>Raised to return from the current scene.</summary>
    public GameEvent? OnPop;

    /// <summary>Projects whose bundles are open, in the order they were loaded.</summary>
    public IReadOnlyList<Project> LoadedProjects => Loaded;

    /// <summary>Open bundles by name with the number of loaded projects that use each.</summary>
    public IReadOnlyDictionary<string, int> BundleReferenceCounts => Counts;

    protected override void OnCreated()
    {
        m_UriBundleMapping = new Dictionary<string, ContentBundle>(StringComparer.Ordinal);
        m_BundleReferenceCount = new Dictionary<string, int>(StringComparer.Ordinal);
        m_LoadedProjects = new List<Project>();
        m_DownloadManager = GetComponent<DownloadManager>();
        m_ApiManager = GetComponent<ApiManager>();
        Runtime.Scenes.SceneUnloaded += SceneUnloaded;
    }

    protected override void OnDestroyed() => Runtime.Scenes.SceneUnloaded -= SceneUnloaded;

    /// <summary>
    /// Plans one batch for <paramref name="projects"/>: a bundle job for the bundles not cached, a storage job for
    /// the expansion files, then the present <paramref name="additionalJobs"/>. Asks <paramref name="bytesNeeded"/>
    /// once when there is something to fetch; <paramref name="completed"/> gets true only when every job succeeded
    /// and none was aborted. Returns at once; the batch runs as a routine of this component.
    /// </summary>
    public void DownloadProjects(
        IReadOnlyList<Project> projects, IReadOnlyList<Job?> additionalJobs, Action<bool> completed, Action<int> progress,
        Action<long, Action<bool>>? bytesNeeded)
    {
        var jobs = new List<Job>();
        var bundles = new List<KeyValuePair<UriWrapper, Hash128>>();
        var files = new List<KeyValuePair<FileInfo, UriWrapper>>();
        var app = Api.getSelectedApp() ?? throw new InvalidOperationException($"{this} has no application record to download from");
        var manifest = Manifest;
        var cache = Runtime.Bundles.Cache;

        foreach (var project in projects)
        {
            Runtime.Log.Info("Downloading " + project.name);
            var needed = manifest.GetAllDependencies(project.scene_name)
                .Where(name => !cache.IsVersionCached(name, manifest.GetAssetBundleHash(name)))
                .ToList();
            if (!string.IsNullOrEmpty(project.scene_name) && !cache.IsVersionCached(project.scene_name, manifest.GetAssetBundleHash(project.scene_name)))
                needed.Add(project.scene_name);
            Runtime.Log.Warning(needed.Count + " is the dependencycount");

            foreach (var name in needed)
            {
                var uri = new Uri("http://" + app.bucketname + "/" + app.content.folder + Api.getPlatform() + "/" + name);
                // A bundle shared with an earlier project of this call is planned once.
                if (bundles.Any(planned => planned.Key.location.AbsolutePath == uri.AbsolutePath)) continue;
                bundles.Add(new(new UriWrapper(uri, 0), manifest.GetAssetBundleHash(name)));
            }

            foreach (var file in project.expansionfiles)
            {
                var local = new FileInfo(Runtime.AppInfo.AppDataFolder + Path.DirectorySeparatorChar + file.url);
                files.Add(new(local, new UriWrapper(new Uri("http://" + app.bucketname + "/" + file.url), 0)));
            }
        }

        jobs.Add(Downloads.CreateBundleJob(bundles, false, null, null));
        jobs.Add(Downloads.CreateStorageJob(files, false, null, null, null, null));
        foreach (var job in additionalJobs)
            if (job is not null) jobs.Add(job);

        StartRoutine(Downloads.yieldBatch(jobs, false, (ok, canceled) => completed(ok && !canceled), percentage => progress(percentage), bytesNeeded));
    }

    /// <summary>True when a bundle of <paramref name="p"/> is not cached in its manifest version or an expansion file is missing.</summary>
    public bool ProjectNeedsDownload(Project p)
    {
        var manifest = Manifest;
        var cache = Runtime.Bundles.Cache;
        if (manifest.GetAllDependencies(p.scene_name).Any(name => !cache.IsVersionCached(name, manifest.GetAssetBundleHash(name)))) return true;
        if (!cache.IsVersionCached(p.scene_name, manifest.GetAssetBundleHash(p.scene_name))) return true;
        return p.expansionfiles.Any(file => !File.Exists(Runtime.AppInfo.AppDataFolder + Path.DirectorySeparatorChar + file.url));
    }

    /// <summary>Aborts every active job of the download manager.</summary>
    public void abort() => Downloads.abort();

    /// <summary>
    /// A routine, run by the caller, that opens the bundles of <paramref name="p"/> from the cache (once per open
    /// bundle, counting every project that uses it), records the project as loaded, calls <paramref name="done"/>
    /// and, when <paramref name="start"/>, raises <see cref="OnPush"/> with its scene name. A bundle that cannot
    /// be opened ends the routine with its error, after the bundles this start opened have been closed again.
    /// A start whose <paramref name="stillWanted"/> turns false (the fan cancelled while it began) ends before
    /// anything is opened, or after the bundles are in but before <paramref name="done"/> and the push.
    /// </summary>
    public IEnumerator StartProject(Project p, Action<Project>? done, bool start, Func<bool>? stillWanted = null)
    {
        yield return new WaitForSeconds(0.5f);
        if (CalledOff(p, stillWanted)) yield break;

        if (!Loaded.Contains(p))
        {
            Runtime.Log.Info("Going to load " + p.scene_name);
            var opened = new List<string>();
            var counted = new List<string>();
            foreach (var name in BundleNamesOf(p))
            {
                if (Mapping.ContainsKey(name))
                {
                    if (Counts.ContainsKey(name))
                    {
                        Counts[name]++;
                        counted.Add(name);
                    }
                    continue;
                }

                using var request = Runtime.Bundles.Request(name, Manifest.GetAssetBundleHash(name), 0);
                yield return request.Send();
                ContentBundle bundle;
                try
                {
                    bundle = Runtime.Bundles.GetContent(request);
                }
                catch (BundleException)
                {
                    ReleaseFailedStart(p, opened, counted);
                    throw;
                }
                Mapping.Add(name, bundle);
                Counts.Add(name, 1);
                opened.Add(name);
            }
            Loaded.Add(p);
        }
        if (CalledOff(p, stillWanted)) yield break;
        done?.Invoke(p);

        if (!start) yield break;
        lastStartedProject = p;
        PushEvent.RaiseWithString(p.scene_name);
    }

    /// <summary>The project most recently started with a push; null before the first.</summary>
    public Project? getSelectedProject() => lastStartedProject;

    /// <summary>Asks to return from the current scene.</summary>
    public void popProject() => PopEvent.Raise();

    /// <summary>Releases the bundles of <paramref name="p"/>: each is closed once no other loaded project uses it.</summary>
    public void unloadProject(Project p)
    {
        foreach (var name in BundleNamesOf(p))
        {
            if (!Mapping.TryGetValue(name, out var bundle)) continue;
            if (!Counts.TryGetValue(bundle.Name, out var count)) continue;
            if (count > 1)
            {
                Counts[bundle.Name] = count - 1;
                continue;
            }
            Runtime.Log.Warning("Unloading " + bundle.Name);
            Counts.Remove(bundle.Name);
            Mapping.Remove(bundle.Name);
            Runtime.Bundles.Close(bundle, true);
        }
        Loaded.Remove(p);
        Runtime.Assets.UnloadUnusedAssets();
    }

    /// <summary>Registers an open bundle under its own name, or counts it once more; <paramref name="url"/> is not used.</summary>
    public void addToCache(string url, ContentBundle bundle)
    {
        if (Mapping.ContainsKey(bundle.Name))
        {
            Counts[bundle.Name]++;
            return;
        }
        Mapping.Add(bundle.Name, bundle);
        Counts.Add(bundle.Name, 1);
    }

    /// <summary>Removes every cached version of every bundle of <paramref name="p"/>; open bundles stay open.</summary>
    public void deleteProjectCache(Project p)
    {
        var names = Manifest.GetAllDependencies(p.scene_name).Append(p.scene_name).ToList();
        Runtime.Log.Info(names.Count.ToString(CultureInfo.InvariantCulture));
        foreach (var name in names)
        {
            Runtime.Log.Info(name);
            Runtime.Log.Info(Runtime.Bundles.Cache.ClearAllCachedVersions(name).ToString());
        }
    }

    private void SceneUnloaded(Scene scene)
    {
        var project = Loaded.FirstOrDefault(p => p.scene_name == scene.Name);
        if (project is null) return;
        Runtime.Log.Info("Scene unloaded " + scene);
        unloadProject(project);
    }

    // A start that fails hands nothing to a loaded project, so what it opened or counted is given back.
    private void ReleaseFailedStart(Project p, List<string> opened, List<string> counted)
    {
        foreach (var name in counted) Counts[name]--;
        foreach (var name in opened)
        {
            Runtime.Log.Warning("Closing bundle " + name + " opened for " + p.scene_name + ", which could not be started");
            Runtime.Bundles.Close(Mapping[name], true);
            Mapping.Remove(name);
            Counts.Remove(name);
        }
    }

    // Every dependency the manifest lists for the scene's bundle, then that bundle itself.
    private IEnumerable<string> BundleNamesOf(Project p)
    {
        var names = Manifest.GetAllDependencies(p.scene_name).ToList();
        if (!string.IsNullOrEmpty(p.scene_name)) names.Add(p.scene_name);
        return names;
    }

    private BundleManifest Manifest =>
        Api.GetManifest() ?? throw new InvalidOperationException($"{this} has no bundle manifest: the application has not been loaded");

    private ApiManager Api =>
        m_ApiManager ?? throw new InvalidOperationException($"{this} needs the ApiManager on its scene object");

    private DownloadManager Downloads =>
        m_DownloadManager ?? throw new InvalidOperationException($"{this} needs the DownloadManager on its scene object");

    private Dictionary<string, ContentBundle> Mapping => m_UriBundleMapping ?? throw NotCreated();

    private Dictionary<string, int> Counts => m_BundleReferenceCount ?? throw NotCreated();

    private List<Project> Loaded => m_LoadedProjects ?? throw NotCreated();

    private bool CalledOff(Project p, Func<bool>? stillWanted)
    {
        if (stillWanted is null || stillWanted()) return false;
        Runtime.Log.Info("Not starting " + p.scene_name + ": called off");
        return true;
    }

    private GameEvent PushEvent => OnPush ?? throw new InvalidOperationException($"{this} has no OnPush event");

    private GameEvent PopEvent => OnPop ?? throw new InvalidOperationException($"{this} has no OnPop event");

    private InvalidOperationException NotCreated() =>
        new($"The project manager on '{SceneObject.Name}' is not created yet: its scene object has never been active.");
}
