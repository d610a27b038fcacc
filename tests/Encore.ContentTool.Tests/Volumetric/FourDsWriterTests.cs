/*
 * Writes sequences with FourDsWriter and reads the raw bytes back at fixed offsets, so these tests
 * pin down the file layout itself. A file is a 96-byte header, an index of 20 bytes a frame, an
 * optional table of shared sections and then the frames, all little-endian. Two made-up sources
 * feed the writer: Triangles changes its topology in each frame and can be made invalid, while
 * StillTopology only moves its vertices. The failure tests also check what is left in the folder.
 */
using System.Buffers.Binary;
using System.Numerics;
using Encore.Authoring.Volumetric;
using Encore.TestKit;

namespace Encore.ContentTool.Tests.Volumetric;

public sealed class FourDsWriterTests : IDisposable
{
    private readonly TempFolder _temp = new("encore-writer-");

    private readonly string _folder;

    public FourDsWriterTests() => _folder = _temp.Path;

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void Header_index_and_shared_table_come_before_the_frames_and_carry_checksums()
    {
        string path = Path.Combine(_folder, "s.4ds");
        FourDsWriter.Write(path, new Triangles(frameCount: 3, textureSize: 8));
        byte[] file = File.ReadAllBytes(path);

        Assert.Equal("E4DS"u8.ToArray(), file[..4]);
        Assert.Equal(3, BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(4)));
        Assert.Equal(96, BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(6)));
        Assert.Equal(3u, BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(8)));
        Assert.Equal(25f, BinaryPrimitives.ReadSingleLittleEndian(file.AsSpan(12)));
        // The header holds the largest counts of the sequence. They come from the last frame, f =
        // 2, with 3 + 2 vertices and 1 + 2 triangles.
        Assert.Equal(3u + 2, BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(16)));
        Assert.Equal(1u + 2, BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(20)));
        Assert.Equal(100u, BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(24)));
        Assert.Equal(8u, BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(28)));
        Assert.Equal(96ul, BinaryPrimitives.ReadUInt64LittleEndian(file.AsSpan(56)));
        // The index checksum covers the 60 bytes of the three entries.
        Assert.Equal(Crc32C.Of(file.AsSpan(96, 3 * 20)), BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(84)));
        // The header checksum covers the 92 bytes before it, including the index and table
        // checksums, so it has to be computed after them.
        Assert.Equal(Crc32C.Of(file.AsSpan(0, 92)), BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(92)));

        long expectedOffset = 96 + 3 * 20; // no shared table: every frame has its own triangles
        for (int f = 0; f < 3; f++)
        {
            // An index entry holds the frame's offset (8 bytes), then its size, checksum and
            // reference frame (4 bytes each).
            var entry = file.AsSpan(96 + f * 20);
            long offset = (long)BinaryPrimitives.ReadUInt64LittleEndian(entry);
            int size = (int)BinaryPrimitives.ReadUInt32LittleEndian(entry[8..]);
            // Frames follow each other without gaps: each must start where the one before it
            // ended.
            Assert.Equal(expectedOffset, offset);
            Assert.Equal(Crc32C.Of(file.AsSpan((int)offset, size)), BinaryPrimitives.ReadUInt32LittleEndian(entry[12..]));
            Assert.Equal(FourDsWriter.NoReference, BinaryPrimitives.ReadUInt32LittleEndian(entry[16..])); // vertex counts differ
            // A frame opens with its own number and vertex count, so frame 2 starts with 2 and 5.
            Assert.Equal((uint)f, BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan((int)offset)));
            Assert.Equal((uint)(3 + f), BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan((int)offset + 4)));
            expectedOffset += size;
        }
        Assert.Equal(file.Length, expectedOffset);
    }

    [Fact]
    public void The_checksum_is_crc32c()
    {
        // This is the well-known check value of CRC-32C for the digits 1 to 9. It tells this
        // polynomial apart from the common CRC-32.
        Assert.Equal(0xE3069283u, Crc32C.Of("123456789"u8));
        Assert.Equal(0u, Crc32C.Of([]));
    }

    [Fact]
    public void A_bad_frame_fails_clearly_and_keeps_the_earlier_file()
    {
        string path = Path.Combine(_folder, "s.4ds");
        File.WriteAllText(path, "earlier");
        // Frame 0 is valid and frame 1 is not, so the failure comes after writing could have
        // begun.
        var error = Assert.Throws<ArgumentException>(() => FourDsWriter.Write(path, new Triangles(frameCount: 2, textureSize: 8, badIndexAt: 1)));
        Assert.Contains("Frame 1", error.Message);
        Assert.Equal("earlier", File.ReadAllText(path));
        // Only the earlier file may remain, with no partial output beside it.
        Assert.Single(Directory.GetFiles(_folder));
    }

    // The decoder refuses sequences over these limits, so the writer never makes one.
    [Fact]
    public void Frames_and_textures_over_the_format_limits_are_refused()
    {
        string path = Path.Combine(_folder, "s.4ds");
        // 8196 is a multiple of 4, so it is the upper limit that refuses it and not the block
        // size.
        var texture = Assert.Throws<ArgumentException>(() => FourDsWriter.Write(path, new Triangles(frameCount: 1, textureSize: 8196)));
        Assert.Contains("up to 8192", texture.Message);
        // Frame 0 has 3 vertices of its own, so adding MaxVertices - 2 gives one more than
        // allowed: 1048576 + 1.
        var vertices = Assert.Throws<ArgumentException>(() => FourDsWriter.Write(path, new Triangles(frameCount: 1, textureSize: 4, extraVertices: FourDsWriter.MaxVertices - 2)));
        Assert.Contains("Frame 0 has 1048577 vertices", vertices.Message);
        Assert.Empty(Directory.GetFiles(_folder));
    }

    [Fact]
    public void Repetitive_sections_are_compressed()
    {
        string path = Path.Combine(_folder, "big.4ds");
        FourDsWriter.Write(path, new Triangles(frameCount: 1, textureSize: 256));
        // BC1 takes half a byte a texel, here 32768 bytes. The whole file, header and mesh
        // included, must be under a quarter of that, 8192 bytes.
        Assert.True(new FileInfo(path).Length < 256 * 256 / 2 / 4, "a flat texture should shrink to a fraction of its BC1 size");
    }

    [Fact]
    public void Shared_sections_stand_once_before_the_frames_and_positions_are_predicted_between_keyframes()
    {
        string sharing = Path.Combine(_folder, "shared.4ds"), copying = Path.Combine(_folder, "copied.4ds");
        // Both sources hold equal data. They differ only in whether each frame returns the same
        // arrays or fresh copies.
        FourDsWriter.Write(sharing, new StillTopology(frameCount: 12, share: true));
        FourDsWriter.Write(copying, new StillTopology(frameCount: 12, share: false));
        byte[] file = File.ReadAllBytes(sharing);

        long table = (long)BinaryPrimitives.ReadUInt64LittleEndian(file.AsSpan(64));
        int tableSize = (int)BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(72));
        // The table starts right after the header and index, at 96 + 240 = 336.
        Assert.Equal(96 + 12 * 20, table);
        Assert.Equal(4u, BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(76))); // uvs, indices, both texture planes
        Assert.Equal(Crc32C.Of(file.AsSpan((int)table, tableSize)), BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(88)));
        // The first frame begins where the table ends.
        Assert.Equal(table + tableSize, (long)BinaryPrimitives.ReadUInt64LittleEndian(file.AsSpan(96)));
        for (int f = 0; f < 12; f++)
        {
            // Keyframes stand alone and have no reference. Each other frame refers to the one just
            // before it, so decoding has to start from a keyframe.
            bool keyframe = f % FourDsWriter.KeyframeInterval == 0;
            var entry = file.AsSpan(96 + f * 20);
            Assert.Equal(keyframe ? FourDsWriter.NoReference : (uint)(f - 1), BinaryPrimitives.ReadUInt32LittleEndian(entry[16..]));
            // The first section follows a 12-byte frame header. Each section has 12 bytes of its
            // own, with the coding in the first byte and the stored length at byte 8, and that
            // length leads to the next section.
            long at = (long)BinaryPrimitives.ReadUInt64LittleEndian(entry) + 12;
            var codings = new List<int>();
            for (int section = 0; section < 6; section++)
            {
                codings.Add(file[at]);
                at += 12 + BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan((int)at + 8));
            }
            int packed = keyframe ? FrameEncoder.Section.PackedCoding : FrameEncoder.Section.PredictedCoding;
            Assert.Equal(packed, codings[0]);
            Assert.Equal(packed, codings[2]);
            // Skip(1) leaves sections 1 to 5, and the filter drops section 2, checked above. That
            // leaves 1, 3, 4 and 5, which must point to the shared table.
            Assert.Equal(new[] { true, true, true, true }, codings.Skip(1).Where((_, i) => i != 1).Select(c => c == FrameEncoder.Section.SharedCoding));
        }
        // Equal copies do not count as shared: the table has no entries.
        Assert.Equal(0u, BinaryPrimitives.ReadUInt32LittleEndian(File.ReadAllBytes(copying).AsSpan(76)));
        Assert.True(file.Length < new FileInfo(copying).Length, $"{file.Length} bytes shared against {new FileInfo(copying).Length} copied");
    }

    // A mesh that moves over fixed triangles, UVs and a noisy texture: handed out as the same arrays or as copies.
    private sealed class StillTopology(int frameCount, bool share) : IMeshSequenceSource
    {
        /// <summary>
        /// The grid has 20 * 20 = 400 vertices.
        /// </summary>
        private const int Side = 20;
        private readonly float[] _uvs = Enumerable.Range(0, Side * Side * 2).Select(i => (i % 7) / 7f).ToArray();
        /// <summary>
        /// The largest q is 360, so the highest index is 380, within the 400 vertices.
        /// </summary>
        private readonly int[] _indices = Enumerable.Range(0, (Side - 1) * (Side - 1)).SelectMany(q => new[] { q, q + 1, q + Side }).ToArray();
        /// <summary>
        /// The noise compresses poorly, so storing it once instead of in each frame shows in the
        /// file length.
        /// </summary>
        private readonly byte[] _texture = Enumerable.Range(0, 64 * 64 * 4).Select(i => (byte)(i * 7919 >> 5)).ToArray();

        public int FrameCount => frameCount;
        public float FrameRate => 30f;
        public int TextureSize => 64;
        public Vector3 BoundsMin => Vector3.Zero;
        public Vector3 BoundsMax => new(Side);

        /// <summary>
        /// Only Z depends on the frame: vertex 3 is at 0 in frame 0 and at 6 % 5 * 0.1 = 0.1 in
        /// frame 2. X and Y reach 19 and Z reaches 0.4, inside the bounds.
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
            // Frame 2 gives (0, 1, 2), (0, 2, 3) and (0, 3, 4). The highest index is f + 2, the
            // last vertex when there are no extra ones.
            for (int t = 0; t < 1 + f; t++) indices.AddRange([0, t + 1, t + 2]);
            // An index equal to the vertex count is the first one out of range.
            if (f == badIndexAt) indices[0] = vertices;
            // The arrays are new on each call, so nothing is shared between frames. Positions run
            // from 0 to 9, inside the bounds of 10.
            return new MeshFrame(
                Enumerable.Range(0, vertices * 3).Select(i => (float)(i % 10)).ToArray(),
                new float[vertices * 2], Enumerable.Repeat(0.5f, vertices * 3).ToArray(), indices.ToArray(),
                Enumerable.Repeat((byte)90, textureSize * textureSize * 4).ToArray());
        }
    }
}
