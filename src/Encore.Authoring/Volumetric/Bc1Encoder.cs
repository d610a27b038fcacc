/*
 * Compresses a square RGBA image into 8-byte blocks, each holding two RGB565 endpoints and sixteen
 * 2-bit selectors. Encode checks the dimensions and spreads the block rows over threads, gathering
 * 4×4 texels at a time for EncodeBlock. That method projects the texels onto the line found by
 * PrincipalAxis, rounds the two extremes with To565, and gives each texel the nearest of four
 * palette colours built with Expand565. Alpha is never read.
 */
namespace Encore.Authoring.Volumetric;

/// <summary>Encodes RGBA images into BC1 (DXT1) blocks: 4×4 texels in 8 bytes, opaque four-colour mode.</summary>
public static class Bc1Encoder
{
    /// <summary>Bytes of a BC1 image of the given edge.</summary>
    public static int EncodedSize(int size) => size * size / 2;

    /// <summary>Encodes a square RGBA image (edge a multiple of 4) into BC1 blocks, block rows top to bottom.</summary>
    public static byte[] Encode(ReadOnlySpan<byte> rgba, int size)
    {
        if (size % 4 != 0 || size <= 0) throw new ArgumentException($"Texture edge {size} is not a positive multiple of 4.", nameof(size));
        if (rgba.Length != size * size * 4) throw new ArgumentException($"Expected {size * size * 4} RGBA bytes, got {rgba.Length}.", nameof(rgba));
        var output = new byte[EncodedSize(size)];
        // The lambda below cannot capture a span, so the rows read from an array copy.
        var source = rgba.ToArray();
        int blocksPerRow = size / 4;
        // Each row writes only its own blocksPerRow * 8 bytes of output, so the threads need no
        // lock.
        Parallel.For(0, blocksPerRow, by =>
        {
            Span<byte> block = stackalloc byte[64];
            for (int bx = 0; bx < blocksPerRow; bx++)
            {
                for (int y = 0; y < 4; y++)
                    source.AsSpan(((by * 4 + y) * size + bx * 4) * 4, 16).CopyTo(block.Slice(y * 16, 16));
                EncodeBlock(block, output.AsSpan((by * blocksPerRow + bx) * 8, 8));
            }
        });
        return output;
    }

    /// <summary>Encodes one block of 16 RGBA texels (row-major) into 8 bytes.</summary>
    public static void EncodeBlock(ReadOnlySpan<byte> texels, Span<byte> output)
    {
        Span<float> px = stackalloc float[48];
        float mr = 0, mg = 0, mb = 0;
        for (int i = 0; i < 16; i++)
        {
            px[i * 3] = texels[i * 4];
            px[i * 3 + 1] = texels[i * 4 + 1];
            px[i * 3 + 2] = texels[i * 4 + 2];
            mr += px[i * 3]; mg += px[i * 3 + 1]; mb += px[i * 3 + 2];
        }
        mr /= 16; mg /= 16; mb /= 16;

        var (ar, ag, ab) = PrincipalAxis(px, mr, mg, mb);
        float lo = float.MaxValue, hi = float.MinValue;
        for (int i = 0; i < 16; i++)
        {
            float t = (px[i * 3] - mr) * ar + (px[i * 3 + 1] - mg) * ag + (px[i * 3 + 2] - mb) * ab;
            lo = Math.Min(lo, t);
            hi = Math.Max(hi, t);
        }
        ushort c0 = To565(mr + ar * hi, mg + ag * hi, mb + ab * hi);
        ushort c1 = To565(mr + ar * lo, mg + ag * lo, mb + ab * lo);
        // Decoders take c0 > c1 as four-colour mode, otherwise as three colours plus black or
        // transparent. Swapping before the selectors are chosen means none need remapping.
        if (c0 < c1) (c0, c1) = (c1, c0);

        uint selectors = 0;
        // Equal endpoints leave every selector 0, which is c0 in either mode; selector 3 would not
        // decode to this colour.
        if (c0 != c1)
        {
            Span<int> palette = stackalloc int[12];
            Expand565(c0, palette.Slice(0, 3));
            Expand565(c1, palette.Slice(3, 3));
            for (int c = 0; c < 3; c++)
            {
                // Entries 2 and 3 lie one and two thirds of the way from c0 to c1: channels 255
                // and 0 give 170 and 85.
                palette[6 + c] = (2 * palette[c] + palette[3 + c]) / 3;
                palette[9 + c] = (palette[c] + 2 * palette[3 + c]) / 3;
            }
            for (int i = 0; i < 16; i++)
            {
                int best = 0, bestDistance = int.MaxValue;
                for (int p = 0; p < 4; p++)
                {
                    int dr = texels[i * 4] - palette[p * 3], dg = texels[i * 4 + 1] - palette[p * 3 + 1], db = texels[i * 4 + 2] - palette[p * 3 + 2];
                    int distance = dr * dr + dg * dg + db * db;
                    if (distance < bestDistance) { bestDistance = distance; best = p; }
                }
                // Texel 0 takes the lowest two bits; texel 5 with entry 2 sets 2 << 10.
                selectors |= (uint)best << (2 * i);
            }
        }
        output[0] = (byte)c0; output[1] = (byte)(c0 >> 8);
        output[2] = (byte)c1; output[3] = (byte)(c1 >> 8);
        output[4] = (byte)selectors; output[5] = (byte)(selectors >> 8);
        output[6] = (byte)(selectors >> 16); output[7] = (byte)(selectors >> 24);
    }

    /// <summary>Expands an RGB565 colour to 8-bit channels the way decoders do (bit replication).</summary>
    public static void Expand565(ushort c, Span<int> rgb)
    {
        int r = (c >> 11) & 31, g = (c >> 5) & 63, b = c & 31;
        // Repeating the top bits in the low ones reaches both ends of the range: 31 becomes 248 |
        // 7 = 255, and 16 becomes 128 | 4 = 132.
        rgb[0] = (r << 3) | (r >> 2);
        rgb[1] = (g << 2) | (g >> 4);
        rgb[2] = (b << 3) | (b >> 2);
    }

    /// <summary>
    /// Rounds to the nearest level: red 128 gives 15.56, stored as 16. The clamp is needed because
    /// an extreme on the fitted line can fall outside 0..255 even when every texel is inside.
    /// </summary>
    private static ushort To565(float r, float g, float b)
    {
        int ri = Math.Clamp((int)MathF.Round(r * 31 / 255f), 0, 31);
        int gi = Math.Clamp((int)MathF.Round(g * 63 / 255f), 0, 63);
        int bi = Math.Clamp((int)MathF.Round(b * 31 / 255f), 0, 31);
        return (ushort)((ri << 11) | (gi << 5) | bi);
    }

    // Power iteration on the colour covariance: the line the block's colours spread along.
    private static (float, float, float) PrincipalAxis(ReadOnlySpan<float> px, float mr, float mg, float mb)
    {
        // The sums are not divided by 16: each iteration normalises the vector, so scale drops
        // out.
        float rr = 0, rg = 0, rb = 0, gg = 0, gb = 0, bb = 0;
        for (int i = 0; i < 16; i++)
        {
            float r = px[i * 3] - mr, g = px[i * 3 + 1] - mg, b = px[i * 3 + 2] - mb;
            rr += r * r; rg += r * g; rb += r * b; gg += g * g; gb += g * b; bb += b * b;
        }
        float x = 1, y = 1, z = 1;
        for (int iteration = 0; iteration < 8; iteration++)
        {
            float nx = rr * x + rg * y + rb * z, ny = rg * x + gg * y + gb * z, nz = rb * x + gb * y + bb * z;
            float length = MathF.Sqrt(nx * nx + ny * ny + nz * nz);
            // A single-colour block has zero covariance; returning the grey diagonal avoids
            // dividing by zero, and both endpoints land on the mean.
            if (length < 1e-6f) return (0.57735f, 0.57735f, 0.57735f);
            x = nx / length; y = ny / length; z = nz / length;
        }
        return (x, y, z);
    }
}
