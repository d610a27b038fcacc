/*
 * Checks how GltfFrames samples a glTF animation, with every model opened at 10 frames a second. A
 * test first writes a small model into its temporary folder, then builds GltfFrames from the path
 * and an animation name and reads single frames by index. Two tests also hand the frames to
 * CaptureSequence, to see what it makes of textures and of missing normals. xUnit builds a new
 * instance for each test case, so the folder is not shared and Dispose removes it afterwards.
 */
using System.Numerics;
using Encore.Authoring.Progress;
using Encore.ContentTool.Capture;
using Encore.TestKit;
using Encore.TestKit.Captures;

namespace Encore.ContentTool.Tests.Capture;

public sealed class GltfFramesTests : IDisposable
{
    private readonly TempFolder _temp = new("encore-gltf-");

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// The picture is written first because the model is built with its path.
    /// </summary>
    private string Model(string name)
    {
        var picture = _temp.File("skin.png");
        CaptureFiles.Picture(picture, 8, 8);
        var path = _temp.File(name);
        GltfFiles.SkinnedStrip(path, picture);
        return path;
    }

    /// <summary>
    /// Positions lie flat as x, y, z, so vertex 5 is read from elements 15 to 17.
    /// </summary>
    private static Vector3 At(float[] positions, int vertex) => new(positions[vertex * 3], positions[vertex * 3 + 1], positions[vertex * 3 + 2]);

    [Theory]
    [InlineData("strip.glb")]
    [InlineData("strip.gltf")]
    public void A_skinned_model_is_sampled_at_the_frame_rate_over_its_animation(string name)
    {
        var frames = new GltfFrames(Model(name), "wave", 10);
        // Ten frames at 10 a second cover one second, which puts frame 5 at 0.5 s.
        Assert.Equal(10, frames.Count);

        var still = frames.Read(0);
        for (int v = 0; v < GltfFiles.Bind.Length; v++) Assert.True(Vector3.Distance(GltfFiles.Bind[v], At(still.Positions, v)) < 1e-5f, $"vertex {v}");

        // Half a second in, "upper" has turned 45 degrees about its joint at (0, 1): the top right corner is up above it.
        var turned = frames.Read(5);
        // The corner lies 1 right of and 1 above the joint, a distance of sqrt(2). Turned by 45
        // degrees it stands straight above the joint, at y = 1 + sqrt(2).
        Assert.True(Vector3.Distance(new Vector3(0, 1 + MathF.Sqrt(2), 0), At(turned.Positions, 5)) < 1e-4f, $"{At(turned.Positions, 5)}");
        Assert.True(Vector3.Distance(GltfFiles.Bind[1], At(turned.Positions, 1)) < 1e-5f);
        Assert.Equal(12, turned.Indices.Length);
        // Uvs hold two values a vertex, so this is the second value of vertex 2.
        Assert.Equal(0.5f, turned.Uvs![2 * 2 + 1]);

        var sequence = CaptureSequence.Open(frames, null, 0, NoProgress.Instance);
        Assert.Equal(8, sequence.TextureSize);
        // Same compares references: both frames must share one texture array, not hold equal
        // copies.
        Assert.Same(sequence.GetFrame(2).TextureRgba, sequence.GetFrame(7).TextureRgba);
    }

    [Fact]
    public void A_morphed_model_follows_its_animated_target_weights_and_its_node()
    {
        var path = _temp.File("quad.glb");
        GltfFiles.MorphedQuad(path);
        var frames = new GltfFrames(path, "breathe", 10);

        var half = frames.Read(5);
        Assert.True(Vector3.Distance(new Vector3(3, 1.5f, 0), At(half.Positions, 3)) < 1e-4f, $"{At(half.Positions, 3)}");
        Assert.True(Vector3.Distance(new Vector3(2, 0, 0), At(half.Positions, 0)) < 1e-5f);
        Assert.Null(half.Texture);
        // No normals in the file: the sequence computes them from the faces.
        Assert.Null(half.Normals);
        var frame = CaptureSequence.Open(frames, null, 0, NoProgress.Instance).GetFrame(5);
        // The quad is flat in z, so its normal points along z. Abs accepts either winding of the
        // faces.
        Assert.Equal(1f, MathF.Abs(frame.Normals[2]), 3);
    }

    [Fact]
    public void The_animation_is_chosen_by_name_and_a_missing_one_is_refused_naming_the_ones_there()
    {
        var path = Model("strip.glb");
        Assert.Equal(20, new GltfFrames(path, "still", 10).Count);
        // Without a name the first animation is taken: 10 frames match "wave", where "still" would
        // give 20.
        Assert.Equal(10, new GltfFrames(path, null, 10).Count);

        var error = Assert.Throws<CaptureException>(() => new GltfFrames(path, "dance", 10));
        Assert.Contains(path, error.Message);
        Assert.Contains("no animation named 'dance' (it has 'wave', 'still')", error.Message);
    }

    [Theory]
    [InlineData("broken.gltf", "{ not json")]
    [InlineData("broken.glb", "glTF")]
    public void A_file_that_is_no_gltf_is_refused_naming_it(string name, string text)
    {
        var path = _temp.File(name);
        File.WriteAllText(path, text);
        // No animation is asked for, so only reading the file can fail.
        var error = Assert.Throws<CaptureException>(() => new GltfFrames(path, null, 10));
        Assert.Contains($"{path}: not a readable glTF", error.Message);
    }
}
