/*
 * Checks texture storage and access: byte sizes per format, the exact length that raw data must
 * have, decoding of DXT1 blocks to texels, and which formats refuse creation, reading or writing.
 * The expected values are worked out by hand, so a change in block rounding, channel order or
 * interpolation shows up as a wrong number.
 */
using Encore.Engine.Rendering;
using Encore.Engine.Rendering.Textures;

namespace Encore.Engine.Tests.Rendering;

public class TextureTests
{
    /// <summary>
    /// Block formats round up to whole blocks: DXT1 at 6 by 6 takes 2 * 2 blocks of 8 bytes = 32,
    /// and ASTC_8x8 at 1000 takes 125 * 125 blocks of 16 = 250,000. Plain formats have no row
    /// padding: RGB24 at 3 by 3 is 27 bytes. PVRTC sizes are computed even though `Texture2D`
    /// refuses those formats.
    /// </summary>
    [Theory]
    [InlineData(TextureFormat.DXT1, 1024, 524288)]
    [InlineData(TextureFormat.ETC_RGB4, 1024, 524288)]
    [InlineData(TextureFormat.PVRTC_RGB4, 1024, 524288)]
    [InlineData(TextureFormat.PVRTC_RGB2, 1024, 262144)]
    [InlineData(TextureFormat.ASTC_8x8, 1024, 262144)]
    [InlineData(TextureFormat.ASTC_8x8, 1000, 250000)]
    [InlineData(TextureFormat.DXT5, 1024, 1048576)]
    [InlineData(TextureFormat.ETC2_RGBA8, 16, 256)]
    [InlineData(TextureFormat.DXT1, 6, 32)]
    [InlineData(TextureFormat.RGBA32, 3, 36)]
    [InlineData(TextureFormat.RGB24, 3, 27)]
    public void Byte_sizes_per_format(TextureFormat format, int size, int bytes) =>
        Assert.Equal(bytes, TextureFormats.ByteSize(format, size, size));

    [Fact]
    public void A_texture_holds_exactly_its_format_size()
    {
        var texture = new Texture2D(1024, 1024, TextureFormat.DXT1);
        Assert.Equal(524288, texture.ByteSize);
        Assert.True(texture.IsCompressed);
        // Raw data of the wrong length is rejected, and the message states the length required.
        var error = Assert.Throws<ArgumentException>(() => texture.LoadRawTextureData(new byte[1000]));
        Assert.Contains("needs 524288 bytes", error.Message);
    }

    /// <summary>
    /// Refusal happens in the constructor, before any data is loaded, and the message must offer
    /// DXT1 as an alternative.
    /// </summary>
    [Theory]
    [InlineData(TextureFormat.PVRTC_RGB2)]
    [InlineData(TextureFormat.PVRTC_RGB4)]
    public void PVRTC_is_refused_with_what_to_use_instead(TextureFormat format)
    {
        var error = Assert.Throws<NotSupportedException>(() => new Texture2D(256, 256, format));
        Assert.Contains("not supported", error.Message);
        Assert.Contains("DXT1", error.Message);
    }

    [Fact]
    public void BC1_reads_back_as_decoded_texels()
    {
        // Block 0, four-colour mode: red (0xF800) and blue (0x001F); texels take indices 0,1,2,3 along each row.
        // Block 1, three-colour mode (c0 <= c1): index 2 is the mean, index 3 transparent black.
        byte[] blocks =
        {
            0x00, 0xF8, 0x1F, 0x00, 0xE4, 0xE4, 0xE4, 0xE4,
            0x1F, 0x00, 0x00, 0xF8, 0xE4, 0xE4, 0xE4, 0xE4,
        };
        // 8 by 4 texels are two 4 by 4 blocks side by side, so texels 0 to 3 of a row come from
        // block 0 and 4 to 7 from block 1.
        var texture = new Texture2D(8, 4, TextureFormat.DXT1);
        texture.LoadRawTextureData(blocks);
        var texels = texture.GetPixels32();

        Assert.Equal(new Color32(255, 0, 0), texels[0]);
        Assert.Equal(new Color32(0, 0, 255), texels[1]);
        // Two thirds red and one third blue: 255 * 2/3 = 170 and 255 / 3 = 85. The next texel has
        // the weights swapped.
        Assert.Equal(new Color32(170, 0, 85), texels[2]);
        Assert.Equal(new Color32(85, 0, 170), texels[3]);
        Assert.Equal(new Color32(0, 0, 255), texels[4]);
        Assert.Equal(new Color32(255, 0, 0), texels[5]);
        // The mean of 0 and 255 is 127.5, rounded down.
        Assert.Equal(new Color32(127, 0, 127), texels[6]);
        Assert.Equal(new Color32(0, 0, 0, 0), texels[7]);
        // Index 3 * 8 is the first texel of the fourth row; it repeats the first row's because the
        // rows use the same indices.
        Assert.Equal(texels[0], texels[3 * 8]);
    }

    [Fact]
    public void Uncompressed_texels_round_trip_and_compressed_ones_refuse_writes()
    {
        var texture = new Texture2D(2, 1);
        texture.SetPixels32(new[] { new Color32(1, 2, 3, 4), new Color32(5, 6, 7, 8) });
        // The default format stores four bytes per texel in red, green, blue, alpha order.
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }, texture.GetRawTextureData().ToArray());
        Assert.Equal(new Color32(5, 6, 7, 8), texture.GetPixels32()[1]);

        var compressed = new Texture2D(4, 4, TextureFormat.DXT1);
        // The array has the right length, 16 texels for 4 by 4, so the refusal is due to the
        // compressed format alone.
        Assert.Throws<InvalidOperationException>(() => compressed.SetPixels32(new Color32[16]));
        Assert.Throws<NotSupportedException>(() => new Texture2D(8, 8, TextureFormat.ASTC_8x8).GetPixels32());
    }

    [Fact]
    public void Render_textures_keep_a_24_bit_depth_buffer_by_default()
    {
        var target = new RenderTexture(540, 960);
        Assert.Equal(24, target.DepthBits);
        Assert.Equal(TextureWrapMode.Clamp, target.WrapMode);
        // A depth of 32 bits is rejected rather than reduced to 24.
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTexture(4, 4, depthBits: 32));
    }
}
