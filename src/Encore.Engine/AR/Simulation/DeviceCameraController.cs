using System.Numerics;
using Encore.Engine.Input;
using Encore.Engine.Rendering;
using Encore.Engine.Rendering.Meshes;
using Encore.Engine.Scenes;

namespace Encore.Engine.AR.Simulation;

/// <summary>
/// Moves the device camera like a phone held by a person standing in the room: dragging on the screen (or the
/// arrow keys) turns and tilts it, W/A/S/D walk, E and Q raise and lower it around a standing eye height.
/// The view never rolls, and the walk stays inside the room: over its floor (the lowest horizontal
/// <see cref="SimulatedSurface"/>), <see cref="wallMargin"/> short of its edges, as a person stops at a wall.
/// <see cref="Frame"/> turns it (and steps back when needed) to show a whole box, as a person lifts the phone to
/// what was just placed; a drag or a key takes over at once.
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

    /// <summary>
    /// Shares of the picture's width and height kept clear of a framed box on the left, top, right and bottom
    /// (x, y, z, w): room for the controls drawn over the view.
    /// </summary>
    public Vector4 frameMargins = new(0.03f, 0.07f, 0.03f, 0.115f);

    private float _yaw;
    private float _pitch;
    private FrameMove? _frameMove;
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
        if (_frameMove is { } move) MoveTowardsFrame(move, dt);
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

    /// <summary>
    /// Eases over <paramref name="seconds"/> to the nearest view that shows the whole of <paramref name="box"/> (world
    /// space) with <see cref="frameMargins"/> around it: turned towards it, and stepped back from it along the floor
    /// when it does not fit from here, as far as the room allows (beyond that the farthest view is taken).
    /// </summary>
    public void Frame(Bounds box, float seconds = 0.6f)
    {
        var camera = GetComponent<Camera>();
        if (camera is null) return;
        var centre = box.Center;
        var away = Transform.Position - centre;
        away.Y = 0;
        if (away.LengthSquared() < 1e-6f) away = -Flat(Transform.Forward);
        away = Vector3.Normalize(away);
        var start = new Vector2(Transform.Position.X - centre.X, Transform.Position.Z - centre.Z).Length();
        var target = ViewOf(box, camera, Transform.Position);
        for (var distance = start; distance < start + 20; distance += 0.05f)
        {
            var from = InsideRoom(new Vector3(centre.X, Transform.Position.Y, centre.Z) + away * distance);
            target = ViewOf(box, camera, from);
            if (target.Fits) break;
            if (Vector3.Distance(from, InsideRoom(from + away * 0.05f)) < 1e-4f) break; // at the wall
        }
        _frameMove = new FrameMove(Transform.Position, _yaw, _pitch, target.Position, target.Yaw, target.Pitch, MathF.Max(seconds, 1e-3f));
        if (seconds <= 0) MoveTowardsFrame(_frameMove, 0);
    }

    /// <summary>Whether a <see cref="Frame"/> move is still under way.</summary>
    public bool IsFraming => _frameMove is not null;

    private void MoveTowardsFrame(FrameMove move, float dt)
    {
        move.Elapsed += dt;
        var t = move.Seconds <= 1e-3f ? 1 : Math.Clamp(move.Elapsed / move.Seconds, 0, 1);
        var eased = t * t * (3 - 2 * t);
        Transform.Position = Vector3.Lerp(move.FromPosition, move.ToPosition, eased);
        var turn = ((move.ToYaw - move.FromYaw) % 360 + 540) % 360 - 180; // the short way round
        _yaw = move.FromYaw + turn * eased;
        _pitch = move.FromPitch + (move.ToPitch - move.FromPitch) * eased;
        Apply();
        if (t >= 1) _frameMove = null;
    }

    // The view from a point that faces the box and centres it in height, and whether the box fits in it.
    private (Vector3 Position, float Yaw, float Pitch, bool Fits) ViewOf(Bounds box, Camera camera, Vector3 from)
    {
        var towards = box.Center - from;
        var yaw = MathF.Atan2(towards.X, towards.Z) * 180 / MathF.PI;
        var pitch = _pitch;
        var tan = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        // Picture heights and widths from -1 to 1: the free band between the margins and its middle.
        float top = 1 - 2 * frameMargins.Y, bottom = 2 * frameMargins.W - 1, middle = (top + bottom) / 2;
        float left = 2 * frameMargins.X - 1, right = 1 - 2 * frameMargins.Z;
        for (var i = 0; i < 4; i++)
        {
            var (low, high, _, _) = Extent(box, from, yaw, pitch, tan, camera.Aspect);
            // Tilt by the angle between the middle of the box's top and bottom and the middle of the band.
            pitch -= ((MathF.Atan(high * tan) + MathF.Atan(low * tan)) / 2 - MathF.Atan(middle * tan)) * 180 / MathF.PI;
            pitch = Math.Clamp(pitch, -80, 85);
        }
        var extent = Extent(box, from, yaw, pitch, tan, camera.Aspect);
        return (from, yaw, pitch, extent.High <= top && extent.Low >= bottom && extent.Left >= left && extent.Right <= right);
    }

    // The lowest and highest picture heights and the leftmost and rightmost widths (-1 to 1) of the box's corners;
    // a corner behind the camera counts as far out of the picture.
    private static (float Low, float High, float Left, float Right) Extent(Bounds box, Vector3 from, float yaw, float pitch, float tan, float aspect)
    {
        var rotation = Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180, pitch * MathF.PI / 180, 0);
        var toCamera = Quaternion.Inverse(rotation);
        float low = float.MaxValue, high = float.MinValue, left = float.MaxValue, right = float.MinValue;
        for (var corner = 0; corner < 8; corner++)
        {
            var point = new Vector3(
                (corner & 1) == 0 ? box.Min.X : box.Max.X,
                (corner & 2) == 0 ? box.Min.Y : box.Max.Y,
                (corner & 4) == 0 ? box.Min.Z : box.Max.Z);
            var view = Vector3.Transform(point - from, toCamera);
            if (view.Z <= 0.01f) return (-10, 10, -10, 10);
            var y = view.Y / (view.Z * tan);
            var x = view.X / (view.Z * tan * aspect);
            low = MathF.Min(low, y);
            high = MathF.Max(high, y);
            left = MathF.Min(left, x);
            right = MathF.Max(right, x);
        }
        return (low, high, left, right);
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        return v.LengthSquared() < 1e-9f ? Vector3.UnitZ : Vector3.Normalize(v);
    }

    /// <summary>Turns by (yaw, pitch) degrees: dragging right turns right, dragging down tilts down.</summary>
    public void Turn(Vector2 degrees)
    {
        _frameMove = null;
        _yaw = (_yaw + degrees.X) % 360;
        _pitch = Math.Clamp(_pitch + degrees.Y, -80, 85);
        Apply();
    }

    /// <summary>Steps along the floor (x sideways, y forwards, metres) and up by <paramref name="rise"/> metres.</summary>
    public void Walk(Vector2 step, float rise)
    {
        if (step == Vector2.Zero && rise == 0) return;
        _frameMove = null;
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

    private sealed class FrameMove(Vector3 fromPosition, float fromYaw, float fromPitch, Vector3 toPosition, float toYaw, float toPitch, float seconds)
    {
        public Vector3 FromPosition { get; } = fromPosition;
        public float FromYaw { get; } = fromYaw;
        public float FromPitch { get; } = fromPitch;
        public Vector3 ToPosition { get; } = toPosition;
        public float ToYaw { get; } = toYaw;
        public float ToPitch { get; } = toPitch;
        public float Seconds { get; } = seconds;
        public float Elapsed { get; set; }
    }
}
