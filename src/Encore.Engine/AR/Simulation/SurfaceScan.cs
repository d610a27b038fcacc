using System.Numerics;

namespace Encore.Engine.AR.Simulation;

/// <summary>
/// How much of one surface the device camera has seen: a grid of cells, each marked once its centre was in
/// view, and how long the surface has been looked at. The seen cells' outline is what the plane shows.
/// </summary>
internal sealed class SurfaceScan
{
    public const float CellSize = 0.1f;

    private readonly bool[] _seen;
    private readonly int _columns;
    private readonly int _rows;

    public SurfaceScan(SimulatedSurface surface)
    {
        Surface = surface;
        _columns = Math.Max(1, (int)MathF.Ceiling(surface.size.X / CellSize));
        _rows = Math.Max(1, (int)MathF.Ceiling(surface.size.Y / CellSize));
        _seen = new bool[_columns * _rows];
    }

    public SimulatedSurface Surface { get; }

    public int SeenCells { get; private set; }

    /// <summary>Seconds during which some part of the surface was in view.</summary>
    public float LookedSeconds { get; private set; }

    /// <summary>Marks the cells seen in this frame.</summary>
    /// <returns>Whether any cell was seen for the first time.</returns>
    public bool Look(RoomView view, float deltaSeconds)
    {
        var anyInView = false;
        var grew = false;
        for (var row = 0; row < _rows; row++)
        for (var column = 0; column < _columns; column++)
        {
            if (!view.Sees(Surface.ToWorld(CellCentre(column, row)), Surface)) continue;
            anyInView = true;
            ref var seen = ref _seen[row * _columns + column];
            if (seen) continue;
            seen = true;
            SeenCells++;
            grew = true;
        }
        if (anyInView) LookedSeconds += deltaSeconds;
        return grew;
    }

    /// <summary>The corners of the seen cells in surface coordinates (x, z from the centre), clipped to the surface.</summary>
    public IEnumerable<Vector2> SeenCorners()
    {
        var half = Surface.size / 2;
        for (var row = 0; row < _rows; row++)
        for (var column = 0; column < _columns; column++)
        {
            if (!_seen[row * _columns + column]) continue;
            var min = new Vector2(column * CellSize, row * CellSize) - half;
            var max = Vector2.Min(min + new Vector2(CellSize), half);
            yield return min;
            yield return new Vector2(max.X, min.Y);
            yield return max;
            yield return new Vector2(min.X, max.Y);
        }
    }

    private Vector2 CellCentre(int column, int row)
    {
        var half = Surface.size / 2;
        var min = new Vector2(column * CellSize, row * CellSize) - half;
        var max = Vector2.Min(min + new Vector2(CellSize), half);
        return (min + max) / 2;
    }
}
