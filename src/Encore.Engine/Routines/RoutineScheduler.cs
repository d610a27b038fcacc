using System.Collections;
using Encore.Engine.Core;
using Encore.Engine.Scenes;
using Encore.Engine.Background;

namespace Encore.Engine.Routines;

/// <summary>Runs the routines of one runtime: resumes each when its wait is over, in start order.</summary>
internal sealed class RoutineScheduler
{
    private readonly Runtime _runtime;
    private readonly List<Routine> _routines = new();
    private readonly SnapshotLists<Routine> _snapshots = new();
    // True while the routines that wait for the end of the frame after the others run.
    private bool _lateRound;

    public RoutineScheduler(Runtime runtime) => _runtime = runtime;

    public int Count => _routines.Count;

    public Routine Start(Component owner, IEnumerator body, Action<Exception>? failed)
    {
        if (!owner.SceneObject.IsRunning)
            throw new InvalidOperationException($"Cannot start a routine on {owner}: its scene object is not active.");
        var routine = new Routine(owner, body, failed);
        _routines.Add(routine);
        Step(routine);
        return routine;
    }

    public void Stop(Routine routine)
    {
        if (!routine.IsRunning) return;
        routine.IsRunning = false;
        _routines.Remove(routine);
        if (!routine.IsStepping) Release(routine);
    }

    public void StopAll(Component owner)
    {
        // Found first: releasing one runs its finally blocks, which may start or stop routines.
        var owned = _snapshots.Take(_routines);
        try
        {
            for (var i = owned.Count - 1; i >= 0; i--)
                if (owned[i].Owner == owner) Stop(owned[i]);
        }
        finally
        {
            _snapshots.Return(owned);
        }
    }

    /// <summary>
    /// Resumes every routine whose wait ends in the given phase of the current frame, in start order; at the end of
    /// a frame the waits made to come after the others resume in a second round, which also takes those made in
    /// the first.
    /// </summary>
    public void RunDue(FramePhase phase)
    {
        var due = _snapshots.Take(_routines);
        try
        {
            foreach (var routine in due)
            {
                if (routine.IsRunning && IsDue(routine, phase) && routine.Wait is not WaitForEndOfFrame { AfterOthers: true }) Step(routine);
            }
            if (phase != FramePhase.EndOfFrame) return;
            _lateRound = true;
            foreach (var routine in due)
            {
                if (routine.IsRunning && routine.Wait is WaitForEndOfFrame { AfterOthers: true } && IsDue(routine, phase)) Step(routine);
            }
        }
        finally
        {
            _lateRound = false;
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
        Exception? failure;
        routine.IsStepping = true;
        try
        {
            failure = Advance(routine);
        }
        finally
        {
            routine.IsStepping = false;
        }
        if (!routine.IsRunning) Release(routine);
        if (failure is not null) TellFailure(routine, failure);
    }

    /// <summary>Runs the routine up to its next wait; returns the exception that ended it, if one did.</summary>
    private Exception? Advance(Routine routine)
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
                _runtime.Log.Error($"{ex.GetType().Name}: {ex.Message}", ex);
                // The iterator that threw has run its own finally blocks; the ones that called it have not.
                routine.Frames.Pop();
                Stop(routine);
                return ex;
            }

            if (!moved)
            {
                routine.Frames.Pop();
                if (routine.Frames.Count == 0)
                {
                    Stop(routine);
                    return null;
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
            return null;
        }
        return null;
    }

    // A stopped routine is disposed from its innermost iterator out, so its using and finally blocks run: requests
    // it holds are released as its object is deactivated, not when the garbage collector comes by.
    private void Release(Routine routine)
    {
        while (routine.Frames.TryPop(out var frame))
        {
            if (frame is not IDisposable disposable) continue;
            try
            {
                disposable.Dispose();
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                _runtime.Log.Error($"{ex.GetType().Name} while stopping a routine of {routine.Owner}: {ex.Message}", ex);
            }
        }
    }

    private void TellFailure(Routine routine, Exception failure)
    {
        try
        {
            routine.Failed?.Invoke(failure);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            _runtime.Log.Error($"{ex.GetType().Name}: {ex.Message}", ex);
        }
    }

    // Waits are measured from the frame they were made in: a yield of null resumes in the next frame; an
    // end-of-frame wait resumes at the end of this frame, or of the next one when made at an end of frame
    // or between frames; one after the others made in the first round of an end of frame resumes in its second.
    private long WaitFrameFor(object? yielded)
    {
        var frame = _runtime.Clock.FrameCount;
        if (yielded is not WaitForEndOfFrame endOfFrame) return frame;
        if (endOfFrame.AfterOthers && _runtime.Phase == FramePhase.EndOfFrame && !_lateRound) return frame;
        return _runtime.Phase is FramePhase.None or FramePhase.EndOfFrame or FramePhase.Overlay ? frame + 1 : frame;
    }
}
