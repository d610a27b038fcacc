using OpenCvSharp;

namespace Encore.Engine.Vision.Tracking;

/// <summary>Keeps the strongest features of each cell of a grid over the frame, so no bright region takes them all.</summary>
internal static class FeatureGrid
{
    private const int Columns = 8;
    private const int Rows = 6;

    public static KeyPoint[] Strongest(KeyPoint[] candidates, Size frame, int count)
    {
        var perCell = Math.Max(1, count / (Columns * Rows));
        var cells = new List<KeyPoint>[Columns * Rows];
        foreach (var point in candidates)
        {
            var column = Math.Clamp((int)(point.Pt.X * Columns / frame.Width), 0, Columns - 1);
            var row = Math.Clamp((int)(point.Pt.Y * Rows / frame.Height), 0, Rows - 1);
            (cells[row * Columns + column] ??= new()).Add(point);
        }
        var kept = new List<KeyPoint>(count);
        foreach (var cell in cells)
            if (cell is not null) kept.AddRange(cell.OrderByDescending(p => p.Response).Take(perCell));
        return kept.ToArray();
    }
}
