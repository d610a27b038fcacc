/*
 * Supplies engine tests with a headless runtime and a component that journals its lifecycle.
 * EngineFixture wraps a TestRuntime on a temporary folder and adds a scene, so tests can create
 * objects, step the host and read captured logs. Disposing the fixture disposes the runtime
 * beneath it.
 */
using Encore.Engine.Core;
using Encore.Engine.Hosting;
using Encore.Engine.Logging;
using Encore.Engine.Scenes;
using Encore.TestKit;

namespace Encore.Engine.Tests.Support;

/// <summary>A test runtime with one empty scene.</summary>
public sealed class EngineFixture : IDisposable
{
    private readonly TestRuntime _test = new(folder: new TempFolder("encore-runtime-"));

    public EngineFixture() => Scene = Runtime.Scenes.CreateScene("Test");

    public CapturingLogSink Captured => _test.Captured;

    /// <summary>The runtime's app data folder, removed with the fixture.</summary>
    public string DataFolder => _test.DataFolder;

    public Runtime Runtime => _test.Runtime;

    public HeadlessHost Host => _test.Host;

    public Scene Scene { get; }

    /// <summary>
    /// With a parent, Scene is not passed; the object is placed through the parent alone.
    /// </summary>
    public SceneObject Create(string name, Transform? parent = null) =>
        parent is null ? new SceneObject(name, Scene) : new SceneObject(name, parent);

    public void Dispose() => _test.Dispose();
}

/// <summary>A component that writes every hook it receives into a shared journal.</summary>
public class Recorder : Component
{
    /// <summary>
    /// Hooks that arrive while this is null are dropped silently, so set it before the events of
    /// interest.
    /// </summary>
    public List<string>? Journal;

    private void Note(string hook) => Journal?.Add($"{Name}:{hook}");

    protected override void OnCreated() => Note("created");

    protected override void OnEnabled() => Note("enabled");

    protected override void OnFirstFrame() => Note("first");

    protected override void OnUpdate() => Note("update");

    protected override void OnDisabled() => Note("disabled");

    protected override void OnDestroyed() => Note("destroyed");
}
