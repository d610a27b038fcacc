using Encore.Engine.Core;

namespace Encore.Engine.Hosting;

/// <summary>
/// Drives a runtime without a window on a <see cref="ManualTimeSource"/>: each step advances it by exactly
/// 1 / target frame rate seconds and runs one frame, so runs are deterministic. It steps the runtime's own
/// time provider when that is a manual source, so time-outs and waits follow the frames.
/// </summary>
public sealed class HeadlessHost : FrameHost
{
    public HeadlessHost(Runtime runtime)
        : base(runtime, runtime.TimeProvider as ManualTimeSource ?? new ManualTimeSource())
    {
    }

    /// <summary>The host's time; advance it and call <see cref="FrameHost.RunFrame"/> to run a frame of any length.</summary>
    public new ManualTimeSource Time => (ManualTimeSource)base.Time;

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Time.Advance(FrameSeconds);
            RunFrame();
        }
    }

    /// <summary>Runs frames for at least <paramref name="seconds"/> of game time.</summary>
    public void StepSeconds(double seconds) => Step((int)Math.Ceiling(seconds / FrameSeconds - 1e-9));

    /// <summary>
    /// Runs frames paced to the wall clock at the target frame rate, each as long as it really took, until
    /// <paramref name="stopWhen"/> holds: the desktop's windowless mode.
    /// </summary>
    public void RunRealTime(Func<bool> stopWhen)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var last = 0.0;
        while (!stopWhen())
        {
            var now = clock.Elapsed.TotalSeconds;
            Time.Advance(now - last);
            RunFrame();
            last = now;
            var wait = last + FrameSeconds - clock.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds (checked before each frame) or
    /// <paramref name="maxFrames"/> have run. Before each frame it waits for the runtime's work in flight
    /// (<see cref="Runtime.Background"/>) to move on, so waiting on a transfer costs no game time: a time-out is
    /// reached only by stepping time, however slow the machine.
    /// </summary>
    /// <returns>Whether the condition held.</returns>
    /// <exception cref="TimeoutException">
    /// Work stayed in flight without a sign for <see cref="StallLimit"/>: a stall that only stepped time ends.
    /// </exception>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            if (Runtime.Background.InFlight == 0) Thread.Sleep(1);
            else if (!Runtime.Background.WaitForChange(StallLimit))
                throw new TimeoutException(
                    $"{Runtime.Background.InFlight} pieces of background work stayed without progress for {StallLimit.TotalSeconds} s; step time past a stall instead");
            Step();
        }
        return condition();
    }

    /// <summary>How long <see cref="RunUntil"/> waits for work in flight to show a sign before it gives up.</summary>
    public static TimeSpan StallLimit { get; } = TimeSpan.FromSeconds(60);
}
