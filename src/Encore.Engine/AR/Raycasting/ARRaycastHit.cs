namespace Encore.Engine.AR;

/// <summary>One result of an AR raycast: where along the ray, what kind of trackable, and the pose there (up = the trackable's normal).</summary>
public readonly record struct ARRaycastHit(float Distance, Pose Pose, TrackableType HitType, ARTrackable Trackable)
{
    public TrackableId TrackableId => Trackable.TrackableId;
}
