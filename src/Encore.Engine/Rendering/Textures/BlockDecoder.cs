/*
 * Turns compressed 4x4 blocks into texels on the CPU. Decode walks the blocks row by row, builds a
 * four-colour palette for each, adds a separate alpha table for the 16-byte formats, then looks up
 * every texel by its index bits. The palette and alpha buffers are reused, so they must be
 * refilled before a block's texels are written.
 */
namespace Encore.Engine.Rendering.Textures;

/// <summary>CPU decoding of the BC1, BC2 and BC3 (DXT1, DXT3, DXT5) block formats into RGBA texels.</summary>
internal static class BlockDecoder
{
    public static bool CanDecode(TextureFormat format) =>
        format is TextureFormat.DXT1 or TextureFormat.DXT3 or TextureFormat.DXT5;

    /// <summary>Decodes <paramref name="data"/> into <paramref name="texels"/>, in stored row order.</summary>
    public static void Decode(TextureFormat format, ReadOnlySpan<byte> data, int width, int height, Span<Color32> texels)
    {
        var blockBytes = format == TextureFormat.DXT1 ? 8 : 16;
        // Rounds up, so a width of 5 takes 2 blocks.
        var blocksWide = (width + 3) / 4;
        var blocksHigh = (height + 3) / 4;
        // Allocated outside the loops because stack memory is freed only when the method returns.
        Span<Color32> palette = stackalloc Color32[4];
        Span<byte> alphas = stackalloc byte[16];
        for (var by = 0; by < blocksHigh; by++)
        for (var bx = 0; bx < blocksWide; bx++)
        {
            var block = data.Slice((by * blocksWide + bx) * blockBytes, blockBytes);
            // In 16-byte blocks the alpha half comes first and the colour half follows.
            var colour = format == TextureFormat.DXT1 ? block : block[8..];
            ReadColours(colour, palette, allowTransparent: format == TextureFormat.DXT1);
            if (format == TextureFormat.DXT3) ReadExplicitAlpha(block, alphas);
            else if (format == TextureFormat.DXT5) ReadInterpolatedAlpha(block, alphas);
            var indices = BitConverter.ToUInt32(colour[4..8]);
            for (var i = 0; i < 16; i++)
            {
                var x = bx * 4 + (i & 3);
                var y = by * 4 + (i >> 2);
                // Edge blocks still hold 16 texels; those beyond the picture are dropped.
                if (x >= width || y >= height) continue;
                var texel = palette[(int)((indices >> (2 * i)) & 3)];
                if (format != TextureFormat.DXT1) texel = texel with { A = alphas[i] };
                texels[y * width + x] = texel;
            }
        }
    }

    private static void ReadColours(ReadOnlySpan<byte> block, Span<Color32> palette, bool allowTransparent)
    {
        var c0 = (ushort)(block[0] | block[1] << 8);
        var c1 = (ushort)(block[2] | block[3] << 8);
        palette[0] = Expand(c0);
        palette[1] = Expand(c1);
        // The order of the packed endpoints selects the mode: c0 above c1 gives two in-between
        // colours, otherwise DXT1 gets one midpoint and a transparent entry.
        if (c0 > c1 || !allowTransparent)
        {
            palette[2] = Mix(palette[0], palette[1], 2, 1, 3);
            palette[3] = Mix(palette[0], palette[1], 1, 2, 3);
        }
        else
        {
            palette[2] = Mix(palette[0], palette[1], 1, 1, 2);
            palette[3] = new Color32(0, 0, 0, 0);
        }
    }

    private static void ReadExplicitAlpha(ReadOnlySpan<byte> block, Span<byte> alphas)
    {
        for (var i = 0; i < 16; i++)
        {
            // The low nibble comes first; multiplying by 17 spreads 0 to 15 over 0 to 255.
            var nibble = (block[i / 2] >> (4 * (i & 1))) & 0xF;
            alphas[i] = (byte)(nibble * 17);
        }
    }

    private static void ReadInterpolatedAlpha(ReadOnlySpan<byte> block, Span<byte> alphas)
    {
        int a0 = block[0], a1 = block[1];
        Span<byte> levels = stackalloc byte[8];
        levels[0] = (byte)a0;
        levels[1] = (byte)a1;
        // With a0 = 255 and a1 = 0, level 2 is (6 * 255 + 3) / 7 = 219. The other order
        // interpolates four levels and reserves the last two for 0 and 255.
        if (a0 > a1)
            for (var i = 1; i < 7; i++) levels[i + 1] = (byte)(((7 - i) * a0 + i * a1 + 3) / 7);
        else
        {
            for (var i = 1; i < 5; i++) levels[i + 1] = (byte)(((5 - i) * a0 + i * a1 + 2) / 5);
            levels[6] = 0;
            levels[7] = 255;
        }
        ulong bits = 0;
        // The 3-bit codes straddle byte borders, so all 48 bits are gathered first.
        for (var i = 0; i < 6; i++) bits |= (ulong)block[2 + i] << (8 * i);
        for (var i = 0; i < 16; i++) alphas[i] = levels[(int)((bits >> (3 * i)) & 7)];
    }

    private static Color32 Expand(ushort rgb565)
    {
        var r = (rgb565 >> 11) & 31;
        var g = (rgb565 >> 5) & 63;
        var b = rgb565 & 31;
        // Repeating the top bits in the low ones makes 31 reach 255, where a plain shift stops at
        // 248.
        return new Color32((byte)(r << 3 | r >> 2), (byte)(g << 2 | g >> 4), (byte)(b << 3 | b >> 2));
    }

    private static Color32 Mix(Color32 a, Color32 b, int wa, int wb, int total) => new(
        (byte)((a.R * wa + b.R * wb) / total),
        (byte)((a.G * wa + b.G * wb) / total),
        (byte)((a.B * wa + b.B * wb) / total));
}
