/*
 * Describes painter calls as plain values; the kind decides which of the optional text, texture
 * and weight are filled.
 */
using Encore.Engine.Rendering.Textures;

namespace Encore.Engine.Rendering;

public enum PaintKind
{
    FillRect,
    Texture,
    Text,
    PushClip,
    PopClip,
}

/// <summary>One call the headless painter recorded.</summary>
public sealed record PaintCommand(PaintKind Kind, Rect Rect, Color Color, string? Text = null, Texture? Texture = null, FontWeight Weight = FontWeight.Regular);
