using Encore.Engine.AR.Cameras;
using Encore.Engine.AR.Simulation;
using Encore.Engine.Rendering;
using Encore.Engine.Scenes;

namespace Encore.Engine.AR;

/// <summary>
/// The root of the AR content: its child camera is the device camera, and the managers on it put the
/// trackables they find under its "Trackables" child. On the desktop the session space is the world of the
/// simulated room, so trackable poses are world poses. When the <c>ar.camera</c> setting names a real camera
/// and it opens, the origin owns it while enabled: the device camera then stands still and shows the camera's
/// frames (<see cref="ARCameraBackground"/>), and the managers look at those frames instead of the room.
/// </summary>
public sealed class AROrigin : Component
{
    public const string TrackablesName = "Trackables";

    /// <summary>The device camera; when not set, the first camera among the origin's children.</summary>
    public Camera? camera;

    private ulong _lastTrackableId;

    /// <summary>The device camera, or null when the origin has none.</summary>
    public Camera? Camera => camera ?? SceneObject.GetComponentInChildren<Camera>();

    /// <summary>The parent of the trackables' scene objects, made on first use.</summary>
    public Transform TrackablesParent =>
        Transform.Find(TrackablesName) ?? new SceneObject(TrackablesName, Transform).Transform;

    /// <summary>The open real camera; null while the AR layer looks at the simulated room.</summary>
    public IARCamera? RealCamera { get; private set; }

    /// <summary>The real camera's tracked frame of this frame loop pass (the same for every reader); null without one.</summary>
    public ARCameraFrame? CameraFrame { get; private set; }

    internal TrackableId NextTrackableId() => new(++_lastTrackableId);

    protected override void OnEnabled()
    {
        var source = Runtime.Settings.GetString(ARSettings.Camera).Trim();
        if (string.Equals(source, ARSettings.SimulatedCamera, StringComparison.OrdinalIgnoreCase)) return;
        RealCamera = Runtime.Cameras?.Open(new ARCameraRequest(source, Targets()), Runtime.Log);
        var status = GetComponent<ARCameraStatus>() ?? SceneObject.AddComponent<ARCameraStatus>();
        if (RealCamera is null)
        {
            Runtime.Log.Warning($"No camera opened for {ARSettings.Camera} \"{source}\": showing the simulated room");
            status.ShowFallback();
            return;
        }
        Runtime.Log.Info($"AR camera on: {RealCamera.Description}");
        if (Camera is { } device)
        {
            if (device.GetComponent<DeviceCameraController>() is { } walk) walk.Enabled = false;
            (device.GetComponent<ARCameraBackground>() ?? device.SceneObject.AddComponent<ARCameraBackground>()).origin = this;
        }
    }

    protected override void OnUpdate() => CameraFrame = RealCamera?.Latest;

    protected override void OnDisabled()
    {
        if (RealCamera is null) return;
        RealCamera.Dispose();
        RealCamera = null;
        CameraFrame = null;
        Runtime.Log.Info("AR camera off");
    }

    // The pictures the origin's image tracking and plane detection (its floor pictures) know, their files in the shipped data.
    private List<ARImageTarget> Targets()
    {
        var libraries = SceneObject.GetComponentsInChildren<ARTrackedImageManager>().Select(m => m.referenceLibrary)
            .Concat(SceneObject.GetComponentsInChildren<ARPlaneManager>().Select(m => m.floorImages));
        return libraries.OfType<ReferenceImageLibrary>().SelectMany(l => l.images).DistinctBy(i => i.name)
            .Select(image => new ARImageTarget(image.name, image.size, Path.Combine(Runtime.AppInfo.ShippedDataFolder, image.texture)))
            .ToList();
    }
}
