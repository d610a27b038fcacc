using Encore.Engine.Animation;

/// <summary>What the synchroniser asks of an animation driver beyond its speed.</summary>
public static class AnimatorDriving
{
    /// <summary>Moves the first layer's current state to <paramref name="normalizedTime"/> (0 = start, 1 = one pass).</summary>
    public static void PlayCurrentStateAt(this Animator animator, float normalizedTime)
    {
        if (animator.controller is null) return;
        animator.Play(animator.GetCurrentStateInfo(0).Name, 0, normalizedTime);
    }
}
