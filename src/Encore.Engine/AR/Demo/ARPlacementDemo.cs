/*
 * Runs a tap-to-place demo on top of the plane, raycast, point cloud and image managers found on
 * the same scene object. Each update casts a ray from the screen centre, moves the preview to the
 * hit, and on a fresh tap clones the template at the preview's pose. The raycast result and the
 * count of placed objects are kept in fields, from which OnOverlay picks its hint. Manager events
 * write the log and switch the point cloud off once a plane is found.
 */
using System.Numerics;
using Encore.Engine.Overlay;
using Encore.Engine.Rendering;
using Encore.Engine.Scenes;

namespace Encore.Engine.AR.Demo;

/// <summary>
/// The AR demo on the AR origin: scan the floor, see the detected plane with a preview standing under the
/// screen centre, tap to place a copy of <see cref="placedPrefab"/> there; point at the album cover to see it
/// tracked. A hint at the bottom of the screen says what to do next.
/// </summary>
public sealed class ARPlacementDemo : Component
{
    /// <summary>Follows the screen-centre hit on the floor once a plane is found.</summary>
    public SceneObject? preview;

    /// <summary>Template copied for each tap; kept inactive.</summary>
    public SceneObject? placedPrefab;

    private ARPlaneManager? _planes;
    private ARRaycastManager? _raycasts;
    private ARPointCloudManager? _clouds;
    private ARTrackedImageManager? _images;
    /// <summary>
    /// Reused by each raycast, which saves allocating a list every frame.
    /// </summary>
    private readonly List<ARRaycastHit> _hits = new();
    private int _placed;
    /// <summary>
    /// Result of the latest raycast, kept for the hint in OnOverlay.
    /// </summary>
    private bool _previewOnPlane;

    private static readonly OverlayStyle HintStyle = new()
    {
        FontSize = 22, TextColor = Color.White, Background = new Color(0.05f, 0.05f, 0.08f, 0.7f),
        Weight = FontWeight.Bold, Alignment = TextAlignment.MiddleCenter, Padding = 8,
    };

    protected override void OnEnabled()
    {
        // A manager may be absent; the parts that depend on it are then skipped.
        _planes = GetComponent<ARPlaneManager>();
        _raycasts = GetComponent<ARRaycastManager>();
        _clouds = GetComponent<ARPointCloudManager>();
        _images = GetComponent<ARTrackedImageManager>();
        if (_planes is not null) _planes.PlanesChanged += OnPlanesChanged;
        if (_images is not null) _images.TrackedImagesChanged += OnImagesChanged;
        // Hidden until a raycast hits a plane.
        preview?.SetActive(false);
    }

    protected override void OnDisabled()
    {
        // Mirrors OnEnabled, so that enabling again does not subscribe the handlers twice.
        if (_planes is not null) _planes.PlanesChanged -= OnPlanesChanged;
        if (_images is not null) _images.TrackedImagesChanged -= OnImagesChanged;
    }

    protected override void OnUpdate()
    {
        if (_planes is not { trackables.Count: > 0 } || _raycasts is null || preview is null) return;
        var camera = GetComponent<AROrigin>()?.Camera;
        if (camera is null) return;

        var centre = new Vector2(camera.PixelWidth / 2, camera.PixelHeight / 2);
        _previewOnPlane = _raycasts.Raycast(centre, _hits, TrackableType.PlaneWithinPolygon);
        if (_previewOnPlane)
        {
            var position = _hits[0].Pose.Position;
            var away = position - camera.Transform.Position;
            // Dropping the height leaves only the heading, so the preview stays upright however
            // steeply the camera looks down.
            away.Y = 0;
            preview.Transform.Position = position;
            // Turns the preview's +Z axis away from the camera: an offset of (1, 0, 0) gives a
            // quarter turn about Y. Looking almost straight down leaves no usable heading, so
            // within 0.001 units the last rotation stays.
            if (away.LengthSquared() > 1e-6f) preview.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(away.X, away.Z));
        }
        preview.SetActive(_previewOnPlane);

        var input = Runtime.Input;
        // Only a single touch in its first phase counts, so holding or dragging a finger places
        // one object rather than one per frame.
        if (!_previewOnPlane || input.TouchCount != 1 || input.GetTouch(0).Phase != Input.TouchPhase.Began || placedPrefab is null) return;
        // Taps on the user interface must not also place an object behind it.
        if (input.IsPointerOverUi(input.GetTouch(0).FingerId)) return;
        var placed = placedPrefab.Clone();
        placed.Name = $"Placed {++_placed}";
        placed.Transform.Position = preview.Transform.Position;
        placed.Transform.Rotation = preview.Transform.Rotation;
        // The template is kept inactive, so its copy has to be switched on.
        placed.SetActive(true);
        var p = placed.Transform.Position;
        Runtime.Log.Info($"AR demo: placed object {_placed} at ({p.X:0.00}, {p.Y:0.00}, {p.Z:0.00})");
    }

    protected override void OnOverlay()
    {
        // The first unmet step wins: scan, aim, tap, then find the cover. Losing the floor brings
        // back the aiming hint even after objects were placed.
        var hint = _planes is not { trackables.Count: > 0 } ? "Move slowly and look at the floor to scan it"
                 : !_previewOnPlane ? "Point at the detected floor"
                 : _placed == 0 ? "Tap to place"
                 : _images is { trackables.Count: > 0 } ? "Album cover tracked" : "Find the album cover on the table";
        var width = Runtime.AppInfo.ScreenWidth;
        var height = Runtime.AppInfo.ScreenHeight;
        // On a 1000 by 2000 screen the box starts at (60, 1890), is 880 wide and ends 54 above the
        // bottom edge.
        Runtime.Overlay.Box(new Rect(width * 0.06f, height - 110, width * 0.88f, 56), hint, HintStyle);
    }

    private void OnPlanesChanged(TrackablesChangedEventArgs<ARPlane> changes)
    {
        foreach (var plane in changes.Added)
            Runtime.Log.Info($"AR demo: plane {plane.TrackableId} found at height {plane.Center.Y:0.00}");
        // The points only help while scanning, so the first plane hides them and stops their
        // manager. Later planes return here because it is already disabled.
        if (changes.Added.Count == 0 || _clouds is null || !_clouds.Enabled) return;
        _clouds.Enabled = false;
        _clouds.SetCloudsActive(false);
    }

    private void OnImagesChanged(TrackablesChangedEventArgs<ARTrackedImage> changes)
    {
        foreach (var image in changes.Added)
            Runtime.Log.Info($"AR demo: image '{image.ReferenceImage.name}' tracked");
    }
}
