using Encore.Engine.Rendering;
using Encore.Engine.Rendering.Textures;

namespace Encore.Engine.UI.Checking;

/// <summary>The pixels of an RGBA picture (its rows stored bottom-up, as textures keep them) read from the top-left.</summary>
public sealed class TexturePixels : IPixelSource
{
    private readonly Color32[] _texels;

    public TexturePixels(Texture2D picture)
    {
        Width = picture.Width;
        Height = picture.Height;
        _texels = picture.GetPixels32();
    }

    public int Width { get; }

    public int Height { get; }

    public (byte R, byte G, byte B) At(int x, int y)
    {
        var texel = _texels[(Height - 1 - y) * Width + x];
        return (texel.R, texel.G, texel.B);
    }
}
