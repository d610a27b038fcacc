namespace Encore.Engine.Animation;

/// <summary>One state machine of a controller; layers run side by side, later layers writing last.</summary>
[Serializable]
public sealed class AnimatorLayer
{
    public string name = "";

    /// <summary>The state entered at start; the first state when empty.</summary>
    public string defaultState = "";

    public List<AnimatorState> states = new();

    /// <summary>Checked before the current state's own transitions, whatever the current state is.</summary>
    public List<AnimatorTransition> anyStateTransitions = new();

    public AnimatorState? FindState(string stateName) => states.FirstOrDefault(s => s.name == stateName);

    public AnimatorState DefaultState => defaultState is { Length: > 0 } ? FindState(defaultState)! : states[0];
}
