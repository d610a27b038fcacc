namespace Encore.Engine.Rendering.Textures;

/// <summary>Texel layouts a texture can hold. Block formats keep their compressed bytes as given.</summary>
public enum TextureFormat
{
    /// <summary>Uncompressed 8-bit red, green, blue, alpha.</summary>
    RGBA32,
    /// <summary>Uncompressed 8-bit red, green, blue.</summary>
    RGB24,
    /// <summary>BC1: 8 bytes per 4x4 block, RGB with 1-bit alpha.</summary>
    DXT1,
    /// <summary>BC2: 16 bytes per 4x4 block, explicit 4-bit alpha.</summary>
    DXT3,
    /// <summary>BC3: 16 bytes per 4x4 block, interpolated alpha.</summary>
    DXT5,
    /// <summary>ETC1 RGB, 8 bytes per 4x4 block (valid ETC2 RGB data).</summary>
    ETC_RGB4,
    /// <summary>ETC2 RGB, 8 bytes per 4x4 block.</summary>
    ETC2_RGB,
    /// <summary>ETC2 EAC RGBA, 16 bytes per 4x4 block.</summary>
    ETC2_RGBA8,
    /// <summary>ASTC with 4x4 blocks of 16 bytes.</summary>
    ASTC_4x4,
    /// <summary>ASTC with 8x8 blocks of 16 bytes.</summary>
    ASTC_8x8,
    /// <summary>PVRTC 2 bits per texel; no GPU here takes it.</summary>
    PVRTC_RGB2,
    /// <summary>PVRTC 4 bits per texel; no GPU here takes it.</summary>
    PVRTC_RGB4,
}
