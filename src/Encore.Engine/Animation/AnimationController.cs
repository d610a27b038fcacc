/*
 * Loading a controller runs one pass of checks over its parameters, layers, states and
 * transitions, and the first broken rule throws a DocumentException with the JSON path of the
 * culprit. Playback code leans on these checks: it looks up target states, condition parameters
 * and default states without testing for a miss. Because animators share the instance, their
 * current values and times live in AnimatorParameterValues and LayerPlayback instead.
 */
using Encore.Engine.Assets;
using Encore.Engine.Serialization;

namespace Encore.Engine.Animation;

/// <summary>
/// An animation state machine, shared by every <see cref="Animator"/> that names its path: parameters and
/// layers of states with clips and transitions. It holds no playback state; each animator keeps its own.
/// </summary>
public sealed class AnimationController : SharedAsset
{
    public List<AnimatorParameter> parameters = new();

    public List<AnimatorLayer> layers = new();

    public AnimatorParameter? FindParameter(string name) => parameters.FirstOrDefault(p => p.name == name);

    /// <summary>Checks that every name the controller uses exists, so a broken document fails on load.</summary>
    protected internal override void OnLoaded()
    {
        // Names compare by exact case here and in every later lookup, so "Open" and "open" are two
        // parameters.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < parameters.Count; i++)
            if (!seen.Add(parameters[i].name)) throw Fail($"$.fields.parameters[{i}].name", $"parameter '{parameters[i].name}' is declared twice");

        if (layers.Count == 0) throw Fail("$.fields.layers", "a controller needs at least one layer");
        for (var l = 0; l < layers.Count; l++) Validate(layers[l], $"$.fields.layers[{l}]");
    }

    private void Validate(AnimatorLayer layer, string path)
    {
        // All state names are gathered before any transition is checked, so a transition may point
        // to a state listed further down.
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (var s = 0; s < layer.states.Count; s++)
            if (!names.Add(layer.states[s].name)) throw Fail($"{path}.states[{s}].name", $"state '{layer.states[s].name}' is declared twice");
        if (layer.states.Count == 0) throw Fail($"{path}.states", "a layer needs at least one state");
        // An empty default passes, since DefaultState then falls back to the first state.
        if (layer.defaultState is { Length: > 0 } d && !names.Contains(d)) throw Fail($"{path}.defaultState", $"no state '{d}'");

        for (var t = 0; t < layer.anyStateTransitions.Count; t++)
            Validate(layer.anyStateTransitions[t], names, $"{path}.anyStateTransitions[{t}]");
        for (var s = 0; s < layer.states.Count; s++)
        {
            var state = layer.states[s];
            // Normalised time divides by this length and a looping clip wraps by it, so zero would
            // give NaN. A state without a clip counts as one second.
            if (state.clip is { } clip && clip.length <= 0) throw Fail($"{path}.states[{s}].clip.length", "a clip lasts longer than 0 seconds");
            for (var t = 0; t < state.transitions.Count; t++)
                Validate(state.transitions[t], names, $"{path}.states[{s}].transitions[{t}]");
        }
    }

    private void Validate(AnimatorTransition transition, HashSet<string> states, string path)
    {
        if (!states.Contains(transition.to)) throw Fail($"{path}.to", $"no state '{transition.to}'");
        // With neither, nothing would hold the transition back and it would be taken on the first
        // frame it is looked at.
        if (transition.conditions.Count == 0 && !transition.hasExitTime)
            throw Fail(path, "a transition needs a condition or an exit time");
        for (var c = 0; c < transition.conditions.Count; c++)
        {
            var condition = transition.conditions[c];
            var parameter = FindParameter(condition.parameter) ?? throw Fail($"{path}.conditions[{c}].parameter", $"no parameter '{condition.parameter}'");
            // Equals on a Float parameter is refused, for example, because Holds compares whole
            // numbers for that mode.
            if (!condition.Suits(parameter.type))
                throw Fail($"{path}.conditions[{c}].mode", $"{condition.mode} does not apply to the {parameter.type} parameter '{parameter.name}'");
        }
    }

    private DocumentException Fail(string jsonPath, string problem) => new(Path, jsonPath, problem);
}
