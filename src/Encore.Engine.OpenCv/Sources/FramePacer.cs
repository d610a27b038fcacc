using System.Diagnostics;

namespace Encore.Engine.Vision.Sources;

/// <summary>Plays recorded frames at their rate, as a camera would deliver them: each read waits until its frame is due.</summary>
internal sealed class FramePacer
{
    private readonly long _interval;
    private long _due;

    public FramePacer(double framesPerSecond) => _interval = (long)(Stopwatch.Frequency / framesPerSecond);

    public void WaitForNextFrame()
    {
        var now = Stopwatch.GetTimestamp();
        if (_due == 0) _due = now;
        var wait = _due - now;
        if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds((double)wait / Stopwatch.Frequency));
        // A reader that fell behind starts again from now instead of catching up in a burst.
        _due = Math.Max(_due, now - _interval) + _interval;
    }
}
