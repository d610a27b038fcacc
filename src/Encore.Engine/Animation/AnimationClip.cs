namespace Encore.Engine.Animation;

/// <summary>Keyframed property curves and timed events over <see cref="length"/> seconds.</summary>
[Serializable]
public sealed class AnimationClip
{
    public float length = 1f;

    /// <summary>Whether the clip starts again at its end; otherwise it holds its last values.</summary>
    public bool loop;

    public List<AnimationCurve> curves = new();

    public List<AnimationEvent> events = new();
}
