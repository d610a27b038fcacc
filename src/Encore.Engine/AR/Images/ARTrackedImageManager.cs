using System.Numerics;
using Encore.Engine.AR.Cameras;
using Encore.Engine.AR.Simulation;
using Encore.Engine.Rendering;
using Encore.Engine.Scenes;

namespace Encore.Engine.AR;

/// <summary>
/// Image tracking. A picture of the simulated room whose name is in <see cref="referenceLibrary"/> is added
/// once it is wholly in view, facing the camera and large enough on screen; after that it is updated every
/// frame: tracking (pose and size follow the picture) while any of it is in view, limited (last pose kept)
/// while it is not. It is removed when the picture leaves the loaded scenes. With a real camera on the origin the
/// tracker's findings are reported instead, once per tracked camera frame: added when the tracker first finds the
/// picture, updated (tracking or limited) after that, removed when the tracker counts it as gone.
/// </summary>
public sealed class ARTrackedImageManager : ARTrackableManager<ARTrackedImage>
{
    public ReferenceImageLibrary? referenceLibrary;

    /// <summary>Copied for each newly tracked image (content shown on it); a bare object when not set.</summary>
    public SceneObject? trackedImagePrefab;

    /// <summary>How much of the screen's shorter side the picture's longer projected side must cover to be recognised.</summary>
    public float minScreenFraction = 0.2f;

    /// <summary>Pictures farther than this (metres) are not recognised.</summary>
    public float maxDistance = 3f;

    private readonly Dictionary<SimulatedImage, ARTrackedImage> _tracked = new();
    private readonly Dictionary<string, ARTrackedImage> _seen = new();
    private long _lastFrame;

    /// <summary>Images added, updated and removed, once per frame in which any changed.</summary>
    public event Action<TrackablesChangedEventArgs<ARTrackedImage>>? TrackedImagesChanged;

    protected override SceneObject? TrackablePrefab => trackedImagePrefab;

    protected override void Notify(TrackablesChangedEventArgs<ARTrackedImage> changes) => TrackedImagesChanged?.Invoke(changes);

    protected override void Detect(Camera camera, float deltaSeconds)
    {
        if (Origin.RealCamera is not null)
        {
            DetectInCameraFrame(camera, Origin.CameraFrame);
            return;
        }
        var pictures = Runtime.Scenes.FindComponents<SimulatedImage>().ToArray();
        foreach (var (picture, image) in _tracked.ToArray())
        {
            if (Array.IndexOf(pictures, picture) >= 0) continue;
            _tracked.Remove(picture);
            RemoveTrackable(image);
        }
        if (referenceLibrary is null) return;

        var view = new RoomView(camera, Runtime.Scenes.FindComponents<SimulatedSurface>(), maxDistance);
        foreach (var picture in pictures)
        {
            if (referenceLibrary.Find(picture.referenceImageName) is not { } reference) continue;
            var pose = new Pose(picture.Transform.Position, picture.Transform.Rotation);
            if (!_tracked.TryGetValue(picture, out var image))
            {
                if (!Recognises(view, picture)) continue;
                image = CreateTrackable($"TrackedImage {reference.name}", pose);
                image.ReferenceImage = reference;
                image.Size = picture.WorldSize;
                _tracked[picture] = image;
                continue;
            }
            if (InView(view, picture))
            {
                image.TrackingState = TrackingState.Tracking;
                image.SetPose(pose);
                image.Size = picture.WorldSize;
            }
            else
            {
                image.TrackingState = TrackingState.Limited;
            }
            MarkUpdated(image);
        }
    }

    private void DetectInCameraFrame(Camera camera, ARCameraFrame? frame)
    {
        if (frame is null || frame.Sequence == _lastFrame) return;
        _lastFrame = frame.Sequence;
        var toWorld = camera.Transform.LocalToWorld;
        foreach (var seen in frame.Images)
        {
            _seen.TryGetValue(seen.Name, out var image);
            if (seen.State == TrackingState.None)
            {
                if (image is null) continue;
                _seen.Remove(seen.Name);
                RemoveTrackable(image);
                continue;
            }
            var pose = new Pose(Vector3.Transform(seen.CameraPose.Position, toWorld), Quaternion.Normalize(camera.Transform.Rotation * seen.CameraPose.Rotation));
            if (image is null)
            {
                if (seen.State != TrackingState.Tracking || referenceLibrary?.Find(seen.Name) is not { } reference) continue;
                image = CreateTrackable($"TrackedImage {reference.name}", pose);
                image.ReferenceImage = reference;
                image.Size = seen.Size;
                _seen[seen.Name] = image;
                continue;
            }
            image.TrackingState = seen.State;
            if (seen.State == TrackingState.Tracking) image.SetPose(pose);
            MarkUpdated(image);
        }
    }

    private bool Recognises(RoomView view, SimulatedImage picture)
    {
        var toCamera = Vector3.Normalize(view.Eye - picture.Transform.Position);
        if (Vector3.Dot(toCamera, picture.Transform.Up) < 0.25f) return false;
        var corners = new Vector2[4];
        var world = picture.WorldCorners();
        for (var i = 0; i < 4; i++)
            if (!view.InPicture(world[i], out corners[i])) return false;
        if (view.Hidden(picture.Transform.Position, null)) return false;
        var longest = 0f;
        for (var i = 0; i < 4; i++) longest = MathF.Max(longest, Vector2.Distance(corners[i], corners[(i + 1) % 4]));
        return longest >= minScreenFraction * Math.Min(view.Camera.PixelWidth, view.Camera.PixelHeight);
    }

    private static bool InView(RoomView view, SimulatedImage picture) =>
        Vector3.Dot(view.Eye - picture.Transform.Position, picture.Transform.Up) > 0
        && picture.WorldCorners().Any(c => view.InPicture(c, out _));
}
