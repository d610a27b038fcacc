using Encore.Engine.Core;

namespace Encore.Engine.Scenes;

/// <summary>
/// Delivers the lifecycle hooks of one runtime's components. Every change that can start or stop a
/// component (activation, enabling, parenting, scene load and unload, destroy) ends in <see cref="Reconcile(Component)"/>,
/// which brings the component's delivered state in line with its wanted state, so the order of hooks holds
/// however the change came about, also in the middle of a frame.
/// </summary>
internal sealed class ComponentLifecycle
{
    private readonly Runtime _runtime;
    private readonly List<Component> _live = new();
    private readonly List<Component> _pendingFirstFrame = new();
    private readonly SnapshotLists<Component> _snapshots = new();

    public ComponentLifecycle(Runtime runtime) => _runtime = runtime;

    public void Reconcile(SceneObject root)
    {
        foreach (var obj in root.SelfAndDescendants())
        foreach (var component in obj.Components.ToArray())
            Reconcile(component);
    }

    public void Reconcile(Component component)
    {
        if (component.IsDestroyed) return;
        var running = component.SceneObject.IsRunning;

        if (running && !component.IsCreated)
        {
            component.IsCreated = true;
            _live.Add(component);
            Call(component, static c => c.RunCreated(), "created");
            if (component.IsDestroyed || !component.SceneObject.IsRunning) return;
        }

        var shouldBeEnabled = running && component.Enabled && component.SceneObject.IsRunning;
        if (shouldBeEnabled && !component.IsActiveAndEnabled)
        {
            component.IsActiveAndEnabled = true;
            if (!component.HasStarted && !_pendingFirstFrame.Contains(component)) _pendingFirstFrame.Add(component);
            Call(component, static c => c.RunEnabled(), "enabled");
        }
        else if (!shouldBeEnabled && component.IsActiveAndEnabled)
        {
            component.IsActiveAndEnabled = false;
            Call(component, static c => c.RunDisabled(), "disabled");
        }

        if (!component.SceneObject.IsRunning) _runtime.Routines.StopAll(component);
    }

    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        var all = obj.SelfAndDescendants().ToArray();
        foreach (var o in all) o.IsDestroyed = true;
        foreach (var o in all)
        foreach (var c in o.Components.ToArray())
            DestroyComponentState(c);
        obj.Transform.Detach();
        foreach (var o in all) o.SetScene(null);
    }

    public void Destroy(Component component)
    {
        if (component.IsDestroyed) return;
        DestroyComponentState(component);
        component.SceneObject.Detach(component);
    }

    /// <summary>The first-frame calls of components enabled since the last frame.</summary>
    public void RunFirstFrameCalls()
    {
        if (_pendingFirstFrame.Count == 0) return;
        var batch = _snapshots.Take(_pendingFirstFrame);
        _pendingFirstFrame.Clear();
        try
        {
            foreach (var c in batch)
            {
                if (c.IsDestroyed || c.HasStarted || !c.IsActiveAndEnabled) continue;
                c.HasStarted = true;
                Call(c, static x => x.RunFirstFrame(), "first frame");
            }
        }
        finally
        {
            _snapshots.Return(batch);
        }
    }

    public void RunUpdates() => ForEachStarted(static c => c.RunUpdate(), "update");

    public void RunLateUpdates() => ForEachStarted(static c => c.RunLateUpdate(), "late update");

    public void RunOverlay() => ForEachStarted(static c => c.RunOverlay(), "overlay");

    /// <summary>Live components in creation order (a copy), for services whose walk may run hooks.</summary>
    public Component[] LiveComponents() => _live.ToArray();

    /// <summary>
    /// Live components in creation order, not copied: for read-only walks inside the engine that call no hook on
    /// the way (drawing, hit tests) and must not allocate every frame. Never modified by its readers.
    /// </summary>
    public List<Component> Live => _live;

    private void ForEachStarted(Action<Component> hook, string phase)
    {
        var batch = _snapshots.Take(_live);
        try
        {
            foreach (var c in batch)
            {
                if (c.IsDestroyed || !c.HasStarted || !c.IsActiveAndEnabled) continue;
                Call(c, hook, phase);
            }
        }
        finally
        {
            _snapshots.Return(batch);
        }
    }

    private void DestroyComponentState(Component c)
    {
        var wasCreated = c.IsCreated;
        if (c.IsActiveAndEnabled)
        {
            c.IsActiveAndEnabled = false;
            Call(c, static x => x.RunDisabled(), "disabled");
        }
        c.IsDestroyed = true;
        _runtime.Routines.StopAll(c);
        _pendingFirstFrame.Remove(c);
        _live.Remove(c);
        if (wasCreated) Call(c, static x => x.RunDestroyed(), "destroyed");
    }

    // A failing hook must not take the frame loop down with it: it is reported and the loop goes on.
    private void Call(Component c, Action<Component> hook, string phase)
    {
        try
        {
            hook(c);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            _runtime.Log.Error($"{ex.GetType().Name} in {phase} of {c}: {ex.Message}", ex);
        }
    }
}
