/*
 * Loads the header and frame index of a 4DS file into an immutable description, and separately
 * tests the records the index points to. Read is the way in: it validates signature, version and
 * sizes, then decodes little-endian fields at fixed offsets, with versions 2 and 3 adding fields.
 * It closes the file before returning, so DamagedFrames reopens it by the kept path and relies on
 * the offsets, sizes and checksums gathered earlier.
 */
using System.Buffers.Binary;
using System.Numerics;
using Encore.Authoring.Volumetric;

namespace Encore.ContentTool.Inspection;

/// <summary>
/// The header and frame index of a 4DS file (docs/4ds-format.md), read as stored; what the records hold is left
/// to the decoder. Version 3 files carry a CRC-32C per record, which <see cref="DamagedFrames"/> checks.
/// </summary>
public sealed class SequenceFile
{
    /// <summary>One frame index entry; <see cref="Checksum"/> and <see cref="Reference"/> are 0 and -1 before version 3.</summary>
    public readonly record struct Record(long Offset, int Size, uint Checksum, long Reference);

    private SequenceFile(string path) => Path = path;

    public string Path { get; }

    public long FileSize { get; private init; }

    public int Version { get; private init; }

    public int FrameCount { get; private init; }

    public float FrameRate { get; private init; }

    public int MaxVertices { get; private init; }

    public int MaxTriangles { get; private init; }

    public int TextureSize { get; private init; }

    public Vector3 BoxMin { get; private init; }

    public Vector3 BoxMax { get; private init; }

    /// <summary>
    /// Stays 0 for version 1, as does SharedSize, because those header fields are read only from
    /// version 2 on.
    /// </summary>
    public int SharedCount { get; private init; }

    public long SharedSize { get; private init; }

    /// <summary>
    /// Position in the list is the frame number, which DamagedFrames reports.
    /// </summary>
    public IReadOnlyList<Record> Records { get; private init; } = [];

    /// <summary>Bits a second of playback: the whole file over the sequence's duration.</summary>
    public double BitsPerSecond => FileSize * 8.0 / (FrameCount / FrameRate);

    /// <exception cref="InvalidDataException">The file is no 4DS file, or its index leaves the file.</exception>
    public static SequenceFile Read(string path)
    {
        using var file = File.OpenRead(path);
        var header = new byte[96];
        // Only the first 8 bytes are demanded here, enough for signature, version and header size;
        // a shorter file gets the same error as a wrong signature.
        int read = file.ReadAtLeast(header, 8, throwOnEndOfStream: false);
        if (read < 8 || !header.AsSpan().StartsWith("E4DS"u8)) throw new InvalidDataException($"{path} is no 4DS file");
        int version = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(4));
        int headerSize = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(6));
        // The header size comes from the file, so it must fit the 96-byte buffer before it sets
        // the length of the second read.
        if (version is < 1 or > 3 || headerSize > header.Length) throw new InvalidDataException($"{path}: 4DS version {version} is not one this tool reads");
        if (headerSize > file.Length) throw new InvalidDataException($"{path} is truncated: it ends inside its header");
        // The first read may have stopped anywhere past 8 bytes, so the header is read again from
        // the start at its stated length.
        file.Position = 0;
        file.ReadExactly(header, 0, headerSize);
        var span = header.AsSpan();
        int frames = (int)BinaryPrimitives.ReadUInt32LittleEndian(span[8..]);
        long indexOffset = (long)BinaryPrimitives.ReadUInt64LittleEndian(span[56..]);
        // Version 3 appends a checksum and a reference to each entry: ten frames take 200 bytes
        // instead of 120.
        int entrySize = version >= 3 ? 20 : 12;
        if (indexOffset + (long)frames * entrySize > file.Length) throw new InvalidDataException($"{path}: the frame index runs past the end of the file");

        var entries = new byte[frames * entrySize];
        file.Position = indexOffset;
        file.ReadExactly(entries);
        var records = new Record[frames];
        for (int f = 0; f < frames; f++)
        {
            var e = entries.AsSpan(f * entrySize);
            // The largest 32-bit value means no reference and becomes -1 below; older versions
            // take the same route. Reference is a long so that other unsigned values keep their
            // meaning.
            uint reference = version >= 3 ? BinaryPrimitives.ReadUInt32LittleEndian(e[16..]) : uint.MaxValue;
            records[f] = new Record((long)BinaryPrimitives.ReadUInt64LittleEndian(e), (int)BinaryPrimitives.ReadUInt32LittleEndian(e[8..]),
                version >= 3 ? BinaryPrimitives.ReadUInt32LittleEndian(e[12..]) : 0, reference == uint.MaxValue ? -1 : reference);
        }
        // Reads three consecutive floats: the box minimum fills bytes 32 to 43, the maximum 44 to
        // 55.
        Vector3 Vector(int at) => new(BinaryPrimitives.ReadSingleLittleEndian(header.AsSpan(at)), BinaryPrimitives.ReadSingleLittleEndian(header.AsSpan(at + 4)), BinaryPrimitives.ReadSingleLittleEndian(header.AsSpan(at + 8)));
        return new SequenceFile(path)
        {
            FileSize = file.Length,
            Version = version,
            FrameCount = frames,
            FrameRate = BinaryPrimitives.ReadSingleLittleEndian(span[12..]),
            MaxVertices = (int)BinaryPrimitives.ReadUInt32LittleEndian(span[16..]),
            MaxTriangles = (int)BinaryPrimitives.ReadUInt32LittleEndian(span[20..]),
            TextureSize = (int)BinaryPrimitives.ReadUInt32LittleEndian(span[28..]),
            BoxMin = Vector(32),
            BoxMax = Vector(44),
            SharedSize = version >= 2 ? BinaryPrimitives.ReadUInt32LittleEndian(span[72..]) : 0,
            SharedCount = version >= 2 ? (int)BinaryPrimitives.ReadUInt32LittleEndian(span[76..]) : 0,
            Records = records,
        };
    }

    /// <summary>The frames whose record lies outside the file or (version 3) fails its checksum.</summary>
    public IReadOnlyList<int> DamagedFrames()
    {
        var damaged = new List<int>();
        using var file = File.OpenRead(Path);
        var buffer = Array.Empty<byte>();
        for (int f = 0; f < Records.Count; f++)
        {
            var record = Records[f];
            // A record may end exactly at the end of the file: offset 100 with size 20 passes in a
            // 120-byte file.
            if (record.Offset < 0 || record.Size < 0 || record.Offset + record.Size > file.Length)
            {
                damaged.Add(f);
                continue;
            }
            // Without a stored checksum, lying inside the file is the whole test.
            if (Version < 3) continue;
            // The buffer only grows and is reused, so bytes of a longer earlier record can follow
            // the current one; the checksum therefore covers just the first Size bytes.
            if (buffer.Length < record.Size) buffer = new byte[record.Size];
            file.Position = record.Offset;
            file.ReadExactly(buffer, 0, record.Size);
            if (Crc32C.Of(buffer.AsSpan(0, record.Size)) != record.Checksum) damaged.Add(f);
        }
        return damaged;
    }
}
