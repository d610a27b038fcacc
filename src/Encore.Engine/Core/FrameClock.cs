namespace Encore.Engine.Core;

/// <summary>Game time, frame duration and real time of one runtime, advanced once per frame by its host.</summary>
public sealed class FrameClock
{
    /// <summary>Seconds of game time since the runtime started.</summary>
    public double Time { get; private set; }

    /// <summary>Duration of the current frame in seconds.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Seconds of real (wall-clock) time since start, as the host measures it.</summary>
    public double RealTime { get; private set; }

    /// <summary>Frames started so far; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    internal void Advance(double deltaSeconds, double realTime)
    {
        if (deltaSeconds < 0) throw new ArgumentOutOfRangeException(nameof(deltaSeconds));
        DeltaTime = (float)deltaSeconds;
        Time += deltaSeconds;
        RealTime = realTime;
        FrameCount++;
    }
}
