using Encore.Engine.Rendering;
using Encore.Engine.Rendering.Textures;

namespace Encore.Engine.UI.Graphics;

/// <summary>One step of drawing a canvas, in screen pixels; the window paints these and tests read them.</summary>
public abstract record UiDrawCommand;

/// <summary>
/// A rectangle filled with a colour, or with the <paramref name="Uv"/> part of a texture (0..1, top-left
/// origin) tinted by the colour. The painter shows every texture upright, render textures included.
/// </summary>
public sealed record UiQuad(Graphic Source, Rect Screen, Texture? Texture, Rect Uv, Color Color) : UiDrawCommand;

/// <summary>A radial fill: the part of the rectangle swept from <paramref name="StartDegrees"/> (0 = up) through <paramref name="Amount"/> of a turn.</summary>
public sealed record UiRadialFill(Graphic Source, Rect Screen, Texture? Texture, Color Color, float Amount, float StartDegrees, bool Clockwise)
    : UiDrawCommand;

/// <summary>Text laid out in a rectangle, <paramref name="FontSize"/> in screen pixels.</summary>
public sealed record UiText(Graphic Source, Rect Screen, string Text, float FontSize, Color Color, TextAnchor Alignment, bool Bold)
    : UiDrawCommand;

/// <summary>What follows is clipped to <paramref name="Screen"/> (within any clip already on) until the matching <see cref="UiPopClip"/>.</summary>
public sealed record UiPushClip(Rect Screen) : UiDrawCommand;

public sealed record UiPopClip : UiDrawCommand;
