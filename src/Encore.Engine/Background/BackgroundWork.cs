namespace Encore.Engine.Background;

/// <summary>
/// The work a runtime has in flight off the main thread (HTTP transfers, a decoder opening its file), so a headless
/// host can wait for it instead of stepping time past it: a test of a real server then depends on what the server
/// answers, not on how fast the machine is. Each piece begins, reports progress and ends; any of these wakes a
/// waiter. Work in a library that reports nothing is watched instead (<see cref="Watch"/>).
/// </summary>
public sealed class BackgroundWork
{
    // How often a waiting host reads the watched pieces.
    private static readonly TimeSpan WatchInterval = TimeSpan.FromMilliseconds(2);

    private readonly object _gate = new();
    private readonly List<Watched> _watched = new();
    private int _inFlight;
    private long _changes;
    private long _seenByFrame;

    /// <summary>Pieces of work begun and not yet ended.</summary>
    public int InFlight
    {
        get
        {
            lock (_gate) return _inFlight;
        }
    }

    /// <summary>Begins one piece of work; disposing the result ends it (once).</summary>
    public IDisposable Begin()
    {
        lock (_gate)
        {
            _inFlight++;
            Changed();
        }
        return new Piece(this);
    }

    /// <summary>
    /// Begins a piece whose progress is read rather than reported: while a host waits, it reads
    /// <paramref name="progress"/> every few milliseconds on its own thread (the runtime's main thread) and counts a
    /// new value as progress; null ends the piece. Nothing begins when the first reading is already null.
    /// </summary>
    public void Watch(Func<long?> progress)
    {
        if (progress() is not { } first) return;
        lock (_gate)
        {
            _watched.Add(new Watched(progress) { Last = first });
            _inFlight++;
            Changed();
        }
    }

    /// <summary>A piece in flight moved on (bytes arrived): a waiter may look again.</summary>
    public void Progress()
    {
        lock (_gate) Changed();
    }

    /// <summary>
    /// A frame begins: it sees the work as it stands now, so what changes from here on wakes the next
    /// <see cref="WaitForChange"/>, even when it happens before that wait begins.
    /// </summary>
    public void FrameBegins()
    {
        lock (_gate) _seenByFrame = _changes;
    }

    /// <summary>
    /// With work in flight, waits until some piece has begun, progressed or ended since the last frame began
    /// (<see cref="FrameBegins"/>), or <paramref name="limit"/> passes. Returns at once when nothing is in flight or
    /// something already changed.
    /// </summary>
    /// <returns>False when work stayed in flight without a sign for the whole limit.</returns>
    public bool WaitForChange(TimeSpan limit)
    {
        lock (_gate)
        {
            var deadline = Environment.TickCount64 + (long)limit.TotalMilliseconds;
            while (_inFlight > 0 && _changes == _seenByFrame)
            {
                var left = TimeSpan.FromMilliseconds(deadline - Environment.TickCount64);
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_gate, _watched.Count == 0 || left < WatchInterval ? left : WatchInterval);
                ReadWatched();
            }
            return true;
        }
    }

    // Called under the lock, on the waiting thread.
    private void ReadWatched()
    {
        for (var i = _watched.Count - 1; i >= 0; i--)
        {
            var piece = _watched[i];
            var now = piece.Progress();
            if (now == piece.Last) continue;
            if (now is null)
            {
                _watched.RemoveAt(i);
                _inFlight--;
            }
            piece.Last = now;
            Changed();
        }
    }

    private void End()
    {
        lock (_gate)
        {
            _inFlight--;
            Changed();
        }
    }

    // Called under the lock.
    private void Changed()
    {
        _changes++;
        Monitor.PulseAll(_gate);
    }

    private sealed class Watched(Func<long?> progress)
    {
        public Func<long?> Progress { get; } = progress;

        public long? Last { get; set; }
    }

    private sealed class Piece(BackgroundWork work) : IDisposable
    {
        private int _ended;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _ended, 1) == 0) work.End();
        }
    }
}
