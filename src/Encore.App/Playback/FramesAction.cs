using Encore.Engine.Responses;

/// <summary>
/// Bound responses fired once the sequence has passed a frame. Copied by value; two actions are the same
/// when they share the frame and the very same responses object.
/// </summary>
[Serializable]
public struct FramesAction : IEquatable<FramesAction>
{
    /// <summary>The action fires once the current frame is greater than this.</summary>
    public float frames;

    public BoundResponses? triggerOnFrames;

    public readonly bool Equals(FramesAction other) => frames.Equals(other.frames) && ReferenceEquals(triggerOnFrames, other.triggerOnFrames);

    public override readonly bool Equals(object? obj) => obj is FramesAction other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(frames, triggerOnFrames is null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(triggerOnFrames));
}
