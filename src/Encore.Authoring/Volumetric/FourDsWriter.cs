using System.Buffers.Binary;
using System.Runtime.ExceptionServices;

namespace Encore.Authoring.Volumetric;

/// <summary>Writes a mesh sequence as a 4DS file (docs/4ds-format.md).</summary>
public static class FourDsWriter
{
    /// <summary>Texture encoding code written for BC1 textures.</summary>
    public const int TextureEncodingBc1 = 100;

    /// <summary>The format version written: 3, with checksums, frames predicted from the one before and the shared table ahead of the records.</summary>
    public const int Version = 3;

    /// <summary>Header size in bytes.</summary>
    public const int HeaderSize = 96;

    /// <summary>Size of one frame-index entry in bytes: offset, size, checksum, reference.</summary>
    public const int IndexEntrySize = 20;

    /// <summary>Every this many frames a keyframe, decoded on its own: a seek reads back at most this many frames less one.</summary>
    public const int KeyframeInterval = 10;

    /// <summary>Index reference of a keyframe.</summary>
    public const uint NoReference = uint.MaxValue;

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
    /// Header, index and shared table come first, so a reader in file order has them before the first frame.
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
        var index = new (long Offset, int Size, uint Checksum, uint Reference)[source.FrameCount];
        var shared = new SharedSections();
        int maxVertices = 0, maxTriangles = 0;

        // Records go to a file of their own first: where they start is known only once the shared table is.
        string recordsPath = path + ".records";
        try
        {
            using (var records = new FileStream(recordsPath, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None, 1 << 20, FileOptions.DeleteOnClose))
            {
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
                        shared.Enabled = frames[1] is { } second && SharedSections.Kinds.Any(k => shared.Repeats(k, frames[0], second));
                    var before = previous;
                    Parallel(count, i =>
                    {
                        var frame = frames[i]!;
                        var prior = i > 0 ? frames[i - 1] : before;
                        var next = frames[i + 1];
                        var reference = Predicts(first + i, prior, frame) ? prior : null;
                        sections[i] = encoder.EncodeSections(first + i, frame, kind => shared.Enabled && shared.Repeats(kind, prior, frame),
                            kind => shared.Enabled && shared.Repeats(kind, next, frame), reference);
                    });
                    for (int i = 0; i < count; i++)
                    {
                        var frame = frames[i]!;
                        var resolved = shared.Resolve(frame, sections[i], frames[i + 1]);
                        var record = FrameEncoder.Record(first + i, frame, resolved);
                        bool predicted = resolved.Any(section => section.Coding == FrameEncoder.Section.PredictedCoding);
                        index[first + i] = (records.Position, record.Length, Crc32C.Of(record), predicted ? (uint)(first + i - 1) : NoReference);
                        records.Write(record);
                        maxVertices = Math.Max(maxVertices, frame.VertexCount);
                        maxTriangles = Math.Max(maxTriangles, frame.TriangleCount);
                    }
                    previous = frames[count - 1];
                    frames[Batch] = count == Batch ? frames[count] : null;
                }

                byte[] table = shared.Table();
                long indexOffset = HeaderSize, sharedOffset = indexOffset + (long)source.FrameCount * IndexEntrySize;
                long recordsOffset = sharedOffset + table.Length;
                var entries = new byte[source.FrameCount * IndexEntrySize];
                for (int f = 0; f < index.Length; f++)
                {
                    var entry = entries.AsSpan(f * IndexEntrySize);
                    BinaryPrimitives.WriteUInt64LittleEndian(entry, (ulong)(recordsOffset + index[f].Offset));
                    BinaryPrimitives.WriteUInt32LittleEndian(entry[8..], (uint)index[f].Size);
                    BinaryPrimitives.WriteUInt32LittleEndian(entry[12..], index[f].Checksum);
                    BinaryPrimitives.WriteUInt32LittleEndian(entry[16..], index[f].Reference);
                }
                using var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 20);
                file.Write(Header(source, maxVertices, maxTriangles, indexOffset, (sharedOffset, table.Length, shared.Count),
                    Crc32C.Of(entries), Crc32C.Of(table)));
                file.Write(entries);
                file.Write(table);
                records.Position = 0;
                records.CopyTo(file);
                file.Flush(flushToDisk: true);
            }
        }
        finally
        {
            if (File.Exists(recordsPath)) File.Delete(recordsPath);
        }
    }

    // A frame is predicted from the one before it unless it is a keyframe or the vertex count changes.
    private static bool Predicts(int frameNumber, MeshFrame? prior, MeshFrame frame) =>
        frameNumber % KeyframeInterval != 0 && prior is not null && prior.VertexCount == frame.VertexCount;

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
        (long Offset, int Size, int Count) shared, uint indexChecksum, uint sharedChecksum)
    {
        var header = new byte[HeaderSize];
        var span = header.AsSpan();
        "E4DS"u8.CopyTo(span);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], Version);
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
        BinaryPrimitives.WriteUInt64LittleEndian(span[64..], shared.Count > 0 ? (ulong)shared.Offset : 0);
        BinaryPrimitives.WriteUInt32LittleEndian(span[72..], (uint)shared.Size);
        BinaryPrimitives.WriteUInt32LittleEndian(span[76..], (uint)shared.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(span[80..], KeyframeInterval);
        BinaryPrimitives.WriteUInt32LittleEndian(span[84..], indexChecksum);
        BinaryPrimitives.WriteUInt32LittleEndian(span[88..], sharedChecksum);
        BinaryPrimitives.WriteUInt32LittleEndian(span[92..], Crc32C.Of(span[..92]));
        return header;
    }
}
