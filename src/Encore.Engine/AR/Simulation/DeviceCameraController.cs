using System.Numerics;
using Encore.Engine.Input;
using Encore.Engine.Scenes;

namespace Encore.Engine.AR.Simulation;

/// <summary>
/// Moves the device camera like a phone held by a person standing in the room: dragging on the screen (or the
/// arrow keys) turns and tilts it, W/A/S/D walk, E and Q raise and lower it around a standing eye height.
/// The view never rolls, and the walk stays inside the room: over its floor (the lowest horizontal
/// <see cref="SimulatedSurface"/>), <see cref="wallMargin"/> short of its edges, as a person stops at a wall.
/// </summary>
public sealed class DeviceCameraController : Component
{
    /// <summary>Height of the camera above the floor at start, in metres.</summary>
    public float eyeHeight = 1.55f;

    public float minHeight = 0.3f;

    public float maxHeight = 2.1f;

    /// <summary>Walking speed in metres per second.</summary>
    public float walkSpeed = 1.2f;

    /// <summary>How close to the floor's edges (the walls) the camera may come, in metres.</summary>
    public float wallMargin = 0.3f;

    /// <summary>Raising and lowering speed in metres per second.</summary>
    public float raiseSpeed = 0.6f;

    /// <summary>Degrees of turn per pixel dragged.</summary>
    public float dragDegreesPerPixel = 0.25f;

    /// <summary>Degrees per second of turn with the arrow keys.</summary>
    public float keyDegreesPerSecond = 70f;

    /// <summary>Yaw at start, degrees about the vertical axis (0 looks along +z).</summary>
    public float startYaw;

    /// <summary>Tilt at start, degrees below the horizon.</summary>
    public float startPitch = 15f;

    private float _yaw;
    private float _pitch;
    // A drag that began on a control (a slider, a button) is the control's, not a look around.
    private bool _dragOnUi;

    public float Yaw => _yaw;

    public float Pitch => _pitch;

    protected override void OnCreated()
    {
        _yaw = startYaw;
        _pitch = startPitch;
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X, eyeHeight, p.Z);
        Apply();
    }

    protected override void OnUpdate()
    {
        var input = Runtime.Input;
        var dt = (float)Runtime.Clock.DeltaTime;
        if (input.TouchCount == 1)
        {
            var touch = input.GetTouch(0);
            if (touch.Phase == TouchPhase.Began) _dragOnUi = input.IsOverUi(touch.Position);
            else if (touch.Phase == TouchPhase.Moved && !_dragOnUi) Turn(touch.DeltaPosition * dragDegreesPerPixel);
        }
        var keyTurn = new Vector2(Axis(input, Key.Right, Key.Left), Axis(input, Key.Down, Key.Up)) * keyDegreesPerSecond * dt;
        if (keyTurn != Vector2.Zero) Turn(keyTurn);
        Walk(new Vector2(Axis(input, Key.D, Key.A), Axis(input, Key.W, Key.S)) * walkSpeed * dt, Axis(input, Key.E, Key.Q) * raiseSpeed * dt);
    }

    /// <summary>Turns by (yaw, pitch) degrees: dragging right turns right, dragging down tilts down.</summary>
    public void Turn(Vector2 degrees)
    {
        _yaw = (_yaw + degrees.X) % 360;
        _pitch = Math.Clamp(_pitch + degrees.Y, -80, 85);
        Apply();
    }

    /// <summary>Steps along the floor (x sideways, y forwards, metres) and up by <paramref name="rise"/> metres.</summary>
    public void Walk(Vector2 step, float rise)
    {
        if (step == Vector2.Zero && rise == 0) return;
        var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _yaw * MathF.PI / 180);
        var move = Vector3.Transform(new Vector3(step.X, 0, step.Y), yaw);
        var p = InsideRoom(Transform.Position + move);
        Transform.Position = new Vector3(p.X, Math.Clamp(p.Y + rise, minHeight, maxHeight), p.Z);
    }

    // The point moved over the floor, within the margin of its edges; unchanged in a room without a floor.
    private Vector3 InsideRoom(Vector3 point)
    {
        SimulatedSurface? floor = null;
        foreach (var surface in Runtime.Scenes.FindComponents<SimulatedSurface>())
            if (surface.IsHorizontal && (floor is null || surface.Transform.Position.Y < floor.Transform.Position.Y)) floor = surface;
        if (floor is null) return point;

        Matrix4x4.Invert(floor.Transform.LocalToWorld, out var toFloor);
        var local = Vector3.Transform(point, toFloor);
        var scale = floor.Transform.LossyScale;
        var half = new Vector2(
            MathF.Max(0, floor.size.X / 2 - wallMargin / MathF.Max(scale.X, 1e-6f)),
            MathF.Max(0, floor.size.Y / 2 - wallMargin / MathF.Max(scale.Z, 1e-6f)));
        var inside = new Vector3(Math.Clamp(local.X, -half.X, half.X), local.Y, Math.Clamp(local.Z, -half.Y, half.Y));
        return Vector3.Transform(inside, floor.Transform.LocalToWorld);
    }

    private void Apply() => Transform.Rotation = Quaternion.CreateFromYawPitchRoll(_yaw * MathF.PI / 180, _pitch * MathF.PI / 180, 0);

    private static float Axis(InputState input, Key positive, Key negative) =>
        (input.GetKey(positive) ? 1 : 0) - (input.GetKey(negative) ? 1 : 0);
}
