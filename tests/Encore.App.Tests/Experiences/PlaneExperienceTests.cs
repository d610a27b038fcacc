/*
 * Drives the plane-placement controllers through a simulated engine host and checks scanning,
 * preview pose, hints, taps, sizing and closing. A typical test calls Build for a controller wired
 * to its scene objects, FindPlane to run frames until a plane is known, then steps a little
 * further so the preview has caught up before it taps or casts. The tests work through the _fx
 * fixture, whose runtime supplies the screen size, the simulated input and the log that the
 * assertions read. Where a test reads a value without stepping first, it is checking that the
 * change happens inside the call itself.
 */
using Encore.Engine.Input;
using System.Numerics;
using Encore.Engine.Animation;
using Encore.Engine.AR;
using Encore.Engine.Logging;
using Encore.Engine.Physics;
using Encore.Engine.Platform;
using Encore.Engine.Rendering;
using Encore.Engine.Scenes;
using Encore.Engine.UI;
using Encore.Engine.UI.Graphics;
using Encore.Engine.UI.Layout;
using Generics.Variables;

namespace Encore.App.Tests.Experiences;

public sealed class PlaneExperienceTests : IDisposable
{
    private readonly ExperienceFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// The scene objects around one controller. Origin carries the controller and the AR
    /// components, Content is what placing reveals, and Preview is the ring whose pose placing
    /// copies. Stage starts inactive, so seeing it active later proves that the controller switched
    /// it on.
    /// </summary>
    private sealed record Rig(SceneObject Origin, SceneObject Content, SceneObject Preview, SceneObject Scan, SceneObject Stage, SceneObject Help, SceneObject Slider);

    /// <summary>
    /// Wires the fields first and activates the origin last, so the controller starts with its
    /// references in place. A new field that the controller reads on start must therefore be set
    /// before SetActive.
    /// </summary>
    private (T Controller, Rig Rig) Build<T>(Action<T>? configure = null) where T : PlaneExperience, new()
    {
        var origin = _fx.AddOrigin();
        var rig = new Rig(origin, _fx.Create("Performer"), _fx.Create("Placement Preview"), _fx.Create("Scan Hint"),
            _fx.Create("Stage", active: false), _fx.Create("Help"), _fx.Create("Size Switch"));
        // Holds the two triggers that ToggleSize sets; the size test reads them back with
        // IsTriggerSet.
        rig.Slider.AddComponent<Animator>().controller = ExperienceFixture.Triggers("SlideRight", "SlideLeft");
        var controller = origin.AddComponent<T>();
        controller.content = rig.Content;
        controller.transparentStage = rig.Preview;
        controller.scan = rig.Scan;
        controller.stage = rig.Stage;
        // The help overlay and the slider belong to narrower types than PlaneExperience, so these
        // checks let one Build serve controllers that lack them.
        if (controller is PerformanceExperience performance) performance.helpOverlay = rig.Help;
        if (controller is VellmoorController vellmoor) vellmoor.slider = rig.Slider;
        // Runs after the default wiring and before activation, so a test can override any field
        // set above and the controller still starts with the override.
        configure?.Invoke(controller);
        origin.SetActive(true);
        return (controller, rig);
    }

    /// <summary>
    /// Fails the test when no plane turns up within 600 frames, which is ten seconds at 60 frames a
    /// second. On return the plane has only just been found, so the preview may need another step
    /// to show.
    /// </summary>
    private void FindPlane(PlaneExperience controller) =>
        Assert.True(_fx.Host.RunUntil(() => controller.planeFound, maxFrames: 600));

    private static Camera CameraOf(Rig rig) => rig.Origin.GetComponent<AROrigin>()!.Camera!;

    /// <summary>
    /// Read from the runtime on each use, so it follows a test that changes the screen size.
    /// </summary>
    private Vector2 Centre => new(_fx.Runtime.AppInfo.ScreenWidth / 2, _fx.Runtime.AppInfo.ScreenHeight / 2);

    [Fact]
    public void Scanning_hides_the_performance_and_the_preview_until_a_plane_then_switches_the_clouds_off_and_shows_the_stage()
    {
        var (controller, rig) = Build<VellmoorController>();
        _fx.Host.Step();
        Assert.False(rig.Content.ActiveSelf);
        Assert.False(rig.Preview.ActiveSelf);
        Assert.Equal(ScreenSleep.NeverSleep, _fx.Runtime.AppInfo.ScreenSleep);
        var clouds = rig.Origin.GetComponent<ARPointCloudManager>()!;
        // Waits for at least one cloud before the plane is found; with no trackables the check
        // below that all clouds are hidden would pass without testing anything.
        Assert.True(_fx.Host.RunUntil(() => clouds.trackables.Count > 0));

        FindPlane(controller);

        Assert.NotEmpty(controller.planes);
        Assert.False(clouds.Enabled);
        Assert.All(clouds.trackables, c => Assert.False(c.SceneObject.ActiveSelf));
        Assert.False(rig.Scan.ActiveSelf);
        Assert.True(rig.Stage.ActiveSelf);
        Assert.False(rig.Preview.ActiveSelf);
        // The preview is still hidden on the frame that finds the plane and appears one step
        // later, so the two assertions around this step pin that order.
        _fx.Host.Step();
        Assert.True(rig.Preview.ActiveSelf);
    }

    [Fact]
    public void The_preview_stands_on_the_floor_under_the_screen_centre_turned_about_the_vertical_only_and_facing_away()
    {
        var (controller, rig) = Build<VellmoorController>();
        FindPlane(controller);
        _fx.Host.Step(2);

        var camera = CameraOf(rig);
        var ray = camera.ScreenPointToRay(Centre);
        // The floor lies at height 0, so the distance along the ray solves Origin.Y + t *
        // Direction.Y = 0. From a height of 1.55 with a downward slope of -0.5, t is 3.1.
        var floorHit = ray.GetPoint(-ray.Origin.Y / ray.Direction.Y);
        var preview = rig.Preview.Transform;
        Assert.Equal(floorHit.X, preview.Position.X, 2);
        Assert.Equal(floorHit.Z, preview.Position.Z, 2);
        Assert.Equal(0, preview.Position.Y, 3);
        // An up vector with Y at 1 leaves no pitch or roll, so only a turn about the vertical
        // remains.
        Assert.Equal(1, preview.Up.Y, 4);
        var away = preview.Position - camera.Transform.Position;
        // Flattening drops the camera's height, leaving the horizontal heading to compare. A dot
        // product above 0.999 allows roughly 2.5 degrees of error.
        away.Y = 0;
        Assert.True(Vector3.Dot(Vector3.Normalize(away), preview.Forward) > 0.999f);
    }

    [Fact]
    public void The_plain_controller_turns_its_preview_towards_the_user_and_never_shows_the_performance()
    {
        var (controller, rig) = Build<PlaneController>();
        FindPlane(controller);
        _fx.Host.Step(2);
        // The tap is there to show that this controller ignores it: the content stays hidden and
        // the preview stays up.
        _fx.Tap(Centre);

        // The vector runs from preview to camera, the reverse of the one used for
        // VellmoorController, so the two tests expect opposite facings.
        var toCamera = CameraOf(rig).Transform.Position - rig.Preview.Transform.Position;
        toCamera.Y = 0;
        Assert.True(Vector3.Dot(Vector3.Normalize(toCamera), rig.Preview.Transform.Forward) > 0.999f);
        Assert.False(rig.Content.ActiveSelf);
        Assert.True(rig.Preview.ActiveSelf);
    }

    [Fact]
    public void On_a_screen_1081_pixels_wide_the_centre_cast_goes_through_x_540()
    {
        // Both sizes are odd, so half of 1081 is 540.5 and the cast has to settle on a whole
        // pixel. The size is set before Build so that scanning already runs with it.
        _fx.Runtime.AppInfo.SetScreenSize(1081, 1921);
        var (controller, rig) = Build<VellmoorController>();
        FindPlane(controller);
        _fx.Host.Step(2);

        Assert.True(controller.pointToPose(new Vector2(540, 960), out var expected));
        // The positions are compared exactly, with no step between the cast and the comparison, so
        // camera movement cannot cause a difference and a cast through 540.5 would show up.
        Assert.Equal(expected.Position, rig.Preview.Transform.Position);
    }

    /// <summary>
    /// Names the stage expected to answer the cast: a detected polygon, the same plane extended
    /// past its edge, the separate infinity plane object, or none of them.
    /// </summary>
    public enum Cast { InsidePolygon, OutsidePolygon, InfinityPlaneOnly, Nothing }

    [Theory]
    [InlineData(Cast.InsidePolygon)]
    [InlineData(Cast.OutsidePolygon)]
    [InlineData(Cast.InfinityPlaneOnly)]
    [InlineData(Cast.Nothing)]
    public void The_screen_point_cast_tries_the_polygons_then_the_infinite_planes_then_the_infinity_plane_then_the_last_pose(Cast cast)
    {
        var (controller, rig) = Build<PlaneController>();
        if (cast is Cast.InfinityPlaneOnly)
        {
            // The object is found by its name. It sits at -0.4 instead of 0 so that its hit point
            // differs from a hit on the real floor.
            var infinity = _fx.Create(PlaneExperience.InfinityPlaneName);
            infinity.Transform.Position = new Vector3(0, -0.4f, 0);
            infinity.AddComponent<PlaneCollider>();
        }
        _fx.Host.Step();
        // The other two cases skip this and get a single step, so no detected plane can answer
        // before the infinity plane or the empty case is reached.
        if (cast is Cast.InsidePolygon or Cast.OutsidePolygon) FindPlane(controller);
        var camera = CameraOf(rig);
        // A first cast into the middle of the floor leaves a known pose at floor height.
        var known = cast is Cast.InsidePolygon or Cast.OutsidePolygon && controller.pointToPose(Centre, out var k) ? k : default;
        // Screen Y counts down from the top, so a smaller Y looks further away. With a centre Y of
        // 960 the far point is at 432. The two cases without a detected plane use that same point.
        var point = cast switch
        {
            Cast.InsidePolygon => Centre,
            // Far up the screen: beyond what the scan has seen of the floor, but still below the horizon.
            _ => new Vector2(Centre.X, Centre.Y * 0.45f),
        };
        var ray = camera.ScreenPointToRay(point);

        var hit = controller.pointToPose(point, out var pose);

        switch (cast)
        {
            case Cast.InsidePolygon:
                Assert.True(hit);
                Assert.Equal(known.Position, pose.Position);
                break;
            case Cast.OutsidePolygon:
                Assert.True(hit);
                var onFloor = ray.GetPoint(-ray.Origin.Y / ray.Direction.Y);
                Assert.Equal(onFloor.X, pose.Position.X, 3);
                Assert.Equal(onFloor.Z, pose.Position.Z, 3);
                // A point far off the screen hits nothing, so the call returns false yet still
                // hands out the previous successful pose. The call has to come first in the
                // condition, because it assigns last.
                Assert.True(controller.pointToPose(new Vector2(-10_000, -10_000), out var last) == false && last == pose);
                break;
            case Cast.InfinityPlaneOnly:
                Assert.True(hit);
                // The same ray equation solved for height -0.4: from 1.55 with a slope of -0.5, t
                // is 3.9.
                var below = ray.GetPoint((-0.4f - ray.Origin.Y) / ray.Direction.Y);
                Assert.Equal(below.X, pose.Position.X, 3);
                Assert.Equal(below.Z, pose.Position.Z, 3);
                // Only X and Z come from the hit; the height is 0, not the plane's -0.4, and the
                // rotation is the identity.
                Assert.Equal(0, pose.Position.Y);
                Assert.Equal(Quaternion.Identity, pose.Rotation);
                break;
            case Cast.Nothing:
                Assert.False(hit);
                // This case makes no earlier cast, so there is no last pose to fall back on and
                // the result is the default value.
                Assert.Equal(default, pose);
                break;
        }
    }

    // Frame by frame: the scan hint alone while scanning, then it fades out before the place hint fades in.
    [Fact]
    public void The_scan_hint_and_the_place_hint_never_show_at_once_and_hand_over_by_fading()
    {
        // A fade of 0.2 seconds spans about 12 frames, enough to catch alphas between 0 and 1
        // while both fades still fit in the loop below.
        var (controller, rig) = Build<VellmoorController>(c => c.hintFadeSeconds = 0.2f);
        var scanGroup = rig.Scan.AddComponent<UiGroup>();
        var helpGroup = rig.Help.AddComponent<UiGroup>();
        _fx.Host.Step();
        Assert.True(rig.Scan.ActiveSelf);
        Assert.False(rig.Help.ActiveSelf);

        // An active object at alpha 0 is invisible, so a hint counts as showing only when it is
        // active and its alpha is above 0.
        bool Shows(SceneObject hint, UiGroup group) => hint.ActiveSelf && group.alpha > 0;
        var scanAlphas = new List<float>();
        var helpAlphas = new List<float>();
        for (var frame = 0; frame < 120; frame++)
        {
            _fx.Host.Step();
            Assert.False(Shows(rig.Scan, scanGroup) && Shows(rig.Help, helpGroup), $"both hints show in frame {frame}");
            // Scan alphas are gathered only once the plane is found, because the fade-out is what
            // is under test and not the steady hint before it.
            if (controller.planeFound && rig.Scan.ActiveSelf) scanAlphas.Add(scanGroup.alpha);
            if (rig.Help.ActiveSelf) helpAlphas.Add(helpGroup.alpha);
        }
        Assert.True(controller.planeFound);
        // A value strictly between 0 and 1 proves a gradual fade; a plain on and off switch would
        // yield none.
        Assert.Contains(scanAlphas, a => a is > 0 and < 1);
        Assert.Contains(helpAlphas, a => a is > 0 and < 1);
        Assert.Equal(1, helpGroup.alpha);
        Assert.False(rig.Scan.ActiveSelf);
    }

    /// <summary>
    /// The gestures differ in one respect each. HeldFromBefore presses before the plane is found
    /// and lifts after it, and OverUi is an ordinary tap with a graphic covering the centre.
    /// </summary>
    public enum Touching { BeforePlane, Tap, TapWithAWobble, Drag, TwoFingers, HeldFromBefore, OverUi }

    // Frame by frame: press, an optional move, release. Only a press and release with little movement places.
    [Theory]
    [InlineData(Touching.BeforePlane, false)]
    [InlineData(Touching.Tap, true)]
    [InlineData(Touching.TapWithAWobble, true)]
    [InlineData(Touching.Drag, false)]
    [InlineData(Touching.TwoFingers, false)]
    [InlineData(Touching.HeldFromBefore, false)]
    [InlineData(Touching.OverUi, false)]
    public void Only_a_tap_off_the_ui_after_a_plane_places_the_performance_and_a_drag_never_does(Touching touching, bool places)
    {
        var (controller, rig) = Build<VellmoorController>();
        if (touching is Touching.OverUi) AddButtonOverCentre();
        var fingers = _fx.Runtime.Input.Simulated;
        // The finger goes down before FindPlane, so the press belongs to the scanning phase even
        // though its release comes later.
        if (touching is Touching.HeldFromBefore) fingers.Press(0, Centre);
        _fx.Host.Step(2);
        if (touching is not Touching.BeforePlane) FindPlane(controller);
        _fx.Host.Step();

        if (touching is not Touching.HeldFromBefore) fingers.Press(0, Centre);
        _fx.Host.Step();
        if (touching is Touching.TwoFingers)
        {
            fingers.Press(1, Centre + new Vector2(40, 0));
            _fx.Host.Step();
        }
        // Placement is decided on release, since until then the press could still turn into a drag
        // or gain a second finger.
        Assert.False(controller.placed, "a press alone never places");
        // The wobble is about 7.8 pixels long and the drag about 60.8, so on this screen the limit
        // for a tap lies between them.
        var moveTo = touching switch
        {
            Touching.TapWithAWobble => Centre + new Vector2(6, -5),
            Touching.Drag => Centre + new Vector2(60, 10),
            _ => (Vector2?)null,
        };
        if (moveTo is { } to)
        {
            fingers.Move(0, (Centre + to) / 2);
            _fx.Host.Step();
            fingers.Move(0, to);
            _fx.Host.Step();
        }
        if (touching is Touching.Drag)
        {
            // Back where it began: still a drag.
            fingers.Move(0, Centre);
            // The release point now equals the press point, so only movement remembered from
            // earlier frames can rule out a tap.
            _fx.Host.Step();
        }
        if (touching is Touching.TwoFingers)
        {
            // The second finger lifts first: the one left is no tap either.
            fingers.Release(1);
            _fx.Host.Step(2);
        }
        fingers.Release(0);
        _fx.Host.Step();

        Assert.Equal(places, controller.placed);
        Assert.Equal(places, rig.Content.ActiveSelf);
        // The place hint shows exactly when a plane is known and nothing is placed: BeforePlane
        // fails the first part, a successful tap the second.
        Assert.Equal(!places && controller.planeFound, rig.Help.ActiveSelf);
        // A rejected gesture must not block the next one. BeforePlane and OverUi are left out
        // because their obstacle is still there for a second tap.
        if (touching is Touching.Drag or Touching.TwoFingers or Touching.HeldFromBefore)
        {
            _fx.Tap(Centre);
            Assert.True(controller.placed, "the next tap places");
        }
    }

    [Fact]
    public void A_tap_with_the_preview_out_of_view_places_nothing_and_shows_the_aim_hint_for_a_moment()
    {
        var aim = _fx.Create("Aim Hint", active: false);
        var (controller, rig) = Build<VellmoorController>(c => c.aimHint = aim);
        FindPlane(controller);
        _fx.Host.Step(2);
        // Looking up at the ceiling: the centre cast finds no floor, the preview stays behind, below the view.
        ExperienceFixture.Look(CameraOf(rig).SceneObject, new Vector3(0, 1.55f, 0), pitchDown: -70);
        _fx.Host.Step(2);

        _fx.Tap(Centre);
        Assert.False(controller.placed);
        Assert.True(aim.ActiveSelf);
        Assert.False(rig.Help.ActiveSelf, "the aim hint takes the place hint's place");
        Assert.True(_fx.Logged(LogLevel.Info, "Tap ignored: the placement ring is out of view"));
        // Converts seconds to frames at 60 a second with two to spare; a hint of 1.5 seconds would
        // give 92 steps.
        _fx.Host.Step((int)(controller.aimHintSeconds * 60) + 2);
        Assert.False(aim.ActiveSelf);
        Assert.True(rig.Help.ActiveSelf);

        // Looking down again brings the floor under the centre, which shows that the ignored tap
        // left the controller ready to place.
        ExperienceFixture.Look(CameraOf(rig).SceneObject, new Vector3(0, 1.55f, 0), pitchDown: 50);
        _fx.Host.Step(2);
        _fx.Tap(Centre);
        Assert.True(controller.placed);
    }

    [Fact]
    public void Placing_copies_the_preview_pose_and_scale_logs_the_recording_flag_and_nothing_moves_afterwards()
    {
        var flag = new BoolVariable { Value = false };
        var (controller, rig) = Build<VellmoorController>(c => c.recordingAvailable = flag);
        FindPlane(controller);
        _fx.Host.Step(2);
        var preview = rig.Preview.Transform;
        // Captured before the tap, because these are the values the content has to take over.
        var (position, rotation, scale) = (preview.Position, preview.Rotation, preview.LocalScale);

        _fx.Tap(Centre);

        Assert.Equal(position, rig.Content.Transform.Position);
        Assert.Equal(rotation, rig.Content.Transform.Rotation);
        Assert.Equal(scale, rig.Content.Transform.LocalScale);
        Assert.False(rig.Preview.ActiveSelf);
        Assert.True(_fx.Logged(LogLevel.Info, "Recording: False"));

        // Moves the viewer and taps again, so a controller that kept following the view or placed
        // twice would shift the content.
        ExperienceFixture.Look(CameraOf(rig).SceneObject, new Vector3(1, 1.55f, -1), pitchDown: 50);
        _fx.Tap(Centre);
        _fx.Host.Step(3);
        Assert.Equal(position, rig.Content.Transform.Position);
        Assert.False(rig.Preview.ActiveSelf);
    }

    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.Enter)]
    public void Space_or_enter_places_at_the_centre_ring_as_a_tap_does(Key key)
    {
        var (controller, rig) = Build<VellmoorController>();
        FindPlane(controller);
        _fx.Host.Step(2);
        var keys = _fx.Runtime.Input.Simulated;
        // Read before the key goes down, as the expected place for the content.
        var ring = rig.Preview.Transform.Position;
        keys.KeyDown(key);
        _fx.Host.Step();
        keys.KeyUp(key);
        _fx.Host.Step();

        Assert.True(controller.placed);
        Assert.Equal(ring, rig.Content.Transform.Position);
    }

    [Theory]
    [InlineData(0.5f, 7f, "SlideRight")]
    [InlineData(1f, 7f, "SlideRight")]
    [InlineData(-1f, 7f, "SlideRight")]
    [InlineData(0f, 1f, "SlideLeft")]
    public void ToggleSize_takes_any_value_but_zero_as_the_large_size(float size, float scale, string trigger)
    {
        // Starts at the opposite size, so the expected scale can only come from the call. For size
        // 0 it starts at 7 and must drop to 1; otherwise it starts at 1 and must rise to 7.
        var (controller, rig) = Build<VellmoorController>(c => c.scale = size == 0 ? 7 : 1);
        FindPlane(controller);
        _fx.Host.Step(2);

        controller.ToggleSize(size);

        Assert.Equal(scale, controller.scale);
        Assert.True(rig.Slider.GetComponent<Animator>()!.IsTriggerSet(trigger));
        Assert.True(_fx.Logged(LogLevel.Info, "Size: " + size.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        // ToggleSize changes the controller's scale at once, but the preview takes it over only on
        // the next frame.
        Assert.NotEqual(new Vector3(scale), rig.Preview.Transform.LocalScale);
        _fx.Host.Step();
        Assert.Equal(new Vector3(scale), rig.Preview.Transform.LocalScale);
    }

    // One behaviour for the size switch in every track: after placement it resizes the performance at once.
    [Fact]
    public void After_placement_the_size_switch_resizes_the_placed_performance_at_once()
    {
        var (controller, rig) = Build<VellmoorController>();
        FindPlane(controller);
        _fx.Host.Step(2);
        _fx.Tap(Centre);
        Assert.True(controller.placed);
        var position = rig.Content.Transform.Position;

        controller.ToggleSize(1);
        // No step comes between the call and the check, so after placement the resize has to
        // happen inside ToggleSize, unlike the preview's.
        Assert.Equal(new Vector3(controller.fullScale), rig.Content.Transform.LocalScale);
        controller.ToggleSize(0);
        Assert.Equal(Vector3.One, rig.Content.Transform.LocalScale);
        Assert.Equal(position, rig.Content.Transform.Position);
    }

    [Fact]
    public void Solvane_places_position_and_rotation_only_and_its_scale_component_sizes_the_performance()
    {
        var (controller, rig) = Build<SolvaneController>(c => c.contentScale = 2);
        FindPlane(controller);
        _fx.Host.Step(2);
        Assert.Equal(new Vector3(2), rig.Preview.Transform.LocalScale);
        // A scale unlike the preview's 2, so a placement that copied the scale would be noticed.
        rig.Content.Transform.LocalScale = new Vector3(0.25f);

        _fx.Tap(Centre);
        Assert.Equal(rig.Preview.Transform.Position, rig.Content.Transform.Position);
        Assert.Equal(rig.Preview.Transform.Rotation, rig.Content.Transform.Rotation);
        Assert.Equal(new Vector3(0.25f), rig.Content.Transform.LocalScale);

        // Added only after the placement checks, because this component writes the content's scale
        // and would hide what placing did. It takes the controller's value on the following step.
        rig.Content.AddComponent<ScaleContent>().solvaneController = controller;
        controller.ScaleContent(3);
        _fx.Host.Step();
        Assert.Equal(new Vector3(3), rig.Content.Transform.LocalScale);
    }

    [Fact]
    public void Close_pops_back_to_the_menu()
    {
        var (controller, _) = Build<SolvaneController>();
        _fx.Host.Step();
        controller.Close();
        Assert.Equal(1, _fx.Pops);
    }

    /// <summary>
    /// Puts a 400 by 400 graphic over the point that is tapped. It has no click handler: the image
    /// alone must be enough to keep the tap from placing.
    /// </summary>
    private void AddButtonOverCentre()
    {
        var canvas = _fx.Create("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UiRect>();
        var button = _fx.Create("Button", canvas.Transform);
        button.AddComponent<UiRect>().sizeDelta = new Vector2(400, 400);
        button.AddComponent<Image>();
    }
}
