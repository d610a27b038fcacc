namespace Encore.Engine.Animation;

public enum AnimatorParameterType
{
    Trigger,
    Bool,
    Int,
    Float,
}

/// <summary>A named input of a state machine, with the value each animator starts from.</summary>
[Serializable]
public sealed class AnimatorParameter
{
    public string name = "";

    public AnimatorParameterType type;

    public bool defaultBool;

    public int defaultInt;

    public float defaultFloat;
}
