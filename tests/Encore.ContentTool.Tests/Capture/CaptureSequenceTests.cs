/*
 * Writes small mesh captures to a temporary folder, opens them as a CaptureSequence and checks the
 * frames, or the error, that come back. CaptureFiles produces the OBJ, PLY, material and picture
 * files, and Open wraps the folder in MeshFolderFrames with defaults that a test overrides where
 * it matters. The grid's vertices and UVs follow from formulas, so expected values are computed
 * and not stored. xUnit creates a new instance per test, so each has its own temporary folder,
 * deleted in Dispose.
 */
using Encore.Authoring.Progress;
using Encore.ContentTool.Capture;
using Encore.TestKit;
using Encore.TestKit.Captures;

namespace Encore.ContentTool.Tests.Capture;

public sealed class CaptureSequenceTests : IDisposable
{
    private readonly TempFolder _temp = new("encore-capture-");

    public void Dispose() => _temp.Dispose();

    private string Folder(string name) => Directory.CreateDirectory(_temp.File(name)).FullName;

    /// <summary>
    /// Size 0 leaves the texture edge to the sequence, and without a texture the capture's own
    /// material is used, if it has one.
    /// </summary>
    private static CaptureSequence Open(string folder, float fps = 25, CaptureTexture? texture = null, int size = 0) =>
        CaptureSequence.Open(new MeshFolderFrames(folder, fps), texture, size, NoProgress.Instance);

    [Fact]
    public void An_obj_folder_reads_in_frame_number_order_with_shared_topology_and_texture()
    {
        var folder = Folder("obj");
        // Numbered 9, 10, 11: a name sort would put 10 first.
        foreach (var frame in new[] { 9, 10, 11 }) CaptureFiles.Obj(Path.Combine(folder, $"take_{frame}.obj"), frame);
        CaptureFiles.Material(folder);
        CaptureFiles.Picture(Path.Combine(folder, "skin.png"), 10, 6);

        var sequence = Open(folder);
        // With no size asked for, the 10 by 6 picture becomes a square with an edge of 12.
        Assert.Equal((3, 25f, 12), (sequence.FrameCount, sequence.FrameRate, sequence.TextureSize));
        Assert.Equal(new System.Numerics.Vector3(0, 0, 0), sequence.BoundsMin);
        // The bounds span the whole sequence: height is 0.25 × frame × x, so the top, 0.25 × 11 ×
        // 2 = 5.5, comes from the last frame.
        Assert.Equal(new System.Numerics.Vector3(2, 0.25f * 11 * 2, 2), sequence.BoundsMax);

        var frames = Enumerable.Range(0, 3).Select(sequence.GetFrame).ToArray();
        for (int f = 0; f < 3; f++)
        {
            Assert.Equal(CaptureFiles.GridVertices, frames[f].VertexCount);
            Assert.Equal(8, frames[f].TriangleCount);
            // Positions are flat x, y, z triples, so v * 3 + 1 is a height. The peaks 4.5, 5 and
            // 5.5 belong to files 9, 10 and 11, which proves the numeric order.
            Assert.Equal(0.25f * (9 + f) * 2, Enumerable.Range(0, 9).Max(v => frames[f].Positions[v * 3 + 1]));
        }
        // OBJ's v runs up from the picture's bottom row; a frame's from its top row.
        Assert.Equal(1f, frames[0].Uvs[1]);
        // Vertex 6 starts the third row of the 3 by 3 grid, at the opposite end of v from vertex
        // 0.
        Assert.Equal(0f, frames[0].Uvs[6 * 2 + 1]);
        // The same topology, UVs and picture are the same arrays, which the writer stores once.
        Assert.Same(frames[0].Indices, frames[2].Indices);
        Assert.Same(frames[0].Uvs, frames[1].Uvs);
        Assert.Same(frames[0].TextureRgba, frames[2].TextureRgba);
        Assert.NotSame(frames[0].Positions, frames[1].Positions);
        Assert.Equal(12 * 12 * 4, frames[0].TextureRgba.Length);
        // Normals come from the faces when the file has none: the first frame is the plane y = 2.25 x.
        Assert.Equal(1 / MathF.Sqrt(1 + 2.25f * 2.25f), MathF.Abs(frames[0].Normals[1]), 3);
        // The plane's normal is (-2.25, 1, 0) divided by √6.0625 ≈ 2.462, so about 0.914 in x and
        // 0.406 in y. MathF.Abs leaves open which side the faces point to.
        Assert.Equal(2.25f / MathF.Sqrt(1 + 2.25f * 2.25f), MathF.Abs(frames[0].Normals[0]), 3);
    }

    [Theory]
    [InlineData("ascii")]
    [InlineData("binary_little_endian")]
    [InlineData("binary_big_endian")]
    public void A_ply_folder_reads_the_same_in_every_encoding(string format)
    {
        var folder = Folder(format);
        for (int frame = 0; frame < 2; frame++) CaptureFiles.Ply(Path.Combine(folder, $"{frame:0000}.ply"), frame, format);

        var sequence = Open(folder);
        Assert.Equal(0, sequence.TextureSize);
        var frame1 = sequence.GetFrame(1);
        for (int i = 0; i < CaptureFiles.GridVertices; i++)
        {
            var (x, y, z) = CaptureFiles.Vertex(1, i);
            // Compared without tolerance: text and both byte orders must give exactly the same
            // floats.
            Assert.Equal(new[] { x, y, z }, frame1.Positions[(i * 3)..(i * 3 + 3)]);
            Assert.Equal(1 - CaptureFiles.Uv(i).V, frame1.Uvs[i * 2 + 1]);
            Assert.Equal(1f, frame1.Normals[i * 3 + 1]);
        }
        // The first grid cell has corners 0, 1, 4 and 3 and comes out as two triangles that share
        // the diagonal from 0 to 4.
        Assert.Equal(new[] { 0, 1, 4, 0, 4, 3 }, frame1.Indices[..6]);
        Assert.Empty(frame1.TextureRgba);
    }

    [Fact]
    public void A_shared_texture_is_resampled_to_the_edge_asked_for()
    {
        var folder = Folder("shared");
        // No material, so the picture can only come from the texture passed to Open.
        for (int frame = 0; frame < 2; frame++) CaptureFiles.Obj(Path.Combine(folder, $"f{frame}.obj"), frame, material: null);
        var picture = _temp.File("shared.jpg.png");
        CaptureFiles.Picture(picture, 64, 32);

        var sequence = Open(folder, texture: CaptureTexture.FromFile(picture), size: 16);
        var rgba = sequence.GetFrame(1).TextureRgba;
        Assert.Equal(16 * 16 * 4, rgba.Length);
        // The red ramp runs left to right and green top to bottom after resampling too.
        Assert.True(rgba[0] < 20 && rgba[15 * 4] > 235, $"{rgba[0]} … {rgba[15 * 4]}");
        // Pixels are stored row by row with four bytes each: index 15 * 4 is red at the end of the
        // top row, and 15 * 16 * 4 + 1 is green at the start of the bottom row. The limits 20 and
        // 235 allow for blending at the edges.
        Assert.True(rgba[1] < 20 && rgba[(15 * 16) * 4 + 1] > 235);
    }

    /// <summary>
    /// Pairs a kind of damage with the fragments its message must contain. The kind also names the
    /// folder and selects the case in the test's switch, so a new row needs a case there.
    /// </summary>
    public static TheoryData<string, string[]> BrokenCaptures => new()
    {
        { "gap", ["frame number 2 is missing", "between f1.obj and f3.obj"] },
        { "face-out-of-range", ["frame 1 (", "f1.obj", ":5: face vertex index 99 is out of range (3 defined)"] },
        { "ply-without-faces", ["frame 0 (", "0.ply", "the PLY has no faces"] },
        { "bad-texture", ["frame 0 (", "skin.png does not decode"] },
        { "texture-only-in-some", ["frame 1 (", "has no texture, unlike frame 0"] },
        { "no-number", ["loose.obj: the file name holds no frame number"] },
        { "too-many-vertices", ["frame 0 (", "0.ply", "1048577 vertices and 1 triangles are more than the format's 1048576 and 2097152"] },
    };

    [Theory]
    [MemberData(nameof(BrokenCaptures))]
    public void A_broken_capture_is_refused_naming_the_file_and_the_frame(string kind, string[] expected)
    {
        var folder = Folder(kind);
        switch (kind)
        {
            case "gap":
                foreach (var f in new[] { 0, 1, 3 }) CaptureFiles.Obj(Path.Combine(folder, $"f{f}.obj"), f, material: null);
                break;
            case "face-out-of-range":
                CaptureFiles.Obj(Path.Combine(folder, "f0.obj"), 0, material: null);
                File.WriteAllText(Path.Combine(folder, "f1.obj"), "v 0 0 0\nv 1 0 0\nv 0 1 0\n# a face past the vertices\nf 1 2 99\n");
                break;
            case "ply-without-faces":
                CaptureFiles.Ply(Path.Combine(folder, "0.ply"), 0, "ascii", faces: false);
                break;
            case "bad-texture":
                CaptureFiles.Obj(Path.Combine(folder, "f0.obj"), 0);
                CaptureFiles.Material(folder);
                File.WriteAllText(Path.Combine(folder, "skin.png"), "not a picture");
                break;
            case "texture-only-in-some":
                CaptureFiles.Obj(Path.Combine(folder, "f0.obj"), 0);
                CaptureFiles.Material(folder);
                CaptureFiles.Picture(Path.Combine(folder, "skin.png"), 4, 4);
                // Frame 0 sets the rule: it has a texture, so frame 1 is the one reported.
                CaptureFiles.Obj(Path.Combine(folder, "f1.obj"), 1, material: null);
                break;
            case "no-number":
                CaptureFiles.Obj(Path.Combine(folder, "loose.obj"), 0, material: null);
                break;
            case "too-many-vertices":
                // (1 << 20) + 1 is 1048577, one vertex over the limit quoted in the message.
                WideBinaryPly(Path.Combine(folder, "0.ply"), (1 << 20) + 1);
                break;
        }
        // Some faults may surface on opening and others only when a frame is read, so both happen
        // inside the assertion.
        var error = Assert.Throws<CaptureException>(() =>
        {
            var sequence = Open(folder);
            for (int f = 0; f < sequence.FrameCount; f++) sequence.GetFrame(f);
        });
        Assert.All(expected, text => Assert.Contains(text, error.Message));
    }

    // A binary PLY of one triangle over a cloud of vertices, one more than the format holds when asked.
    private static void WideBinaryPly(string path, int vertices)
    {
        using var file = new BinaryWriter(File.Create(path));
        // Written as bytes because BinaryWriter puts a length before a string, which would spoil
        // the header.
        file.Write(System.Text.Encoding.ASCII.GetBytes(
            $"ply\nformat binary_little_endian 1.0\nelement vertex {vertices}\nproperty float x\nproperty float y\nproperty float z\n" +
            "element face 1\nproperty list uchar int vertex_indices\nend_header\n"));
        for (int v = 0; v < vertices; v++)
        {
            file.Write(v * 1e-6f);
            // Multiplying by 1f selects the float overload; an int would have the same size but
            // the wrong bits. Alternating 0 and 1 keeps the first three vertices off one line.
            file.Write(v % 2 * 1f);
            file.Write(0f);
        }
        // The header declares the list as a one-byte count followed by ints, so the 3 must be
        // written as a byte.
        file.Write((byte)3);
        foreach (int i in new[] { 0, 1, 2 }) file.Write(i);
    }
}
