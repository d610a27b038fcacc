using Encore.Engine.Configuration;
using Encore.Engine.Core;
using Encore.Engine.Hosting;
using Encore.Engine.Logging;
using Encore.Engine.Rendering.Materials;
using Encore.Engine.Rendering.Meshes;
using Encore.Engine.Scenes;

namespace Encore.App.Tests.Playback;

/// <summary>A headless runtime with its own app data folder, a capturing log, one scene and a folder of test sequences.</summary>
internal sealed class PlaybackFixture : IDisposable
{
    public PlaybackFixture()
    {
        var settings = new Settings();
        settings.Set(SettingKeys.AppDataFolder, Files.Folder + "/appdata");
        Runtime = new Runtime(new RuntimeOptions { Log = new Log(Log), Settings = settings });
        Host = new HeadlessHost(Runtime);
        Scene = Runtime.Scenes.CreateScene("Playback");
    }

    public CapturingLogSink Log { get; } = new();

    public SequenceFiles Files { get; } = new();

    public Runtime Runtime { get; }

    public HeadlessHost Host { get; }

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
        Runtime.Dispose();
        Files.Dispose();
    }
}
