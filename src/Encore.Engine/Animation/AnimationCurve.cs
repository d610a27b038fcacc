namespace Encore.Engine.Animation;

/// <summary>
/// Animates one number of a component: the object at <see cref="path"/> below the animator ("" for its
/// own object, "A/B" for a descendant), the component type (or "SceneObject" for its active flag) and a
/// member path such as "anchoredPosition.y", "color.a" or "alpha". Booleans are true from 0.5 up.
/// </summary>
[Serializable]
public sealed class AnimationCurve
{
    public string path = "";

    public string component = "";

    public string property = "";

    public List<Keyframe> keys = new();

    /// <summary>The curve's value at <paramref name="time"/>: the first or last key's value outside the keys.</summary>
    public float Evaluate(float time)
    {
        if (keys.Count == 0) return 0;
        if (time <= keys[0].time) return keys[0].value;
        for (var i = 1; i < keys.Count; i++)
        {
            var next = keys[i];
            if (time >= next.time) continue;
            var key = keys[i - 1];
            var span = next.time - key.time;
            var t = span <= 0 ? 1 : (time - key.time) / span;
            t = key.interpolation switch
            {
                KeyInterpolation.Constant => 0,
                KeyInterpolation.Smooth => t * t * (3 - 2 * t),
                KeyInterpolation.EaseOut => 1 - (1 - t) * (1 - t) * (1 - t),
                KeyInterpolation.EaseIn => t * t * t,
                _ => t,
            };
            return key.value + (next.value - key.value) * t;
        }
        return keys[^1].value;
    }
}
