using System.Numerics;
using Encore.Engine.Rendering;

namespace Encore.Engine.UI.Layout;

/// <summary>
/// Maps a layout space (canvas units, y up, as anchored positions are written) to screen pixels (y down):
/// screen = origin + (x * scale.x, -y * scale.y). Each rectangle's own scale nests one space in another.
/// </summary>
public readonly record struct UiSpace(Vector2 Origin, Vector2 Scale)
{
    public Vector2 ToScreen(Vector2 point) => Origin + new Vector2(point.X * Scale.X, -point.Y * Scale.Y);

    public Vector2 FromScreen(Vector2 screen) => new((screen.X - Origin.X) / Scale.X, -(screen.Y - Origin.Y) / Scale.Y);

    /// <summary>Moves a screen distance into layout units (y flipped).</summary>
    public Vector2 DeltaFromScreen(Vector2 delta) => new(delta.X / Scale.X, -delta.Y / Scale.Y);

    /// <summary>A layout rectangle (min corner, size) as a screen rectangle (top-left corner, size).</summary>
    public Rect ToScreen(Vector2 min, Vector2 size)
    {
        var topLeft = ToScreen(new Vector2(min.X, min.Y + size.Y));
        return new Rect(topLeft.X, topLeft.Y, size.X * Scale.X, size.Y * Scale.Y);
    }

    /// <summary>The space inside a rectangle scaled by <paramref name="scale"/> about <paramref name="pivot"/>.</summary>
    public UiSpace Nested(Vector2 pivot, Vector2 scale) => new(ToScreen(pivot * (Vector2.One - scale)), Scale * scale);
}
