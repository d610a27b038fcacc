/*
 * Checks the BC1 encoder by decoding its blocks with a small decoder kept here and comparing the
 * result with the source picture. Image builds RGBA pictures from a colour function, Bc1Encoder
 * packs them, and Bc1Decode turns the blocks back into RGBA. How much error is allowed depends on
 * what the format can hold for that picture.
 */
using Encore.Authoring.Volumetric;

namespace Encore.ContentTool.Tests.Volumetric;

public sealed class Bc1EncoderTests
{
    /// <summary>
    /// Red and blue have 32 levels, about 8.2 apart, so the nearest is at most 4 away in whole
    /// numbers. Green has 64 levels, about 4 apart, hence the limit of 2.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(255, 255, 255)]
    [InlineData(255, 0, 0)]
    [InlineData(16, 130, 200)]
    public void A_flat_block_keeps_its_colour_to_565_precision(byte r, byte g, byte b)
    {
        var decoded = Bc1Decode(Bc1Encoder.Encode(Image(4, (_, _) => (r, g, b)), 4), 4);
        Assert.All(Enumerable.Range(0, 16), i =>
        {
            Assert.InRange(Math.Abs(decoded[i * 4] - r), 0, 4);
            Assert.InRange(Math.Abs(decoded[i * 4 + 1] - g), 0, 2);
            Assert.InRange(Math.Abs(decoded[i * 4 + 2] - b), 0, 4);
        });
    }

    [Fact]
    public void Two_colour_blocks_decode_exactly_and_use_four_colour_mode()
    {
        var blocks = Bc1Encoder.Encode(Image(8, (x, y) => (x + y) % 2 == 0 ? ((byte)0, (byte)0, (byte)0) : ((byte)255, (byte)255, (byte)255)), 8);
        // An 8 by 8 picture is four blocks of 8 bytes.
        Assert.Equal(32, blocks.Length);
        // The order of the two end colours selects the mode: the first must be the larger for four
        // colours. White, 0xFFFF, therefore comes before black, 0.
        Assert.True(BitConverter.ToUInt16(blocks, 0) > BitConverter.ToUInt16(blocks, 2));
        var decoded = Bc1Decode(blocks, 8);
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                Assert.Equal((x + y) % 2 == 0 ? 0 : 255, decoded[(y * 8 + x) * 4]);
    }

    [Fact]
    public void A_smooth_gradient_stays_close()
    {
        var image = Image(64, (x, y) => ((byte)(x * 4), (byte)(y * 4), (byte)128));
        var decoded = Bc1Decode(Bc1Encoder.Encode(image, 64), 64);
        double error = 0;
        for (int i = 0; i < image.Length; i += 4)
            for (int c = 0; c < 3; c++) error += Math.Abs(image[i + c] - decoded[i + c]);
        // Red runs along x and green along y, so one colour line per block cannot hold both exactly:
        // a few levels of mean error are inherent to BC1 here.
        Assert.True(error / (64 * 64 * 3) < 4, $"mean error {error / (64 * 64 * 3)}");
    }

    /// <summary>
    /// In the first case the byte count fits but 6 is not a multiple of the block side 4. In the
    /// second the size is fine but 256 bytes are needed.
    /// </summary>
    [Theory]
    [InlineData(6, 6 * 6 * 4)]
    [InlineData(8, 10)]
    public void Bad_sizes_are_refused(int size, int bytes)
    {
        Assert.Throws<ArgumentException>(() => Bc1Encoder.Encode(new byte[bytes], size));
    }

    private static byte[] Image(int size, Func<int, int, (byte R, byte G, byte B)> colour)
    {
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var (r, g, b) = colour(x, y);
                int o = (y * size + x) * 4;
                (rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]) = (r, g, b, 255);
            }
        return rgba;
    }

    // Reference BC1 decoding (both modes) to check what a GPU would show.
    private static byte[] Bc1Decode(byte[] blocks, int size)
    {
        var rgba = new byte[size * size * 4];
        int perRow = size / 4;
        for (int block = 0; block < blocks.Length / 8; block++)
        {
            // Each block holds two 16-bit end colours followed by 32 bits of selectors, two bits a
            // texel.
            ushort c0 = BitConverter.ToUInt16(blocks, block * 8), c1 = BitConverter.ToUInt16(blocks, block * 8 + 2);
            uint selectors = BitConverter.ToUInt32(blocks, block * 8 + 4);
            var palette = new int[4][];
            palette[0] = new int[3]; palette[1] = new int[3];
            Bc1Encoder.Expand565(c0, palette[0]);
            Bc1Encoder.Expand565(c1, palette[1]);
            // With ends 255 and 0, four-colour mode gives 170 and 85 as the entries between.
            // Otherwise the third entry is the midpoint, 127, and the fourth is black.
            palette[2] = c0 > c1 ? Mix(palette[0], palette[1], 2, 1, 3) : Mix(palette[0], palette[1], 1, 1, 2);
            palette[3] = c0 > c1 ? Mix(palette[0], palette[1], 1, 2, 3) : [0, 0, 0];
            for (int i = 0; i < 16; i++)
            {
                // Blocks and the texels in them both run row by row. At size 8, texel 6 of block 3
                // lands at x = 4 + 2 = 6 and y = 4 + 1 = 5.
                int x = block % perRow * 4 + i % 4, y = block / perRow * 4 + i / 4;
                var p = palette[(selectors >> (2 * i)) & 3];
                int o = (y * size + x) * 4;
                (rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]) = ((byte)p[0], (byte)p[1], (byte)p[2], 255);
            }
        }
        return rgba;
    }

    /// <summary>
    /// Integer division rounds down. The weights add up to total, so the result stays between the
    /// two inputs and fits a byte.
    /// </summary>
    private static int[] Mix(int[] a, int[] b, int wa, int wb, int total) =>
        [(a[0] * wa + b[0] * wb) / total, (a[1] * wa + b[1] * wb) / total, (a[2] * wa + b[2] * wb) / total];
}
