using Encore.Engine.Rendering.Meshes;
using Encore.Engine.Scenes;

namespace Encore.Engine.Physics;

/// <summary>
/// A shape that rays hit. A trigger collider (<see cref="IsTrigger"/>) also watches, once per frame after the
/// updates, which other colliders' world bounds overlap its own, and tells <see cref="ITriggerHandler"/>
/// components of both objects when one enters.
/// </summary>
public abstract class Collider : Component
{
    private readonly HashSet<Collider> _inside = new();
    private readonly List<Collider> _left = new();

    public bool IsTrigger;

    /// <summary>The box around the collider in world space.</summary>
    public abstract Bounds WorldBounds { get; }

    /// <summary>The nearest point where the ray meets the collider within <paramref name="maxDistance"/>.</summary>
    public abstract bool Raycast(Ray ray, float maxDistance, out RaycastHit hit);

    protected override void OnLateUpdate()
    {
        if (!IsTrigger) return;
        var bounds = WorldBounds;
        foreach (var other in _inside)
            if (!other.IsActiveAndEnabled || !other.WorldBounds.Intersects(bounds)) _left.Add(other);
        foreach (var other in _left) _inside.Remove(other);
        _left.Clear();

        foreach (var component in Runtime.Lifecycle.LiveComponents())
        {
            if (component is not Collider { IsActiveAndEnabled: true } other || other.SceneObject == SceneObject) continue;
            if (_inside.Contains(other) || !other.WorldBounds.Intersects(bounds)) continue;
            _inside.Add(other);
            Notify(SceneObject, other);
            // A trigger on the other object notices this overlap itself and tells its own object then.
            if (!other.IsTrigger) Notify(other.SceneObject, this);
        }
    }

    protected override void OnDisabled() => _inside.Clear();

    private static void Notify(SceneObject target, Collider other)
    {
        foreach (var handler in target.GetComponents<ITriggerHandler>().ToArray())
            if (handler is not Component { IsActiveAndEnabled: false }) handler.OnTriggerEntered(other);
    }
}
