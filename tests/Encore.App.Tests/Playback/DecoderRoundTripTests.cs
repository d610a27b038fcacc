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
        Assert.Equal(8 * 10, Bridge4DS.GetSequenceMaxVertices(session.Key));
        Assert.Equal(7 * 9 * 2, Bridge4DS.GetSequenceMaxTriangles(session.Key));
        Assert.Equal(-1, Bridge4DS.GetSequenceCurrentFrame(session.Key));
    }

    [Fact]
    public void Every_frame_decodes_to_what_was_encoded()
    {
        using var session = DecoderSession.Open(_files.Write("a.4ds", _source));
        var step = (_source.BoundsMax - _source.BoundsMin) / 65535f;
        for (int f = _source.FrameCount - 1; f >= 0; f--)
        {
            Bridge4DS.GotoFrame(session.Key, f);
            Assert.Equal(f, session.Next());
            var expected = _source.GetFrame(f);
            Assert.Equal(expected.VertexCount, session.VertexCount);
            Assert.Equal(expected.TriangleCount, session.TriangleCount);
            for (int i = 0; i < expected.Positions.Length; i++)
                Assert.True(MathF.Abs(expected.Positions[i] - session.Vertices[i]) <= step[i % 3] * 0.5f + 1e-6f, $"frame {f} coordinate {i}");
            for (int i = 0; i < expected.Uvs.Length; i++)
                Assert.True(MathF.Abs(expected.Uvs[i] - session.Uvs[i]) <= 0.5f / 65535f + 1e-7f, $"frame {f} uv {i}");
            for (int i = 0; i < expected.Normals.Length; i++)
                Assert.True(MathF.Abs(expected.Normals[i] - session.Normals[i]) < 0.02f, $"frame {f} normal {i}");
            Assert.Equal(expected.Indices, session.Triangles.AsSpan(0, expected.Indices.Length).ToArray());
            Assert.All(session.Triangles.Skip(expected.Indices.Length), index => Assert.Equal(0, index));
            Assert.Equal(Bc1Encoder.Encode(expected.TextureRgba, _source.TextureSize), session.Texture);
            Assert.Equal(f, Bridge4DS.GetSequenceCurrentFrame(session.Key));
        }
    }

    [Fact]
    public void A_poll_for_the_model_already_shown_returns_minus_one_and_keeps_the_counts()
    {
        using var session = DecoderSession.Open(_files.Write("a.4ds", _source));
        Bridge4DS.GotoFrame(session.Key, 3);
        session.LastModelId = 3;
        Assert.Equal(-1, session.Next(0.3));
        Bridge4DS.GotoFrame(session.Key, 4);
        Assert.Equal(4, session.Next());
        int vertices = session.VertexCount;
        Assert.Equal(-1, session.Update());
        Assert.Equal(vertices, session.VertexCount);
    }

    [Fact]
    public void Bench_entry_decodes_the_whole_active_range()
    {
        using var session = DecoderSession.Open(_files.Write("a.4ds", _source), 2, 5);
        Assert.Equal(4, Bridge4DS.BenchDecodeAll(session.Key));
    }
}
