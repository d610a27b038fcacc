/*
 * Computes each texel on its own from its tile number, its position within the tile and the beat.
 * Paint sends tile 1 to Face and the others to Pattern, both of which return colour channels that
 * ToByte turns into bytes. The tile numbering must match the part order and the atlas layout of
 * PerformerMesh.
 */
namespace Encore.ContentTool.Demo;

/// <summary>
/// Paints the figure's texture atlas: one tile per body part, each with its own colourful pattern (bands,
/// stripes, checks, dots; a face on the head), slowly shifting with the music.
/// </summary>
public static class PerformerTexture
{
    /// <summary>Paints the atlas at <paramref name="seconds"/> as RGBA bytes of size × size texels.</summary>
    public static byte[] Paint(int size, float seconds)
    {
        // The size must be a positive multiple of TilesPerRow, so that whole tiles fill the atlas
        // and x / tile stays below TilesPerRow.
        var rgba = new byte[size * size * 4];
        int tile = size / PerformerMesh.TilesPerRow;
        float beat = seconds * PerformerPose.Tempo / 60f;
        // Rows can run in parallel because each writes only its own bytes.
        Parallel.For(0, size, y =>
        {
            for (int x = 0; x < size; x++)
            {
                int k = (y / tile) * PerformerMesh.TilesPerRow + x / tile;
                float lx = (x % tile + 0.5f) / tile, ly = (y % tile + 0.5f) / tile;
                var (r, g, b) = k == 1 ? Face(lx, ly, beat) : Pattern(k, lx, ly, beat);
                int o = (y * size + x) * 4;
                rgba[o] = ToByte(r);
                rgba[o + 1] = ToByte(g);
                rgba[o + 2] = ToByte(b);
                rgba[o + 3] = 255;
            }
        });
        return rgba;
    }

    private static (float, float, float) Pattern(int k, float lx, float ly, float beat)
    {
        // Neighbouring tile numbers lie 0.137 of the colour circle apart; the hue may pass 1
        // because Hsv wraps it.
        float hue = k * 0.137f + 0.03f * beat;
        bool accent = (k % 4) switch
        {
            0 => Frac(ly * 6 + 0.25f * beat) < 0.5f,
            1 => Frac(lx * 8 - 0.5f * beat) < 0.4f,
            2 => ((int)(lx * 6) + (int)(ly * 6 + beat)) % 2 == 0,
            _ => Square(Frac(lx * 5) - 0.5f) + Square(Frac(ly * 5 + 0.2f * beat) - 0.5f) < 0.09f,
        };
        float shade = 0.8f + 0.2f * MathF.Sin(ly * MathF.PI);
        return accent ? Hsv(hue + 0.5f, 0.85f, shade) : Hsv(hue, 0.7f, 0.95f * shade);
    }

    /// <summary>
    /// The first matching test wins, so the hair covers whatever lies below it in the order, and
    /// skin is what remains.
    /// </summary>
    private static (float, float, float) Face(float lx, float ly, float beat)
    {
        var skin = (0.93f, 0.76f, 0.62f);
        if (ly < 0.3f) return Hsv(0.08f, 0.8f, 0.35f); // hair at the top of the head
        bool eye = Square(Frac(lx * 2) - 0.5f) * 4 + Square(ly - 0.5f) * 60 < 0.12f && lx > 0.1f && lx < 0.9f;
        if (eye) return (0.1f, 0.1f, 0.15f);
        float smile = 0.68f + 0.03f * MathF.Sin(beat * MathF.Tau);
        if (MathF.Abs(ly - smile - 4 * Square(lx - 0.75f)) < 0.02f && MathF.Abs(lx - 0.75f) < 0.12f) return (0.7f, 0.15f, 0.2f);
        return skin;
    }

    /// <summary>
    /// The hue is in turns: 0.5 becomes sector 3 with f = 0, so q equals v and the result is a
    /// cyan.
    /// </summary>
    private static (float, float, float) Hsv(float h, float s, float v)
    {
        h = Frac(h) * 6;
        int sector = (int)h;
        float f = h - sector, p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        return sector switch
        {
            0 => (v, t, p),
            1 => (q, v, p),
            2 => (p, v, t),
            3 => (p, q, v),
            4 => (t, p, v),
            _ => (v, p, q),
        };
    }

    /// <summary>
    /// Floor keeps the result from going negative: -0.25 gives 0.75, so stripes that move backwards
    /// stay even.
    /// </summary>
    private static float Frac(float x) => x - MathF.Floor(x);
    private static float Square(float x) => x * x;
    /// <summary>
    /// Rounds to nearest (0.5 gives 128) and clamps before the cast, which would otherwise wrap.
    /// </summary>
    private static byte ToByte(float x) => (byte)Math.Clamp((int)(x * 255f + 0.5f), 0, 255);
}
