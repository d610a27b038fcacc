using Encore.Engine.Rendering;
using Encore.Engine.Scenes;

namespace Encore.Engine.AR;

/// <summary>
/// Shared work of the plane, point-cloud and tracked-image managers: each frame (late, after the device camera
/// moved) the subclass looks at the simulated room through the AR origin's camera and reports what it found;
/// this class makes one scene object per trackable under the origin, keeps the collection and sends one
/// notification per frame in which anything changed. While the manager is disabled nothing is detected and
/// its trackables stay as they are.
/// </summary>
public abstract class ARTrackableManager<T> : Component where T : ARTrackable, new()
{
    private readonly List<T> _added = new();
    private readonly List<T> _updated = new();
    private readonly List<T> _removed = new();

    /// <summary>The trackables found so far and not removed.</summary>
    public TrackableCollection<T> trackables { get; } = new();

    /// <summary>The origin this manager belongs to: on its own scene object or a parent.</summary>
    public AROrigin Origin => SceneObject.GetComponentInParent<AROrigin>()
                              ?? throw new InvalidOperationException($"{GetType().Name} on '{Name}' needs an AROrigin on its scene object or a parent");

    /// <summary>
    /// Copied for each new trackable when set (usually kept inactive as a template; the copy is activated once
    /// its trackable component is in place); otherwise the trackable gets a bare scene object.
    /// </summary>
    protected abstract SceneObject? TrackablePrefab { get; }

    /// <summary>Finds, moves and loses trackables for this frame through <see cref="CreateTrackable"/>, <see cref="MarkUpdated"/> and <see cref="RemoveTrackable"/>.</summary>
    protected abstract void Detect(Camera camera, float deltaSeconds);

    /// <summary>Sends the notification of one frame's changes.</summary>
    protected abstract void Notify(TrackablesChangedEventArgs<T> changes);

    protected override void OnLateUpdate()
    {
        var camera = Origin.Camera;
        if (camera is null) return;
        Detect(camera, (float)Runtime.Clock.DeltaTime);
        if (_added.Count == 0 && _updated.Count == 0 && _removed.Count == 0) return;
        var changes = new TrackablesChangedEventArgs<T>(_added.ToArray(), _updated.Except(_added).ToArray(), _removed.ToArray());
        _added.Clear();
        _updated.Clear();
        _removed.Clear();
        Notify(changes);
        foreach (var gone in changes.Removed)
            if (!gone.SceneObject.IsDestroyed) gone.SceneObject.Destroy();
    }

    /// <summary>Makes the scene object of a new trackable at <paramref name="pose"/> and adds it to the collection.</summary>
    protected T CreateTrackable(string name, Pose pose)
    {
        var parent = Origin.TrackablesParent;
        var obj = TrackablePrefab is { } prefab ? prefab.Clone(parent) : new SceneObject(name, parent);
        obj.Name = name;
        var trackable = obj.GetComponent<T>() ?? obj.AddComponent<T>();
        trackable.TrackableId = Origin.NextTrackableId();
        trackable.TrackingState = TrackingState.Tracking;
        trackable.SetPose(pose);
        obj.SetActive(true);
        trackables.Add(trackable);
        _added.Add(trackable);
        return trackable;
    }

    protected void MarkUpdated(T trackable)
    {
        if (!_updated.Contains(trackable)) _updated.Add(trackable);
    }

    /// <summary>Takes a trackable out of the collection; its object is destroyed after this frame's notification.</summary>
    protected void RemoveTrackable(T trackable)
    {
        trackables.Remove(trackable);
        trackable.TrackingState = TrackingState.None;
        _added.Remove(trackable);
        _updated.Remove(trackable);
        _removed.Add(trackable);
    }
}
