namespace Encore.Engine.Tweening;

/// <summary>Easing curves: functions from elapsed fraction (0 to 1) to travelled fraction.</summary>
public static class Easing
{
    /// <summary>Constant speed.</summary>
    public static readonly Func<float, float> Linear = t => t;
}
