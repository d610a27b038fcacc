/*
 * Finds the nearest triangle a ray crosses by moving the ray into mesh space and testing the
 * triangles one by one, so the cost grows with the triangle count. Raycast keeps the smallest t
 * that Intersect reports, then takes that point and its normal back to world space, where
 * maxDistance is checked. Without a mesh, WorldBounds shrinks to a point at the object's position
 * and no ray hits.
 */
using System.Numerics;
using Encore.Engine.Rendering.Meshes;

namespace Encore.Engine.Physics;

/// <summary>The triangles of a mesh, in the object's local space; rays hit them from either side.</summary>
public sealed class MeshCollider : Collider
{
    public Mesh? SharedMesh { get; set; }

    public override Bounds WorldBounds =>
        SharedMesh is { } mesh ? mesh.Bounds.Transformed(Transform.LocalToWorld) : new Bounds(Transform.Position, Vector3.Zero);

    public override bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (SharedMesh is not { IsDestroyed: false } mesh || mesh.IndexCount == 0) return false;
        var toWorld = Transform.LocalToWorld;
        if (!Matrix4x4.Invert(toWorld, out var toLocal)) return false;
        var origin = Vector3.Transform(ray.Origin, toLocal);
        var direction = Vector3.TransformNormal(ray.Direction, toLocal);

        var vertices = mesh.Vertices;
        var triangles = mesh.Triangles;
        var best = float.PositiveInfinity;
        var bestNormal = Vector3.Zero;
        // The bound skips an incomplete triple at the end.
        for (var i = 0; i + 2 < triangles.Length; i += 3)
        {
            var a = vertices[triangles[i]];
            var b = vertices[triangles[i + 1]];
            var c = vertices[triangles[i + 2]];
            // On equal t the earlier triangle wins.
            if (!Intersect(origin, direction, a, b, c, out var t) || t >= best) continue;
            best = t;
            bestNormal = Vector3.Cross(b - a, c - a);
        }
        if (float.IsPositiveInfinity(best)) return false;
        var point = Vector3.Transform(origin + direction * best, toWorld);
        var distance = Vector3.Distance(ray.Origin, point);
        if (distance > maxDistance) return false;
        var normal = Vector3.Normalize(Vector3.TransformNormal(bestNormal, toWorld));
        // Winding sets the sign of the cross product, so the normal is turned to face the incoming
        // ray.
        if (Vector3.Dot(normal, ray.Direction) > 0) normal = -normal;
        hit = new RaycastHit(this, point, normal, distance);
        return true;
    }

    /// <summary>Möller-Trumbore ray-triangle test; <paramref name="t"/> is in units of <paramref name="direction"/>.</summary>
    private static bool Intersect(Vector3 origin, Vector3 direction, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0;
        var edge1 = b - a;
        var edge2 = c - a;
        var p = Vector3.Cross(direction, edge2);
        var determinant = Vector3.Dot(edge1, p);
        // Near zero, the ray runs parallel to the triangle or the triangle has no area.
        if (MathF.Abs(determinant) < 1e-12f) return false;
        var inverse = 1 / determinant;
        var s = origin - a;
        var u = Vector3.Dot(s, p) * inverse;
        if (u < 0 || u > 1) return false;
        var q = Vector3.Cross(s, edge1);
        var v = Vector3.Dot(direction, q) * inverse;
        // u and v weigh b and c; 0.6 and 0.6 sum to 1.2, which lies beyond the edge between them.
        if (v < 0 || u + v > 1) return false;
        t = Vector3.Dot(edge2, q) * inverse;
        return t >= 0;
    }
}
