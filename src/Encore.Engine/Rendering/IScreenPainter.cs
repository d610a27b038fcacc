using System.Numerics;
using Encore.Engine.Rendering.Textures;

namespace Encore.Engine.Rendering;

/// <summary>
/// Draws in screen pixels (origin top-left, y down) over what the cameras drew: what screen-space drawables
/// and the overlay use. The headless painter records the calls instead of drawing.
/// </summary>
public interface IScreenPainter
{
    void FillRect(Rect rect, Color color);

    /// <summary>
    /// Draws the part <paramref name="uv"/> of a texture into <paramref name="rect"/>, upright. The uv rectangle is in
    /// texture coordinates (0..1, v = 0 at the bottom of the picture); (0, 0, 1, 1) is the whole texture.
    /// </summary>
    void DrawTexture(Texture texture, Rect rect, Rect uv, Color tint);

    /// <summary>Draws one line of text with its top-left corner at <paramref name="position"/>; the font size is the line height in pixels.</summary>
    void DrawText(string text, Vector2 position, float fontSize, Color color, FontWeight weight = FontWeight.Regular);

    /// <summary>Width and height in pixels of one line of text.</summary>
    Vector2 MeasureText(string text, float fontSize, FontWeight weight = FontWeight.Regular);

    /// <summary>Limits drawing to <paramref name="rect"/> (within any clip already pushed) until <see cref="PopClip"/>.</summary>
    void PushClip(Rect rect);

    void PopClip();
}
