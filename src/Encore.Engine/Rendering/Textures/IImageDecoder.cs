namespace Encore.Engine.Rendering.Textures;

/// <summary>Decodes a picture file into an RGBA32 texture.</summary>
public interface IImageDecoder
{
    /// <summary>The picture in <paramref name="bytes"/> (of the file type of <paramref name="extension"/>, e.g. ".png"), or null when it cannot be decoded.</summary>
    Texture2D? Decode(ReadOnlySpan<byte> bytes, string extension, string name);
}
