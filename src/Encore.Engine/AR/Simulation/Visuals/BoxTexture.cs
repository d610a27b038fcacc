using Encore.Engine.Rendering;
using Encore.Engine.Rendering.Textures;

namespace Encore.Engine.AR.Simulation;

/// <summary>
/// The texture of a room box. The drawing is unlit, so light is baked in: the left half holds the top face
/// (its pattern at full light), the right half one band per side face at its own light, darker towards the
/// bottom as if the room's light came from above and the floor shaded the lower edges.
/// </summary>
internal static class BoxTexture
{
    public const int Size = 128;

    // A printed picture keeps up to this many texels a side on the top face, enough for its lettering up close.
    private const int PictureSize = 512;

    /// <summary>Light of the side bands: +x, -x, +z, -z, bottom.</summary>
    public static readonly float[] SideLight = [0.82f, 0.62f, 0.74f, 0.68f, 0.45f];

    /// <summary>The u coordinate at the middle of side band <paramref name="band"/>.</summary>
    public static float BandU(int band) => 0.5f + (band + 0.5f) / SideLight.Length * 0.5f;

    /// <summary>The texture of a box of <paramref name="color"/>: its top face shows <paramref name="pattern"/>, or <paramref name="picture"/> printed when given.</summary>
    public static Texture2D Create(Color color, SurfacePattern pattern, int seed, Texture2D? picture = null)
    {
        var size = picture is null ? Size : Math.Clamp(Math.Max(picture.Width, picture.Height), Size, PictureSize);
        var printed = picture?.GetPixels32();
        var texels = new Color32[size * 2 * size];
        var random = new Random(seed);
        var plankTint = Enumerable.Range(0, 32).Select(_ => 0.85f + 0.25f * (float)random.NextDouble()).ToArray();
        for (var y = 0; y < size; y++)
        {
            var v = (y + 0.5f) / size;
            for (var x = 0; x < size; x++)
            {
                var u = (x + 0.5f) / size;
                var top = printed is null ? color * Top(pattern, u, v, plankTint, random) : color * Texel(printed, picture!, u, v);
                texels[y * size * 2 + x] = Shade(top, 1f);
            }
            for (var x = size; x < size * 2; x++)
            {
                var band = Math.Min(SideLight.Length - 1, (x - size) * SideLight.Length / size);
                texels[y * size * 2 + x] = Shade(color, SideLight[band] * (0.72f + 0.28f * v));
            }
        }
        var texture = new Texture2D(size * 2, size, TextureFormat.RGBA32, mipChain: true);
        texture.SetPixels32(texels);
        texture.Apply();
        return texture;
    }

    private static Color Top(SurfacePattern pattern, float u, float v, float[] plankTint, Random random)
    {
        var edge = MathF.Min(MathF.Min(u, 1 - u), MathF.Min(v, 1 - v));
        var vignette = 0.9f + 0.1f * MathF.Min(1, edge * 6);
        var grain = 0.96f + 0.04f * (float)random.NextDouble();
        switch (pattern)
        {
            case SurfacePattern.Planks:
            {
                var row = v * 24;
                var plank = (int)row;
                var offset = plank % 3 * 0.37f;
                var seam = row - plank < 0.07f || (u * 4 + offset) % 1 < 0.012f ? 0.55f : 1f;
                var streak = 0.93f + 0.07f * MathF.Sin(u * 90 + plank * 7.1f);
                return Grey(plankTint[plank % plankTint.Length] * seam * streak * grain * vignette);
            }
            case SurfacePattern.Rug:
            {
                var border = edge < 0.08f ? 0.6f : edge < 0.11f ? 1.15f : 1f;
                var weave = 0.9f + 0.1f * MathF.Sin(u * 160) * MathF.Sin(v * 160);
                var diamond = MathF.Abs(u - 0.5f) + MathF.Abs(v - 0.5f);
                var motif = edge >= 0.11f && (diamond * 10 % 1) < 0.18f ? 1.3f : 1f;
                return Grey(border * weave * motif * grain);
            }
            case SurfacePattern.Cover:
                return CoverArt(u, v, edge);
            default:
                return Grey(vignette * grain);
        }
    }

    // Night sky over a sea, a ringed sun and a white frame: the album's artwork, recognisable from afar.
    private static Color CoverArt(float u, float v, float edge)
    {
        if (edge < 0.035f) return new Color(0.95f, 0.93f, 0.88f);
        var sky = Lerp(new Color(0.98f, 0.45f, 0.32f), new Color(0.16f, 0.08f, 0.35f), MathF.Pow(v, 0.8f));
        var dx = u - 0.5f;
        var dy = v - 0.58f;
        var r = MathF.Sqrt(dx * dx + dy * dy);
        if (v < 0.38f)
        {
            var wave = MathF.Sin(u * 60 + v * 200) * 0.5f + 0.5f;
            return Lerp(new Color(0.08f, 0.12f, 0.3f), new Color(0.95f, 0.6f, 0.35f), wave * (0.38f - MathF.Abs(dx)) * 1.2f * (v / 0.38f));
        }
        if (r < 0.17f) return new Color(1f, 0.86f, 0.45f);
        if (r < 0.2f) return sky;
        if (r < 0.215f || (r > 0.25f && r < 0.26f)) return new Color(1f, 0.78f, 0.5f);
        return sky;
    }

    // The picture's texel nearest to (u, v), rows from the bottom like the box's own.
    private static Color Texel(Color32[] texels, Texture2D picture, float u, float v)
    {
        var x = Math.Min(picture.Width - 1, (int)(u * picture.Width));
        var y = Math.Min(picture.Height - 1, (int)(v * picture.Height));
        var t = texels[y * picture.Width + x];
        return new Color(t.R / 255f, t.G / 255f, t.B / 255f);
    }

    private static Color Grey(float k) => new(k, k, k);

    private static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t);

    private static Color32 Shade(Color c, float light) => new Color(c.R * light, c.G * light, c.B * light, c.A).ToColor32();
}
