using System.Numerics;
using Encore.Authoring.Demo;
using Encore.Authoring.Demo.Album;
using Encore.Authoring.Demo.Performer;

namespace Encore.ContentTool.Tests.Demo;

public sealed class PerformerSequenceTests
{
    private static readonly PerformerSequence Small = new(frameCount: 40, textureSize: 64, vertexTarget: 3000);

    [Fact]
    public void Frames_share_their_topology_uvs_and_texture_and_only_the_body_moves()
    {
        var first = Small.GetFrame(0);
        var later = Small.GetFrame(9);
        Assert.Same(first.Uvs, later.Uvs);
        Assert.Same(first.Indices, later.Indices);
        Assert.Same(first.TextureRgba, later.TextureRgba);
        Assert.NotEqual(first.Positions, later.Positions);
        Assert.NotEqual(first.Normals, later.Normals);
        Assert.InRange(first.VertexCount, 2400, 4500);
        Assert.All(first.Indices, index => Assert.InRange(index, 0, first.VertexCount - 1));
        Assert.All(first.Uvs, uv => Assert.InRange(uv, 0f, 1f));
    }

    [Fact]
    public void A_person_sized_figure_stands_on_the_floor_inside_the_quantisation_box_in_every_frame()
    {
        for (int f = 0; f < Small.FrameCount; f += 7)
        {
            var frame = Small.GetFrame(f);
            float lowest = float.MaxValue, highest = float.MinValue;
            for (int i = 0; i < frame.Positions.Length; i += 3)
            {
                var p = new Vector3(frame.Positions[i], frame.Positions[i + 1], frame.Positions[i + 2]);
                Assert.Equal(p, Vector3.Clamp(p, Small.BoundsMin, Small.BoundsMax));
                lowest = MathF.Min(lowest, p.Y);
                highest = MathF.Max(highest, p.Y);
            }
            Assert.InRange(lowest, -0.03f, 0.03f);
            Assert.InRange(highest, 1.5f, 1.95f);
        }
    }

    [Theory]
    [InlineData("vellmoor")]
    [InlineData("tamrisk")]
    [InlineData("solvane")]
    public void Each_dance_dips_on_the_beat_and_loops_after_eight_beats(string name)
    {
        var style = PerformerStyle.All.Single(s => s.Name == name);
        int loop = (int)style.LoopFrames(30f);
        var sequence = new PerformerSequence(frameCount: loop + 1, textureSize: 64, vertexTarget: 800, style: style);
        Assert.Equal(sequence.GetFrame(0).Positions, sequence.GetFrame(loop).Positions, new Tolerance(1e-3f));

        // The body's median height (arms are a small part of it): lower on the beats than half way between them.
        float Top(int frame) => sequence.GetFrame(frame).Positions.Where((_, i) => i % 3 == 1).Order().ElementAt(sequence.GetFrame(frame).VertexCount / 2);
        float beatFrames = 60f / style.Tempo * 30f;
        var onBeat = Enumerable.Range(0, 8).Select(b => Top((int)MathF.Round(b * beatFrames))).Average();
        var between = Enumerable.Range(0, 8).Select(b => Top((int)MathF.Round((b + 0.5f) * beatFrames))).Average();
        Assert.True(onBeat < between - 0.005f, $"body at {onBeat:0.000} m on the beats, {between:0.000} m between them");
    }

    [Fact]
    public void The_three_performers_look_different_each_in_the_accent_of_its_track()
    {
        foreach (var track in DemoAlbum.Tracks)
        {
            var texture = new PerformerSequence(frameCount: 1, textureSize: 128, vertexTarget: 2000, style: DemoPerformers.StyleOf(track)).Texture;
            var accent = AccentColour.Parse(track.Accent);
            var accentBytes = new Vector3(accent.R, accent.G, accent.B) * 255;
            int near = 0;
            var colours = new HashSet<int>();
            for (int i = 0; i < texture.Length; i += 4)
            {
                var texel = new Vector3(texture[i], texture[i + 1], texture[i + 2]);
                if (Vector3.Distance(texel, accentBytes) < 60) near++;
                colours.Add((texture[i] >> 3) << 10 | (texture[i + 1] >> 3) << 5 | texture[i + 2] >> 3);
            }
            Assert.True(near > texture.Length / 4 / 20, $"{track.Name}: only {near} texels near its accent {track.Accent}");
            Assert.True(colours.Count > 200, $"{track.Name}: only {colours.Count} distinct colours");
        }
    }

    [Fact]
    public void Full_versions_are_detailed_and_ten_seconds_or_more_previews_lighter_and_about_four()
    {
        var full = new PerformerSequence(frameCount: 1, textureSize: DemoPerformers.FullTexture, vertexTarget: DemoPerformers.FullVertices);
        var preview = new PerformerSequence(frameCount: 1, textureSize: DemoPerformers.PreviewTexture, vertexTarget: DemoPerformers.PreviewVertices);
        Assert.True(full.GetFrame(0).VertexCount >= 20_000, $"{full.GetFrame(0).VertexCount} vertices");
        Assert.True(preview.GetFrame(0).VertexCount < full.GetFrame(0).VertexCount / 2);
        Assert.Equal(1024, DemoPerformers.FullTexture);
        foreach (var sequence in DemoAlbum.Sequences)
        {
            float seconds = DemoPerformers.FramesOf(sequence) / DemoPerformers.FrameRate;
            if (sequence.Full) Assert.InRange(seconds, 10f, 14f);
            else Assert.InRange(seconds, 3.5f, 5.5f);
        }
    }

    private sealed class Tolerance(float epsilon) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= epsilon;
        public int GetHashCode(float value) => 0;
    }
}
