using System.Runtime.InteropServices;

namespace Encore.Bench;

/// <summary>
/// What the calling thread has cost so far: CPU time (its CPU clock) and, from getrusage of the thread, minor page faults and
/// the times it gave up the CPU (waiting on a lock or a call) or had it taken (the machine's other work). The
/// difference over a frame tells its own work from a wait and from the load of the machine.
/// </summary>
internal readonly record struct ThreadUsage(TimeSpan Cpu, long PageFaults, long Waits, long Preemptions)
{
    private const int RusageThread = 1;

    private const int ThreadCpuClock = 3;

    public static ThreadUsage Now()
    {
        // The thread's CPU clock is exact; getrusage's user and system times are split by ticks and can stand still
        // over a frame.
        if (getrusage(RusageThread, out var usage) != 0 || clock_gettime(ThreadCpuClock, out var cpu) != 0) return default;
        return new ThreadUsage(TimeSpan.FromTicks(cpu.Seconds * TimeSpan.TicksPerSecond + cpu.Nanoseconds / 100),
            usage.MinorFaults, usage.VoluntarySwitches, usage.InvoluntarySwitches);
    }

    public static ThreadUsage operator -(ThreadUsage a, ThreadUsage b) =>
        new(a.Cpu - b.Cpu, a.PageFaults - b.PageFaults, a.Waits - b.Waits, a.Preemptions - b.Preemptions);

    public override string ToString() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"cpu {Cpu.TotalMilliseconds:0.00} ms, {PageFaults} page faults, {Waits} waits, {Preemptions} preemptions");

    [StructLayout(LayoutKind.Sequential)]
    private struct Rusage
    {
        public long UserSeconds, UserMicroseconds, SystemSeconds, SystemMicroseconds;
        public long MaxResident, SharedText, UnsharedData, UnsharedStack, MinorFaults, MajorFaults, Swaps;
        public long BlockInputs, BlockOutputs, MessagesSent, MessagesReceived, Signals, VoluntarySwitches, InvoluntarySwitches;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Timespec
    {
        public long Seconds, Nanoseconds;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int getrusage(int who, out Rusage usage);

    [DllImport("libc", SetLastError = true)]
    private static extern int clock_gettime(int clock, out Timespec time);
}
