using Encore.Engine.Rendering.Textures;

/// <summary>Sizes and engine layouts of the frame-texture formats.</summary>
public static class FrameTextures
{
    /// <summary>Bytes of one frame texture of edge <paramref name="size"/> (divisions truncate).</summary>
    public static int ByteLength(FrameTextureFormat format, int size) => format switch
    {
        FrameTextureFormat.PVRTC_RGB2 => size * size / 4,
        FrameTextureFormat.ASTC_RGBA_8x8 or FrameTextureFormat.ASTC_8x8 => (size + 7) / 8 * ((size + 7) / 8) * 16,
        _ => size * size / 2,
    };

    /// <summary>The engine's texture layout holding these blocks.</summary>
    public static TextureFormat ToEngine(FrameTextureFormat format) => format switch
    {
        FrameTextureFormat.DXT1 => TextureFormat.DXT1,
        FrameTextureFormat.PVRTC_RGB2 => TextureFormat.PVRTC_RGB2,
        FrameTextureFormat.PVRTC_RGB4 => TextureFormat.PVRTC_RGB4,
        FrameTextureFormat.ETC_RGB4 => TextureFormat.ETC_RGB4,
        _ => TextureFormat.ASTC_8x8,
    };
}
