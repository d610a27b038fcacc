/*
 * Hashes the eight integer lattice corners around a point and blends them with eased weights; no
 * state is kept, so the result depends on the point alone.
 */
using System.Numerics;

namespace Encore.Authoring.Demo.Performer;

/// <summary>Smooth value noise in [-1, 1], the same for the same point on every machine.</summary>
public static class Noise
{
    public static float Value(Vector3 p)
    {
        // Floor, unlike a plain cast, keeps cells even across zero: -0.3 lands in cell -1 with
        // fraction 0.7.
        int x = (int)MathF.Floor(p.X), y = (int)MathF.Floor(p.Y), z = (int)MathF.Floor(p.Z);
        float fx = Smooth(p.X - x), fy = Smooth(p.Y - y), fz = Smooth(p.Z - z);
        float Corner(int dx, int dy, int dz) => Hash(x + dx, y + dy, z + dz);
        float Lerp(float a, float b, float t) => a + (b - a) * t;
        return Lerp(
            Lerp(Lerp(Corner(0, 0, 0), Corner(1, 0, 0), fx), Lerp(Corner(0, 1, 0), Corner(1, 1, 0), fx), fy),
            Lerp(Lerp(Corner(0, 0, 1), Corner(1, 0, 1), fx), Lerp(Corner(0, 1, 1), Corner(1, 1, 1), fx), fy), fz);
    }

    /// <summary>Three octaves of <see cref="Value"/>.</summary>
    public static float Fractal(Vector3 p) => 0.57f * Value(p) + 0.29f * Value(p * 2.03f + new Vector3(5.2f)) + 0.14f * Value(p * 4.1f + new Vector3(1.7f));

    /// <summary>
    /// The slope is zero at 0 and 1, so neighbouring cells join without a crease.
    /// </summary>
    private static float Smooth(float t) => t * t * (3 - 2 * t);

    private static float Hash(int x, int y, int z)
    {
        unchecked
        {
            // The products are meant to wrap, and negative coordinates must convert without
            // throwing.
            uint h = (uint)(x * 374761393 + y * 668265263 + z * 1274126177);
            h = (h ^ (h >> 13)) * 1274126177;
            h ^= h >> 16;
            // Maps the low 24 bits linearly: 0 gives -1, 0x7FFFFF gives 0.
            return (h & 0xFFFFFF) / (float)0x7FFFFF - 1f;
        }
    }
}
