using Encore.Engine.Rendering;

namespace Encore.Engine.Overlay;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAlignment
{
    UpperLeft,
    MiddleLeft,
    MiddleCenter,
}

/// <summary>How an overlay label or box looks. A background with zero alpha draws no box.</summary>
public sealed record OverlayStyle
{
    public float FontSize { get; init; } = 16;

    public Color TextColor { get; init; } = new(0.9f, 0.9f, 0.9f);

    public Color Background { get; init; } = Color.Clear;

    public FontWeight Weight { get; init; } = FontWeight.Regular;

    public TextAlignment Alignment { get; init; } = TextAlignment.UpperLeft;

    /// <summary>Pixels between the rectangle's edge and its text.</summary>
    public float Padding { get; init; } = 2;
}
