/*
 * Writes sequences whose frames are known, opens them through the decoder and compares what comes
 * back with the source. A test seeks with GotoFrame, takes the model with Next, and then reads the
 * session's arrays, which the next model overwrites. Positions, texture coordinates and normals
 * may differ by the rounding of their stored form, while indices and texture bytes must match
 * exactly. The closing tests cover repeated polls and the bulk decode over a limited range.
 */
using Encore.Authoring.Volumetric;

namespace Encore.App.Tests.Playback;

public sealed class DecoderRoundTripTests : IDisposable
{
    private readonly SequenceFiles _files = new();
    private readonly TestSequence _source = new(frameCount: 7);

    public void Dispose() => _files.Dispose();

    [Fact]
    public void Header_values_come_back_through_the_getters()
    {
        using var session = DecoderSession.Open(_files.Write("a.4ds", _source));
        Assert.Equal(7, Bridge4DS.GetSequenceNbFrames(session.Key));
        Assert.Equal(30f, Bridge4DS.GetSequenceFramerate(session.Key));
        Assert.Equal(100, Bridge4DS.GetTextureEncoding(session.Key));
        Assert.Equal(16, Bridge4DS.GetTextureSize(session.Key));
        // The figures fit a grid of 8 by 10 points: 80 vertices, and 7 by 9 cells of two
        // triangles, 126 in all.
        Assert.Equal(8 * 10, Bridge4DS.GetSequenceMaxVertices(session.Key));
        Assert.Equal(7 * 9 * 2, Bridge4DS.GetSequenceMaxTriangles(session.Key));
        // No model has been taken yet, so there is no current frame.
        Assert.Equal(-1, Bridge4DS.GetSequenceCurrentFrame(session.Key));
    }

    [Fact]
    public void Every_frame_decodes_to_what_was_encoded()
    {
        using var session = DecoderSession.Open(_files.Write("a.4ds", _source));
        // Positions are stored in 65535 steps across the bounds, per axis. Rounding to the nearest
        // step is off by half a step at most, and the small constant added below allows for float
        // arithmetic.
        var step = (_source.BoundsMax - _source.BoundsMin) / 65535f;
        // Runs backwards so that each frame is reached by a seek and not by playing on from the
        // one before.
        for (int f = _source.FrameCount - 1; f >= 0; f--)
        {
            Bridge4DS.GotoFrame(session.Key, f);
            Assert.Equal(f, session.Next());
            var expected = _source.GetFrame(f);
            Assert.Equal(expected.VertexCount, session.VertexCount);
            Assert.Equal(expected.TriangleCount, session.TriangleCount);
            // Coordinates lie as x, y, z in turn, so i % 3 picks the step of the right axis.
            for (int i = 0; i < expected.Positions.Length; i++)
                Assert.True(MathF.Abs(expected.Positions[i] - session.Vertices[i]) <= step[i % 3] * 0.5f + 1e-6f, $"frame {f} coordinate {i}");
            for (int i = 0; i < expected.Uvs.Length; i++)
                Assert.True(MathF.Abs(expected.Uvs[i] - session.Uvs[i]) <= 0.5f / 65535f + 1e-7f, $"frame {f} uv {i}");
            for (int i = 0; i < expected.Normals.Length; i++)
                Assert.True(MathF.Abs(expected.Normals[i] - session.Normals[i]) < 0.02f, $"frame {f} normal {i}");
            // The index array is sized for more than this frame may use. The rest must be zero,
            // because a triangle with three equal corners draws nothing, while indices left from a
            // larger frame would show.
            Assert.Equal(expected.Indices, session.Triangles.AsSpan(0, expected.Indices.Length).ToArray());
            Assert.All(session.Triangles.Skip(expected.Indices.Length), index => Assert.Equal(0, index));
            // BC1 loses detail, so the expected bytes are the source image after the same encoder,
            // not the image itself.
            Assert.Equal(Bc1Encoder.Encode(expected.TextureRgba, _source.TextureSize), session.Texture);
            Assert.Equal(f, Bridge4DS.GetSequenceCurrentFrame(session.Key));
        }
    }

    // Frames of one vertex count are predicted from the frame before: their positions and normal codes come back
    // through the decoder's block-wise sums, several whole blocks of 32 and a partial one a plane.
    [Fact]
    public void Frames_predicted_from_the_one_before_decode_to_what_was_encoded()
    {
        // 100 vertices make three whole blocks of 32 and a rest of 4, which takes in both paths of
        // the sums.
        var source = new MovingSequence(vertices: 100, frameCount: 12);
        using var session = DecoderSession.Open(_files.Write("moving.4ds", source));
        // The bounds are 2 wide, so a step is about 0.0000305 and the allowed error about
        // 0.0000153.
        var step = (source.BoundsMax - source.BoundsMin) / 65535f;
        for (int f = 0; f < source.FrameCount; f++)
        {
            Bridge4DS.GotoFrame(session.Key, f);
            Assert.Equal(f, session.Next());
            var expected = source.GetFrame(f);
            for (int i = 0; i < expected.Positions.Length; i++)
                Assert.True(MathF.Abs(expected.Positions[i] - session.Vertices[i]) <= step[i % 3] * 0.5f + 1e-6f, $"frame {f} coordinate {i}");
            for (int i = 0; i < expected.Normals.Length; i++)
                Assert.True(MathF.Abs(expected.Normals[i] - session.Normals[i]) < 0.02f, $"frame {f} normal {i}");
        }
    }

    /// <summary>A hundred vertices whose positions and normals all move a little from each frame to the next.</summary>
    private sealed class MovingSequence(int vertices, int frameCount) : IMeshSequenceSource
    {
        public int FrameCount => frameCount;
        public float FrameRate => 30f;
        public int TextureSize => 4;
        /// <summary>
        /// Positions must stay inside these bounds. x and y reach 0.9 at most, and z runs from -0.5
        /// to about 0.55 in frame 11 (16/17 - 0.5 + 0.11); a longer sequence pushes z further up.
        /// </summary>
        public System.Numerics.Vector3 BoundsMin => new(-1f, -1f, -1f);
        public System.Numerics.Vector3 BoundsMax => new(1f, 1f, 1f);

        public MeshFrame GetFrame(int f)
        {
            var positions = new float[vertices * 3];
            var normals = new float[vertices * 3];
            for (var v = 0; v < vertices; v++)
            {
                // The angle grows by 0.05 a frame, so a vertex moves by small amounts while the
                // vertex count stays the same, as prediction from the frame before needs.
                var angle = v * 0.7f + f * 0.05f;
                positions[v * 3] = 0.9f * MathF.Sin(angle);
                positions[v * 3 + 1] = 0.9f * MathF.Cos(v * 0.3f - f * 0.03f);
                positions[v * 3 + 2] = (v % 17) / 17f - 0.5f + f * 0.01f;
                // The z part is at least 0.4, so the vector is never zero and can be normalized.
                var n = System.Numerics.Vector3.Normalize(new(MathF.Cos(angle), MathF.Sin(v * 1.3f + f * 0.04f), 0.4f + (v % 5) * 0.1f));
                normals[v * 3] = n.X;
                normals[v * 3 + 1] = n.Y;
                normals[v * 3 + 2] = n.Z;
            }
            // One triangle and blank texture data are enough, since the test reads back positions
            // and normals. The image is 4 by 4 texels of four bytes, in line with TextureSize.
            return new MeshFrame(positions, new float[vertices * 2], normals, [0, 1, 2], new byte[4 * 4 * 4]);
        }
    }

    [Fact]
    public void A_poll_for_the_model_already_shown_returns_minus_one_and_keeps_the_counts()
    {
        using var session = DecoderSession.Open(_files.Write("a.4ds", _source));
        Bridge4DS.GotoFrame(session.Key, 3);
        // Claims that frame 3 is on show already, so the seek to it brings nothing new within the
        // 0.3 seconds.
        session.LastModelId = 3;
        Assert.Equal(-1, session.Next(0.3));
        Bridge4DS.GotoFrame(session.Key, 4);
        Assert.Equal(4, session.Next());
        int vertices = session.VertexCount;
        // Frame 4 has just been taken, so this poll has nothing to add and must leave the counts
        // of the shown model alone.
        Assert.Equal(-1, session.Update());
        Assert.Equal(vertices, session.VertexCount);
    }

    [Fact]
    public void Bench_entry_decodes_the_whole_active_range()
    {
        using var session = DecoderSession.Open(_files.Write("a.4ds", _source), 2, 5);
        // Both ends of the range count: frames 2, 3, 4 and 5.
        Assert.Equal(4, Bridge4DS.BenchDecodeAll(session.Key));
    }
}
