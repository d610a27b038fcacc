using System.Numerics;
using Encore.Engine.AR.Cameras;
using Encore.Engine.AR.Simulation;
using Encore.Engine.Rendering;
using Encore.Engine.Scenes;

namespace Encore.Engine.AR;

/// <summary>
/// Plane detection. A horizontal surface of the simulated room becomes a plane once the device camera has
/// looked at it for <see cref="scanSeconds"/>; from then on its boundary grows each frame more of it comes
/// into view, and it is removed when the surface leaves the loaded scenes. With a real camera on the origin the
/// floor is the plane of a tracked picture of <see cref="floorImages"/> (the album cover): the world is anchored to
/// it, so the picture lies on the floor at the world's origin, <see cref="floorScale"/> times its printed size, and
/// the device camera moves as the real camera does relative to it.
/// </summary>
public sealed class ARPlaneManager : ARTrackableManager<ARPlane>
{
    /// <summary>Seconds a surface must be in view before it is found.</summary>
    public float scanSeconds = 1f;

    /// <summary>Surface points farther from the camera than this (metres) are not seen.</summary>
    public float maxDistance = 6f;

    /// <summary>Copied for each new plane (its visual); a bare object when not set.</summary>
    public SceneObject? planePrefab;

    /// <summary>With a real camera: the pictures whose plane is the floor.</summary>
    public ReferenceImageLibrary? floorImages;

    /// <summary>With a real camera: metres of the experience's world per metre of the real picture, so a performer of human size stands on a cover on a desk.</summary>
    public float floorScale = 6f;

    private readonly Dictionary<SimulatedSurface, (SurfaceScan Scan, ARPlane? Plane)> _scans = new();
    private ARPlane? _floor;
    private long _lastFrame;

    /// <summary>Planes added, updated (boundary or pose) and removed, once per frame in which any changed.</summary>
    public event Action<TrackablesChangedEventArgs<ARPlane>>? PlanesChanged;

    protected override SceneObject? TrackablePrefab => planePrefab;

    protected override void Notify(TrackablesChangedEventArgs<ARPlane> changes) => PlanesChanged?.Invoke(changes);

    protected override void Detect(Camera camera, float deltaSeconds)
    {
        if (Origin.RealCamera is not null)
        {
            DetectFloorPicture(camera, Origin.CameraFrame);
            return;
        }
        var surfaces = Runtime.Scenes.FindComponents<SimulatedSurface>().ToArray();
        foreach (var (surface, entry) in _scans.ToArray())
        {
            if (Array.IndexOf(surfaces, surface) >= 0) continue;
            _scans.Remove(surface);
            if (entry.Plane is { } plane) RemoveTrackable(plane);
        }

        var view = new RoomView(camera, surfaces, maxDistance);
        foreach (var surface in surfaces.Where(s => s.IsHorizontal))
        {
            if (!_scans.TryGetValue(surface, out var entry)) entry = (new SurfaceScan(surface), null);
            var grew = entry.Scan.Look(view, deltaSeconds);
            if (entry.Plane is null && entry.Scan.LookedSeconds >= scanSeconds && entry.Scan.SeenCells > 0)
            {
                entry.Plane = CreateTrackable($"Plane {surface.Name}", Pose.Identity);
                entry.Plane.Alignment = PlaneAlignment.HorizontalUp;
                Reshape(entry.Plane, entry.Scan);
            }
            else if (entry.Plane is { } plane && grew)
            {
                Reshape(plane, entry.Scan);
                MarkUpdated(plane);
            }
            _scans[surface] = entry;
        }
    }

    // The picture stays at the world's origin, lying flat with its top edge towards +z; the device camera takes the
    // pose that shows it where the real camera sees it (scaled with the world). Lost, the camera stays put.
    private void DetectFloorPicture(Camera camera, ARCameraFrame? frame)
    {
        if (frame is null || frame.Sequence == _lastFrame) return;
        _lastFrame = frame.Sequence;
        foreach (var seen in frame.Images)
        {
            if (seen.State != TrackingState.Tracking || floorImages?.Find(seen.Name) is null) continue;
            var toCamera = Quaternion.Inverse(seen.CameraPose.Rotation);
            camera.Transform.Rotation = toCamera;
            camera.Transform.Position = Vector3.Transform(-seen.CameraPose.Position, toCamera) * floorScale;
            if (_floor is null)
            {
                _floor = CreateTrackable($"Plane {seen.Name}", Pose.Identity);
                _floor.Alignment = PlaneAlignment.HorizontalUp;
                var half = seen.Size * floorScale / 2;
                _floor.SetBoundary([new(-half.X, -half.Y), new(half.X, -half.Y), new(half.X, half.Y), new(-half.X, half.Y)]);
            }
            return;
        }
    }

    // The pose sits at the centre of the seen outline's bounding rectangle, turned like the surface.
    private static void Reshape(ARPlane plane, SurfaceScan scan)
    {
        var hull = PlanePolygon.ConvexHull(scan.SeenCorners());
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var v in hull)
        {
            min = Vector2.Min(min, v);
            max = Vector2.Max(max, v);
        }
        var surface = scan.Surface;
        plane.SetPose(new Pose(surface.ToWorld((min + max) / 2), surface.Transform.Rotation));
        plane.SetBoundary(hull.Select(v => plane.ToPlaneSpace(surface.ToWorld(v))).ToArray());
    }
}
