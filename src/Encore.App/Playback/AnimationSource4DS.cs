using Encore.Engine.Animation;

/// <summary>An animation driver moved to the point of its animation that matches the sequence frame.</summary>
[Serializable]
public sealed class AnimationSource4DS
{
    public Animator? animationSource;
}
