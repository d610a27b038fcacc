/*
 * Checks the generated dancers at three levels: the mesh frames of PerformerSequence, the motion
 * of Dance posed on a Skeleton, and the demo album's styles, textures and lengths. The mesh tests
 * build a sequence and read its frames back as flat arrays, three floats a vertex. The whole-body
 * test skips the mesh and samples joints directly, which shows steps and turns that a vertex cloud
 * would hide. Measured heights and distances are in metres, and the samplers work at 30 frames a
 * second.
 */
using System.Numerics;
using Encore.Authoring.Demo;
using Encore.Authoring.Demo.Album;
using Encore.Authoring.Demo.Performer;

namespace Encore.ContentTool.Tests.Demo;

public sealed class PerformerSequenceTests
{
    /// <summary>
    /// Built once and shared, because xUnit makes a new instance of the class for each test. Its 40
    /// frames cover the highest index read from it, 35.
    /// </summary>
    private static readonly PerformerSequence Small = new(frameCount: 40, textureSize: 64, vertexTarget: 3000);

    [Fact]
    public void Frames_share_their_topology_uvs_and_texture_and_only_the_body_moves()
    {
        var first = Small.GetFrame(0);
        var later = Small.GetFrame(9);
        // Same compares references, not contents. The array identity matters to FourDsWriter,
        // which stores a section once when frames hand out the same array but not when they hand
        // out equal copies.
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
        // A stride of 7 samples frames 0, 7, 14, 21, 28 and 35 of the 40.
        for (int f = 0; f < Small.FrameCount; f += 7)
        {
            var frame = Small.GetFrame(f);
            float lowest = float.MaxValue, highest = float.MinValue;
            for (int i = 0; i < frame.Positions.Length; i += 3)
            {
                var p = new Vector3(frame.Positions[i], frame.Positions[i + 1], frame.Positions[i + 2]);
                // Clamping leaves a point unchanged only when it already lies within the box, so
                // equality here means containment, with the faces included.
                Assert.Equal(p, Vector3.Clamp(p, Small.BoundsMin, Small.BoundsMax));
                lowest = MathF.Min(lowest, p.Y);
                highest = MathF.Max(highest, p.Y);
            }
            // The lowest vertex may be up to 3 cm above or below the floor at Y = 0.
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
        // One frame more than the loop, so that index loop exists and can be compared with frame
        // 0.
        var sequence = new PerformerSequence(frameCount: loop + 1, textureSize: 64, vertexTarget: 800, style: style);
        Assert.Equal(sequence.GetFrame(0).Positions, sequence.GetFrame(loop).Positions, new Tolerance(1e-3f));

        // The body's median height (arms are a small part of it): lower on the beats than half way between them.
        float Top(int frame) => sequence.GetFrame(frame).Positions.Where((_, i) => i % 3 == 1).Order().ElementAt(sequence.GetFrame(frame).VertexCount / 2);
        // Frames per beat, kept fractional so that rounding does not add up over the loop. A tempo
        // of 120 would give 0.5 s, or 15 frames, and beat 3 would be read at frame 45.
        float beatFrames = 60f / style.Tempo * 30f;
        var onBeat = Enumerable.Range(0, 8).Select(b => Top((int)MathF.Round(b * beatFrames))).Average();
        // The last sample is at beat 7.5, still inside the eight-beat loop, so the sequence has a
        // frame for it.
        var between = Enumerable.Range(0, 8).Select(b => Top((int)MathF.Round((b + 0.5f) * beatFrames))).Average();
        // Averaging eight samples evens out single moves. The median must be more than 5 mm lower
        // on the beats.
        Assert.True(onBeat < between - 0.005f, $"body at {onBeat:0.000} m on the beats, {between:0.000} m between them");
    }

    // The whole body dances, not only the arms: over one loop the pelvis travels as the weight shifts, the body
    // turns all the way round, each foot leaves the floor in a step while the other stands, and the livelier
    // dances jump with both feet.
    [Theory]
    [InlineData("vellmoor", true)]
    [InlineData("tamrisk", true)]
    [InlineData("solvane", false)]
    public void Each_dance_moves_the_whole_body_with_steps_weight_shifts_a_turn_and_jumps(string name, bool jumps)
    {
        var style = PerformerStyle.All.Single(s => s.Name == name);
        var dance = new Dance(style.Dance, style.Tempo);
        var skeleton = new Skeleton(style.Look.Height);
        float loopSeconds = Dance.LoopBeats * 60f / style.Tempo;
        float minX = float.MaxValue, maxX = float.MinValue, turned = 0, highestJump = 0;
        float? lastYaw = null;
        var lifted = new float[2];
        // The end is inclusive, so a frame falling exactly on the loop's end is sampled too and
        // the turn can close.
        for (int f = 0; f <= 30 * loopSeconds; f++)
        {
            var (local, root) = dance.At(f / 30f);
            // The jump height is taken out of the pose and read from root.Y below, so the joints
            // show only steps and weight shifts.
            var pose = skeleton.Pose(local, root with { Y = 0 });
            minX = MathF.Min(minX, pose[(int)Bone.Pelvis].Joint.X);
            maxX = MathF.Max(maxX, pose[(int)Bone.Pelvis].Joint.X);
            // Turning the Z axis by the pelvis rotation gives the facing direction. Atan2(X, Z) is
            // then 0 when facing +Z and a quarter turn when facing +X.
            var forward = Vector3.Transform(Vector3.UnitZ, pose[(int)Bone.Pelvis].Rotation);
            var yaw = MathF.Atan2(forward.X, forward.Z);
            // The remainder wraps each step into half a turn either way: going from 179 to -179
            // degrees counts as 2 degrees, not 358. Absolute steps are summed, so turning in
            // either direction adds to the total.
            if (lastYaw is { } last) turned += MathF.Abs(MathF.IEEERemainder(yaw - last, MathF.Tau));
            lastYaw = yaw;
            float left = pose[(int)Bone.FootL].Joint.Y, right = pose[(int)Bone.FootR].Joint.Y;
            // Each entry keeps the most that one foot rose above the other. A jump that raises
            // both feet equally leaves the difference at zero.
            lifted[0] = MathF.Max(lifted[0], left - right);
            lifted[1] = MathF.Max(lifted[1], right - left);
            highestJump = MathF.Max(highestJump, root.Y);
        }
        Assert.True(maxX - minX > 0.12f, $"the pelvis shifts {maxX - minX:0.00} m");
        // 95 % of a full turn is 342 degrees, which leaves room for sampling.
        Assert.True(turned > MathF.Tau * 0.95f, $"the body turns {turned * 180 / MathF.PI:0} degrees");
        Assert.All(lifted, l => Assert.True(l > 0.04f, $"a foot lifts only {l:0.00} m above the other"));
        // Jumping dances must peak between 5 and 15 cm. For the others the maximum, which starts
        // at 0, must still be exactly 0.
        if (jumps) Assert.InRange(highestJump, 0.05f, 0.15f);
        else Assert.Equal(0, highestJump);
    }

    [Fact]
    public void The_three_performers_look_different_each_in_the_accent_of_its_track()
    {
        foreach (var track in DemoAlbum.Tracks)
        {
            var texture = new PerformerSequence(frameCount: 1, textureSize: 128, vertexTarget: 2000, style: DemoPerformers.StyleOf(track)).Texture;
            var accent = AccentColour.Parse(track.Accent);
            // The accent's channels are fractions, so they are scaled to the 0 to 255 range of the
            // texels before distances are taken.
            var accentBytes = new Vector3(accent.R, accent.G, accent.B) * 255;
            int near = 0;
            var colours = new HashSet<int>();
            for (int i = 0; i < texture.Length; i += 4)
            {
                var texel = new Vector3(texture[i], texture[i + 1], texture[i + 2]);
                if (Vector3.Distance(texel, accentBytes) < 60) near++;
                // Keeps the top five bits of each channel as a 15-bit key, so shades that differ
                // only in the low bits usually count as one colour. For example (255, 0, 8)
                // becomes 31 << 10 | 0 << 5 | 1 = 31745.
                colours.Add((texture[i] >> 3) << 10 | (texture[i + 1] >> 3) << 5 | texture[i + 2] >> 3);
            }
            // The texture has 128 * 128 = 16384 texels, so more than 819 of them, about 5 %, must
            // be near the accent.
            Assert.True(near > texture.Length / 4 / 20, $"{track.Name}: only {near} texels near its accent {track.Accent}");
            Assert.True(colours.Count > 200, $"{track.Name}: only {colours.Count} distinct colours");
        }
    }

    [Fact]
    public void Full_versions_are_detailed_and_ten_seconds_or_more_previews_lighter_and_about_four()
    {
        // One frame is enough, since only the vertex count is read here. The lengths are checked
        // below from the album's own sequences.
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
        /// <summary>
        /// Values within the tolerance count as equal and must then share a hash code. No finer
        /// hash could promise that, so it is constant.
        /// </summary>
        public int GetHashCode(float value) => 0;
    }
}
