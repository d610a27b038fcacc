using System.Numerics;
using Encore.Engine.Physics;
using Encore.Engine.Scenes;

namespace Encore.Engine.AR;

/// <summary>
/// Casts rays against what the AR layer tracks: the detected planes of the plane manager on the same AR
/// origin, inside their polygons, inside their bounding rectangles or extended to infinity. Each plane gives
/// at most one hit, of the first requested kind it meets in that order; hits come nearest first.
/// </summary>
public sealed class ARRaycastManager : Component
{
    /// <summary>Casts through a screen point (pixels, origin top-left, y down) of the origin's camera.</summary>
    /// <returns>Whether anything was hit; <paramref name="hits"/> is cleared first.</returns>
    public bool Raycast(Vector2 screenPoint, List<ARRaycastHit> hits, TrackableType trackableTypes = TrackableType.All)
    {
        hits.Clear();
        var camera = Origin.Camera;
        return camera is not null && Raycast(camera.ScreenPointToRay(screenPoint), hits, trackableTypes);
    }

    /// <summary>Casts along a world-space ray.</summary>
    /// <returns>Whether anything was hit; <paramref name="hits"/> is cleared first.</returns>
    public bool Raycast(Ray ray, List<ARRaycastHit> hits, TrackableType trackableTypes = TrackableType.All)
    {
        hits.Clear();
        if ((trackableTypes & TrackableType.Planes) != 0 && Origin.SceneObject.GetComponentInChildren<ARPlaneManager>() is { } planes)
        {
            foreach (var plane in planes.trackables)
                if (CastPlane(ray, plane, trackableTypes) is { } hit) hits.Add(hit);
        }
        hits.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        return hits.Count > 0;
    }

    private AROrigin Origin => SceneObject.GetComponentInParent<AROrigin>()
                               ?? throw new InvalidOperationException($"ARRaycastManager on '{Name}' needs an AROrigin on its scene object or a parent");

    private static ARRaycastHit? CastPlane(Ray ray, ARPlane plane, TrackableType types)
    {
        var normal = plane.Normal;
        var along = Vector3.Dot(ray.Direction, normal);
        if (MathF.Abs(along) < 1e-6f) return null;
        var distance = Vector3.Dot(plane.Center - ray.Origin, normal) / along;
        if (distance < 0) return null;
        var point = ray.GetPoint(distance);
        TrackableType? kind =
            types.HasFlag(TrackableType.PlaneWithinPolygon) && plane.PolygonContains(point) ? TrackableType.PlaneWithinPolygon
            : types.HasFlag(TrackableType.PlaneWithinBounds) && plane.BoundsContain(point) ? TrackableType.PlaneWithinBounds
            : types.HasFlag(TrackableType.PlaneWithinInfinity) ? TrackableType.PlaneWithinInfinity
            : null;
        return kind is { } k ? new ARRaycastHit(distance, new Pose(point, plane.Transform.Rotation), k, plane) : null;
    }
}
