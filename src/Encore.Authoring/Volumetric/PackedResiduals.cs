namespace Encore.Authoring.Volumetric;

/// <summary>
/// Packs planes of quantised values as zig-zag residuals in blocks of 32 (docs/4ds-format.md, Packed residuals):
/// each block a width byte w and 32 values of w bits, little-endian. A residual is taken from the value before it in
/// the plane (spatial) or from the same value of the reference frame (predicted).
/// </summary>
public static class PackedResiduals
{
    private const int Block = 32;

    /// <summary>Packs planes of 16-bit values; <paramref name="reference"/> null for spatial residuals.</summary>
    public static byte[] Pack16(ushort[][] planes, ushort[][]? reference) =>
        Pack(planes.Length, planes[0].Length, 16, (p, i) =>
            (int)(short)(planes[p][i] - (reference is not null ? reference[p][i] : i > 0 ? planes[p][i - 1] : 0)));

    /// <summary>Packs planes of 8-bit values; <paramref name="reference"/> null for spatial residuals.</summary>
    public static byte[] Pack8(byte[][] planes, byte[][]? reference) =>
        Pack(planes.Length, planes[0].Length, 8, (p, i) =>
            (int)(sbyte)(planes[p][i] - (reference is not null ? reference[p][i] : i > 0 ? planes[p][i - 1] : 0)));

    private static byte[] Pack(int planeCount, int count, int bits, Func<int, int, int> residual)
    {
        using var output = new MemoryStream(planeCount * count * bits / 8 / 2 + 64);
        Span<uint> values = stackalloc uint[Block];
        Span<byte> packed = stackalloc byte[4 * 16];
        for (int plane = 0; plane < planeCount; plane++)
        {
            for (int start = 0; start < count; start += Block)
            {
                uint all = 0;
                for (int i = 0; i < Block; i++)
                {
                    int r = start + i < count ? residual(plane, start + i) : 0;
                    values[i] = (uint)((r << 1) ^ (r >> 31)) & ((1u << bits) - 1);
                    all |= values[i];
                }
                int width = 32 - System.Numerics.BitOperations.LeadingZeroCount(all);
                output.WriteByte((byte)width);
                var block = packed[..(4 * width)];
                block.Clear();
                for (int i = 0; i < Block; i++)
                {
                    int bit = i * width;
                    ulong shifted = (ulong)values[i] << (bit & 7);
                    for (int b = bit >> 3; shifted != 0; b++, shifted >>= 8) block[b] |= (byte)shifted;
                }
                output.Write(block);
            }
        }
        return output.ToArray();
    }
}
