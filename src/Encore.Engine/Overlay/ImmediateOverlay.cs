using System.Numerics;
using Encore.Engine.Core;
using Encore.Engine.Rendering;

namespace Encore.Engine.Overlay;

/// <summary>
/// The immediate-mode overlay: while the overlay is drawn (components' overlay hook) labels and boxes are
/// drawn in screen pixels (origin top-left) over everything else. What a frame drew is kept for inspection.
/// </summary>
public sealed class ImmediateOverlay
{
    private readonly Runtime _runtime;
    private readonly List<OverlayItem> _items = new();
    private long _itemsFrame = -1;

    internal ImmediateOverlay(Runtime runtime) => _runtime = runtime;

    /// <summary>Light grey text on no background.</summary>
    public OverlayStyle DefaultLabelStyle { get; } = new();

    /// <summary>Bold white text on no background.</summary>
    public OverlayStyle BoldWhiteLabelStyle { get; } = new() { TextColor = Color.White, Weight = FontWeight.Bold };

    /// <summary>White centred text on a translucent dark box.</summary>
    public OverlayStyle DefaultBoxStyle { get; } = new()
    {
        TextColor = Color.White, Background = new Color(0, 0, 0, 0.55f), Alignment = TextAlignment.MiddleCenter,
    };

    /// <summary>The labels and boxes of the latest frame's overlay, in drawing order.</summary>
    public IReadOnlyList<OverlayItem> DrawnItems => _itemsFrame == _runtime.Clock.FrameCount ? _items : Array.Empty<OverlayItem>();

    public void Label(Rect rect, string text, OverlayStyle? style = null) => Draw(OverlayItemKind.Label, rect, text, style ?? DefaultLabelStyle);

    public void Box(Rect rect, OverlayStyle? style = null) => Draw(OverlayItemKind.Box, rect, "", style ?? DefaultBoxStyle);

    public void Box(Rect rect, string text, OverlayStyle? style = null) => Draw(OverlayItemKind.Box, rect, text, style ?? DefaultBoxStyle);

    private void Draw(OverlayItemKind kind, Rect rect, string text, OverlayStyle style)
    {
        if (_runtime.Phase != FramePhase.Overlay)
            throw new InvalidOperationException($"The overlay draws only while the overlay is drawn, not in the {_runtime.Phase} phase.");
        if (_itemsFrame != _runtime.Clock.FrameCount)
        {
            _items.Clear();
            _itemsFrame = _runtime.Clock.FrameCount;
        }
        _items.Add(new OverlayItem(kind, rect, text, style));

        var painter = _runtime.Graphics.Painter;
        if (style.Background.A > 0) painter.FillRect(rect, style.Background);
        if (text.Length == 0) return;
        var size = painter.MeasureText(text, style.FontSize, style.Weight);
        var inner = new Rect(rect.X + style.Padding, rect.Y + style.Padding, rect.Width - 2 * style.Padding, rect.Height - 2 * style.Padding);
        var at = style.Alignment switch
        {
            TextAlignment.MiddleLeft => new Vector2(inner.X, inner.Y + (inner.Height - size.Y) / 2),
            TextAlignment.MiddleCenter => new Vector2(inner.X + (inner.Width - size.X) / 2, inner.Y + (inner.Height - size.Y) / 2),
            _ => inner.Position,
        };
        painter.PushClip(rect);
        painter.DrawText(text, at, style.FontSize, style.TextColor, style.Weight);
        painter.PopClip();
    }
}
