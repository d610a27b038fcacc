using Encore.Engine.Rendering;

namespace Encore.Engine.Overlay;

public enum OverlayItemKind
{
    Label,
    Box,
}

/// <summary>One label or box drawn in the overlay of a frame.</summary>
public sealed record OverlayItem(OverlayItemKind Kind, Rect Rect, string Text, OverlayStyle Style);
