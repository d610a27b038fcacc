/// <summary>
/// Block-compressed layouts of a sequence's frame textures. ASTC 8×8 is <see cref="ASTC_RGBA_8x8"/> as the
/// data source reports it and <see cref="ASTC_8x8"/> once the player has made its textures (same blocks).
/// </summary>
public enum FrameTextureFormat
{
    DXT1,
    PVRTC_RGB2,
    PVRTC_RGB4,
    ETC_RGB4,
    ASTC_RGBA_8x8,
    ASTC_8x8,
}
