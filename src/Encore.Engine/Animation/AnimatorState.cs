namespace Encore.Engine.Animation;

/// <summary>A state of a layer: the clip it plays, how fast, and where it may go next.</summary>
[Serializable]
public sealed class AnimatorState
{
    public string name = "";

    /// <summary>The clip played in this state; an empty state counts as lasting one second.</summary>
    public AnimationClip? clip;

    public float speed = 1f;

    public List<AnimatorTransition> transitions = new();

    /// <summary>Seconds of one pass through the state at speed 1.</summary>
    public float Length => clip?.length ?? 1f;
}
