using System.Numerics;
using Encore.Engine.Rendering.Meshes;

namespace Encore.Engine.Physics;

/// <summary>
/// The plane through the object's position facing its up axis: infinite, or a rectangle of
/// <see cref="Size"/> (local x by z, scaled with the object) when that is set. Rays hit it from either side.
/// </summary>
public sealed class PlaneCollider : Collider
{
    private const float Unbounded = 1e7f;

    /// <summary>Local extent along x and z; zero means infinite.</summary>
    public Vector2 Size;

    public bool IsInfinite => Size == Vector2.Zero;

    public override Bounds WorldBounds
    {
        get
        {
            var half = IsInfinite ? new Vector3(Unbounded, 0, Unbounded) : new Vector3(Size.X / 2, 0, Size.Y / 2);
            return new Bounds(Vector3.Zero, half).Transformed(Transform.LocalToWorld);
        }
    }

    public override bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var normal = Transform.Up;
        var denominator = Vector3.Dot(normal, ray.Direction);
        if (MathF.Abs(denominator) < 1e-9f) return false;
        var distance = Vector3.Dot(Transform.Position - ray.Origin, normal) / denominator;
        if (distance < 0 || distance > maxDistance) return false;
        var point = ray.GetPoint(distance);
        if (!IsInfinite)
        {
            Matrix4x4.Invert(Transform.LocalToWorld, out var toLocal);
            var local = Vector3.Transform(point, toLocal);
            if (MathF.Abs(local.X) > Size.X / 2 || MathF.Abs(local.Z) > Size.Y / 2) return false;
        }
        hit = new RaycastHit(this, point, denominator < 0 ? normal : -normal, distance);
        return true;
    }
}
