using System.Collections;
using Encore.Engine.Core;
using Encore.Engine.Scenes;

namespace Encore.Engine.Routines;

/// <summary>Runs the routines of one runtime: resumes each when its wait is over, in start order.</summary>
internal sealed class RoutineScheduler
{
    private readonly Runtime _runtime;
    private readonly List<Routine> _routines = new();
    private readonly SnapshotLists<Routine> _snapshots = new();

    public RoutineScheduler(Runtime runtime) => _runtime = runtime;

    public int Count => _routines.Count;

    public Routine Start(Component owner, IEnumerator body)
    {
        if (!owner.SceneObject.IsRunning)
            throw new InvalidOperationException($"Cannot start a routine on {owner}: its scene object is not active.");
        var routine = new Routine(owner, body);
        _routines.Add(routine);
        Step(routine);
        return routine;
    }

    public void Stop(Routine routine)
    {
        routine.IsRunning = false;
        _routines.Remove(routine);
    }

    public void StopAll(Component owner)
    {
        for (var i = _routines.Count - 1; i >= 0; i--)
        {
            if (_routines[i].Owner != owner) continue;
            _routines[i].IsRunning = false;
            _routines.RemoveAt(i);
        }
    }

    /// <summary>Resumes every routine whose wait ends in the given phase of the current frame.</summary>
    public void RunDue(FramePhase phase)
    {
        var due = _snapshots.Take(_routines);
        try
        {
            foreach (var routine in due)
            {
                if (routine.IsRunning && IsDue(routine, phase)) Step(routine);
            }
        }
        finally
        {
            _snapshots.Return(due);
        }
    }

    private bool IsDue(Routine routine, FramePhase phase)
    {
        var frame = _runtime.Clock.FrameCount;
        if (routine.Wait is WaitForEndOfFrame)
            return phase == FramePhase.EndOfFrame && frame >= routine.WaitFrame;
        if (phase != FramePhase.Routines || frame <= routine.WaitFrame) return false;
        return routine.Wait switch
        {
            null => true,
            WaitForSeconds => _runtime.Clock.Time >= routine.ResumeAt,
            WaitUntil until => until.Condition(),
            IAsyncOperation operation => operation.IsDone,
            _ => true,
        };
    }

    private void Step(Routine routine)
    {
        while (routine.IsRunning)
        {
            var top = routine.Frames.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                _runtime.Log.Error($"{ex.GetType().Name}: {ex.Message}");
                Stop(routine);
                return;
            }

            if (!moved)
            {
                routine.Frames.Pop();
                if (routine.Frames.Count == 0)
                {
                    Stop(routine);
                    return;
                }
                continue;
            }

            var yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                routine.Frames.Push(nested);
                continue;
            }
            if (yielded is Routine { IsDone: true }) continue;

            routine.Wait = yielded;
            routine.WaitFrame = WaitFrameFor(yielded);
            if (yielded is WaitForSeconds seconds) routine.ResumeAt = _runtime.Clock.Time + seconds.Seconds;
            return;
        }
    }

    // Waits are measured from the frame they were made in: a yield of null resumes in the next frame; an
    // end-of-frame wait resumes at the end of this frame, or of the next one when made at an end of frame
    // or between frames.
    private long WaitFrameFor(object? yielded)
    {
        var frame = _runtime.Clock.FrameCount;
        if (yielded is not WaitForEndOfFrame) return frame;
        return _runtime.Phase is FramePhase.None or FramePhase.EndOfFrame or FramePhase.Overlay ? frame + 1 : frame;
    }
}
