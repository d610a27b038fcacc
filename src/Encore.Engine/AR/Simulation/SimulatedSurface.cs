using System.Numerics;
using Encore.Engine.Scenes;

namespace Encore.Engine.AR.Simulation;

/// <summary>
/// Marks a flat rectangle of the simulated room that the AR layer can find: centred on its scene object, in the
/// object's local x-z plane, facing its local up. Horizontal ones (floor, table top) become detected planes;
/// all of them carry feature points and hide what lies behind them from the device camera.
/// </summary>
public sealed class SimulatedSurface : Component
{
    /// <summary>Width (local x) and depth (local z) in local units.</summary>
    public Vector2 size = new(1, 1);

    /// <summary>Feature points per square metre the point clouds see on it.</summary>
    public float featureDensity = 40f;

    /// <summary>The world point of local surface coordinates (x, z), measured from the centre.</summary>
    public Vector3 ToWorld(Vector2 local) => Vector3.Transform(new Vector3(local.X, 0, local.Y), Transform.LocalToWorld);

    public Vector3 Normal => Vector3.Normalize(Transform.Up);

    public bool IsHorizontal => Vector3.Dot(Normal, Vector3.UnitY) > MathF.Cos(10 * MathF.PI / 180);

    /// <summary>Whether the segment from <paramref name="from"/> to <paramref name="to"/> passes through the surface between its ends.</summary>
    public bool Blocks(Vector3 from, Vector3 to)
    {
        Matrix4x4.Invert(Transform.LocalToWorld, out var toLocal);
        var a = Vector3.Transform(from, toLocal);
        var b = Vector3.Transform(to, toLocal);
        if (MathF.Sign(a.Y) == MathF.Sign(b.Y) || a.Y == b.Y) return false;
        var t = a.Y / (a.Y - b.Y);
        if (t <= 1e-4f || t >= 1 - 1e-4f) return false;
        var hit = a + (b - a) * t;
        return MathF.Abs(hit.X) <= size.X / 2 && MathF.Abs(hit.Z) <= size.Y / 2;
    }
}
