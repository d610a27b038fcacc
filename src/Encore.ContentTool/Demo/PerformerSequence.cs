/*
 * Supplies the frames of a generated dancer, computing each one from its index when asked.
 * GetFrame turns the index into a time, paints the texture for it and lets PerformerMesh build the
 * geometry. The constructor builds every frame once without a texture to find the bounding box, so
 * creating a sequence costs time in proportion to its frame count.
 */
using System.Numerics;
using Encore.ContentTool.Volumetric;

namespace Encore.ContentTool.Demo;

/// <summary>The procedural dancing performer as a mesh-sequence source for the 4DS writer.</summary>
public sealed class PerformerSequence : IMeshSequenceSource
{
    private readonly PerformerMesh _mesh;

    /// <summary>Creates a performance of <paramref name="frameCount"/> frames.</summary>
    public PerformerSequence(int frameCount, float frameRate = 30f, int textureSize = 512, int vertexTarget = 5000)
    {
        if (frameCount <= 0) throw new ArgumentOutOfRangeException(nameof(frameCount), "At least one frame.");
        // Makes each tile's edge a multiple of 4 pixels, the edge of a BC1 block, so no block
        // straddles two tiles.
        if (textureSize <= 0 || textureSize % (4 * PerformerMesh.TilesPerRow) != 0)
            throw new ArgumentOutOfRangeException(nameof(textureSize), $"The texture edge must be a positive multiple of {4 * PerformerMesh.TilesPerRow}.");
        FrameCount = frameCount;
        FrameRate = frameRate;
        TextureSize = textureSize;
        // MeasureBounds reads FrameCount, FrameRate and the mesh, so all three must be set before
        // it runs.
        _mesh = new PerformerMesh(vertexTarget);
        (BoundsMin, BoundsMax) = MeasureBounds();
    }

    /// <inheritdoc />
    public int FrameCount { get; }

    /// <inheritdoc />
    public float FrameRate { get; }

    /// <inheritdoc />
    public int TextureSize { get; }

    /// <inheritdoc />
    public Vector3 BoundsMin { get; }

    /// <inheritdoc />
    public Vector3 BoundsMax { get; }

    /// <inheritdoc />
    public MeshFrame GetFrame(int index)
    {
        // Frame 45 at 30 fps shows the dance at 1.5 seconds.
        float seconds = index / FrameRate;
        return _mesh.Build(index, seconds, PerformerTexture.Paint(TextureSize, seconds));
    }

    // The quantisation box is the tight box of every frame's geometry.
    private (Vector3, Vector3) MeasureBounds()
    {
        var lows = new Vector3[FrameCount];
        var highs = new Vector3[FrameCount];
        // Frames are built concurrently on one shared mesh, so Build must stay free of per-call
        // state in its fields. Each iteration writes only its own slot, which needs no lock.
        Parallel.For(0, FrameCount, f =>
        {
            var positions = _mesh.Build(f, f / FrameRate, []).Positions;
            // Inverted extremes, so the first vertex replaces both.
            Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
            for (int i = 0; i < positions.Length; i += 3)
            {
                var p = new Vector3(positions[i], positions[i + 1], positions[i + 2]);
                lo = Vector3.Min(lo, p);
                hi = Vector3.Max(hi, p);
            }
            lows[f] = lo;
            highs[f] = hi;
        });
        // Aggregate without a seed throws on an empty array; the constructor's check for at least
        // one frame prevents that.
        return (lows.Aggregate(Vector3.Min), highs.Aggregate(Vector3.Max));
    }
}
