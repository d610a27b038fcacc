using System.Numerics;
using Encore.Engine.Rendering;
using Encore.Engine.UI.Layout;

namespace Encore.Engine.UI.Graphics;

/// <summary>
/// A sprite (or a plain colour without one) in the rectangle. A filled image shows the part
/// <see cref="fillAmount"/> of it: from the left or the bottom (origin 0) or the other side (origin 1) for
/// linear fills, a sweep from the top for radial fills.
/// </summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;

    public ImageType type;

    public FillMethod fillMethod;

    /// <summary>Linear fills: 0 starts at the left or bottom, 1 at the right or top.</summary>
    public int fillOrigin;

    public float fillAmount = 1f;

    public bool fillClockwise = true;

    /// <summary>Keeps the sprite's proportions, fitted and centred in the rectangle.</summary>
    public bool preserveAspect;

    internal override void Emit(List<UiDrawCommand> commands, UiRect rect, Color finalColor)
    {
        var screen = rect.ScreenRect;
        var texture = sprite?.Texture;
        if (preserveAspect && texture is not null) screen = Fit(screen, (float)texture.Width / texture.Height);
        if (type == ImageType.Sliced && texture is not null && sprite!.border != Vector4.Zero)
        {
            EmitSliced(commands, this, screen, sprite, rect.ChildSpace.Scale / sprite.pixelsPerUnit, finalColor);
            return;
        }
        if (type is ImageType.Simple or ImageType.Sliced)
        {
            commands.Add(new UiQuad(this, screen, texture, new Rect(0, 0, 1, 1), finalColor));
            return;
        }

        var amount = Math.Clamp(fillAmount, 0, 1);
        if (amount <= 0) return;
        // A horizontal fill of a sliced sprite is the sprite sliced into the filled part, so a pill fills as a pill.
        if (fillMethod == FillMethod.Horizontal && texture is not null && sprite!.border != Vector4.Zero)
        {
            var width = screen.Width * amount;
            var part = screen with { X = fillOrigin == 1 ? screen.XMax - width : screen.X, Width = width };
            EmitSliced(commands, this, part, sprite, rect.ChildSpace.Scale / sprite.pixelsPerUnit, finalColor);
            return;
        }
        if (fillMethod == FillMethod.Radial360)
        {
            commands.Add(new UiRadialFill(this, screen, texture, finalColor, amount, 0, fillClockwise));
            return;
        }
        commands.Add(LinearFill(screen, texture, finalColor, amount));
    }

    // Nine quads; borders that do not fit shrink together, keeping the corners' shape, so the corners still meet.
    internal static void EmitSliced(List<UiDrawCommand> commands, Graphic source, Rect screen, Sprite sprite, Vector2 pixelsToScreen, Color finalColor)
    {
        if (sprite.Texture is not { } texture) return;
        var b = sprite.border;
        float left = b.X * pixelsToScreen.X, right = b.Z * pixelsToScreen.X, top = b.W * pixelsToScreen.Y, bottom = b.Y * pixelsToScreen.Y;
        var shrink = Math.Min(1, Math.Min(left + right > 0 ? screen.Width / (left + right) : 1, top + bottom > 0 ? screen.Height / (top + bottom) : 1));
        left *= shrink; right *= shrink; top *= shrink; bottom *= shrink;
        float[] xs = [screen.X, screen.X + left, screen.XMax - right, screen.XMax];
        float[] ys = [screen.Y, screen.Y + top, screen.YMax - bottom, screen.YMax];
        float[] us = [0, b.X / texture.Width, 1 - b.Z / texture.Width, 1];
        // The painter reads v from the picture's bottom (texture rows are bottom-up): the top slice is the last rows.
        float[] vs = [1, 1 - b.W / texture.Height, b.Y / texture.Height, 0];
        for (var row = 0; row < 3; row++)
        for (var column = 0; column < 3; column++)
        {
            var part = new Rect(xs[column], ys[row], xs[column + 1] - xs[column], ys[row + 1] - ys[row]);
            if (part.Width <= 0 || part.Height <= 0) continue;
            commands.Add(new UiQuad(source, part, texture, new Rect(us[column], vs[row + 1], us[column + 1] - us[column], vs[row] - vs[row + 1]), finalColor));
        }
    }

    private UiQuad LinearFill(Rect screen, Rendering.Textures.Texture? texture, Color finalColor, float amount)
    {
        var fromFar = fillOrigin == 1;
        if (fillMethod == FillMethod.Horizontal)
        {
            var width = screen.Width * amount;
            var x = fromFar ? screen.XMax - width : screen.X;
            return new UiQuad(this, screen with { X = x, Width = width }, texture, new Rect(fromFar ? 1 - amount : 0, 0, amount, 1), finalColor);
        }
        // Vertical: origin 0 fills up from the bottom edge (screen y grows downwards).
        var height = screen.Height * amount;
        var y = fromFar ? screen.Y : screen.YMax - height;
        return new UiQuad(this, screen with { Y = y, Height = height }, texture, new Rect(0, fromFar ? 0 : 1 - amount, 1, amount), finalColor);
    }

    private static Rect Fit(Rect area, float aspect)
    {
        if (area.Width / area.Height > aspect)
        {
            var width = area.Height * aspect;
            return area with { X = area.X + (area.Width - width) / 2, Width = width };
        }
        var height = area.Width / aspect;
        return area with { Y = area.Y + (area.Height - height) / 2, Height = height };
    }
}
