using System.Numerics;
using Encore.Engine.Rendering;

namespace Encore.Engine.AR.Simulation;

/// <summary>
/// What the device camera sees of the simulated room in one frame: a point is seen when it lies in the
/// picture, not too far away, and no surface stands between it and the camera.
/// </summary>
internal sealed class RoomView
{
    private readonly SimulatedSurface[] _surfaces;

    public RoomView(Camera camera, IEnumerable<SimulatedSurface> surfaces, float maxDistance)
    {
        Camera = camera;
        Eye = camera.Transform.Position;
        MaxDistance = maxDistance;
        _surfaces = surfaces.ToArray();
    }

    public Camera Camera { get; }

    public Vector3 Eye { get; }

    public float MaxDistance { get; }

    public IReadOnlyList<SimulatedSurface> Surfaces => _surfaces;

    /// <summary>The point's screen position when it is in the picture and in range.</summary>
    public bool InPicture(Vector3 point, out Vector2 screen)
    {
        var s = Camera.WorldToScreenPoint(point);
        screen = new Vector2(s.X, s.Y);
        return s.Z > Camera.NearClipPlane && s.Z <= MaxDistance
               && s.X >= 0 && s.X <= Camera.PixelWidth && s.Y >= 0 && s.Y <= Camera.PixelHeight;
    }

    /// <summary>Whether a point on <paramref name="surface"/> is seen: in the picture, from its front side, and not hidden.</summary>
    public bool Sees(Vector3 point, SimulatedSurface surface) =>
        Vector3.Dot(Eye - point, surface.Normal) > 0.01f && InPicture(point, out _) && !Hidden(point, surface);

    /// <summary>Whether another surface stands between the camera and the point.</summary>
    public bool Hidden(Vector3 point, SimulatedSurface? on)
    {
        foreach (var other in _surfaces)
            if (other != on && other.Blocks(Eye, point)) return true;
        return false;
    }
}
