namespace Encore.Engine.Animation;

/// <summary>How a curve moves from a key to the next one.</summary>
public enum KeyInterpolation
{
    Linear,

    /// <summary>Eases out of the key and into the next (zero slope at both).</summary>
    Smooth,

    /// <summary>Holds the key's value until the next key.</summary>
    Constant,

    /// <summary>Starts fast and slows into the next key (cubic).</summary>
    EaseOut,

    /// <summary>Starts slowly and speeds into the next key (cubic).</summary>
    EaseIn,
}

[Serializable]
public sealed class Keyframe
{
    public float time;

    public float value;

    public KeyInterpolation interpolation;
}
