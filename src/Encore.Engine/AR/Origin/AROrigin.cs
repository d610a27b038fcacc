using Encore.Engine.Rendering;
using Encore.Engine.Scenes;

namespace Encore.Engine.AR;

/// <summary>
/// The root of the AR content: its child camera is the device camera, and the managers on it put the
/// trackables they find under its "Trackables" child. On the desktop the session space is the world of the
/// simulated room, so trackable poses are world poses.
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

    internal TrackableId NextTrackableId() => new(++_lastTrackableId);
}
