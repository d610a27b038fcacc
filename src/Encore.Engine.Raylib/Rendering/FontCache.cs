using System.Text;
using Encore.Engine.Logging;
using Encore.Engine.Rendering.Text;
using Raylib_cs;

using Encore.Engine.Rendering;
namespace Encore.Engine.Windowing.Rendering;

/// <summary>
/// The window's loaded fonts, one per weight, rasterised at a large size and scaled when drawn. Each starts with
/// <see cref="Fonts.Codepoints"/>; a text that uses a character beyond them (an arrow, a letter of another
/// script) has the font rasterised again with it, so every text draws with its own glyphs rather than "?".
/// </summary>
internal sealed class FontCache : IDisposable
{
    private const int RasterSize = 48;

    private readonly Fonts _fonts;
    private readonly Log _log;
    private readonly Dictionary<FontWeight, Font> _loaded = new();
    private readonly HashSet<int> _codepoints = new(Fonts.Codepoints);
    private readonly Dictionary<FontWeight, int> _loadedWith = new();

    public FontCache(Fonts fonts, Log log)
    {
        _fonts = fonts;
        _log = log;
    }

    /// <summary>The font of <paramref name="weight"/> with the glyphs of <paramref name="text"/> loaded.</summary>
    public Font Get(FontWeight weight, string text)
    {
        foreach (var rune in text.EnumerateRunes())
            if (rune.Value >= 32) _codepoints.Add(rune.Value);
        if (_loaded.TryGetValue(weight, out var font) && _loadedWith[weight] == _codepoints.Count) return font;

        var path = _fonts.FindFile(weight);
        if (path is null)
        {
            if (!_loaded.ContainsKey(weight))
                _log.Warning("No TrueType font found under the system font folders; text uses the built-in bitmap font (install fonts-dejavu-core)");
            font = Raylib.GetFontDefault();
        }
        else
        {
            if (_loaded.TryGetValue(weight, out var previous))
            {
                // Drawn text may still refer to the old glyph texture.
                Rlgl.DrawRenderBatchActive();
                Unload(previous);
            }
            var codepoints = _codepoints.Order().ToArray();
            font = Raylib.LoadFontEx(path, RasterSize, codepoints, codepoints.Length);
            // Mip levels keep small labels (captions at a third of the raster size) smooth instead of aliased.
            Raylib.GenTextureMipmaps(ref font.Texture);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        }
        _loaded[weight] = font;
        _loadedWith[weight] = _codepoints.Count;
        return font;
    }

    public void Dispose()
    {
        foreach (var font in _loaded.Values) Unload(font);
        _loaded.Clear();
    }

    private static void Unload(Font font)
    {
        if (font.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(font);
    }
}
