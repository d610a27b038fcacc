using System.Numerics;
using Encore.Authoring.Volumetric;

namespace Encore.App.Tests.Playback;

/// <summary>
/// Frames of exactly <paramref name="vertices"/> vertices in a strip and one triangle, all alike: sizes a player's
/// index width, or makes a long sequence cheaply.
/// </summary>
internal sealed class WideSequence(int vertices, int frameCount = 1) : IMeshSequenceSource
{
    public int FrameCount => frameCount;
    public float FrameRate => 30f;
    public int TextureSize => 4;
    public Vector3 BoundsMin => Vector3.Zero;
    public Vector3 BoundsMax => Vector3.One;

    public MeshFrame GetFrame(int f)
    {
        var positions = new float[vertices * 3];
        for (var v = 0; v < vertices; v++) positions[v * 3] = v / (float)vertices;
        return new MeshFrame(positions, new float[vertices * 2], new float[vertices * 3], [0, 1, vertices - 1], new byte[4 * 4 * 4]);
    }
}
