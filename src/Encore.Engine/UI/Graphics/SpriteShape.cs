using System.Numerics;
using Encore.Engine.Rendering;
using Encore.Engine.Rendering.Textures;

namespace Encore.Engine.UI.Graphics;

public enum ShapeKind
{
    /// <summary>A rectangle with round corners of <see cref="SpriteShape.radius"/>; a <see cref="SpriteShape.stroke"/> above 0 draws only its outline.</summary>
    RoundedRect,

    /// <summary>A soft rounded rectangle fading out over <see cref="SpriteShape.blur"/> pixels: a shadow.</summary>
    Shadow,

    /// <summary>A disc filling the picture; a <see cref="SpriteShape.stroke"/> above 0 draws a ring.</summary>
    Circle,

    /// <summary>A vertical blend from <see cref="SpriteShape.top"/> to <see cref="SpriteShape.bottom"/>.</summary>
    Gradient,

    /// <summary>A line-drawn <see cref="SpriteShape.icon"/> of <see cref="SpriteShape.stroke"/> width (a stop square is a rounded rectangle, a record dot a circle).</summary>
    Icon,
}

public enum IconGlyph
{
    Close,
    ChevronLeft,
    ChevronRight,
    ChevronDown,
    ChevronUp,
    Download,
    Share,
    External,
    Play,
    Check,
    Alert,
    Info,
    Storage,
}

/// <summary>
/// A picture a sprite draws instead of reading a file: white shapes with soft (anti-aliased) edges, so an image's
/// colour tints them, except gradients, which carry their own colours. Sizes are in picture pixels.
/// </summary>
[Serializable]
public sealed class SpriteShape
{
    public ShapeKind kind;

    public int width = 64;

    public int height = 64;

    public float radius;

    public float stroke;

    public float blur;

    public Vector4 top = Vector4.One;

    public Vector4 bottom = Vector4.One;

    public IconGlyph icon;

    /// <summary>Draws the shape into a new texture.</summary>
    public Texture2D Draw(string name)
    {
        var texels = new Color32[width * height];
        for (var row = 0; row < height; row++)
        {
            // Rows are stored bottom-up; shapes are described from the top.
            var y = height - 1 - row + 0.5f;
            for (var column = 0; column < width; column++)
                texels[row * width + column] = Texel(new Vector2(column + 0.5f, y));
        }
        var texture = new Texture2D(width, height) { Name = name, WrapMode = TextureWrapMode.Clamp };
        texture.SetPixels32(texels);
        texture.Apply();
        return texture;
    }

    private Color32 Texel(Vector2 p)
    {
        if (kind == ShapeKind.Gradient)
        {
            var c = Vector4.Lerp(top, bottom, p.Y / height);
            return new Color32(Byte(c.X), Byte(c.Y), Byte(c.Z), Byte(c.W));
        }
        return new Color32(255, 255, 255, Byte(Coverage(p)));
    }

    private float Coverage(Vector2 p)
    {
        var size = new Vector2(width, height);
        switch (kind)
        {
            case ShapeKind.RoundedRect:
            {
                var d = RoundedRectDistance(p - size / 2, size / 2, radius);
                return stroke > 0 ? Edge(MathF.Abs(d + stroke / 2) - stroke / 2) : Edge(d);
            }
            case ShapeKind.Shadow:
            {
                var d = RoundedRectDistance(p - size / 2, size / 2 - new Vector2(blur), radius);
                var t = Math.Clamp(1 - d / Math.Max(blur, 1), 0, 1);
                return t * t * (3 - 2 * t);
            }
            case ShapeKind.Circle:
            {
                var r = Math.Min(width, height) / 2f;
                var d = Vector2.Distance(p, size / 2) - r;
                return stroke > 0 ? Edge(MathF.Abs(d + stroke / 2) - stroke / 2) : Edge(d);
            }
            default:
                return IconCoverage(p / size);
        }
    }

    // Icons are line segments in a unit box, drawn with round caps.
    private float IconCoverage(Vector2 u)
    {
        var scale = Math.Min(width, height);
        var best = float.MaxValue;
        foreach (var (a, b) in Segments(icon))
            best = Math.Min(best, SegmentDistance(u, a, b) * scale);
        return Edge(best - stroke / 2);
    }

    private static IEnumerable<(Vector2, Vector2)> Segments(IconGlyph glyph)
    {
        static Vector2 V(float x, float y) => new(x, y);
        return glyph switch
        {
            IconGlyph.Close => [(V(0.25f, 0.25f), V(0.75f, 0.75f)), (V(0.75f, 0.25f), V(0.25f, 0.75f))],
            IconGlyph.ChevronLeft => [(V(0.62f, 0.2f), V(0.32f, 0.5f)), (V(0.32f, 0.5f), V(0.62f, 0.8f))],
            IconGlyph.ChevronRight => [(V(0.38f, 0.2f), V(0.68f, 0.5f)), (V(0.68f, 0.5f), V(0.38f, 0.8f))],
            IconGlyph.ChevronDown => [(V(0.2f, 0.38f), V(0.5f, 0.68f)), (V(0.5f, 0.68f), V(0.8f, 0.38f))],
            IconGlyph.ChevronUp => [(V(0.2f, 0.62f), V(0.5f, 0.32f)), (V(0.5f, 0.32f), V(0.8f, 0.62f))],
            IconGlyph.Download => [(V(0.5f, 0.15f), V(0.5f, 0.62f)), (V(0.3f, 0.44f), V(0.5f, 0.64f)), (V(0.5f, 0.64f), V(0.7f, 0.44f)),
                (V(0.2f, 0.82f), V(0.8f, 0.82f))],
            IconGlyph.Share => [(V(0.5f, 0.14f), V(0.5f, 0.6f)), (V(0.32f, 0.32f), V(0.5f, 0.14f)), (V(0.5f, 0.14f), V(0.68f, 0.32f)),
                (V(0.22f, 0.5f), V(0.22f, 0.84f)), (V(0.22f, 0.84f), V(0.78f, 0.84f)), (V(0.78f, 0.84f), V(0.78f, 0.5f))],
            IconGlyph.External => [(V(0.3f, 0.7f), V(0.72f, 0.28f)), (V(0.42f, 0.28f), V(0.72f, 0.28f)), (V(0.72f, 0.28f), V(0.72f, 0.58f))],
            IconGlyph.Play => [(V(0.36f, 0.24f), V(0.36f, 0.76f)), (V(0.36f, 0.76f), V(0.76f, 0.5f)), (V(0.76f, 0.5f), V(0.36f, 0.24f))],
            IconGlyph.Check => [(V(0.22f, 0.52f), V(0.42f, 0.72f)), (V(0.42f, 0.72f), V(0.8f, 0.3f))],
            IconGlyph.Info => [(V(0.5f, 0.44f), V(0.5f, 0.8f)), (V(0.5f, 0.22f), V(0.5f, 0.22f))],
            IconGlyph.Alert => [(V(0.5f, 0.2f), V(0.5f, 0.56f)), (V(0.5f, 0.78f), V(0.5f, 0.78f))],
            // Two stacked drives, each with its light.
            IconGlyph.Storage => [(V(0.2f, 0.22f), V(0.8f, 0.22f)), (V(0.8f, 0.22f), V(0.8f, 0.46f)), (V(0.8f, 0.46f), V(0.2f, 0.46f)), (V(0.2f, 0.46f), V(0.2f, 0.22f)),
                (V(0.2f, 0.54f), V(0.8f, 0.54f)), (V(0.8f, 0.54f), V(0.8f, 0.78f)), (V(0.8f, 0.78f), V(0.2f, 0.78f)), (V(0.2f, 0.78f), V(0.2f, 0.54f)),
                (V(0.34f, 0.34f), V(0.34f, 0.34f)), (V(0.34f, 0.66f), V(0.34f, 0.66f))],
            _ => [],
        };
    }

    private static float RoundedRectDistance(Vector2 p, Vector2 half, float r)
    {
        r = Math.Min(r, Math.Min(half.X, half.Y));
        var q = Vector2.Abs(p) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + Math.Min(Math.Max(q.X, q.Y), 0) - r;
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        if (ab == Vector2.Zero) return Vector2.Distance(p, a);
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }

    // One pixel of anti-aliasing across the edge at distance 0.
    private static float Edge(float distance) => Math.Clamp(0.5f - distance, 0, 1);

    private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255), 0, 255);
}
