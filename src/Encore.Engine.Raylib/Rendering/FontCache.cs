using Encore.Engine.Logging;
using Encore.Engine.Rendering.Text;
using Raylib_cs;

using Encore.Engine.Rendering;
namespace Encore.Engine.Windowing.Rendering;

/// <summary>The window's loaded fonts, one per weight, rasterised once at a large size and scaled when drawn.</summary>
internal sealed class FontCache : IDisposable
{
    private const int RasterSize = 48;

    private readonly Fonts _fonts;
    private readonly Log _log;
    private readonly Dictionary<FontWeight, Font> _loaded = new();

    public FontCache(Fonts fonts, Log log)
    {
        _fonts = fonts;
        _log = log;
    }

    public Font Get(FontWeight weight)
    {
        if (_loaded.TryGetValue(weight, out var font)) return font;
        var path = _fonts.FindFile(weight);
        if (path is null)
        {
            _log.Warning("No TrueType font found under the system font folders; text uses the built-in bitmap font (install fonts-dejavu-core)");
            font = Raylib.GetFontDefault();
        }
        else
        {
            font = Raylib.LoadFontEx(path, RasterSize, Fonts.Codepoints, Fonts.Codepoints.Length);
            // Mip levels keep small labels (captions at a third of the raster size) smooth instead of aliased.
            Raylib.GenTextureMipmaps(ref font.Texture);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        }
        _loaded[weight] = font;
        return font;
    }

    public void Dispose()
    {
        var builtIn = Raylib.GetFontDefault().Texture.Id;
        foreach (var font in _loaded.Values)
            if (font.Texture.Id != builtIn) Raylib.UnloadFont(font);
        _loaded.Clear();
    }
}
