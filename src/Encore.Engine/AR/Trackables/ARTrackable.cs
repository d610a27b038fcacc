using Encore.Engine.Scenes;

namespace Encore.Engine.AR;

/// <summary>
/// The component a manager puts on the scene object it makes for each trackable. The object's transform is
/// the trackable's pose; the manager moves it.
/// </summary>
public abstract class ARTrackable : Component
{
    public TrackableId TrackableId { get; internal set; }

    public TrackingState TrackingState { get; internal set; }

    public Pose Pose => new(Transform.Position, Transform.Rotation);

    internal void SetPose(Pose pose)
    {
        Transform.Position = pose.Position;
        Transform.Rotation = pose.Rotation;
    }
}
