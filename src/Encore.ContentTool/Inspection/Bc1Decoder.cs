/*
 * Decodes BC1 blocks to RGBA in plain C#, independently of the app's decoder, sharing only the 565
 * expansion with Bc1Encoder.
 */
using System.Buffers.Binary;
using Encore.Authoring.Volumetric;

namespace Encore.ContentTool.Inspection;

/// <summary>Expands a BC1 texture (blocks in rows, 8 bytes each) to RGBA, to compare it with the picture it came from.</summary>
public static class Bc1Decoder
{
    /// <summary>
    /// Expects size to be a multiple of 4 and blocks to hold size * size / 2 bytes; shorter data
    /// makes Slice throw.
    /// </summary>
    public static byte[] Decode(ReadOnlySpan<byte> blocks, int size)
    {
        var rgba = new byte[size * size * 4];
        // Four colours of three channels: two stored endpoints, then two derived ones.
        Span<int> palette = stackalloc int[12];
        int perRow = size / 4;
        for (int b = 0; b < perRow * perRow; b++)
        {
            var block = blocks.Slice(b * 8, 8);
            ushort c0 = BinaryPrimitives.ReadUInt16LittleEndian(block), c1 = BinaryPrimitives.ReadUInt16LittleEndian(block[2..]);
            Bc1Encoder.Expand565(c0, palette[..3]);
            Bc1Encoder.Expand565(c1, palette[3..6]);
            // The endpoints' order picks the mode: c0 > c1 gives two blends at thirds, otherwise a
            // midpoint and black.
            for (int c = 0; c < 3; c++)
            {
                (palette[6 + c], palette[9 + c]) = c0 > c1
                    ? ((2 * palette[c] + palette[3 + c]) / 3, (palette[c] + 2 * palette[3 + c]) / 3)
                    : ((palette[c] + palette[3 + c]) / 2, 0);
            }
            uint selectors = BinaryPrimitives.ReadUInt32LittleEndian(block[4..]);
            int bx = b % perRow * 4, by = b / perRow * 4;
            for (int t = 0; t < 16; t++)
            {
                int s = (int)(selectors >> (2 * t)) & 3;
                // With size 8, block 3 starts at (4, 4); its texel 5 is pixel (5, 5), at byte (5 *
                // 8 + 5) * 4 = 180.
                int at = ((by + t / 4) * size + bx + t % 4) * 4;
                for (int c = 0; c < 3; c++) rgba[at + c] = (byte)palette[s * 3 + c];
                // In the midpoint mode, selector 3 means transparent.
                rgba[at + 3] = (byte)(c0 <= c1 && s == 3 ? 0 : 255);
            }
        }
        return rgba;
    }
}
