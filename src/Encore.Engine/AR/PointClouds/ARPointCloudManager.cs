using Encore.Engine.AR.Simulation;
using Encore.Engine.Rendering;
using Encore.Engine.Scenes;

namespace Encore.Engine.AR;

/// <summary>
/// Point clouds: one cloud per surface of the simulated room, added when its first feature points come into
/// view and updated every frame with the points seen in that frame. Switching the component off stops the
/// updates; hiding the clouds is up to the caller (<see cref="SetCloudsActive"/>).
/// </summary>
public sealed class ARPointCloudManager : ARTrackableManager<ARPointCloud>
{
    /// <summary>Points farther from the camera than this (metres) are not seen.</summary>
    public float maxDistance = 5f;

    /// <summary>Copied for each new cloud (its visual); a bare object when not set.</summary>
    public SceneObject? pointCloudPrefab;

    private readonly Dictionary<SimulatedSurface, (SurfaceFeatures Features, ARPointCloud? Cloud)> _surfaces = new();
    private ulong _nextIdentifier = 1;

    /// <summary>Clouds added, updated and removed, once per frame in which any changed.</summary>
    public event Action<TrackablesChangedEventArgs<ARPointCloud>>? PointCloudsChanged;

    protected override SceneObject? TrackablePrefab => pointCloudPrefab;

    /// <summary>Shows or hides the scene object of every cloud.</summary>
    public void SetCloudsActive(bool active)
    {
        foreach (var cloud in trackables) cloud.SceneObject.SetActive(active);
    }

    protected override void Notify(TrackablesChangedEventArgs<ARPointCloud> changes) => PointCloudsChanged?.Invoke(changes);

    protected override void Detect(Camera camera, float deltaSeconds)
    {
        var surfaces = Runtime.Scenes.FindComponents<SimulatedSurface>().ToArray();
        foreach (var (surface, entry) in _surfaces.ToArray())
        {
            if (Array.IndexOf(surfaces, surface) >= 0) continue;
            _surfaces.Remove(surface);
            if (entry.Cloud is { } cloud) RemoveTrackable(cloud);
        }

        var view = new RoomView(camera, surfaces, maxDistance);
        foreach (var surface in surfaces)
        {
            if (!_surfaces.TryGetValue(surface, out var entry))
            {
                var features = new SurfaceFeatures(surface, _surfaces.Count + 1, _nextIdentifier);
                _nextIdentifier += (ulong)features.Count;
                entry = (features, null);
            }
            var (positions, identifiers) = entry.Features.Seen(view);
            if (entry.Cloud is null)
            {
                if (positions.Length == 0) { _surfaces[surface] = entry; continue; }
                entry.Cloud = CreateTrackable($"PointCloud {surface.Name}", Pose.Identity);
            }
            else if (positions.Length == 0 && entry.Cloud.Positions.Count == 0)
            {
                continue;
            }
            else
            {
                MarkUpdated(entry.Cloud);
            }
            entry.Cloud.TrackingState = positions.Length > 0 ? TrackingState.Tracking : TrackingState.Limited;
            entry.Cloud.SetPoints(positions, identifiers);
            _surfaces[surface] = entry;
        }
    }
}
