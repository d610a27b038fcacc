using System.Buffers.Binary;

/// <summary>
/// What the first bytes of a sequence file say about playing it while it downloads: its duration and where its
/// first frame record begins. Only files that hold header, index and shared table before the records (version 3)
/// can play from their first bytes; others give none.
/// </summary>
public sealed record SequenceFigures(double DurationSeconds, long FirstRecordOffset)
{
    /// <summary>Bytes of the header that give the figures.</summary>
    public const int HeaderBytes = 96;

    private const ulong IndexEntryBytes = 20;

    /// <summary>The figures of a header that begins <paramref name="header"/>; null for one that cannot stream from its start.</summary>
    public static SequenceFigures? Read(ReadOnlySpan<byte> header)
    {
        if (header.Length < HeaderBytes || !header[..4].SequenceEqual("E4DS"u8)) return null;
        if (BinaryPrimitives.ReadUInt16LittleEndian(header[4..]) != 3) return null;
        var frames = BinaryPrimitives.ReadUInt32LittleEndian(header[8..]);
        var rate = BinaryPrimitives.ReadSingleLittleEndian(header[12..]);
        var indexOffset = BinaryPrimitives.ReadUInt64LittleEndian(header[56..]);
        var sharedOffset = BinaryPrimitives.ReadUInt64LittleEndian(header[64..]);
        var sharedSize = BinaryPrimitives.ReadUInt32LittleEndian(header[72..]);
        if (frames == 0 || !(rate > 0) || float.IsInfinity(rate)) return null;
        // The index follows the header and the table (when there is one) the index: nothing the open needs lies after a record.
        var indexEnd = HeaderBytes + IndexEntryBytes * (ulong)frames;
        if (indexOffset != HeaderBytes) return null;
        if (sharedSize == 0) return new SequenceFigures(frames / (double)rate, (long)indexEnd);
        if (sharedOffset < indexEnd || sharedOffset > long.MaxValue / 2) return null;
        return new SequenceFigures(frames / (double)rate, (long)sharedOffset + sharedSize);
    }
}
