using System.Collections;
using Encore.Engine.Core;
using Encore.Engine.Routines;

namespace Encore.Engine.Scenes;

/// <summary>
/// Behaviour attached to a scene object. The runtime calls the lifecycle hooks in this order: created,
/// enabled, first frame (before the first once-per-frame call), once per frame, late, disabled, destroyed;
/// overlay is called while the overlay is drawn.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public SceneObject SceneObject { get; internal set; } = null!;

    public Transform Transform => SceneObject.Transform;

    public Runtime Runtime => SceneObject.Runtime;

    /// <summary>The name of the scene object the component sits on.</summary>
    public string Name => SceneObject.Name;

    /// <summary>Whether the component wants to run; it runs while this is set and its object is active in the hierarchy.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!IsDestroyed) Runtime.Lifecycle.Reconcile(this);
        }
    }

    /// <summary>True between the enabled and the disabled call.</summary>
    public bool IsActiveAndEnabled { get; internal set; }

    public bool IsDestroyed { get; internal set; }

    internal bool IsCreated { get; set; }

    internal bool HasStarted { get; set; }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>Starts a routine owned by this component; its first step runs before this call returns.</summary>
    public Routine StartRoutine(IEnumerator routine) => Runtime.Routines.Start(this, routine, null);

    /// <summary>
    /// Starts a routine as <see cref="StartRoutine(IEnumerator)"/> does; when an exception ends it, the exception is
    /// logged, the routine released, and then <paramref name="failed"/> is told it, so the work it stood for can end.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine, Action<Exception> failed) => Runtime.Routines.Start(this, routine, failed);

    public void StopRoutine(Routine routine) => Runtime.Routines.Stop(routine);

    public void StopAllRoutines() => Runtime.Routines.StopAll(this);

    protected virtual void OnCreated() { }

    protected virtual void OnEnabled() { }

    protected virtual void OnFirstFrame() { }

    protected virtual void OnUpdate() { }

    protected virtual void OnLateUpdate() { }

    protected virtual void OnDisabled() { }

    protected virtual void OnDestroyed() { }

    protected virtual void OnOverlay() { }

    internal void RunCreated() => OnCreated();

    internal void RunEnabled() => OnEnabled();

    internal void RunFirstFrame() => OnFirstFrame();

    internal void RunUpdate() => OnUpdate();

    internal void RunLateUpdate() => OnLateUpdate();

    internal void RunDisabled() => OnDisabled();

    internal void RunDestroyed() => OnDestroyed();

    internal void RunOverlay() => OnOverlay();

    public override string ToString() => $"{SceneObject?.Name} ({GetType().Name})";
}
