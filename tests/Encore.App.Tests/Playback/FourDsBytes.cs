using System.Buffers.Binary;
using Encore.Authoring.Volumetric;

namespace Encore.App.Tests.Playback;

/// <summary>Edits of a written 4DS file's bytes, for files the decoder must refuse or skip parts of.</summary>
internal static class FourDsBytes
{
    /// <summary>Where frame <paramref name="frame"/>'s index entry starts.</summary>
    public static int Entry(int frame) => FourDsWriter.HeaderSize + FourDsWriter.IndexEntrySize * frame;

    /// <summary>Frame <paramref name="frame"/>'s record: offset and size.</summary>
    public static (long Offset, int Size) Record(byte[] bytes, int frame) =>
        ((long)BinaryPrimitives.ReadUInt64LittleEndian(bytes.AsSpan(Entry(frame))), (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(Entry(frame) + 8)));

    /// <summary>
    /// Makes every checksum match the bytes again (records, index, shared table, header), so an edited field reaches
    /// the decoder's checks instead of being refused as damage.
    /// </summary>
    public static byte[] Reseal(byte[] bytes)
    {
        var span = bytes.AsSpan();
        int frames = (int)BinaryPrimitives.ReadUInt32LittleEndian(span[8..]);
        for (int f = 0; f < frames; f++)
        {
            var (offset, size) = Record(bytes, f);
            if (offset + size <= bytes.Length) BinaryPrimitives.WriteUInt32LittleEndian(span[(Entry(f) + 12)..], Crc32C.Of(span.Slice((int)offset, size)));
        }
        long table = (long)BinaryPrimitives.ReadUInt64LittleEndian(span[64..]);
        int tableSize = (int)BinaryPrimitives.ReadUInt32LittleEndian(span[72..]);
        BinaryPrimitives.WriteUInt32LittleEndian(span[84..], Crc32C.Of(span.Slice(Entry(0), frames * FourDsWriter.IndexEntrySize)));
        BinaryPrimitives.WriteUInt32LittleEndian(span[88..], Crc32C.Of(span.Slice((int)table, tableSize)));
        BinaryPrimitives.WriteUInt32LittleEndian(span[92..], Crc32C.Of(span[..92]));
        return bytes;
    }
}
