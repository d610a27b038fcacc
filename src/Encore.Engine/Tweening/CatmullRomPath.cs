using System.Numerics;

namespace Encore.Engine.Tweening;

/// <summary>
/// A Catmull-Rom curve through given points, sampled into a polyline of straight pieces (a number of
/// subdivisions per segment) and measured by length, so a point can be found by distance along it. The ends
/// are extended by mirroring their neighbours, so the curve starts and ends heading towards the next point.
/// </summary>
public sealed class CatmullRomPath
{
    /// <summary>Subdivisions per segment unless another count is given.</summary>
    public const int DefaultSubdivisions = 10;

    private readonly Vector3[] _samples;
    private readonly float[] _distances;

    /// <exception cref="ArgumentException">Fewer than two points, or fewer than one subdivision.</exception>
    public CatmullRomPath(IReadOnlyList<Vector3> points, int subdivisionsPerSegment = DefaultSubdivisions)
    {
        if (points.Count < 2) throw new ArgumentException($"a path needs at least two points, got {points.Count}", nameof(points));
        if (subdivisionsPerSegment < 1) throw new ArgumentOutOfRangeException(nameof(subdivisionsPerSegment), subdivisionsPerSegment, "must be at least 1");

        var segments = points.Count - 1;
        _samples = new Vector3[segments * subdivisionsPerSegment + 1];
        for (var s = 0; s < segments; s++)
        {
            var p0 = s > 0 ? points[s - 1] : 2 * points[0] - points[1];
            var p1 = points[s];
            var p2 = points[s + 1];
            var p3 = s + 2 < points.Count ? points[s + 2] : 2 * points[^1] - points[^2];
            for (var i = 0; i < subdivisionsPerSegment; i++)
                _samples[s * subdivisionsPerSegment + i] = Point(p0, p1, p2, p3, i / (float)subdivisionsPerSegment);
        }
        _samples[^1] = points[^1];

        _distances = new float[_samples.Length];
        for (var i = 1; i < _samples.Length; i++) _distances[i] = _distances[i - 1] + Vector3.Distance(_samples[i - 1], _samples[i]);
    }

    /// <summary>The polyline the curve is drawn as, from the first point to the last.</summary>
    public IReadOnlyList<Vector3> Samples => _samples;

    /// <summary>Length of the polyline.</summary>
    public float Length => _distances[^1];

    /// <summary>The point at a fraction (0 to 1) of the length, and the direction of the piece it lies on.</summary>
    public (Vector3 Position, Vector3 Direction) Evaluate(float fraction)
    {
        if (fraction >= 1f) return (_samples[^1], _samples[^1] - _samples[^2]);
        var distance = Math.Max(0f, fraction) * Length;
        var piece = Array.BinarySearch(_distances, distance);
        piece = piece >= 0 ? Math.Max(0, piece - 1) : ~piece - 1;
        piece = Math.Clamp(piece, 0, _samples.Length - 2);
        var from = _samples[piece];
        var to = _samples[piece + 1];
        var pieceLength = _distances[piece + 1] - _distances[piece];
        var t = pieceLength > 0 ? (distance - _distances[piece]) / pieceLength : 1f;
        return (Vector3.Lerp(from, to, t), to - from);
    }

    /// <summary>Uniform Catmull-Rom between <paramref name="p1"/> and <paramref name="p2"/>.</summary>
    private static Vector3 Point(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * (2 * p1 + (p2 - p0) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (3 * p1 - p0 - 3 * p2 + p3) * t3);
    }
}
