using Encore.Engine.Core;
using Encore.Engine.Hosting;
using Encore.Engine.Logging;
using Encore.Engine.Rendering.Materials;
using Encore.Engine.Rendering.Meshes;
using Encore.Engine.Scenes;
using Encore.TestKit;

namespace Encore.App.Tests.Playback;

/// <summary>A test runtime with one scene and a folder of test sequences.</summary>
internal sealed class PlaybackFixture : IDisposable
{
    private readonly TestRuntime _test = new(folder: new TempFolder("encore-playback-"), catalog: AppSettings.Catalog);

    public PlaybackFixture() => Scene = Runtime.Scenes.CreateScene("Playback");

    public CapturingLogSink Log => _test.Captured;

    public SequenceFiles Files { get; } = new();

    public Runtime Runtime => _test.Runtime;

    public HeadlessHost Host => _test.Host;

    public Scene Scene { get; }

    public string AppData => Runtime.AppInfo.AppDataFolder;

    public SequenceLocations Locations(string? shipped = null) => new(Runtime.Log, AppData, shipped ?? Files.Folder);

    /// <summary>
    /// An inactive object carrying a player with a mesh holder and a renderer; <paramref name="configure"/> sets
    /// it up before the object is activated (created and enabled run then; the first frame at the next step).
    /// </summary>
    public T Add<T>(Action<T>? configure = null, string name = "Performer", Material? material = null, Action<SceneObject>? alongside = null)
        where T : Component, new()
    {
        var obj = new SceneObject(name, Scene);
        obj.SetActive(false);
        obj.AddComponent<MeshFilter>();
        obj.AddComponent<MeshRenderer>().SharedMaterial = material ?? new Material("_BaseMap");
        var component = obj.AddComponent<T>();
        configure?.Invoke(component);
        alongside?.Invoke(obj);
        obj.SetActive(true);
        return component;
    }

    /// <summary>A player of a file in the test folder, not playing by itself.</summary>
    public Plugin4DS Player(string file, bool autoPlay = false, Action<Plugin4DS>? configure = null, Material? material = null,
        Action<SceneObject>? alongside = null) =>
        Add<Plugin4DS>(p =>
        {
            p._sequenceName = file;
            p._mainDataPath = Files.Folder + "/";
            p._autoPlay = autoPlay;
            configure?.Invoke(p);
        }, material: material, alongside: alongside);

    public void Dispose()
    {
        _test.Dispose();
        Files.Dispose();
    }
}
