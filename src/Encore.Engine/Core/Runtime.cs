using Encore.Engine.Assets;
using Encore.Engine.Logging;
using Encore.Engine.Routines;
using Encore.Engine.Scenes;
using Encore.Engine.Serialization;

namespace Encore.Engine.Core;

/// <summary>
/// One running engine: the frame loop, its clock, the loaded scenes, routines, shared assets and the
/// services. Everything lives on the instance, so two runtimes in one process do not see each other.
/// A host (window or headless) calls <see cref="Frame"/> once per frame.
/// </summary>
public sealed class Runtime : IDisposable
{
    private readonly List<IDisposable> _owned = new();

    public Runtime(Log? log = null)
    {
        Log = log ?? new Log();
        Types = new TypeCatalog();
        Lifecycle = new ComponentLifecycle(this);
        Routines = new RoutineScheduler(this);
        Scenes = new SceneManager(this);
        Assets = new SharedAssetStore(this);
    }

    public Log Log { get; }

    public FrameClock Clock { get; } = new();

    public SceneManager Scenes { get; }

    public SharedAssetStore Assets { get; }

    public TypeCatalog Types { get; }

    /// <summary>Frames per second the host paces the loop at.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>The host's input, drawing and overlay; the headless back end draws nothing.</summary>
    public IFrameBackend Backend { get; set; } = NullFrameBackend.Instance;

    /// <summary>The phase the frame loop is in; <see cref="FramePhase.None"/> between frames.</summary>
    public FramePhase Phase { get; private set; }

    /// <summary>Routines currently running, for diagnostics and tests.</summary>
    public int RunningRoutines => Routines.Count;

    internal ComponentLifecycle Lifecycle { get; }

    internal RoutineScheduler Routines { get; }

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> game time.</summary>
    public void Frame(double deltaSeconds, double realTime)
    {
        if (Phase != FramePhase.None) throw new InvalidOperationException("A frame is already running.");
        Clock.Advance(deltaSeconds, realTime);
        try
        {
            Enter(FramePhase.Input);
            Backend.PollInput(this);
            Scenes.ProcessPending();
            Enter(FramePhase.FirstFrame);
            Lifecycle.RunFirstFrameCalls();
            Enter(FramePhase.Update);
            Lifecycle.RunUpdates();
            Enter(FramePhase.Routines);
            Routines.RunDue(FramePhase.Routines);
            Enter(FramePhase.LateUpdate);
            Lifecycle.RunLateUpdates();
            Enter(FramePhase.Render);
            Backend.Render(this);
            Enter(FramePhase.EndOfFrame);
            Routines.RunDue(FramePhase.EndOfFrame);
            Enter(FramePhase.Overlay);
            Backend.BeginOverlay(this);
            Lifecycle.RunOverlay();
            Backend.EndFrame(this);
        }
        finally
        {
            Phase = FramePhase.None;
        }
    }

    /// <summary>Destroys an object with its children; their disabled and destroyed calls run before this returns.</summary>
    public void Destroy(SceneObject obj) => Lifecycle.Destroy(obj);

    public void Destroy(Component component) => Lifecycle.Destroy(component);

    /// <summary>Hands a service to the runtime, which disposes it with itself, last in first out.</summary>
    public T Own<T>(T service) where T : IDisposable
    {
        _owned.Add(service);
        return service;
    }

    public void Dispose()
    {
        foreach (var scene in Scenes.LoadedScenes.ToArray())
        foreach (var root in scene.GetRootObjects())
            Lifecycle.Destroy(root);
        for (var i = _owned.Count - 1; i >= 0; i--) _owned[i].Dispose();
        _owned.Clear();
    }

    private void Enter(FramePhase phase) => Phase = phase;
}
