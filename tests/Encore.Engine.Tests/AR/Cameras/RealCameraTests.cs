/*
 * Runs the AR scene components against a scripted camera, so that tests decide exactly which frame
 * and which picture poses the engine receives. The constructor builds a scene with an origin, a
 * device camera and image tracking, or floor planes if asked. A test then hands over a frame with
 * Camera.Show and calls Step, and the engine takes up the frame during that step. Poses given to
 * Show are relative to the camera, while the scene's transforms are in the world. The geometry
 * tests work out by hand where the lens saw a point and compare that with the background texel
 * behind the drawn point.
 */
using System.Numerics;
using Encore.Engine.AR;
using Encore.Engine.AR.Cameras;
using Encore.Engine.AR.Simulation;
using Encore.Engine.Hosting;
using Encore.Engine.Logging;
using Encore.Engine.Rendering;
using Encore.Engine.Rendering.Meshes;
using Encore.Engine.Assets;
using Encore.Engine.Scenes;
using Encore.Engine.UI.Graphics;
using Encore.TestKit;
using Encore.Engine.Core;

namespace Encore.Engine.Tests.AR.Cameras;

public sealed class RealCameraTests : IDisposable
{
    private const string Cover = "AlbumCover";
    private static readonly Vector2 CoverSize = new(0.3f, 0.3f);
    private static readonly CameraIntrinsics Lens = CameraIntrinsics.FromHorizontalFieldOfView(64, 48, 60);

    private readonly ScriptedCameras _cameras;
    private readonly TestRuntime _test;
    private readonly SceneObject _origin;
    private readonly Camera _camera;
    private readonly DeviceCameraController _walk;
    private readonly ARTrackedImageManager _images;
    private readonly List<TrackablesChangedEventArgs<ARTrackedImage>> _changes = new();
    /// <summary>
    /// Both stay null unless the scene is built with a floor.
    /// </summary>
    private readonly ARPlaneManager? _planes;
    private readonly ARRaycastManager? _raycasts;

    /// <summary>
    /// xUnit uses this public constructor for every test. Tests that need another source, a camera
    /// that fails to open or a floor build a second instance through the private one and dispose of
    /// it themselves.
    /// </summary>
    public RealCameraTests() : this("webcam", opens: true)
    {
    }

    private RealCameraTests(string source, bool opens, bool floor = false)
    {
        // The scripted cameras must exist before the runtime, which receives them as its camera
        // backend. The setting is applied in the runtime's own setup callback, ahead of the scene
        // being built.
        _cameras = new ScriptedCameras(Lens, opens);
        _test = new TestRuntime((settings, _) => settings.Set(ARSettings.Camera, source), backends: HostBackends.Headless with { Cameras = _cameras });
        var scene = _test.Runtime.Scenes.CreateScene("Tamrisk");
        _origin = new SceneObject("AR Origin", scene);
        var device = new SceneObject("Device Camera", _origin.Transform);
        _camera = device.AddComponent<Camera>();
        _camera.FarClipPlane = 50;
        _walk = device.AddComponent<DeviceCameraController>();
        var library = new ReferenceImageLibrary { images = { new ReferenceImage { name = Cover, size = CoverSize, texture = "AR/AlbumCover.png" } } };
        _images = _origin.AddComponent<ARTrackedImageManager>();
        _images.TrackedImagesChanged += _changes.Add;
        if (floor)
        {
            // The library goes to either the plane manager or the image manager, so the same cover
            // serves as the floor or as a tracked image, but not as both.
            _planes = _origin.AddComponent<ARPlaneManager>();
            _planes.floorImages = library;
            _raycasts = _origin.AddComponent<ARRaycastManager>();
        }
        else
        {
            _images.referenceLibrary = library;
        }
        // Added last, when the managers and their library are in place: the request is examined
        // without a single step, so the targets have to be known by now.
        _origin.AddComponent<AROrigin>();
    }

    private AROrigin Origin => _origin.GetComponent<AROrigin>()!;

    /// <summary>
    /// Valid just for instances whose camera was asked for and did open, because Opened is taken to
    /// be non-null.
    /// </summary>
    private ScriptedCamera Camera => _cameras.Opened!;

    private void Step() => _test.Host.Step();

    // Upright, 0.6 m in front of the camera, its printed side facing it, turned 20° about its vertical axis.
    private static Pose Facing => new(new Vector3(0.05f, -0.02f, 0.6f),
        Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.35f));

    /// <summary>
    /// The four corners are left at zero, so what these tests verify rests on the state and the
    /// pose.
    /// </summary>
    private static ImageObservation Seen(TrackingState state, Pose pose) => new(Cover, state, pose, CoverSize, new Vector2[4]);

    [Fact]
    public void The_camera_is_asked_for_the_covers_the_scene_tracks_and_holds_the_device_camera_still()
    {
        var request = Assert.Single(_cameras.Requests);
        Assert.Equal("webcam", request.Source);
        var target = Assert.Single(request.Targets);
        Assert.Equal((Cover, CoverSize), (target.Name, target.Size));
        // The library names its texture by a relative path, and the request must carry it joined
        // to the shipped data folder.
        Assert.Equal(Path.Combine(_test.Runtime.AppInfo.ShippedDataFolder, "AR/AlbumCover.png"), target.PicturePath);
        Assert.False(_walk.Enabled);
        Assert.Contains((LogLevel.Info, "AR camera on: scripted camera"), _test.Captured.Lines);
    }

    [Fact]
    public void Tracked_images_follow_the_trackers_frames_added_updated_and_removed_once_per_camera_frame()
    {
        // The camera is moved and turned away from the origin, so a pose wrongly used as a world
        // pose would land elsewhere and fail.
        _camera.Transform.Position = new Vector3(1, 1.5f, -2);
        _camera.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0);
        Camera.Show(1, Seen(TrackingState.Tracking, Facing));
        Step();
        var image = Assert.Single(Assert.Single(_changes).Added);
        Assert.Equal(Cover, image.ReferenceImage.name);
        Assert.Equal(CoverSize, image.Size);
        AssertClose(Vector3.Transform(Facing.Position, _camera.Transform.LocalToWorld), image.Transform.Position);
        AssertClose(Vector3.Transform(Facing.Up, _camera.Transform.Rotation), image.Pose.Up);

        // No new camera frame was shown, so this step must not raise a second change for the old
        // one.
        Step();
        Assert.Single(_changes);

        var placed = image.Transform.Position;
        // The identity pose would pull the image onto the camera if it were applied. The unchanged
        // position shows that a Limited report updates the state and leaves the placement alone.
        Camera.Show(2, Seen(TrackingState.Limited, Pose.Identity));
        Step();
        Assert.Same(image, Assert.Single(_changes[1].Updated));
        Assert.Equal(TrackingState.Limited, image.TrackingState);
        Assert.Equal(placed, image.Transform.Position);

        Camera.Show(3, Seen(TrackingState.None, Pose.Identity));
        Step();
        Assert.Same(image, Assert.Single(_changes[2].Removed));
        Assert.Empty(_images.trackables);
    }

    [Fact]
    public void A_limited_or_gone_picture_that_was_never_added_adds_nothing()
    {
        // Neither state may create an image: one has to be reported as Tracking before it can be
        // updated or removed.
        Camera.Show(1, Seen(TrackingState.Limited, Facing));
        Step();
        Camera.Show(2, Seen(TrackingState.None, Facing));
        Step();
        Assert.Empty(_changes);
    }

    [Fact]
    public void The_cover_drawn_at_its_tracked_pose_lands_on_the_background_where_the_camera_saw_it()
    {
        Camera.Show(1, Seen(TrackingState.Tracking, Facing));
        Step();
        var image = Assert.Single(_images.trackables);
        var background = _camera.GetComponent<ARCameraBackground>()!;
        var picture = background.Transform.Find("Camera Picture")!.SceneObject.GetComponent<MeshFilter>()!.SharedMesh!;
        // The picture lies in its own XZ plane, with +Z towards its top edge, so its corners have
        // Y = 0 and are half a size away from the middle.
        float w = CoverSize.X / 2, h = CoverSize.Y / 2;
        foreach (var corner in new[] { new Vector3(-w, 0, h), new Vector3(w, 0, h), new Vector3(w, 0, -h), new Vector3(-w, 0, -h) })
        {
            // Where the camera saw the corner, in its pixels (y down).
            var c = Vector3.Transform(corner, Facing.Rotation) + Facing.Position;
            // A pinhole projection, with Y negated because pixel rows count downwards. For the
            // picture's middle at (0.05, -0.02, 0.6) it gives x = Cx + Fx / 12 and y = Cy + Fy /
            // 30.
            var seen = new Vector2((float)(Lens.Fx * c.X / c.Z + Lens.Cx), (float)(Lens.Fy * -c.Y / c.Z + Lens.Cy));
            // Where the engine draws it, and which texel of the background shows there.
            var drawn = _camera.WorldToScreenPoint(Vector3.Transform(corner, image.Transform.LocalToWorld));
            var uv = BackgroundUv(picture, new Vector2(drawn.X, drawn.Y));
            // Texture coordinates grow upwards and pixel rows downwards, hence 1 minus the row's
            // share of the height.
            AssertClose(new Vector2(seen.X / Lens.Width, 1 - seen.Y / Lens.Height), uv, 1e-3f);
        }
        // The frame fills the screen: its corners show texels of the frame, the shorter way edge to edge.
        var topLeft = BackgroundUv(picture, Vector2.Zero);
        var bottomRight = BackgroundUv(picture, new Vector2(_camera.PixelWidth, _camera.PixelHeight));
        // No screen corner may fall outside the frame, or a border would show. The small margin is
        // for rounding.
        Assert.All(new[] { topLeft.X, topLeft.Y, bottomRight.X, bottomRight.Y }, c => Assert.InRange(c, -1e-4f, 1 + 1e-4f));
        // A difference of 1 means that the frame's full height is visible, so whatever must be cut
        // off to fit the screen comes off the sides.
        Assert.Equal(1, topLeft.Y - bottomRight.Y, 1e-3f);
    }

    [Fact]
    public void In_a_floor_experience_the_cover_is_the_floor_at_the_worlds_origin_and_the_camera_moves_to_see_it_where_it_is()
    {
        using var test = new RealCameraTests("webcam", opens: true, floor: true);
        var target = Assert.Single(Assert.Single(test._cameras.Requests).Targets);
        Assert.Equal(Cover, target.Name);
        test.Camera.Show(1, Seen(TrackingState.Tracking, Facing));
        test.Step();

        var plane = Assert.Single(test._planes!.trackables);
        Assert.Equal(PlaneAlignment.HorizontalUp, plane.Alignment);
        // The floor stays fixed at the world's origin, so it is the camera that has to be moved
        // until the cover appears where the lens saw it.
        Assert.Equal(Pose.Identity, plane.Pose);
        var scale = test._planes.floorScale;
        Assert.Equal(CoverSize * scale, plane.Size);
        var picture = test._camera.GetComponent<ARCameraBackground>()!.Transform.Find("Camera Picture")!.SceneObject.GetComponent<MeshFilter>()!.SharedMesh!;
        float w = CoverSize.X / 2, h = CoverSize.Y / 2;
        foreach (var corner in new[] { new Vector3(-w, 0, h), new Vector3(w, 0, h), new Vector3(w, 0, -h), new Vector3(-w, 0, -h) })
        {
            var c = Vector3.Transform(corner, Facing.Rotation) + Facing.Position;
            var seen = new Vector2((float)(Lens.Fx * c.X / c.Z + Lens.Cx), (float)(Lens.Fy * -c.Y / c.Z + Lens.Cy));
            // The plane has the identity pose, so a scaled corner is already a world position. It
            // still lands on the same pixel because the camera's distance grows by the same
            // factor: multiplying X and Z alike leaves X / Z unchanged.
            var drawn = test._camera.WorldToScreenPoint(corner * scale);
            AssertClose(new Vector2(seen.X / Lens.Width, 1 - seen.Y / Lens.Height), test.BackgroundUv(picture, new Vector2(drawn.X, drawn.Y)), 1e-3f);
        }
        // A tap on the cover's middle finds the floor there.
        var middle = test._camera.WorldToScreenPoint(Vector3.Zero);
        var hits = new List<ARRaycastHit>();
        Assert.True(test._raycasts!.Raycast(new Vector2(middle.X, middle.Y), hits, TrackableType.PlaneWithinPolygon));
        Assert.True(hits[0].Pose.Position.Length() < 1e-3f, $"{hits[0].Pose.Position}");

        // Lost, the camera stays where it last saw the cover.
        var stood = test._camera.Transform.Position;
        // Here too the identity pose is a decoy: a camera that followed it would leave the spot
        // where it stood.
        test.Camera.Show(2, Seen(TrackingState.Limited, Pose.Identity));
        test.Step();
        Assert.Equal(stood, test._camera.Transform.Position);
    }

    [Fact]
    public void The_background_shows_each_new_frame_upright_in_a_texture_whose_rows_go_bottom_up()
    {
        // The scripted frame encodes its own layout, as the checks below show: red is the column,
        // green the row counted from the top and blue the sequence number.
        Camera.Show(5);
        Step();
        var background = _camera.GetComponent<ARCameraBackground>()!;
        Assert.Equal(5, background.ShownSequence);
        var texture = background.Texture!;
        var texels = texture.GetPixels32();
        // Texture rows start at the bottom, so the picture's top-left pixel is the first texel of
        // the last row, (48 - 1) * 64 = 3008, and its bottom-right one is the last texel of the
        // first row, 63.
        var topLeft = texels[(Lens.Height - 1) * Lens.Width];
        var bottomRight = texels[Lens.Width - 1];
        Assert.Equal((0, 0, 5), (topLeft.R, topLeft.G, topLeft.B));
        Assert.Equal((Lens.Width - 1, Lens.Height - 1), (bottomRight.R, bottomRight.G));
        // A step without a new camera frame must leave the version alone, which shows that the
        // texture is not written again for a picture it already holds.
        var version = texture.Version;
        Step();
        Assert.Equal(version, texture.Version);
    }

    [Fact]
    public void Closing_the_experience_closes_the_camera_and_its_indicator()
    {
        // Fetched before the origin is destroyed, because the indicator is questioned again
        // afterwards.
        var status = _origin.GetComponent<ARCameraStatus>()!;
        Assert.True(status.ShowsCameraOn);
        _origin.Destroy();
        Step();
        Assert.True(Camera.Disposed);
        Assert.False(status.ShowsCameraOn);
        Assert.Contains((LogLevel.Info, "AR camera off"), _test.Captured.Lines);
    }

    [Fact]
    public void No_camera_opening_is_said_for_a_while_and_leaves_the_room()
    {
        using var test = new RealCameraTests("webcam:3", opens: false);
        var status = test._origin.GetComponent<ARCameraStatus>()!;
        Assert.Contains((LogLevel.Warning, "No camera opened for ar.camera \"webcam:3\": showing the simulated room"), test._test.Captured.Lines);
        Assert.True(status.ShowsFallback);
        // With no camera there is no background to cover the simulated room, and the walking
        // controller stays enabled so that the user can still look around.
        Assert.Null(test._camera.GetComponent<ARCameraBackground>());
        Assert.True(test._walk.Enabled);
        // Steps a tenth of a second beyond the component's own duration, so the test still holds
        // if that duration is changed.
        test._test.Host.StepSeconds(status.fallbackSeconds + 0.1);
        Assert.False(status.ShowsFallback);
    }

    [Fact]
    public void The_simulated_camera_asks_for_no_camera_and_hints_keep_their_text()
    {
        // The scripted camera would open if asked, so the empty request list shows that the
        // simulated source does not even try.
        using var test = new RealCameraTests(ARSettings.SimulatedCamera, opens: true);
        var hint = test.Hint();
        test.Step();
        Assert.Empty(test._cameras.Requests);
        Assert.Null(test._origin.GetComponent<ARCameraStatus>());
        Assert.Equal("Sleep om rond te kijken", hint.text);
    }

    [Fact]
    public void With_a_real_camera_a_hint_takes_the_text_of_its_key_for_cameras()
    {
        var hint = Hint();
        Step();
        Assert.Equal("Houd de albumhoes voor de camera", hint.text);
    }

    // A label of the room's hint, with the text for cameras beside it in the string table.
    private Text Hint()
    {
        // The table is written before its folder is added as a source, and the label gets its key
        // and its plain text before RealCameraText is attached. A test then sees the camera text
        // appear, or stay away, on the next step.
        Directory.CreateDirectory(_test.Folder.File("shipped/Strings"));
        File.WriteAllText(_test.Folder.File("shipped/Strings/nl.json"),
            """{ "scan.hint": "Sleep om rond te kijken", "scan.hint.camera": "Houd de albumhoes voor de camera" }""");
        _test.Runtime.Assets.AddSource(new FolderSource(_test.Folder.File("shipped")));
        var label = new SceneObject("Hint", _origin.Scene!);
        var text = label.AddComponent<Text>();
        text.key = "scan.hint";
        text.SetText(_test.Runtime.Strings[text.key]);
        label.AddComponent<RealCameraText>();
        return text;
    }

    // The texture coordinate the background quad shows at a screen point: the ray through it meets the quad.
    private Vector2 BackgroundUv(Mesh quad, Vector2 screen)
    {
        // The ray is taken into the camera's space, where the quad's vertices are read as they
        // stand. That holds as long as the background sits on the camera without an offset, turn
        // or scale of its own.
        var ray = _camera.ScreenPointToRay(screen);
        Matrix4x4.Invert(_camera.Transform.LocalToWorld, out var toCamera);
        var origin = Vector3.Transform(ray.Origin, toCamera);
        var direction = Vector3.TransformNormal(ray.Direction, toCamera);
        var v = quad.Vertices;
        // The quad is parallel to the screen, so one vertex gives the depth for all of it, and the
        // ray is stretched until it reaches that depth.
        var hit = origin + direction * ((v[0].Z - origin.Z) / direction.Z);
        var uvs = quad.Uvs;
        // Vertex 3 lies across from vertex 0 and vertex 1 lies above or below it, so s and t are
        // the shares of the way along those two edges. At s = 0.5 the result is halfway between
        // the U values of vertices 0 and 3.
        var s = (hit.X - v[0].X) / (v[3].X - v[0].X);
        var t = (hit.Y - v[0].Y) / (v[1].Y - v[0].Y);
        return new Vector2(uvs[0].X + s * (uvs[3].X - uvs[0].X), uvs[0].Y + t * (uvs[1].Y - uvs[0].Y));
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{expected} != {actual}");

    private static void AssertClose(Vector2 expected, Vector2 actual, float tolerance) => Assert.True(Vector2.Distance(expected, actual) < tolerance, $"{expected} != {actual}");

    public void Dispose() => _test.Dispose();
}
