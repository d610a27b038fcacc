/*
 * Checks the binary files that FourDsWriter.Write produces by reading their bytes back at fixed
 * offsets, and checks which inputs it refuses. Two private sources feed the writer: Triangles
 * makes small frames that grow by one vertex and one triangle at a time and can carry a defect,
 * while StillTopology moves a mesh whose other data can be handed out as the same arrays, to
 * exercise sharing. The tests write into a temporary folder owned by the test instance, and some
 * count the files in it, so nothing else may be put there.
 */
using System.Buffers.Binary;
using System.Numerics;
using Encore.ContentTool.Volumetric;
using Encore.TestKit;

namespace Encore.ContentTool.Tests.Volumetric;

public sealed class FourDsWriterTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for a test case, so files from one test do not
    /// show up in the file counts of another.
    /// </summary>
    private readonly TempFolder _temp = new("encore-writer-");

    private readonly string _folder;

    public FourDsWriterTests() => _folder = _temp.Path;

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void Header_and_index_describe_the_frames()
    {
        string path = Path.Combine(_folder, "s.4ds");
        FourDsWriter.Write(path, new Triangles(frameCount: 3, textureSize: 8));
        byte[] file = File.ReadAllBytes(path);

        Assert.Equal("E4DS"u8.ToArray(), file[..4]);
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(4)));
        Assert.Equal(3u, BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(8)));
        Assert.Equal(25f, BinaryPrimitives.ReadSingleLittleEndian(file.AsSpan(12)));
        // The header carries the largest counts of the sequence, here those of the last frame: f =
        // 2 gives 3 + 2 = 5 vertices and 1 + 2 = 3 triangles.
        Assert.Equal(3u + 2, BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(16)));
        Assert.Equal(1u + 2, BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(20)));
        Assert.Equal(100u, BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(24)));
        Assert.Equal(8u, BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(28)));
        Assert.Equal(64ul, BinaryPrimitives.ReadUInt64LittleEndian(file.AsSpan(56)));

        // Frame data starts right behind the 64-byte header and three index entries of 12 bytes (8
        // for the offset, 4 for the size), so at 100. Adding a stored size must then give the next
        // stored offset, which rules out gaps and overlaps.
        long expectedOffset = 64 + 3 * 12;
        for (int f = 0; f < 3; f++)
        {
            long offset = (long)BinaryPrimitives.ReadUInt64LittleEndian(file.AsSpan(64 + f * 12));
            int size = (int)BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(64 + f * 12 + 8));
            Assert.Equal(expectedOffset, offset);
            // Frame data opens with the frame's own number and vertex count, so an index entry
            // that points at the wrong frame is caught here.
            Assert.Equal((uint)f, BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan((int)offset)));
            Assert.Equal((uint)(3 + f), BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan((int)offset + 4)));
            expectedOffset += size;
        }
        Assert.Equal(file.Length, expectedOffset);
    }

    [Fact]
    public void A_bad_frame_fails_clearly_and_keeps_the_earlier_file()
    {
        string path = Path.Combine(_folder, "s.4ds");
        File.WriteAllText(path, "earlier");
        // Frame 0 is valid, so the write is refused only because of frame 1: it has four vertices,
        // and its first index is 4, one past the last.
        var error = Assert.Throws<ArgumentException>(() => FourDsWriter.Write(path, new Triangles(frameCount: 2, textureSize: 8, badIndexAt: 1)));
        Assert.Contains("Frame 1", error.Message);
        Assert.Equal("earlier", File.ReadAllText(path));
        // The old file must be the only one left, so a failed write may not leave a partial file
        // beside it.
        Assert.Single(Directory.GetFiles(_folder));
    }

    // The decoder refuses sequences over these limits, so the writer never makes one.
    [Fact]
    public void Frames_and_textures_over_the_format_limits_are_refused()
    {
        string path = Path.Combine(_folder, "s.4ds");
        var texture = Assert.Throws<ArgumentException>(() => FourDsWriter.Write(path, new Triangles(frameCount: 1, textureSize: 8196)));
        Assert.Contains("up to 8192", texture.Message);
        // The source adds three vertices of its own to frame 0, so MaxVertices - 2 extra ones make
        // MaxVertices + 1, just one over the limit of 1048576.
        var vertices = Assert.Throws<ArgumentException>(() => FourDsWriter.Write(path, new Triangles(frameCount: 1, textureSize: 4, extraVertices: FourDsWriter.MaxVertices - 2)));
        Assert.Contains("Frame 0 has 1048577 vertices", vertices.Message);
        Assert.Empty(Directory.GetFiles(_folder));
    }

    [Fact]
    public void Repetitive_sections_are_compressed()
    {
        string path = Path.Combine(_folder, "big.4ds");
        FourDsWriter.Write(path, new Triangles(frameCount: 1, textureSize: 256));
        // BC1 takes half a byte per pixel, so the texture alone would be 32768 bytes. The whole
        // file, mesh included, must stay below a quarter of that, 8192.
        Assert.True(new FileInfo(path).Length < 256 * 256 / 2 / 4, "a flat texture should shrink to a fraction of its BC1 size");
    }

    [Fact]
    public void Sections_that_neighbouring_frames_share_are_stored_once_in_a_version_2_file()
    {
        string sharing = Path.Combine(_folder, "shared.4ds"), copying = Path.Combine(_folder, "copied.4ds");
        // Both sources yield equal values. Only the array instances differ, so the two files show
        // what sharing the same arrays changes.
        FourDsWriter.Write(sharing, new StillTopology(frameCount: 12, share: true));
        FourDsWriter.Write(copying, new StillTopology(frameCount: 12, share: false));
        byte[] file = File.ReadAllBytes(sharing);

        Assert.Equal(2, BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(4)));
        Assert.Equal(80, BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(6)));
        Assert.Equal(80ul, BinaryPrimitives.ReadUInt64LittleEndian(file.AsSpan(56)));
        // The longer header locates a table of shared sections by offset, size and count. The
        // table comes last, so its end is the end of the file.
        long table = (long)BinaryPrimitives.ReadUInt64LittleEndian(file.AsSpan(64));
        int tableSize = (int)BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(72));
        Assert.Equal(4u, BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(76))); // uvs, indices, both texture planes
        Assert.Equal(file.Length, table + tableSize);
        for (int f = 0; f < 12; f++)
        {
            // An index entry leads to the frame, whose first 12 bytes are its own header. The
            // sections follow, each with a 12-byte header that has the coding in its first byte
            // and the stored length at byte 8, which is how the loop steps from one to the next.
            long at = (long)BinaryPrimitives.ReadUInt64LittleEndian(file.AsSpan(80 + f * 12)) + 12;
            var codings = new List<int>();
            for (int section = 0; section < 6; section++)
            {
                codings.Add(file[at]);
                at += 12 + BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan((int)at + 8));
            }
            // Coding 2 marks a section that refers to the shared table. The first and third
            // sections come from arrays built anew for each frame, so they stay in the frame, even
            // though the third has the same values every time.
            Assert.Equal(new[] { false, true, false, true, true, true }, codings.Select(c => c == 2));
        }
        // Equal contents in separate arrays are not shared: the file stays at version 1.
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(File.ReadAllBytes(copying).AsSpan(4)));
        Assert.True(file.Length < new FileInfo(copying).Length / 2, $"{file.Length} bytes shared against {new FileInfo(copying).Length} copied");
    }

    // A mesh that moves over fixed triangles, UVs and a noisy texture: handed out as the same arrays or as copies.
    private sealed class StillTopology(int frameCount, bool share) : IMeshSequenceSource
    {
        private const int Side = 20;
        private readonly float[] _uvs = Enumerable.Range(0, Side * Side * 2).Select(i => (i % 7) / 7f).ToArray();
        /// <summary>
        /// The highest index is 360 + 20 = 380, within the 20 * 20 = 400 vertices, so the 361
        /// triangles are valid.
        /// </summary>
        private readonly int[] _indices = Enumerable.Range(0, (Side - 1) * (Side - 1)).SelectMany(q => new[] { q, q + 1, q + Side }).ToArray();
        /// <summary>
        /// Noise compresses badly, so the size difference between the two files comes from sharing
        /// and not from the compressor.
        /// </summary>
        private readonly byte[] _texture = Enumerable.Range(0, 64 * 64 * 4).Select(i => (byte)(i * 7919 >> 5)).ToArray();

        public int FrameCount => frameCount;
        public float FrameRate => 30f;
        public int TextureSize => 64;
        public Vector3 BoundsMin => Vector3.Zero;
        public Vector3 BoundsMax => new(Side);

        /// <summary>
        /// Only the third coordinate depends on f, running from 0 to 0.4, which keeps the mesh
        /// within the bounds. The positions and the 0.5 array are new instances on every call,
        /// whatever the value of share.
        /// </summary>
        public MeshFrame GetFrame(int f) => new(
            Enumerable.Range(0, Side * Side).SelectMany(v => new[] { v % Side, v / Side, (v * f) % 5 * 0.1f }).Select(x => (float)x).ToArray(),
            share ? _uvs : (float[])_uvs.Clone(), Enumerable.Repeat(0.5f, Side * Side * 3).ToArray(),
            share ? _indices : (int[])_indices.Clone(), share ? _texture : (byte[])_texture.Clone());
    }

    // Frame f: a fan of 1 + f triangles over 3 + f (+ extraVertices) vertices, with a flat texture.
    private sealed class Triangles(int frameCount, int textureSize, int badIndexAt = -1, int extraVertices = 0) : IMeshSequenceSource
    {
        public int FrameCount => frameCount;
        public float FrameRate => 25f;
        public int TextureSize => textureSize;
        public Vector3 BoundsMin => Vector3.Zero;
        public Vector3 BoundsMax => new(10f);

        public MeshFrame GetFrame(int f)
        {
            int vertices = 3 + f + extraVertices;
            var indices = new List<int>();
            // Frame 2 gets (0,1,2), (0,2,3) and (0,3,4), so without extra vertices the highest
            // index, f + 2, is the last vertex.
            for (int t = 0; t < 1 + f; t++) indices.AddRange([0, t + 1, t + 2]);
            // The default of -1 matches no frame. Otherwise the vertex count itself is the
            // smallest index that is out of range.
            if (f == badIndexAt) indices[0] = vertices;
            return new MeshFrame(
                Enumerable.Range(0, vertices * 3).Select(i => (float)(i % 10)).ToArray(),
                new float[vertices * 2], Enumerable.Repeat(0.5f, vertices * 3).ToArray(), indices.ToArray(),
                Enumerable.Repeat((byte)90, textureSize * textureSize * 4).ToArray());
        }
    }
}
