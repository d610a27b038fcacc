using System.Buffers.Binary;
using System.Numerics;
using Encore.ContentTool.Volumetric;

namespace Encore.ContentTool.Tests.Volumetric;

public sealed class FourDsWriterTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "encore-writer-" + Guid.NewGuid().ToString("N"));

    public FourDsWriterTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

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
        Assert.Equal(3u + 2, BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(16)));
        Assert.Equal(1u + 2, BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(20)));
        Assert.Equal(100u, BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(24)));
        Assert.Equal(8u, BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(28)));
        Assert.Equal(64ul, BinaryPrimitives.ReadUInt64LittleEndian(file.AsSpan(56)));

        long expectedOffset = 64 + 3 * 12;
        for (int f = 0; f < 3; f++)
        {
            long offset = (long)BinaryPrimitives.ReadUInt64LittleEndian(file.AsSpan(64 + f * 12));
            int size = (int)BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(64 + f * 12 + 8));
            Assert.Equal(expectedOffset, offset);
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
        var error = Assert.Throws<ArgumentException>(() => FourDsWriter.Write(path, new Triangles(frameCount: 2, textureSize: 8, badIndexAt: 1)));
        Assert.Contains("Frame 1", error.Message);
        Assert.Equal("earlier", File.ReadAllText(path));
        Assert.Single(Directory.GetFiles(_folder));
    }

    // The decoder refuses sequences over these limits, so the writer never makes one.
    [Fact]
    public void Frames_and_textures_over_the_format_limits_are_refused()
    {
        string path = Path.Combine(_folder, "s.4ds");
        var texture = Assert.Throws<ArgumentException>(() => FourDsWriter.Write(path, new Triangles(frameCount: 1, textureSize: 8196)));
        Assert.Contains("up to 8192", texture.Message);
        var vertices = Assert.Throws<ArgumentException>(() => FourDsWriter.Write(path, new Triangles(frameCount: 1, textureSize: 4, extraVertices: FourDsWriter.MaxVertices - 2)));
        Assert.Contains("Frame 0 has 1048577 vertices", vertices.Message);
        Assert.Empty(Directory.GetFiles(_folder));
    }

    [Fact]
    public void Repetitive_sections_are_compressed()
    {
        string path = Path.Combine(_folder, "big.4ds");
        FourDsWriter.Write(path, new Triangles(frameCount: 1, textureSize: 256));
        Assert.True(new FileInfo(path).Length < 256 * 256 / 2 / 4, "a flat texture should shrink to a fraction of its BC1 size");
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
            for (int t = 0; t < 1 + f; t++) indices.AddRange([0, t + 1, t + 2]);
            if (f == badIndexAt) indices[0] = vertices;
            return new MeshFrame(
                Enumerable.Range(0, vertices * 3).Select(i => (float)(i % 10)).ToArray(),
                new float[vertices * 2], Enumerable.Repeat(0.5f, vertices * 3).ToArray(), indices.ToArray(),
                Enumerable.Repeat((byte)90, textureSize * textureSize * 4).ToArray());
        }
    }
}
