using Encore.Engine.Core;

namespace Encore.Engine.Physics;

/// <summary>Ray queries against the live, enabled colliders of the loaded scenes.</summary>
public sealed class PhysicsQueries
{
    private readonly Runtime _runtime;

    internal PhysicsQueries(Runtime runtime) => _runtime = runtime;

    /// <summary>Every collider the ray meets within <paramref name="maxDistance"/>, nearest first; trigger colliders too unless <paramref name="includeTriggers"/> is false.</summary>
    public RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, bool includeTriggers = true)
    {
        var hits = new List<RaycastHit>();
        foreach (var component in _runtime.Lifecycle.Live)
        {
            if (component is not Collider { IsActiveAndEnabled: true } collider) continue;
            if (collider.IsTrigger && !includeTriggers) continue;
            if (collider.Raycast(ray, maxDistance, out var hit)) hits.Add(hit);
        }
        // Stable: equal distances keep the colliders' creation order.
        return hits.OrderBy(h => h.Distance).ToArray();
    }

    /// <summary>The nearest collider the ray meets within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, bool includeTriggers = true)
    {
        var hits = RaycastAll(ray, maxDistance, includeTriggers);
        hit = hits.Length > 0 ? hits[0] : default;
        return hits.Length > 0;
    }
}
