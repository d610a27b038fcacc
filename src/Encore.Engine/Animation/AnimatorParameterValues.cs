/*
 * Each controller parameter gets a mutable slot, found by name, which an Animator sets and reads
 * through TryGet. LayerPlayback asks Holds whether a transition's conditions are met, and the
 * Animator calls Consume once it takes that transition. The layers of an animator share one
 * instance, so a trigger consumed by an earlier layer is already clear when a later layer is
 * tested in the same frame.
 */
namespace Encore.Engine.Animation;

/// <summary>The current parameter values of one animator, starting from the controller's defaults.</summary>
internal sealed class AnimatorParameterValues
{
    private readonly Dictionary<string, Slot> _slots = new(StringComparer.Ordinal);

    public AnimatorParameterValues(AnimationController controller)
    {
        foreach (var p in controller.parameters)
            _slots[p.name] = new Slot(p.type) { Bool = p.defaultBool, Int = p.defaultInt, Float = p.defaultFloat };
    }

    /// <summary>
    /// A type mismatch also returns false, though the slot is then filled in; Exists lets the
    /// caller tell the two failures apart.
    /// </summary>
    public bool TryGet(string name, AnimatorParameterType type, out Slot slot) =>
        _slots.TryGetValue(name, out slot!) && slot.Type == type;

    public bool Exists(string name) => _slots.ContainsKey(name);

    /// <summary>
    /// The indexer throws on an unknown name; the controller's load check rules that out. Equals
    /// and NotEqual cut the threshold to a whole number, so 2.7 matches an Int of 2.
    /// </summary>
    public bool Holds(AnimatorCondition condition)
    {
        var slot = _slots[condition.parameter];
        return condition.mode switch
        {
            AnimatorConditionMode.If => slot.Bool,
            AnimatorConditionMode.IfNot => !slot.Bool,
            AnimatorConditionMode.Greater => Number(slot) > condition.threshold,
            AnimatorConditionMode.Less => Number(slot) < condition.threshold,
            AnimatorConditionMode.Equals => slot.Int == (int)condition.threshold,
            AnimatorConditionMode.NotEqual => slot.Int != (int)condition.threshold,
            _ => false,
        };
    }

    /// <summary>Clears the triggers that a taken transition tested.</summary>
    public void Consume(AnimatorTransition transition)
    {
        // Bools tested by the same transition keep their value.
        foreach (var c in transition.conditions)
            if (_slots[c.parameter] is { Type: AnimatorParameterType.Trigger } slot) slot.Bool = false;
    }

    private static float Number(Slot slot) => slot.Type == AnimatorParameterType.Int ? slot.Int : slot.Float;

    /// <summary>One parameter's value; triggers and bools use <see cref="Bool"/>.</summary>
    public sealed class Slot
    {
        public Slot(AnimatorParameterType type) => Type = type;

        public AnimatorParameterType Type { get; }

        public bool Bool { get; set; }

        public int Int { get; set; }

        public float Float { get; set; }
    }
}
