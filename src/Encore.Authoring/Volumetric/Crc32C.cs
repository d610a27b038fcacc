using System.Buffers.Binary;
using System.Numerics;

namespace Encore.Authoring.Volumetric;

/// <summary>CRC-32C (Castagnoli), the checksum of a version 3 file's header, index, shared table and records.</summary>
public static class Crc32C
{
    /// <summary>The checksum of <paramref name="data"/> (initial and final value all ones).</summary>
    public static uint Of(ReadOnlySpan<byte> data)
    {
        uint crc = ~0u;
        int i = 0;
        for (; i + 8 <= data.Length; i += 8) crc = BitOperations.Crc32C(crc, BinaryPrimitives.ReadUInt64LittleEndian(data[i..]));
        for (; i < data.Length; i++) crc = BitOperations.Crc32C(crc, data[i]);
        return ~crc;
    }
}
