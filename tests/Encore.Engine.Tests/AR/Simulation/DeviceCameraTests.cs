/*
 * Tests the controller that lets a user look and walk around the simulated room. Each test drives
 * it through simulated pointer and key input, or calls Turn and Frame directly, then steps the
 * engine's host and reads the yaw, pitch and camera position that result. Input takes effect only
 * when a frame runs, so a press, a move and a release are each followed by a step. The room comes
 * from RoomRig, and its 4 x 4 m floor sets the walls that the walking and framing tests expect.
 */
using System.Numerics;
using Encore.Engine.AR.Simulation;
using Encore.Engine.Input;

namespace Encore.Engine.Tests.AR.Simulation;

public sealed class DeviceCameraTests : IDisposable
{
    private readonly RoomRig _room = new();
    private readonly DeviceCameraController _controller;

    public DeviceCameraTests()
    {
        // The step after adding the controller lets it put the camera in its starting pose, which
        // the tests take as given.
        _controller = _room.Camera.SceneObject.AddComponent<DeviceCameraController>();
        _room.F.Host.Step();
    }

    public void Dispose() => _room.Dispose();

    [Fact]
    public void It_starts_at_eye_height_and_a_drag_down_and_right_tilts_down_and_turns_right_without_rolling()
    {
        Assert.Equal(_controller.eyeHeight, _room.Camera.Transform.Position.Y, 4);
        var input = _room.F.Runtime.Input.Simulated;
        input.Press(0, new Vector2(200, 300));
        _room.F.Host.Step();
        input.Move(0, new Vector2(240, 380));
        _room.F.Host.Step();

        // The pointer went from (200, 300) to (240, 380): 40 pixels right become yaw and 80 pixels
        // down become pitch. Screen Y grows downwards and a larger pitch looks further down.
        Assert.Equal(40 * _controller.dragDegreesPerPixel, _controller.Yaw, 3);
        Assert.Equal(_controller.startPitch + 80 * _controller.dragDegreesPerPixel, _controller.Pitch, 3);
        var forward = _room.Camera.Transform.Forward;
        Assert.True(forward.X > 0 && forward.Y < 0);
        // The camera's right vector stays level only while there is no roll, whatever the yaw and
        // pitch.
        Assert.Equal(0, _room.Camera.Transform.Right.Y, 4);
    }

    [Fact]
    public void Keys_walk_forwards_along_the_floor_and_raise_within_limits()
    {
        var input = _room.F.Runtime.Input.Simulated;
        input.KeyDown(Key.W);
        input.KeyDown(Key.E);
        _room.F.Host.StepSeconds(1);
        var p = _room.Camera.Transform.Position;
        // One second of walking from z = 0 should cover about walkSpeed metres; the 5 % margin
        // absorbs whole frames and the time taken to start.
        Assert.InRange(p.Z, _controller.walkSpeed * 0.95f, _controller.walkSpeed * 1.05f);
        Assert.Equal(0, p.X, 3);
        // Both keys are still down, so the height runs into its limit and must rest exactly there.
        _room.F.Host.StepSeconds(4);
        Assert.Equal(_controller.maxHeight, _room.Camera.Transform.Position.Y, 4);
    }

    [Theory]
    [InlineData(Key.W, 0f, 0f, 1.7f)]     // the floor is 4 x 4 m around the origin; walls 0.3 m short of its edges
    [InlineData(Key.S, 0f, 0f, -1.7f)]
    [InlineData(Key.D, 0f, 1.7f, 0f)]
    [InlineData(Key.A, 0f, -1.7f, 0f)]
    [InlineData(Key.W, 45f, 1.7f, 1.7f)]  // into a corner, turned half right
    public void Walking_stops_at_the_walls_of_the_room(Key key, float yaw, float x, float z)
    {
        // At 45 degrees W moves equally along x and z, so the walk ends in the corner at (1.7,
        // 1.7), held by both walls.
        _controller.Turn(new Vector2(yaw, 0));
        var input = _room.F.Runtime.Input.Simulated;
        input.KeyDown(key);
        _room.F.Host.StepSeconds(10);

        var p = _room.Camera.Transform.Position;
        Assert.Equal(x, p.X, 3);
        Assert.Equal(z, p.Z, 3);

        // Walking back leaves the wall at once.
        input.KeyUp(key);
        // Ten frames of the opposite key must move the camera more than 0.1 m. That fails if the
        // distance pushed against the wall during the ten seconds were stored up and had to be
        // walked off first.
        input.KeyDown(key switch { Key.W => Key.S, Key.S => Key.W, Key.D => Key.A, _ => Key.D });
        _room.F.Host.Step(10);
        Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(_room.Camera.Transform.Position.X, _room.Camera.Transform.Position.Z)) > 0.1f);
    }

    [Fact]
    public void Scripted_input_drives_the_camera_only_when_the_setting_asks_for_it()
    {
        // Points are fractions of the screen, so this drag goes down a tenth of its height in 10
        // frames; the 15 steps below outlast it.
        var steps = new List<ScriptedInputStep> { new() { frame = 0, action = ScriptedAction.Drag, from = new(0.5f, 0.4f), to = new(0.5f, 0.5f), frames = 10 } };
        var ignored = _room.F.Create("Script (off)").AddComponent<ScriptedInput>();
        ignored.steps = steps;
        _room.F.Host.Step(15);
        Assert.Equal(_controller.startPitch, _controller.Pitch, 3);

        _room.F.Runtime.Settings.Set(ScriptedInput.SettingKey, "true");
        _room.F.Create("Script").AddComponent<ScriptedInput>().steps = steps;
        _room.F.Host.Step(15);
        // With a screen 1000 pixels high the full drag would be 100 pixels. The range accepts
        // three quarters of the turn up to all of it, with a little room above for rounding.
        var dragged = 0.1f * _room.Camera.PixelHeight * _controller.dragDegreesPerPixel;
        Assert.InRange(_controller.Pitch, _controller.startPitch + dragged * 0.75f, _controller.startPitch + dragged * 1.001f);
    }

    [Fact]
    public void A_drag_that_begins_on_a_control_leaves_the_view_where_it_is()
    {
        _room.F.Create("Slider").AddComponent<LowerHalfIsUi>();
        _room.F.Host.Step();
        var input = _room.F.Runtime.Input.Simulated;
        // Y = 700 is over the control and the move to Y = 300 leaves it. The place of the press
        // decides, so the drag stays ignored after it has left the control.
        input.Press(0, new Vector2(200, 700));
        _room.F.Host.Step();
        input.Move(0, new Vector2(240, 300));
        _room.F.Host.Step();
        input.Release(0);
        _room.F.Host.Step();

        Assert.Equal(0, _controller.Yaw, 3);
        Assert.Equal(_controller.startPitch, _controller.Pitch, 3);

        // The next drag, begun over the room, looks around again.
        input.Press(0, new Vector2(200, 300));
        _room.F.Host.Step();
        input.Move(0, new Vector2(240, 300));
        _room.F.Host.Step();
        Assert.Equal(40 * _controller.dragDegreesPerPixel, _controller.Yaw, 3);
    }

    // A box framed from near by turns to it (tilting up to a tall box), and one too big to fit from here steps back
    // along the floor until it fits, or as far as the walls allow.
    [Theory]
    [InlineData(2.5f, 1.8f, false)]   // a person 2.5 m ahead: a tilt is enough
    [InlineData(0.8f, 1.8f, true)]    // 0.8 m ahead: a step back
    [InlineData(1.5f, 2.4f, true)]    // a 2.4 m giant: steps back towards the wall 1.7 m behind
    public void Frame_shows_the_whole_box_turning_and_stepping_back_within_the_room(float ahead, float height, bool stepsBack)
    {
        // Half the height serves as both the centre's Y and the vertical extent, so the box stands
        // on the floor: 1.8 m gives a centre at 0.9 m and a span from 0 to 1.8 m.
        var box = new Encore.Engine.Rendering.Meshes.Bounds(new Vector3(0.3f, height / 2, ahead), new Vector3(0.5f, height / 2, 0.3f));
        var camera = _room.Camera;
        // Measured along the floor only, so that a tilt does not count as a step back.
        float Distance() => new Vector2(box.Center.X - camera.Transform.Position.X, box.Center.Z - camera.Transform.Position.Z).Length();
        var before = Distance();
        _controller.Frame(box, 0.5f);
        _room.F.Host.Step();
        Assert.True(_controller.IsFraming);
        // 0.6 s outlasts the 0.5 s asked of Frame, so the movement must have ended by itself.
        _room.F.Host.StepSeconds(0.6);
        Assert.False(_controller.IsFraming);

        if (stepsBack) Assert.True(Distance() > before + 0.1f, $"{Distance():F2} m from the box, {before:F2} m before");
        else Assert.Equal(before, Distance(), 2);
        Assert.InRange(camera.Transform.Position.Z, -1.7f, 1.7f);
        Assert.Equal(_controller.eyeHeight, camera.Transform.Position.Y, 3);
        // The box is convex, so once its eight corners are in view all of it is. Z > 0 is checked
        // as well because a point behind the camera can still project to coordinates within the
        // screen.
        foreach (var corner in Corners(box))
        {
            var screen = camera.WorldToScreenPoint(corner);
            Assert.True(screen.Z > 0 && screen.X >= 0 && screen.X <= camera.PixelWidth && screen.Y >= 0 && screen.Y <= camera.PixelHeight,
                $"corner {corner} shows at {screen} of {camera.PixelWidth} x {camera.PixelHeight}");
        }
    }

    [Fact]
    public void A_drag_while_framing_takes_the_view_over_at_once()
    {
        _controller.Frame(new Encore.Engine.Rendering.Meshes.Bounds(new Vector3(0, 0.9f, 1.5f), new Vector3(0.5f, 0.9f, 0.3f)), 1f);
        // Only 0.2 s of the 1 s movement has passed, so the drag arrives while framing is under
        // way.
        _room.F.Host.StepSeconds(0.2);
        var input = _room.F.Runtime.Input.Simulated;
        input.Press(0, new Vector2(200, 300));
        _room.F.Host.Step();
        input.Move(0, new Vector2(200, 340));
        _room.F.Host.Step();
        var pitch = _controller.Pitch;
        Assert.False(_controller.IsFraming);
        input.Release(0);
        // Long enough for the framing to have finished had it still been running; an unchanged
        // pitch shows that it does not resume after the release.
        _room.F.Host.StepSeconds(1);
        Assert.Equal(pitch, _controller.Pitch, 3);
    }

    private static IEnumerable<Vector3> Corners(Encore.Engine.Rendering.Meshes.Bounds box) =>
        from x in new[] { box.Min.X, box.Max.X } from y in new[] { box.Min.Y, box.Max.Y } from z in new[] { box.Min.Z, box.Max.Z } select new Vector3(x, y, z);

    // A stand-in for a canvas whose controls fill the lower half of the screen.
    private sealed class LowerHalfIsUi : Encore.Engine.Scenes.Component, IUiHitTester
    {
        /// <summary>
        /// The tests press at Y = 700 to hit the control and at Y = 300 to miss it.
        /// </summary>
        public bool IsOverUi(Vector2 screenPoint) => screenPoint.Y > 500;
    }
}
