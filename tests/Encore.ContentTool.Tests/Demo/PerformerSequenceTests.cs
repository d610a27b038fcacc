using System.Numerics;
using Encore.ContentTool.Demo;

namespace Encore.ContentTool.Tests.Demo;

public sealed class PerformerSequenceTests
{
    private readonly PerformerSequence _sequence = new(frameCount: 12, textureSize: 64);

    [Fact]
    public void Frames_have_several_thousand_vertices_and_varying_counts()
    {
        var frames = Enumerable.Range(0, 6).Select(_sequence.GetFrame).ToList();
        Assert.All(frames, f => Assert.InRange(f.VertexCount, 3000, 9000));
        Assert.True(frames.Select(f => f.VertexCount).Distinct().Count() > 1);
        Assert.True(frames.Select(f => f.TriangleCount).Distinct().Count() > 1);
        Assert.Equal(30f, _sequence.FrameRate);
    }

    [Fact]
    public void The_figure_moves_and_stays_inside_the_quantisation_box()
    {
        var first = _sequence.GetFrame(0);
        var later = _sequence.GetFrame(9);
        Assert.NotEqual(first.Positions.Take(300), later.Positions.Take(300));
        foreach (var frame in new[] { first, later })
        {
            for (int i = 0; i < frame.Positions.Length; i += 3)
            {
                var p = new Vector3(frame.Positions[i], frame.Positions[i + 1], frame.Positions[i + 2]);
                Assert.Equal(p, Vector3.Clamp(p, _sequence.BoundsMin, _sequence.BoundsMax));
            }
            Assert.All(frame.Indices, index => Assert.InRange(index, 0, frame.VertexCount - 1));
            Assert.All(frame.Uvs, uv => Assert.InRange(uv, 0f, 1f));
        }
        Assert.InRange(_sequence.BoundsMax.Y - _sequence.BoundsMin.Y, 1.4f, 2.4f); // a person-sized figure
    }

    [Fact]
    public void The_texture_is_colourful_and_changes_over_time()
    {
        var a = _sequence.GetFrame(0).TextureRgba;
        var b = _sequence.GetFrame(11).TextureRgba;
        Assert.Equal(64 * 64 * 4, a.Length);
        Assert.NotEqual(a, b);
        int colours = Enumerable.Range(0, 64 * 64).Select(i => (a[i * 4] >> 5, a[i * 4 + 1] >> 5, a[i * 4 + 2] >> 5)).Distinct().Count();
        Assert.True(colours >= 12, $"only {colours} distinct colours");
    }
}
