/*
 * Tests a ray against a turned and scaled box by carrying the ray into local space, where the box
 * is axis-aligned and can be clipped one axis at a time. The hit point then returns to world
 * space, where the distance is measured, so maxDistance keeps world units under scaling.
 * WorldBounds supplies the enclosing box that Collider compares for trigger overlaps.
 */
using System.Numerics;
using Encore.Engine.Rendering.Meshes;

namespace Encore.Engine.Physics;

/// <summary>A box in the object's local space, turned and scaled with the object.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center;

    public Vector3 Size = Vector3.One;

    public override Bounds WorldBounds => new Bounds(Center, Size / 2).Transformed(Transform.LocalToWorld);

    public override bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var toWorld = Transform.LocalToWorld;
        if (!Matrix4x4.Invert(toWorld, out var toLocal)) return false;
        var origin = Vector3.Transform(ray.Origin, toLocal);
        // Not normalized, so one t marks the same point on the local and the world ray.
        var direction = Vector3.TransformNormal(ray.Direction, toLocal);
        var min = Center - Size / 2;
        var max = Center + Size / 2;

        float enter = float.NegativeInfinity, exit = float.PositiveInfinity;
        var axis = -1;
        for (var i = 0; i < 3; i++)
        {
            float o = origin[i], d = direction[i];
            // Parallel to this pair of faces: the ray misses unless its origin lies between them.
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < min[i] || o > max[i]) return false;
                continue;
            }
            var t0 = (min[i] - o) / d;
            var t1 = (max[i] - o) / d;
            if (t0 > t1) (t0, t1) = (t1, t0);
            // For a unit box at the origin, a ray from z -5 along +z gets enter 4.5 and exit 5.5.
            if (t0 > enter) { enter = t0; axis = i; }
            exit = MathF.Min(exit, t1);
            if (enter > exit) return false;
        }
        // A ray starting inside meets the box where it leaves it.
        var inside = enter < 0;
        var t = inside ? exit : enter;
        if (t < 0) return false;
        var localPoint = origin + direction * t;
        var point = Vector3.Transform(localPoint, toWorld);
        var distance = Vector3.Distance(ray.Origin, point);
        if (distance > maxDistance) return false;
        // Kept for a ray starting inside, which has no entry face.
        var normal = -ray.Direction;
        if (!inside && axis >= 0)
        {
            var localNormal = Vector3.Zero;
            localNormal[axis] = direction[axis] > 0 ? -1 : 1;
            normal = Vector3.Normalize(Vector3.TransformNormal(localNormal, toWorld));
        }
        hit = new RaycastHit(this, point, normal, distance);
        return true;
    }
}
