/*
 * Turns a canvas's draw commands into calls on an IScreenPainter, holding no state of its own
 * between calls. Paint walks the commands in order and hands each to the step for its type.
 * Rectangles and the pieces of radial fills all end in Quad, which picks a plain fill or a
 * texture. Labels go through Lines, which TextExtent also uses, so measured boxes match where the
 * text is drawn.
 */
using System.Numerics;
using Encore.Engine.Rendering;

namespace Encore.Engine.UI.Graphics;

/// <summary>Paints a canvas's draw commands with the screen painter.</summary>
internal static class UiPainter
{
    // Height of the strips a partly swept quarter of a radial fill is drawn with.
    private const float RadialStrip = 2f;

    /// <summary>
    /// Order matters: later commands land on top of earlier ones, and clips are only passed on, so
    /// each push needs its pop in the same sequence.
    /// </summary>
    public static void Paint(IEnumerable<UiDrawCommand> commands, IScreenPainter painter)
    {
        foreach (var command in commands)
        {
            switch (command)
            {
                case UiQuad q:
                    Quad(painter, q.Screen, q.Texture, q.Uv, q.Color);
                    break;
                case UiRadialFill r:
                    Radial(painter, r);
                    break;
                case UiText t:
                    Text(painter, t);
                    break;
                case UiPushClip c:
                    painter.PushClip(c.Screen);
                    break;
                case UiPopClip:
                    painter.PopClip();
                    break;
            }
        }
    }

    private static void Quad(IScreenPainter painter, Rect screen, Rendering.Textures.Texture? texture, Rect uv, Color color)
    {
        // Empty rectangles are dropped here, so callers may pass pieces of zero size.
        if (screen.Width <= 0 || screen.Height <= 0) return;
        if (texture is null) painter.FillRect(screen, color);
        else painter.DrawTexture(texture, screen, uv, color);
    }

    private static void Text(IScreenPainter painter, UiText t)
    {
        var weight = t.Bold ? FontWeight.Bold : FontWeight.Regular;
        foreach (var (line, position, _) in Lines(painter, t.Text, t.Screen, t.FontSize, t.Alignment, weight))
            painter.DrawText(line, position, t.FontSize, t.Color, weight);
    }

    /// <summary>The box the lines of a label fill as they are drawn (its glyphs may fall outside its rectangle).</summary>
    internal static Rect TextExtent(IScreenPainter painter, string text, Rect screen, float fontSize, TextAnchor alignment, FontWeight weight)
    {
        // Lines is lazy and measures text as it runs; the list keeps the four reads below from
        // measuring again. Even an empty text gives one line, so Min, Max and the indexing have an
        // element.
        var lines = Lines(painter, text, screen, fontSize, alignment, weight).ToList();
        var left = lines.Min(l => l.Position.X);
        var right = lines.Max(l => l.Position.X + l.Width);
        var top = lines[0].Position.Y;
        return new Rect(left, top, right - left, lines[^1].Position.Y + fontSize - top);
    }

    // Each line with its top-left corner and width: lines of one font size, the block placed by the alignment.
    private static IEnumerable<(string Line, Vector2 Position, float Width)> Lines(IScreenPainter painter, string text, Rect screen, float fontSize,
        TextAnchor alignment, FontWeight weight)
    {
        var lines = text.Replace("\r\n", "\n").Split('\n');
        var blockHeight = fontSize * lines.Length;
        // Relies on TextAnchor running left, centre, right within top, middle, bottom: value 4
        // gives column 1 and row 1, centred both ways.
        var column = (int)alignment % 3;
        var row = (int)alignment / 3;
        // Two lines of size 20 centred in a height of 100 start at 30 and 50; a block taller than
        // the rectangle spills over it evenly.
        var top = row switch
        {
            0 => screen.Y,
            1 => screen.Y + (screen.Height - blockHeight) / 2,
            _ => screen.YMax - blockHeight,
        };
        for (var i = 0; i < lines.Length; i++)
        {
            var width = painter.MeasureText(lines[i], fontSize, weight).X;
            var x = column switch
            {
                0 => screen.X,
                1 => screen.X + (screen.Width - width) / 2,
                _ => screen.XMax - width,
            };
            yield return (lines[i], new Vector2(x, top + i * fontSize), width);
        }
    }

    // A clockwise sweep from the top: whole quarters as quads, the quarter the sweep ends in as strips.
    private static void Radial(IScreenPainter painter, UiRadialFill r)
    {
        var s = r.Screen;
        var centre = s.Center;
        var swept = r.Amount * 360f;
        for (var quarter = 0; quarter < 4 && swept > 0; quarter++)
        {
            // Counter-clockwise sweeps visit the quarters in reverse, top-left first.
            var index = r.Clockwise ? quarter : 3 - quarter;
            var area = Quarter(s, index);
            var startAngle = r.Clockwise ? quarter * 90f : 360f - (quarter + 1) * 90f;
            var part = Math.Min(90f, swept);
            swept -= part;
            if (part >= 90f)
            {
                Quad(painter, area, r.Texture, Uv(s, area), r.Color);
                continue;
            }
            // Angles stay clockwise from up in both directions, so a counter-clockwise part hugs
            // the far end of its quarter. An amount of 0.4 sweeps 144 degrees: one whole quarter,
            // then 54 degrees, which is 90 to 144 clockwise or 216 to 270 counter-clockwise.
            var from = r.Clockwise ? startAngle : startAngle + 90f - part;
            var to = from + part;
            for (var y = area.Y; y < area.YMax; y += RadialStrip)
            {
                // The last strip is cut short so that it does not run into the next quarter.
                var strip = area with { Y = y, Height = Math.Min(RadialStrip, area.YMax - y) };
                var (x0, x1) = Span(strip, area, centre, from, to);
                if (x1 <= x0) continue;
                var piece = strip with { X = x0, Width = x1 - x0 };
                Quad(painter, piece, r.Texture, Uv(s, piece), r.Color);
            }
        }
    }

    // Quarters clockwise from the top: 0 top-right, 1 bottom-right, 2 bottom-left, 3 top-left.
    private static Rect Quarter(Rect s, int index)
    {
        var w = s.Width / 2;
        var h = s.Height / 2;
        return index switch
        {
            0 => new Rect(s.X + w, s.Y, w, h),
            1 => new Rect(s.X + w, s.Y + h, w, h),
            2 => new Rect(s.X, s.Y + h, w, h),
            _ => new Rect(s.X, s.Y, w, h),
        };
    }

    // The part of a strip whose centre-line points lie between two angles (degrees clockwise from up).
    private static (float From, float To) Span(Rect strip, Rect area, Vector2 centre, float fromAngle, float toAngle)
    {
        var y = strip.Y + strip.Height / 2;
        float? low = null, high = null;
        const int samples = 64;
        for (var i = 0; i <= samples; i++)
        {
            var x = area.X + area.Width * i / samples;
            // Swapping the usual Atan2 arguments measures clockwise from up: right is 90, and left
            // comes out as -90, shifted to 270 below.
            var angle = MathF.Atan2(x - centre.X, centre.Y - y) * 180f / MathF.PI;
            if (angle < 0) angle += 360f;
            if (angle < fromAngle || angle > toAngle) continue;
            low ??= x;
            high = x;
        }
        // Widened by one sample step, because the true edge lies beyond the last hit, and on the
        // centre line above the middle the angle reads 0, not 360, which the top-left quarter
        // rejects. No hit gives an empty span, which Radial skips.
        return low is null ? (0, 0) : (low.Value, Math.Min(area.XMax, high!.Value + area.Width / samples));
    }

    /// <summary>
    /// Places a piece as fractions of the whole rectangle, so the pieces together show one unbroken
    /// picture: the bottom-right quarter gets 0.5, 0.5, 0.5, 0.5.
    /// </summary>
    private static Rect Uv(Rect whole, Rect part) =>
        new((part.X - whole.X) / whole.Width, (part.Y - whole.Y) / whole.Height, part.Width / whole.Width, part.Height / whole.Height);
}
