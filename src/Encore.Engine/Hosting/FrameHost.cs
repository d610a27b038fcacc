using Encore.Engine.Core;

namespace Encore.Engine.Hosting;

/// <summary>
/// What every host does per frame: takes the time that passed on its time source, counts it as game time
/// (at most <see cref="Runtime.MaximumFrameSeconds"/>) and runs <see cref="Core.Runtime.Frame"/>. Hosts differ
/// only in their time source and in how they pace frames.
/// </summary>
public abstract class FrameHost
{
    protected FrameHost(Runtime runtime, ITimeSource time)
    {
        Runtime = runtime;
        Time = time;
    }

    public Runtime Runtime { get; }

    public ITimeSource Time { get; }

    /// <summary>Seconds one frame lasts at the runtime's target frame rate.</summary>
    public double FrameSeconds => 1.0 / Math.Max(1, Runtime.TargetFrameRate);

    /// <summary>Runs one frame of the time that passed on the time source since the last frame.</summary>
    public void RunFrame() => Runtime.Frame(Math.Min(Time.TakeElapsed(), Runtime.MaximumFrameSeconds), Time.Seconds);
}
