namespace Encore.Engine.Rendering.Textures;

/// <summary>How texture coordinates outside 0..1 are addressed.</summary>
public enum TextureWrapMode
{
    Repeat,
    Clamp,
    Mirror,
}
