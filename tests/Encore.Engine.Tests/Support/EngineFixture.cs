using Encore.Engine.Configuration;
using Encore.Engine.Core;
using Encore.Engine.Hosting;
using Encore.Engine.Logging;
using Encore.Engine.Scenes;

namespace Encore.Engine.Tests.Support;

/// <summary>A runtime with a headless host, a capturing log and one empty scene.</summary>
public sealed class EngineFixture : IDisposable
{
    public EngineFixture()
    {
        DataFolder = Directory.CreateTempSubdirectory("encore-runtime-").FullName;
        var settings = new Settings();
        settings.Set(SettingKeys.AppDataFolder, DataFolder);
        Runtime = new Runtime(new RuntimeOptions { Log = new Log(Captured), Settings = settings });
        Host = new HeadlessHost(Runtime);
        Scene = Runtime.Scenes.CreateScene("Test");
    }

    public CapturingLogSink Captured { get; } = new();

    /// <summary>The runtime's app data folder, removed with the fixture.</summary>
    public string DataFolder { get; }

    public Runtime Runtime { get; }

    public HeadlessHost Host { get; }

    public Scene Scene { get; }

    public SceneObject Create(string name, Transform? parent = null) =>
        parent is null ? new SceneObject(name, Scene) : new SceneObject(name, parent);

    public void Dispose()
    {
        Runtime.Dispose();
        Directory.Delete(DataFolder, recursive: true);
    }
}

/// <summary>A component that writes every hook it receives into a shared journal.</summary>
public class Recorder : Component
{
    public List<string>? Journal;

    private void Note(string hook) => Journal?.Add($"{Name}:{hook}");

    protected override void OnCreated() => Note("created");

    protected override void OnEnabled() => Note("enabled");

    protected override void OnFirstFrame() => Note("first");

    protected override void OnUpdate() => Note("update");

    protected override void OnDisabled() => Note("disabled");

    protected override void OnDestroyed() => Note("destroyed");
}
