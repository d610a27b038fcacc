namespace Encore.Engine.Animation;

/// <summary>
/// A move to another state, taken when all its conditions hold and, with an exit time, once the current
/// state has reached that normalised time. Triggers it tests are consumed when it is taken.
/// </summary>
[Serializable]
public sealed class AnimatorTransition
{
    public string to = "";

    public List<AnimatorCondition> conditions = new();

    public bool hasExitTime;

    /// <summary>Normalised time of the current state (1 = one full pass) from which the transition may be taken.</summary>
    public float exitTime = 1f;

    /// <summary>Normalised time at which the target state starts.</summary>
    public float offset;
}
