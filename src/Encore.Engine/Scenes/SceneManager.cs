using System.Text.Json;
using Encore.Engine.Core;
using Encore.Engine.Serialization;

namespace Encore.Engine.Scenes;

/// <summary>
/// The loaded scenes of a runtime, their additive asynchronous loads and unloads, the active scene and
/// lookups across loaded scenes. A load reads and parses its document on a worker thread and builds the
/// scene on the main thread at the start of a later frame.
/// </summary>
public sealed class SceneManager
{
    private readonly Runtime _runtime;
    private readonly List<Scene> _loaded = new();
    private readonly List<ISceneSource> _sources = new();
    private readonly List<PendingLoad> _pendingLoads = new();
    private readonly List<(Scene Scene, SceneOperation Operation)> _pendingUnloads = new();

    internal SceneManager(Runtime runtime) => _runtime = runtime;

    /// <summary>Told each scene after it has been unloaded.</summary>
    public event Action<Scene>? SceneUnloaded;

    /// <summary>Told each scene right after it has been loaded.</summary>
    public event Action<Scene>? SceneLoaded;

    public Scene? ActiveScene { get; private set; }

    public int SceneCount => _loaded.Count;

    public void AddSource(ISceneSource source) => _sources.Add(source);

    public void RemoveSource(ISceneSource source) => _sources.Remove(source);

    /// <summary>Whether some source holds a scene of this name.</summary>
    public bool CanLoad(string sceneName) => _sources.Any(s => s.TryGetScene(sceneName, out _));

    public Scene GetSceneAt(int index) => _loaded[index];

    public Scene? GetSceneByName(string name) => _loaded.FirstOrDefault(s => s.Name == name);

    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    public bool SetActiveScene(Scene scene)
    {
        if (!_loaded.Contains(scene)) return false;
        ActiveScene = scene;
        return true;
    }

    /// <summary>Creates an empty loaded scene, for objects made in code.</summary>
    public Scene CreateScene(string name)
    {
        var scene = new Scene(_runtime, name, null);
        AddLoaded(scene);
        return scene;
    }

    /// <summary>Starts loading a scene beside the loaded ones; it appears on a later frame.</summary>
    public SceneOperation LoadSceneAsync(string sceneName, Action<SceneOperation>? completed = null)
    {
        var operation = new SceneOperation(sceneName);
        if (completed is not null) operation.OnCompleted(completed);

        var source = _sources.Select(s => s.TryGetScene(sceneName, out var d) ? d : null).FirstOrDefault(d => d is not null);
        Task<JsonDocument> parse = source is null
            ? Task.FromException<JsonDocument>(new DocumentException(sceneName, "$", $"scene '{sceneName}' is in no scene source"))
            // A thread of its own: a busy thread pool must not hold a scene load back for seconds. Counted as
            // background work, so a headless host waits for the parse instead of stepping time past it.
            : ParseInBackground(source);
        _pendingLoads.Add(new PendingLoad(operation, source, parse));
        return operation;
    }

    private Task<JsonDocument> ParseInBackground(SceneDocumentReference source)
    {
        var piece = _runtime.Background.Begin();
        return Task.Factory.StartNew(() =>
        {
            using (piece) return SceneDocumentLoader.Parse(source.Label, source.ReadText());
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    public SceneOperation UnloadSceneAsync(string sceneName, Action<SceneOperation>? completed = null)
    {
        var scene = GetSceneByName(sceneName);
        if (scene is not null) return UnloadSceneAsync(scene, completed);
        var operation = new SceneOperation(sceneName);
        if (completed is not null) operation.OnCompleted(completed);
        _runtime.Log.Error($"Cannot unload scene '{sceneName}': it is not loaded");
        operation.Complete($"scene '{sceneName}' is not loaded");
        return operation;
    }

    /// <summary>Starts unloading a loaded scene; its objects are destroyed on a later frame.</summary>
    public SceneOperation UnloadSceneAsync(Scene scene, Action<SceneOperation>? completed = null)
    {
        var operation = new SceneOperation(scene.Name) { Scene = scene };
        if (completed is not null) operation.OnCompleted(completed);
        _pendingUnloads.Add((scene, operation));
        return operation;
    }

    /// <summary>The first object with this name in the loaded scenes (active ones only), searching depth first.</summary>
    public SceneObject? Find(string name) => AllActiveObjects().FirstOrDefault(o => o.Name == name);

    public SceneObject? FindWithTag(string tag) => AllActiveObjects().FirstOrDefault(o => o.Tag == tag);

    public SceneObject[] FindAllWithTag(string tag) => AllActiveObjects().Where(o => o.Tag == tag).ToArray();

    /// <summary>Every live component of the type in the loaded scenes.</summary>
    public IEnumerable<T> FindComponents<T>(bool includeInactive = false) where T : class =>
        _loaded.ToArray().SelectMany(s => s.AllObjects()).Where(o => includeInactive || o.ActiveInHierarchy)
               .SelectMany(o => o.GetComponents<T>());

    private IEnumerable<SceneObject> AllActiveObjects() =>
        _loaded.ToArray().SelectMany(s => s.AllObjects()).Where(o => o.ActiveInHierarchy);

    /// <summary>Finishes the loads whose documents are parsed and the unloads asked for, in request order.</summary>
    internal void ProcessPending()
    {
        foreach (var (scene, operation) in _pendingUnloads.ToArray())
        {
            _pendingUnloads.Remove((scene, operation));
            Unload(scene, operation);
        }
        foreach (var pending in _pendingLoads.ToArray())
        {
            if (!pending.Parse.IsCompleted) continue;
            _pendingLoads.Remove(pending);
            Load(pending);
        }
    }

    internal bool HasPendingWork => _pendingLoads.Count > 0 || _pendingUnloads.Count > 0;

    private void Load(PendingLoad pending)
    {
        Scene scene;
        try
        {
            using var document = pending.Parse.GetAwaiter().GetResult();
            scene = SceneDocumentLoader.Build(_runtime, pending.Operation.SceneName, pending.Source!, document);
        }
        catch (Exception ex) when (ex is DocumentException or IOException or UnauthorizedAccessException)
        {
            _runtime.Log.Error($"Scene '{pending.Operation.SceneName}' failed to load: {ex.Message}", ex);
            pending.Operation.Complete(ex.Message);
            return;
        }
        AddLoaded(scene);
        pending.Operation.Scene = scene;
        SceneLoaded?.Invoke(scene);
        pending.Operation.Complete(null);
    }

    private void AddLoaded(Scene scene)
    {
        _loaded.Add(scene);
        scene.IsLoaded = true;
        ActiveScene ??= scene;
        foreach (var root in scene.GetRootObjects()) _runtime.Lifecycle.Reconcile(root);
    }

    private void Unload(Scene scene, SceneOperation operation)
    {
        if (!_loaded.Contains(scene))
        {
            operation.Complete($"scene '{scene.Name}' is not loaded");
            return;
        }
        scene.IsLoaded = false;
        foreach (var root in scene.GetRootObjects()) _runtime.Lifecycle.Destroy(root);
        _loaded.Remove(scene);
        if (ActiveScene == scene) ActiveScene = _loaded.FirstOrDefault();
        SceneUnloaded?.Invoke(scene);
        operation.Complete(null);
    }

    private sealed record PendingLoad(SceneOperation Operation, SceneDocumentReference? Source, Task<JsonDocument> Parse);
}
