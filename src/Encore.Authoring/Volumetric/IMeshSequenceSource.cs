using System.Numerics;

namespace Encore.Authoring.Volumetric;

/// <summary>What the sequence writer encodes: a fixed number of frames of one frame rate and texture size.</summary>
public interface IMeshSequenceSource
{
    /// <summary>Number of frames.</summary>
    int FrameCount { get; }

    /// <summary>Frames per second.</summary>
    float FrameRate { get; }

    /// <summary>Edge of the square frame texture in texels (a multiple of 4), or 0 without textures.</summary>
    int TextureSize { get; }

    /// <summary>Lower corner of a box that holds every vertex of every frame.</summary>
    Vector3 BoundsMin { get; }

    /// <summary>Upper corner of that box.</summary>
    Vector3 BoundsMax { get; }

    /// <summary>Builds frame <paramref name="index"/>; may be called from several threads at once.</summary>
    MeshFrame GetFrame(int index);
}
