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
        if (type == ImageType.Simple)
        {
            commands.Add(new UiQuad(this, screen, texture, new Rect(0, 0, 1, 1), finalColor));
            return;
        }

        var amount = Math.Clamp(fillAmount, 0, 1);
        if (amount <= 0) return;
        if (fillMethod == FillMethod.Radial360)
        {
            commands.Add(new UiRadialFill(this, screen, texture, finalColor, amount, 0, fillClockwise));
            return;
        }
        commands.Add(LinearFill(screen, texture, finalColor, amount));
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
