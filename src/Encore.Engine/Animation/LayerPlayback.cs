namespace Encore.Engine.Animation;

/// <summary>Where one layer of one animator is: its current state and the seconds spent in it (scaled by speed).</summary>
internal sealed class LayerPlayback
{
    private bool _includeStartEvents;

    public LayerPlayback(AnimatorLayer layer)
    {
        Layer = layer;
        State = layer.DefaultState;
        _includeStartEvents = true;
    }

    public AnimatorLayer Layer { get; }

    public AnimatorState State { get; private set; }

    /// <summary>Seconds into the current state; grows past the clip's length (a looping clip wraps when sampled).</summary>
    public float Time { get; private set; }

    public float NormalizedTime => Time / State.Length;

    /// <summary>Bumped on every state entry, so a caller can tell that an event moved the layer on.</summary>
    public int Entries { get; private set; }

    public void Enter(AnimatorState state, float normalizedTime)
    {
        State = state;
        Time = Math.Max(0, normalizedTime) * state.Length;
        _includeStartEvents = true;
        Entries++;
    }

    /// <summary>The first transition that may be taken now: any-state ones first, then the current state's.</summary>
    public AnimatorTransition? FindTransition(AnimatorParameterValues values)
    {
        foreach (var t in Layer.anyStateTransitions)
            if (CanTake(t, values)) return t;
        foreach (var t in State.transitions)
            if (CanTake(t, values)) return t;
        return null;
    }

    private bool CanTake(AnimatorTransition transition, AnimatorParameterValues values)
    {
        if (transition.hasExitTime && NormalizedTime < transition.exitTime) return false;
        foreach (var c in transition.conditions)
            if (!values.Holds(c)) return false;
        return true;
    }

    /// <summary>Moves time on by <paramref name="seconds"/> and returns the clip events passed, in time order.</summary>
    public List<AnimationEvent> Advance(float seconds)
    {
        var passed = new List<AnimationEvent>();
        var from = Time;
        Time = Math.Max(0, Time + seconds * State.speed);
        var includeStart = _includeStartEvents;
        _includeStartEvents = false;
        if (State.clip is not { events.Count: > 0 } clip || Time <= from && !includeStart) return passed;

        var length = clip.length;
        var firstCycle = clip.loop ? (int)MathF.Floor(from / length) : 0;
        var lastCycle = clip.loop ? (int)MathF.Floor(Time / length) : 0;
        for (var cycle = firstCycle; cycle <= lastCycle; cycle++)
        foreach (var e in clip.events.OrderBy(e => e.time))
        {
            if (e.time > length) continue;
            var at = cycle * length + e.time;
            if ((at > from || includeStart && at == from) && at <= Time) passed.Add(e);
        }
        return passed;
    }

    /// <summary>The time at which the current clip is sampled: wrapped for a loop, held at the end otherwise.</summary>
    public float SampleTime(AnimationClip clip) => clip.loop ? Time % clip.length : Math.Min(Time, clip.length);
}
