using System.Numerics;
using Encore.Authoring.Volumetric;

namespace Encore.Authoring.Progress;

/// <summary>A sequence source that advances a progress step for every frame the writer takes from it.</summary>
public sealed class CountingSequenceSource(IMeshSequenceSource inner, IProgressStep step) : IMeshSequenceSource
{
    public int FrameCount => inner.FrameCount;

    public float FrameRate => inner.FrameRate;

    public int TextureSize => inner.TextureSize;

    public Vector3 BoundsMin => inner.BoundsMin;

    public Vector3 BoundsMax => inner.BoundsMax;

    public MeshFrame GetFrame(int index)
    {
        var frame = inner.GetFrame(index);
        step.Advance();
        return frame;
    }
}
