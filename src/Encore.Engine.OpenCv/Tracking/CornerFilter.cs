using OpenCvSharp;

namespace Encore.Engine.Vision.Tracking;

/// <summary>
/// Smooths a picture's four corners with a one-euro filter: strongly while they hold still (no jitter), hardly at
/// all while they move fast (no lag). One cut-off, from the fastest corner, keeps the shape of the quad.
/// </summary>
internal sealed class CornerFilter
{
    private readonly double _minCutoff;
    private readonly double _speedCutoff;
    private readonly double _derivativeCutoff;
    private readonly double[] _value = new double[8];
    private readonly double[] _speed = new double[8];
    private double _lastSeconds = double.NaN;

    /// <param name="minCutoff">Cut-off in hertz at rest.</param>
    /// <param name="speedCutoff">Hertz of cut-off added per pixel a second of corner speed.</param>
    /// <param name="derivativeCutoff">Cut-off in hertz of the speed estimate.</param>
    public CornerFilter(double minCutoff = 1.0, double speedCutoff = 0.5, double derivativeCutoff = 4.0)
    {
        _minCutoff = minCutoff;
        _speedCutoff = speedCutoff;
        _derivativeCutoff = derivativeCutoff;
    }

    /// <summary>Forgets the history: the next corners are taken as they are.</summary>
    public void Reset() => _lastSeconds = double.NaN;

    public Point2f[] Filter(Point2f[] corners, double seconds)
    {
        var dt = seconds - _lastSeconds;
        if (double.IsNaN(_lastSeconds) || dt <= 0)
        {
            for (var i = 0; i < 4; i++)
            {
                _value[2 * i] = corners[i].X;
                _value[2 * i + 1] = corners[i].Y;
            }
            Array.Clear(_speed);
            _lastSeconds = seconds;
            return corners.ToArray();
        }
        _lastSeconds = seconds;
        var speedAlpha = Alpha(_derivativeCutoff, dt);
        var fastest = 0.0;
        for (var i = 0; i < 8; i++)
        {
            var raw = i % 2 == 0 ? corners[i / 2].X : corners[i / 2].Y;
            _speed[i] += speedAlpha * ((raw - _value[i]) / dt - _speed[i]);
            fastest = Math.Max(fastest, Math.Abs(_speed[i]));
        }
        var alpha = Alpha(_minCutoff + _speedCutoff * fastest, dt);
        var result = new Point2f[4];
        for (var i = 0; i < 4; i++)
        {
            _value[2 * i] += alpha * (corners[i].X - _value[2 * i]);
            _value[2 * i + 1] += alpha * (corners[i].Y - _value[2 * i + 1]);
            result[i] = new Point2f((float)_value[2 * i], (float)_value[2 * i + 1]);
        }
        return result;
    }

    private static double Alpha(double cutoff, double dt)
    {
        var tau = 1 / (2 * Math.PI * cutoff);
        return 1 / (1 + tau / dt);
    }
}
