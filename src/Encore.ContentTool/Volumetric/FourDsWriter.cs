using System.Buffers.Binary;
using System.Runtime.ExceptionServices;

namespace Encore.ContentTool.Volumetric;

/// <summary>Writes a mesh sequence as a 4DS file (docs/4ds-format.md).</summary>
public static class FourDsWriter
{
    /// <summary>Texture encoding code written for BC1 textures.</summary>
    public const int TextureEncodingBc1 = 100;

    /// <summary>Header size in bytes.</summary>
    public const int HeaderSize = 64;

    /// <summary>Size of one frame-index entry in bytes.</summary>
    public const int IndexEntrySize = 12;

    /// <summary>Most vertices a frame may have (docs/4ds-format.md, Limits).</summary>
    public const int MaxVertices = 1 << 20;

    /// <summary>Most triangles a frame may have.</summary>
    public const int MaxTriangles = 1 << 21;

    /// <summary>Largest texture edge in texels.</summary>
    public const int MaxTextureSize = 8192;

    // Frames are encoded this many at a time in parallel, then written in order.
    private const int Batch = 8;

    /// <summary>
    /// Encodes every frame of <paramref name="source"/> into <paramref name="path"/>. The file is written
    /// beside its target and moved into place when complete, so a failure leaves any earlier file intact.
    /// </summary>
    public static void Write(string path, IMeshSequenceSource source)
    {
        if (source.FrameCount <= 0) throw new ArgumentException("A sequence needs at least one frame.", nameof(source));
        if (!(source.FrameRate > 0)) throw new ArgumentException("The frame rate must be above 0.", nameof(source));
        if (source.TextureSize < 0 || source.TextureSize % 4 != 0 || source.TextureSize > MaxTextureSize)
            throw new ArgumentException($"Texture edge {source.TextureSize} is not a multiple of 4 up to {MaxTextureSize}.", nameof(source));

        string fullPath = Path.GetFullPath(path);
        string temporary = fullPath + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            WriteTo(temporary, source);
            File.Move(temporary, fullPath, overwrite: true);
        }
        finally
        {
            if (File.Exists(temporary)) File.Delete(temporary);
        }
    }

    private static void WriteTo(string path, IMeshSequenceSource source)
    {
        var encoder = new FrameEncoder(source.BoundsMin, source.BoundsMax, source.TextureSize);
        var index = new (long Offset, int Size)[source.FrameCount];
        int maxVertices = 0, maxTriangles = 0;

        using var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 20);
        long indexOffset = HeaderSize;
        file.Position = indexOffset + (long)source.FrameCount * IndexEntrySize;

        var records = new byte[Batch][];
        var counts = new (int Vertices, int Triangles)[Batch];
        for (int first = 0; first < source.FrameCount; first += Batch)
        {
            int count = Math.Min(Batch, source.FrameCount - first);
            try
            {
                Parallel.For(0, count, i =>
                {
                    var frame = source.GetFrame(first + i);
                    if (frame.VertexCount > MaxVertices || frame.TriangleCount > MaxTriangles)
                        throw new ArgumentException($"Frame {first + i} has {frame.VertexCount} vertices and {frame.TriangleCount} triangles; "
                            + $"a 4DS frame holds at most {MaxVertices} and {MaxTriangles}.", nameof(source));
                    records[i] = encoder.Encode(first + i, frame);
                    counts[i] = (frame.VertexCount, frame.TriangleCount);
                });
            }
            catch (AggregateException e)
            {
                // Report the first bad frame as itself, not wrapped by the parallel loop.
                ExceptionDispatchInfo.Capture(e.InnerExceptions[0]).Throw();
            }
            for (int i = 0; i < count; i++)
            {
                index[first + i] = (file.Position, records[i].Length);
                file.Write(records[i]);
                maxVertices = Math.Max(maxVertices, counts[i].Vertices);
                maxTriangles = Math.Max(maxTriangles, counts[i].Triangles);
            }
        }

        file.Position = 0;
        file.Write(Header(source, maxVertices, maxTriangles, indexOffset));
        var entries = new byte[source.FrameCount * IndexEntrySize];
        for (int f = 0; f < index.Length; f++)
        {
            BinaryPrimitives.WriteUInt64LittleEndian(entries.AsSpan(f * IndexEntrySize), (ulong)index[f].Offset);
            BinaryPrimitives.WriteUInt32LittleEndian(entries.AsSpan(f * IndexEntrySize + 8), (uint)index[f].Size);
        }
        file.Write(entries);
        file.Flush(flushToDisk: true);
    }

    private static byte[] Header(IMeshSequenceSource source, int maxVertices, int maxTriangles, long indexOffset)
    {
        var header = new byte[HeaderSize];
        var span = header.AsSpan();
        "E4DS"u8.CopyTo(span);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(span[6..], HeaderSize);
        BinaryPrimitives.WriteUInt32LittleEndian(span[8..], (uint)source.FrameCount);
        BinaryPrimitives.WriteSingleLittleEndian(span[12..], source.FrameRate);
        BinaryPrimitives.WriteUInt32LittleEndian(span[16..], (uint)maxVertices);
        BinaryPrimitives.WriteUInt32LittleEndian(span[20..], (uint)maxTriangles);
        BinaryPrimitives.WriteUInt32LittleEndian(span[24..], source.TextureSize > 0 ? (uint)TextureEncodingBc1 : 0u);
        BinaryPrimitives.WriteUInt32LittleEndian(span[28..], (uint)source.TextureSize);
        for (int c = 0; c < 3; c++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(span[(32 + 4 * c)..], source.BoundsMin[c]);
            BinaryPrimitives.WriteSingleLittleEndian(span[(44 + 4 * c)..], source.BoundsMax[c]);
        }
        BinaryPrimitives.WriteUInt64LittleEndian(span[56..], (ulong)indexOffset);
        return header;
    }
}
