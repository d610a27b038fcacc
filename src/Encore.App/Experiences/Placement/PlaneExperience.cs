using System.Numerics;
using Encore.Engine.AR;
using Encore.Engine.Input;
using Encore.Engine.Physics;
using Encore.Engine.Platform;
using Encore.Engine.Rendering;
using Encore.Engine.Scenes;

/// <summary>
/// The pattern of the floor experiences, on the AR origin beside its plane, point-cloud and raycast components:
/// scan until a plane is found, then keep the placement preview on the floor under the screen centre, and hand a
/// tap (a press and release with little movement, off the UI; a drag only turns the view) to <see cref="Place"/>.
/// A tap while the preview is out of view places nothing and shows <see cref="aimHint"/> for a moment instead.
/// </summary>
public abstract class PlaneExperience : Component
{
    /// <summary>Scene objects of this name are the floor the screen-centre cast falls back to.</summary>
    public const string InfinityPlaneName = "AndroidInfinityPlane";

    protected ARPlaneManager? planeManager;
    protected ARPointCloudManager? cloudManager;
    protected ARRaycastManager? raycastManager;
    public List<ARPlane> planes = new();
    public int planeCount;
    public bool planeFound;

    // One list per controller rather than per class: runtimes of parallel tests must not share it.
    protected readonly List<ARRaycastHit> s_Hits = new();
    protected Pose m_NewHitPose;
    protected Pose m_LastKnownPose;

    public bool placed;

    /// <summary>The performance; hidden until placed.</summary>
    public SceneObject? content;

    /// <summary>The placement preview that follows the screen centre.</summary>
    public SceneObject? transparentStage;

    /// <summary>Scanning hint, shown until a plane is found.</summary>
    public SceneObject? scan;

    /// <summary>Shown once a plane is found.</summary>
    public SceneObject? stage;

    /// <summary>Shown for <see cref="aimHintSeconds"/> after a tap while the preview is out of view; may be empty.</summary>
    public SceneObject? aimHint;

    public float aimHintSeconds = 2.5f;

    private readonly TapGesture _tap = new();
    private double _aimHintUntil = double.NegativeInfinity;

    /// <summary>Whether the preview turns its forward axis away from the camera (else towards it).</summary>
    protected abstract bool PreviewFacesAway { get; }

    /// <summary>The preview's local scale while it follows the screen centre; null leaves it as configured.</summary>
    protected abstract Vector3? PreviewScale { get; }

    protected override void OnCreated() => content?.SetActive(false);

    protected override void OnFirstFrame()
    {
        planeManager = GetComponent<ARPlaneManager>();
        cloudManager = GetComponent<ARPointCloudManager>();
        raycastManager = GetComponent<ARRaycastManager>();
        planes.Clear();
        planeFound = false;
        Runtime.AppInfo.ScreenSleep = ScreenSleep.NeverSleep;
        transparentStage?.SetActive(false);
    }

    protected override void OnUpdate()
    {
        if (!planeFound)
        {
            SearchPlanes();
            return;
        }
        if (placed) return;
        FollowScreenCentre();
        if (aimHint is { ActiveSelf: true } && Runtime.Clock.Time >= _aimHintUntil)
        {
            aimHint.SetActive(false);
            TapHint?.SetActive(true);
        }
        if (!_tap.Tapped(Runtime.Input) && !PlaceKeyPressed()) return;
        if (PreviewInView()) Place();
        else ShowAimHint();
    }

    // Space or Enter place at the centre ring, as a tap does, unless a focused control takes the key.
    private bool PlaceKeyPressed() =>
        (Runtime.Input.GetKeyDown(Key.Space) || Runtime.Input.GetKeyDown(Key.Enter)) && Runtime.Focus.Current is null && !Runtime.Focus.ActivatedThisFrame;

    private void ShowAimHint()
    {
        Runtime.Log.Info("Tap ignored: the placement ring is out of view");
        _aimHintUntil = Runtime.Clock.Time + aimHintSeconds;
        if (aimHint is null) return;
        // The aim hint stands where the tap hint does: one of them at a time.
        TapHint?.SetActive(false);
        aimHint.SetActive(true);
    }

    /// <summary>The hint that asks for the tap; the aim hint takes its place for its moment.</summary>
    protected virtual SceneObject? TapHint => null;

    // The preview stands in front of the rendering camera and inside the screen.
    private bool PreviewInView()
    {
        if (transparentStage is null || RenderingCamera() is not { } camera) return true;
        var screen = camera.WorldToScreenPoint(transparentStage.Transform.Position);
        return screen.Z > camera.NearClipPlane && screen.X >= 0 && screen.X <= camera.PixelWidth && screen.Y >= 0 && screen.Y <= camera.PixelHeight;
    }

    /// <summary>What a tap does once the preview stands on the floor.</summary>
    protected abstract void Place();

    private void SearchPlanes()
    {
        planes.Clear();
        if (planeManager is not null) planes.AddRange(planeManager.trackables);
        if (planes.Count == 0 && !Runtime.AppInfo.IsEditor) return;
        planeFound = true;
        if (cloudManager is not null)
        {
            cloudManager.Enabled = false;
            cloudManager.SetCloudsActive(false);
        }
        stage?.SetActive(true);
        OnPlaneFound();
    }

    /// <summary>What follows the scan once a plane is found; the scan hint goes.</summary>
    protected virtual void OnPlaneFound() => scan?.SetActive(false);

    private void FollowScreenCentre()
    {
        if (transparentStage is null) return;
        transparentStage.SetActive(true);
        var centre = new Vector2(Runtime.AppInfo.ScreenWidth / 2, Runtime.AppInfo.ScreenHeight / 2);
        if (!pointToPose(centre, out m_NewHitPose)) return;
        var preview = transparentStage.Transform;
        preview.Position = m_NewHitPose.Position;
        if (RenderingCamera() is { } camera)
        {
            var d = camera.Transform.Position - preview.Position;
            d.Y = 0;
            if (d.LengthSquared() > 1e-12f)
            {
                var forward = PreviewFacesAway ? -d : d;
                preview.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(forward.X, forward.Z));
            }
        }
        if (PreviewScale is { } scale) preview.LocalScale = scale;
    }

    protected Camera? RenderingCamera() => Runtime.Graphics.MainCamera ?? GetComponent<AROrigin>()?.Camera;

    /// <summary>
    /// The floor pose under a screen point: inside a detected plane, else on a plane extended to infinity, else on
    /// the infinity-plane collider at the last known height; otherwise the last known pose, and false.
    /// </summary>
    internal bool pointToPose(Vector2 screenPoint, out Pose targetPose)
    {
        var camera = GetComponent<AROrigin>()?.Camera;
        if (camera is null || raycastManager is null)
        {
            targetPose = m_LastKnownPose;
            return false;
        }
        var ray = camera.ScreenPointToRay(screenPoint);
        var physicsHits = Runtime.Physics.RaycastAll(ray);
        if (raycastManager.Raycast(screenPoint, s_Hits, TrackableType.PlaneWithinPolygon))
        {
            targetPose = m_LastKnownPose = s_Hits[0].Pose;
            return true;
        }
        if (raycastManager.Raycast(ray, s_Hits, TrackableType.PlaneWithinInfinity))
        {
            targetPose = m_LastKnownPose = s_Hits[^1].Pose;
            return true;
        }
        if (physicsHits.Any(h => h.SceneObject.Name == InfinityPlaneName))
        {
            var hit = physicsHits[0].Point;
            targetPose = new Pose(new Vector3(hit.X, m_LastKnownPose.Position.Y, hit.Z), Quaternion.Identity);
            return true;
        }
        targetPose = m_LastKnownPose;
        return false;
    }
}
