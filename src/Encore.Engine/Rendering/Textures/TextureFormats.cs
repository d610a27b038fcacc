namespace Encore.Engine.Rendering.Textures;

/// <summary>Sizes and properties of the texture formats.</summary>
public static class TextureFormats
{
    /// <summary>Bytes of one mip level of <paramref name="width"/> x <paramref name="height"/> texels.</summary>
    public static int ByteSize(TextureFormat format, int width, int height) => format switch
    {
        TextureFormat.RGBA32 => width * height * 4,
        TextureFormat.RGB24 => width * height * 3,
        TextureFormat.DXT1 or TextureFormat.ETC_RGB4 or TextureFormat.ETC2_RGB => Blocks(width, 4) * Blocks(height, 4) * 8,
        TextureFormat.DXT3 or TextureFormat.DXT5 or TextureFormat.ETC2_RGBA8 or TextureFormat.ASTC_4x4 => Blocks(width, 4) * Blocks(height, 4) * 16,
        TextureFormat.ASTC_8x8 => Blocks(width, 8) * Blocks(height, 8) * 16,
        TextureFormat.PVRTC_RGB2 => Math.Max(width, 16) * Math.Max(height, 8) / 4,
        TextureFormat.PVRTC_RGB4 => Math.Max(width, 8) * Math.Max(height, 8) / 2,
        _ => throw new ArgumentOutOfRangeException(nameof(format), format, "unknown texture format"),
    };

    /// <summary>Bytes of the whole chain of mip levels down to 1 x 1 (or only the first level).</summary>
    public static int ByteSize(TextureFormat format, int width, int height, int mipCount)
    {
        var total = 0;
        for (var level = 0; level < mipCount; level++)
            total += ByteSize(format, Math.Max(1, width >> level), Math.Max(1, height >> level));
        return total;
    }

    /// <summary>Number of levels of a full mip chain.</summary>
    public static int FullMipCount(int width, int height) => 1 + (int)Math.Floor(Math.Log2(Math.Max(width, height)));

    public static bool IsCompressed(TextureFormat format) => format is not (TextureFormat.RGBA32 or TextureFormat.RGB24);

    /// <summary>Whether the GPUs the engine runs on sample this format; PVRTC is the one they do not.</summary>
    public static bool IsSupportedByGpu(TextureFormat format) => format is not (TextureFormat.PVRTC_RGB2 or TextureFormat.PVRTC_RGB4);

    private static int Blocks(int texels, int block) => (texels + block - 1) / block;
}
