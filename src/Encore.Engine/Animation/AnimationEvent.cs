namespace Encore.Engine.Animation;

public enum AnimationEventArgument
{
    None,
    String,
    Int,
    Float,
    Bool,
}

/// <summary>
/// A call made when playback passes <see cref="time"/>: every component on the animator's object that has a
/// method named <see cref="function"/> taking the configured argument (or none) receives it.
/// </summary>
[Serializable]
public sealed class AnimationEvent
{
    public float time;

    public string function = "";

    public AnimationEventArgument argument;

    public string stringValue = "";

    public int intValue;

    public float floatValue;

    public bool boolValue;

    internal (Type? Type, object? Value) Argument => argument switch
    {
        AnimationEventArgument.String => (typeof(string), stringValue),
        AnimationEventArgument.Int => (typeof(int), intValue),
        AnimationEventArgument.Float => (typeof(float), floatValue),
        AnimationEventArgument.Bool => (typeof(bool), boolValue),
        _ => (null, null),
    };
}
