using System.Diagnostics;

namespace Encore.Bench;

/// <summary>
/// Samples the process working set and the managed heap on a timer thread and keeps the peak growth over the
/// values at start, so a benchmark can show how much memory a transfer needed while it ran.
/// </summary>
public sealed class MemorySampler
{
    private readonly Process _process = Process.GetCurrentProcess();
    private readonly Thread _thread;
    private readonly long _startWorkingSet;
    private readonly long _startManaged;
    private long _peakWorkingSet;
    private long _peakManaged;
    private volatile bool _stopped;

    public MemorySampler(TimeSpan interval)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        _process.Refresh();
        _startWorkingSet = _peakWorkingSet = _process.WorkingSet64;
        _startManaged = _peakManaged = GC.GetTotalMemory(forceFullCollection: false);
        _thread = new Thread(() =>
        {
            while (!_stopped)
            {
                Sample();
                Thread.Sleep(interval);
            }
        }) { IsBackground = true, Name = "memory sampler" };
        _thread.Start();
    }

    /// <summary>Peak working-set growth in bytes since the sampler started.</summary>
    public long PeakWorkingSetGrowth => _peakWorkingSet - _startWorkingSet;

    /// <summary>Peak managed-heap growth in bytes since the sampler started (garbage not yet collected included).</summary>
    public long PeakManagedGrowth => _peakManaged - _startManaged;

    /// <summary>Stops sampling after one last sample; the peaks stay readable.</summary>
    public void Stop()
    {
        if (_stopped) return;
        _stopped = true;
        _thread.Join();
        Sample();
    }

    private void Sample()
    {
        _process.Refresh();
        _peakWorkingSet = Math.Max(_peakWorkingSet, _process.WorkingSet64);
        _peakManaged = Math.Max(_peakManaged, GC.GetTotalMemory(forceFullCollection: false));
    }
}
