using Encore.Engine.Rendering;

namespace Encore.Engine.UI.Checking;

/// <summary>
/// One visible label as the UI check sees it, in screen pixels.
/// </summary>
/// <param name="Path">Object names from the scene root, joined with "/".</param>
/// <param name="Text">The label.</param>
/// <param name="Box">The label's rectangle (its box, whatever the glyphs fill of it), cut to its masks.</param>
/// <param name="Drawn">Where its lines are drawn, measured in its font.</param>
/// <param name="FontSize">The line height in screen pixels.</param>
/// <param name="Large">Whether it is large text (24 px and up at the reference size), which needs a lower contrast.</param>
/// <param name="Color">Its final colour (tint and group alpha applied).</param>
/// <param name="Panel">The rectangle of the nearest object above it that draws an image (its card, sheet or button), or null.</param>
/// <param name="Inactive">Whether it labels a control that does not respond now (the clip playing); such a label needs no contrast.</param>
/// <param name="Whole">The label's whole rectangle when a mask or the screen's edge cuts it (a list scrolled half out of view); null when whole.</param>
public sealed record UiTextBox(string Path, string Text, Rect Box, Rect Drawn, float FontSize, bool Large, Color Color, Rect? Panel, bool Inactive = false, Rect? Whole = null)
{
    /// <summary>The rectangle its lines must fit: its whole box, the part a mask hides included.</summary>
    public Rect Room => Whole ?? Box;

    /// <summary>Whether the label is fading (drawn with less than full opacity); a fading label may overlap another.</summary>
    public bool Fading => Color.A < 0.99f;
}
