/*
 * Draws rectangles, textures and text in screen space through raylib's 2D batch, taking GPU
 * textures from the render device and fonts from the font cache. Clips form a stack whose top is
 * the active scissor rectangle, so each PushClip needs its PopClip.
 */
using System.Numerics;
using Encore.Engine.Rendering.Textures;
using Raylib_cs;

using Encore.Engine.Rendering;
using Color = Encore.Engine.Rendering.Color;
namespace Encore.Engine.Windowing.Rendering;

/// <summary>Screen-space drawing with the window library's 2D batch; clips are scissor rectangles.</summary>
internal sealed class WindowPainter : IScreenPainter, IDisposable
{
    private readonly WindowRenderDevice _device;
    private readonly FontCache _fonts;
    private readonly Stack<Rect> _clips = new();

    public WindowPainter(WindowRenderDevice device, FontCache fonts)
    {
        _device = device;
        _fonts = fonts;
    }

    public void FillRect(Rect rect, Color color) =>
        Raylib.DrawRectangleRec(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), WindowRenderDevice.ToRaylib(color));

    public void DrawTexture(Texture texture, Rect rect, Rect uv, Color tint)
    {
        // A destroyed texture draws nothing, and no GPU copy is made for it.
        if (texture.IsDestroyed) return;
        var drawn = _device.RaylibTexture(texture);
        // Texture rows are bottom-up and the 2D batch draws row 0 at the top: a negative source height turns it upright.
        var source = new Rectangle(uv.X * texture.Width, uv.Y * texture.Height, uv.Width * texture.Width, -uv.Height * texture.Height);
        Raylib.DrawTexturePro(drawn, source, new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), Vector2.Zero, 0, WindowRenderDevice.ToRaylib(tint));
    }

    public void DrawText(string text, Vector2 position, float fontSize, Color color, FontWeight weight = FontWeight.Regular) =>
        Raylib.DrawTextEx(_fonts.Get(weight, text), text, position, fontSize, 0, WindowRenderDevice.ToRaylib(color));

    /// <summary>
    /// Uses the same font lookup and zero letter spacing as DrawText, so that measured and drawn
    /// sizes agree.
    /// </summary>
    public Vector2 MeasureText(string text, float fontSize, FontWeight weight = FontWeight.Regular) =>
        Raylib.MeasureTextEx(_fonts.Get(weight, text), text, fontSize, 0);

    public void PushClip(Rect rect)
    {
        // A nested clip can only shrink the area: 0 to 100 followed by 50 to 150 leaves 50 to 100.
        var clip = _clips.Count == 0 ? rect : _clips.Peek().Intersect(rect);
        _clips.Push(clip);
        Scissor(clip);
    }

    public void PopClip()
    {
        if (_clips.Count == 0) throw new InvalidOperationException("PopClip without a matching PushClip.");
        _clips.Pop();
        // Raylib keeps a single scissor rectangle, so the enclosing clip has to be set again by
        // hand.
        if (_clips.Count == 0) Raylib.EndScissorMode();
        else Scissor(_clips.Peek());
    }

    public void Dispose() => _fonts.Dispose();

    /// <summary>
    /// Scissors take whole pixels: the corner is truncated and the size rounded up, so a width of
    /// 20.2 becomes 21.
    /// </summary>
    private static void Scissor(Rect clip) =>
        Raylib.BeginScissorMode((int)clip.X, (int)clip.Y, (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
}
