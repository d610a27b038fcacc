using System.Numerics;
using Encore.Authoring.Demo.Album;
using Encore.Authoring.Demo.Media;
using Encore.Authoring.Demo.Performer;
using StbImageWriteSharp;

namespace Encore.Authoring.Demo.Art;

/// <summary>
/// The album's pictures, painted like record sleeves: the album cover (a ringed sun over a night sea, the motif
/// the AR room's table cover shows) and a cover per track in its accent (Solvane a figure in rings of light,
/// Vellmoor moors under a crescent moon, Tamrisk dunes under a striped sun). Titles are set in Lato by ffmpeg.
/// </summary>
public static class CoverArt
{
    public const int Size = 512;

    /// <summary>Writes the album cover to <paramref name="path"/>.</summary>
    public static Task WriteAlbumAsync(DemoEncoder encoder, string path) =>
        WriteAsync(encoder, path, Album, "ENCORE", "the album", Vector3.One);

    /// <summary>Writes a track's cover to <paramref name="path"/>.</summary>
    public static Task WriteTrackAsync(DemoEncoder encoder, DemoTrack track, string path)
    {
        var (r, g, b) = AccentColour.Parse(track.Accent);
        var accent = new Vector3(r, g, b);
        Func<float, float, Vector3> paint = track.Slug switch
        {
            "solvane" => (u, v) => Solvane(u, v, accent),
            "vellmoor" => (u, v) => Vellmoor(u, v, accent),
            _ => (u, v) => Tamrisk(u, v, accent),
        };
        return WriteAsync(encoder, path, paint, track.Name.ToUpperInvariant(), "encore", accent);
    }

    private static async Task WriteAsync(DemoEncoder encoder, string path, Func<float, float, Vector3> paint, string title, string line, Vector3 tint)
    {
        var art = path + ".art.png";
        // Opaque RGBA, as the shipped copy of the album cover (the AR room's tracked image) is stored.
        var rgba = new byte[Size * Size * 4];
        for (int y = 0; y < Size; y++)
        for (int x = 0; x < Size; x++)
        {
            float u = (x + 0.5f) / Size, v = 1 - (y + 0.5f) / Size; // v up
            var c = paint(u, v) * (1 + 0.05f * Noise.Value(new Vector3(x * 0.9f, y * 0.9f, 3))); // print grain
            int i = (y * Size + x) * 4;
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (Byte(c.X), Byte(c.Y), Byte(c.Z), 255);
        }
        using (var file = File.Create(art))
            new ImageWriter().WritePng(rgba, Size, Size, ColorComponents.RedGreenBlueAlpha, file);
        try
        {
            await encoder.TitleAsync(art, path, title, line, tint);
        }
        finally
        {
            File.Delete(art);
        }
    }

    // A ringed sun sinking into a night sea, its glitter path on the water, stars in a deep blue sky.
    private static Vector3 Album(float u, float v)
    {
        var night = new Vector3(0.055f, 0.07f, 0.19f);
        var dusk = new Vector3(1f, 0.48f, 0.24f);
        float horizon = 0.36f;
        float dx = u - 0.5f;
        if (v < horizon)
        {
            float depth = (horizon - v) / horizon;
            var sea = Vector3.Lerp(new Vector3(0.2f, 0.12f, 0.25f), new Vector3(0.03f, 0.04f, 0.12f), MathF.Pow(depth, 0.6f));
            float glitter = MathF.Max(0, MathF.Sin(u * 90 + MathF.Sin(v * 140) * 3 + v * 400)) * MathF.Max(0, 0.2f - MathF.Abs(dx) * (1 + 2 * depth));
            return sea + dusk * glitter * 3.5f;
        }
        float up = (v - horizon) / (1 - horizon);
        var sky = Vector3.Lerp(dusk * 0.9f, night, MathF.Pow(up, 0.45f));
        float star = Noise.Value(new Vector3(u * 300, v * 300, 1));
        if (star > 0.93f && up > 0.3f) sky += new Vector3((star - 0.93f) * 12 * up);
        float r = MathF.Sqrt(dx * dx + (v - 0.5f) * (v - 0.5f));
        if (r < 0.16f) return Vector3.Lerp(new Vector3(1f, 0.93f, 0.7f), new Vector3(1f, 0.62f, 0.3f), (0.5f - v + 0.16f) / 0.32f);
        if (MathF.Abs(r - 0.205f) < 0.008f || MathF.Abs(r - 0.245f) < 0.004f || MathF.Abs(r - 0.28f) < 0.002f) return new Vector3(1f, 0.75f, 0.45f);
        return sky + dusk * 0.35f * MathF.Exp(-r * 9);
    }

    // A figure's silhouette in rings of teal light.
    private static Vector3 Solvane(float u, float v, Vector3 accent)
    {
        float dx = u - 0.5f, dy = v - 0.45f;
        float r = MathF.Sqrt(dx * dx + dy * dy);
        var background = Vector3.Lerp(new Vector3(0.02f, 0.06f, 0.08f), accent * 0.35f, MathF.Exp(-r * 3));
        float rings = MathF.Pow(MathF.Max(0, MathF.Cos(r * 70)), 12) * MathF.Exp(-r * 2.5f);
        var colour = background + accent * rings * 1.2f;
        // The figure: head, body and arms raised into a V.
        bool head = (dx * dx + (dy - 0.19f) * (dy - 0.19f)) < 0.0025f;
        bool body = MathF.Abs(dx) < 0.045f - dy * 0.05f && dy > -0.25f && dy < 0.14f;
        bool arms = MathF.Abs(MathF.Abs(dx) - (dy - 0.06f) * 0.9f) < 0.018f && dy > 0.06f && dy < 0.3f;
        bool legs = MathF.Abs(MathF.Abs(dx) - (-0.25f - dy) * 0.35f - 0.02f) < 0.02f && dy < -0.2f && dy > -0.42f;
        return head || body || arms || legs ? new Vector3(0.01f, 0.02f, 0.03f) : colour;
    }

    // Rolling moors in layers of violet mist under a crescent moon.
    private static Vector3 Vellmoor(float u, float v, Vector3 accent)
    {
        var sky = Vector3.Lerp(accent * 0.55f, new Vector3(0.05f, 0.03f, 0.12f), MathF.Pow(v, 0.7f));
        float mx = u - 0.68f, my = v - 0.74f;
        bool moon = mx * mx + my * my < 0.006f && (mx + 0.025f) * (mx + 0.025f) + (my - 0.015f) * (my - 0.015f) > 0.0045f;
        if (moon) return new Vector3(0.97f, 0.93f, 0.86f);
        for (int layer = 0; layer < 5; layer++)
        {
            float ridge = 0.5f - layer * 0.09f + 0.05f * MathF.Sin(u * (5 + layer * 2.3f) + layer * 1.7f) + 0.02f * Noise.Value(new Vector3(u * 12, layer, 0));
            if (v < ridge) continue;
            if (layer == 0) return sky;
            return Vector3.Lerp(accent * (0.3f + 0.12f * layer), new Vector3(0.04f, 0.02f, 0.08f), layer / 5f) * (1 - 0.3f * (v - ridge));
        }
        return new Vector3(0.03f, 0.015f, 0.06f);
    }

    // Amber dunes under a sun cut by bands, sharp shadows on their lee sides.
    private static Vector3 Tamrisk(float u, float v, Vector3 accent)
    {
        var sky = Vector3.Lerp(new Vector3(1f, 0.85f, 0.6f), accent * 0.85f, v);
        float dx = u - 0.5f, dy = v - 0.6f;
        float r = MathF.Sqrt(dx * dx + dy * dy);
        if (r < 0.2f && !(MathF.Sin(v * 120) > 0.6f && v < 0.6f)) sky = new Vector3(0.98f, 0.42f, 0.12f);
        for (int dune = 0; dune < 3; dune++)
        {
            float crest = 0.42f - dune * 0.12f + 0.08f * MathF.Sin(u * (4 + dune * 1.5f) + dune * 2.1f);
            if (v > crest) continue;
            float slope = MathF.Cos(u * (4 + dune * 1.5f) + dune * 2.1f);
            var sand = accent * (0.85f - dune * 0.18f);
            return slope > 0 ? sand : sand * 0.55f + new Vector3(0.05f, 0.02f, 0);
        }
        return sky;
    }

    private static byte Byte(float linear) => (byte)Math.Clamp((int)(Math.Clamp(linear, 0, 1) * 255 + 0.5f), 0, 255);
}
