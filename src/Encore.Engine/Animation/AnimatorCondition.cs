namespace Encore.Engine.Animation;

public enum AnimatorConditionMode
{
    /// <summary>A trigger is set or a bool is true.</summary>
    If,

    /// <summary>A bool is false.</summary>
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

/// <summary>One test of a parameter that a transition needs.</summary>
[Serializable]
public sealed class AnimatorCondition
{
    public string parameter = "";

    public AnimatorConditionMode mode;

    public float threshold;

    internal bool Suits(AnimatorParameterType type) => (mode, type) switch
    {
        (AnimatorConditionMode.If, AnimatorParameterType.Trigger or AnimatorParameterType.Bool) => true,
        (AnimatorConditionMode.IfNot, AnimatorParameterType.Bool) => true,
        (AnimatorConditionMode.Greater or AnimatorConditionMode.Less, AnimatorParameterType.Int or AnimatorParameterType.Float) => true,
        (AnimatorConditionMode.Equals or AnimatorConditionMode.NotEqual, AnimatorParameterType.Int) => true,
        _ => false,
    };
}
