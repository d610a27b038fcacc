using Encore.Engine.Core;

namespace Encore.Engine.Hosting;

/// <summary>
/// Drives a runtime without a window on a manual clock: each step is one frame of exactly
/// 1 / target frame rate seconds of game and real time, so runs are deterministic.
/// </summary>
public sealed class HeadlessHost
{
    private double _realTime;

    public HeadlessHost(Runtime runtime) => Runtime = runtime;

    public Runtime Runtime { get; }

    public double FrameSeconds => 1.0 / Math.Max(1, Runtime.TargetFrameRate);

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            _realTime += FrameSeconds;
            Runtime.Frame(FrameSeconds, _realTime);
        }
    }

    /// <summary>Runs frames for at least <paramref name="seconds"/> of game time.</summary>
    public void StepSeconds(double seconds) => Step((int)Math.Ceiling(seconds / FrameSeconds - 1e-9));

    /// <summary>
    /// Runs frames paced to the wall clock at the target frame rate, each as long as it really took (up to
    /// <see cref="Runtime.MaximumFrameSeconds"/>), until
    /// <paramref name="stopWhen"/> holds: the desktop's windowless mode.
    /// </summary>
    public void RunRealTime(Func<bool> stopWhen)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var last = 0.0;
        while (!stopWhen())
        {
            var now = clock.Elapsed.TotalSeconds;
            _realTime += now - last;
            Runtime.Frame(Math.Min(now - last, Runtime.MaximumFrameSeconds), _realTime);
            last = now;
            var wait = last + FrameSeconds - clock.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds (checked before each frame) or
    /// <paramref name="maxFrames"/> have run. Work off the main thread (HTTP, parsing) is given a moment
    /// between frames, so a wait on it costs real time, not frames.
    /// </summary>
    /// <returns>Whether the condition held.</returns>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
            Thread.Sleep(1);
        }
        return condition();
    }
}
