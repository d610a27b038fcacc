namespace Encore.Engine.Recording;

/// <summary>
/// A frame source without a window: a test picture (vertical colour bars and a white bar, a few rows tall,
/// that moves down one row per capture), for headless recordings and measurements. Rows are written top row first unless
/// <see cref="RowsBottomUp"/> is set, in which case the same picture is stored upside down as a GL read
/// gives it.
/// </summary>
public sealed class PatternFrameSource : IFrameCapture
{
    private static readonly byte[][] Bars =
    [
        [235, 235, 235], [235, 235, 16], [16, 235, 235], [16, 235, 16], [235, 16, 235], [235, 16, 16], [16, 16, 235],
    ];

    private const int BarRows = 4;

    private readonly byte[] _picture;
    private int _captures;

    public PatternFrameSource(int width, int height, bool rowsBottomUp = false)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        RowsBottomUp = rowsBottomUp;
        _picture = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
        {
            var bar = Bars[x * Bars.Length / width];
            var at = ((rowsBottomUp ? height - 1 - y : y) * width + x) * 4;
            _picture[at] = bar[0];
            _picture[at + 1] = bar[1];
            _picture[at + 2] = bar[2];
            _picture[at + 3] = 255;
        }
    }

    public int Width { get; }

    public int Height { get; }

    public bool RowsBottomUp { get; }

    /// <summary>Pictures handed out so far.</summary>
    public int Captures => _captures;

    public bool TryCapture(Span<byte> rgba)
    {
        _picture.CopyTo(rgba);
        var top = _captures % Height;
        for (var row = top; row < Math.Min(Height, top + BarRows); row++)
        {
            var stored = RowsBottomUp ? Height - 1 - row : row;
            rgba.Slice(stored * Width * 4, Width * 4).Fill(255);
        }
        _captures++;
        return true;
    }
}
