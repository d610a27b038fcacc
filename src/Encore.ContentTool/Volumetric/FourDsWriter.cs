using System.Buffers.Binary;
using System.Runtime.ExceptionServices;

namespace Encore.ContentTool.Volumetric;

/// <summary>Writes a mesh sequence as a 4DS file (docs/4ds-format.md).</summary>
public static class FourDsWriter
{
    /// <summary>Texture encoding code written for BC1 textures.</summary>
    public const int TextureEncodingBc1 = 100;

    /// <summary>Header size in bytes (version 1).</summary>
    public const int HeaderSize = 64;

    /// <summary>Header size of a version 2 file, which has shared sections.</summary>
    public const int HeaderSizeV2 = 80;

    /// <summary>Size of one frame-index entry in bytes.</summary>
    public const int IndexEntrySize = 12;

    /// <summary>Most vertices a frame may have (docs/4ds-format.md, Limits).</summary>
    public const int MaxVertices = 1 << 20;

    /// <summary>Most triangles a frame may have.</summary>
    public const int MaxTriangles = 1 << 21;

    /// <summary>Largest texture edge in texels.</summary>
    public const int MaxTextureSize = 8192;

    // Frames are built and encoded this many at a time in parallel, then written in order.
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
        var shared = new SharedSections();
        int maxVertices = 0, maxTriangles = 0;
        long indexOffset = 0;

        using var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 20);
        // Each batch also builds the frame after it, so a section is known to be shared before it is written.
        var frames = new MeshFrame?[Batch + 1];
        var sections = new FrameEncoder.Section?[Batch][];
        MeshFrame? previous = null;
        for (int first = 0; first < source.FrameCount; first += Batch)
        {
            int count = Math.Min(Batch, source.FrameCount - first);
            var carried = first > 0 ? frames[Batch] : null;
            int built = Math.Min(count + 1, source.FrameCount - first);
            Array.Clear(frames);
            Parallel(built, i =>
            {
                var frame = i == 0 && carried is not null ? carried : source.GetFrame(first + i);
                if (frame.VertexCount > MaxVertices || frame.TriangleCount > MaxTriangles)
                    throw new ArgumentException($"Frame {first + i} has {frame.VertexCount} vertices and {frame.TriangleCount} triangles; "
                        + $"a 4DS frame holds at most {MaxVertices} and {MaxTriangles}.", nameof(source));
                frames[i] = frame;
            });
            if (first == 0)
            {
                // The layout is fixed by the first frames: a source whose opening frames share their topology or
                // texture gets a version 2 file with shared sections; any other stays version 1.
                shared.Enabled = frames[1] is { } second && SharedSections.Kinds.Any(k => shared.Repeats(k, frames[0], second));
                indexOffset = shared.Enabled ? HeaderSizeV2 : HeaderSize;
                file.Position = indexOffset + (long)source.FrameCount * IndexEntrySize;
            }
            var before = previous;
            Parallel(count, i =>
            {
                var prior = i > 0 ? frames[i - 1] : before;
                sections[i] = encoder.EncodeSections(first + i, frames[i]!, kind => shared.Enabled && shared.Repeats(kind, prior, frames[i]!));
            });
            for (int i = 0; i < count; i++)
            {
                var frame = frames[i]!;
                var record = FrameEncoder.Record(first + i, frame, shared.Resolve(frame, sections[i], frames[i + 1]));
                index[first + i] = (file.Position, record.Length);
                file.Write(record);
                maxVertices = Math.Max(maxVertices, frame.VertexCount);
                maxTriangles = Math.Max(maxTriangles, frame.TriangleCount);
            }
            previous = frames[count - 1];
            frames[Batch] = count == Batch ? frames[count] : null;
        }

        long sharedOffset = file.Position;
        byte[] table = shared.Table();
        file.Write(table);
        file.Position = 0;
        file.Write(Header(source, maxVertices, maxTriangles, indexOffset, shared.Enabled ? (sharedOffset, table.Length, shared.Count) : null));
        var entries = new byte[source.FrameCount * IndexEntrySize];
        for (int f = 0; f < index.Length; f++)
        {
            BinaryPrimitives.WriteUInt64LittleEndian(entries.AsSpan(f * IndexEntrySize), (ulong)index[f].Offset);
            BinaryPrimitives.WriteUInt32LittleEndian(entries.AsSpan(f * IndexEntrySize + 8), (uint)index[f].Size);
        }
        file.Write(entries);
        file.Flush(flushToDisk: true);
    }

    // Runs body over 0..count-1 in parallel and reports the first failure as itself, not wrapped by the loop.
    private static void Parallel(int count, Action<int> body)
    {
        try
        {
            System.Threading.Tasks.Parallel.For(0, count, body);
        }
        catch (AggregateException e)
        {
            ExceptionDispatchInfo.Capture(e.InnerExceptions[0]).Throw();
        }
    }

    private static byte[] Header(IMeshSequenceSource source, int maxVertices, int maxTriangles, long indexOffset,
        (long Offset, int Size, int Count)? shared)
    {
        var header = new byte[shared is null ? HeaderSize : HeaderSizeV2];
        var span = header.AsSpan();
        "E4DS"u8.CopyTo(span);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], shared is null ? (ushort)1 : (ushort)2);
        BinaryPrimitives.WriteUInt16LittleEndian(span[6..], (ushort)header.Length);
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
        if (shared is { } table)
        {
            BinaryPrimitives.WriteUInt64LittleEndian(span[64..], (ulong)table.Offset);
            BinaryPrimitives.WriteUInt32LittleEndian(span[72..], (uint)table.Size);
            BinaryPrimitives.WriteUInt32LittleEndian(span[76..], (uint)table.Count);
        }
        return header;
    }
}
