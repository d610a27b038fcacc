namespace Encore.Engine.Hosting;

/// <summary>
/// Time that moves only when told to: headless runs and tests advance it, so they repeat exactly. It is also the
/// runtime's <see cref="TimeProvider"/> when the runtime is built with it (<c>RuntimeOptions.Time</c>): its
/// timestamps, its "now" and its timers (request time-outs, waits) follow <see cref="Advance"/>, so a 10 s time-out
/// passes when 10 s are stepped, however long the machine takes.
/// </summary>
public sealed class ManualTimeSource : TimeProvider, ITimeSource
{
    private readonly object _gate = new();
    private readonly DateTimeOffset _start;
    private readonly List<ManualTimer> _timers = new();
    private long _ticks;
    private double _seconds;
    private double _elapsed;

    /// <param name="start">What <see cref="GetUtcNow"/> answers before any advance; the system's "now" when null.</param>
    public ManualTimeSource(DateTimeOffset? start = null)
    {
        _start = start ?? TimeProvider.System.GetUtcNow();
    }

    public double Seconds
    {
        get
        {
            lock (_gate) return _seconds;
        }
    }

    /// <summary>Moves time on by <paramref name="seconds"/>; the timers that fall due meanwhile fire, in order, on this thread.</summary>
    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), "Time does not go back.");
        long target;
        lock (_gate)
        {
            _elapsed += seconds;
            _seconds += seconds;
            target = _ticks + (long)Math.Round(seconds * TimeSpan.TicksPerSecond);
        }
        while (NextDue(target) is { } timer) timer.Fire();
        lock (_gate) _ticks = target;
    }

    public double TakeElapsed()
    {
        lock (_gate)
        {
            var elapsed = _elapsed;
            _elapsed = 0;
            return elapsed;
        }
    }

    public override DateTimeOffset GetUtcNow()
    {
        lock (_gate) return _start.AddTicks(_ticks);
    }

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp()
    {
        lock (_gate) return _ticks;
    }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var timer = new ManualTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    // The earliest timer due by target; time stands at its due moment while it fires.
    private ManualTimer? NextDue(long target)
    {
        lock (_gate)
        {
            ManualTimer? next = null;
            foreach (var timer in _timers)
                if (timer.Due <= target && (next is null || timer.Due < next.Due)) next = timer;
            if (next is null) return null;
            _ticks = Math.Max(_ticks, next.Due);
            next.Rearm();
            return next;
        }
    }

    private sealed class ManualTimer(ManualTimeSource source, TimerCallback callback, object? state) : ITimer
    {
        private long _period;

        public long Due { get; private set; }

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (source._gate)
            {
                source._timers.Remove(this);
                if (dueTime == Timeout.InfiniteTimeSpan) return true;
                Due = source._ticks + Math.Max(0, dueTime.Ticks);
                _period = period == Timeout.InfiniteTimeSpan ? 0 : Math.Max(1, period.Ticks);
                source._timers.Add(this);
                return true;
            }
        }

        // Called under the source's lock before the callback runs: a periodic timer is due again, a single one is done.
        public void Rearm()
        {
            if (_period > 0) Due += _period;
            else source._timers.Remove(this);
        }

        public void Fire() => callback(state);

        public void Dispose()
        {
            lock (source._gate) source._timers.Remove(this);
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
