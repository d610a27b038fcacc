using System.Numerics;

namespace Encore.Engine.AR.Simulation;

/// <summary>
/// The fixed feature points of one surface: scattered over it at its density from a seed, so the same room
/// gives the same points in every run.
/// </summary>
internal sealed class SurfaceFeatures
{
    private readonly Vector2[] _local;
    private readonly ulong _firstIdentifier;

    public SurfaceFeatures(SimulatedSurface surface, int seed, ulong firstIdentifier)
    {
        Surface = surface;
        _firstIdentifier = firstIdentifier;
        var random = new Random(seed);
        var count = (int)MathF.Round(surface.size.X * surface.size.Y * surface.featureDensity);
        _local = new Vector2[count];
        for (var i = 0; i < count; i++)
            _local[i] = new Vector2(((float)random.NextDouble() - 0.5f) * surface.size.X, ((float)random.NextDouble() - 0.5f) * surface.size.Y);
    }

    public SimulatedSurface Surface { get; }

    public int Count => _local.Length;

    /// <summary>The points seen in this frame, world positions with their identifiers.</summary>
    public (Vector3[] Positions, ulong[] Identifiers) Seen(RoomView view)
    {
        var positions = new List<Vector3>();
        var identifiers = new List<ulong>();
        for (var i = 0; i < _local.Length; i++)
        {
            var world = Surface.ToWorld(_local[i]);
            if (!view.Sees(world, Surface)) continue;
            positions.Add(world);
            identifiers.Add(_firstIdentifier + (ulong)i);
        }
        return (positions.ToArray(), identifiers.ToArray());
    }
}
