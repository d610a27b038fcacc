using System.Numerics;

namespace Encore.Authoring.Demo.Performer;

/// <summary>
/// Paints the performer's texture atlas: every texel of every chart is traced back to its point on the body
/// at rest, and coloured there as skin, face, hair or cloth of the look, darkened in creases. Working from the
/// body rather than the chart keeps patterns running on across chart borders.
/// </summary>
public sealed class BodyPainter(BodyShape shape, PerformerLook look)
{
    private const int Gutter = 8;

    /// <summary>Paints the atlas for <paramref name="mesh"/> as RGBA bytes of size × size texels.</summary>
    public byte[] Paint(BodyMesh mesh, int size)
    {
        // Which triangle covers each texel, with its barycentric weights.
        var owner = new int[size * size];
        Array.Fill(owner, -1);
        var weights = new Vector3[size * size];
        for (int t = 0; t < mesh.Indices.Length / 3; t++)
        {
            int a = mesh.Indices[3 * t], b = mesh.Indices[3 * t + 1], c = mesh.Indices[3 * t + 2];
            Vector2 ta = Texel(mesh, a, size), tb = Texel(mesh, b, size), tc = Texel(mesh, c, size);
            float area = Cross(tb - ta, tc - ta);
            if (MathF.Abs(area) < 1e-8f) continue;
            int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(ta.X, MathF.Min(tb.X, tc.X)))), x1 = Math.Min(size - 1, (int)MathF.Ceiling(MathF.Max(ta.X, MathF.Max(tb.X, tc.X))));
            int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(ta.Y, MathF.Min(tb.Y, tc.Y)))), y1 = Math.Min(size - 1, (int)MathF.Ceiling(MathF.Max(ta.Y, MathF.Max(tb.Y, tc.Y))));
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    var p = new Vector2(x + 0.5f, y + 0.5f);
                    float wa = Cross(tb - p, tc - p) / area, wb = Cross(tc - p, ta - p) / area, wc = 1 - wa - wb;
                    if (wa < -0.01f || wb < -0.01f || wc < -0.01f) continue;
                    owner[y * size + x] = t;
                    weights[y * size + x] = new Vector3(wa, wb, wc);
                }
        }

        var rgb = new Vector3[size * size];
        var painted = new bool[size * size];
        Parallel.For(0, size, y =>
        {
            for (int x = 0; x < size; x++)
            {
                int i = y * size + x, t = owner[i];
                if (t < 0) continue;
                var w = weights[i];
                int a = mesh.Indices[3 * t], b = mesh.Indices[3 * t + 1], c = mesh.Indices[3 * t + 2];
                var position = mesh.Positions[a] * w.X + mesh.Positions[b] * w.Y + mesh.Positions[c] * w.Z;
                var normal = Vector3.Normalize(mesh.Normals[a] * w.X + mesh.Normals[b] * w.Y + mesh.Normals[c] * w.Z);
                rgb[i] = Colour(position, normal);
                painted[i] = true;
            }
        });
        Dilate(rgb, painted, size);

        var bytes = new byte[size * size * 4];
        for (int i = 0; i < rgb.Length; i++)
        {
            bytes[4 * i] = ToByte(rgb[i].X);
            bytes[4 * i + 1] = ToByte(rgb[i].Y);
            bytes[4 * i + 2] = ToByte(rgb[i].Z);
            bytes[4 * i + 3] = 255;
        }
        return bytes;
    }

    /// <summary>The colour of the body at rest point p with normal n.</summary>
    public Vector3 Colour(Vector3 p, Vector3 n)
    {
        var region = shape.RegionAt(p);
        float s = shape.Skeleton.Height / 1.72f;
        var q = p / s; // features are placed on the 1.72 m figure
        var colour = region.Part switch
        {
            BodyPart.Hair => Hair(q, n),
            BodyPart.Head or BodyPart.Nose or BodyPart.Ear => Face(q, n, region.Part),
            BodyPart.Neck or BodyPart.Hand => Skin(q),
            BodyPart.Torso => Trunk(q, n),
            BodyPart.UpperArm or BodyPart.Forearm => look.SleeveCovers(region.Part, region.Along) ? Sleeve(q, region) : Skin(q),
            BodyPart.Thigh or BodyPart.Shin => look.BottomCovers(region.Part, region.Along) ? Legwear(q, region) : Skin(q),
            _ => Shoe(q, n),
        };
        // Creases and the insides of limbs get less light: how far the field opens up along the normal.
        float reach = 0.03f * s;
        float open = Math.Clamp(shape.Distance(p + n * reach) / reach, 0, 1);
        return colour * (0.5f + 0.5f * open);
    }

    private Vector3 Skin(Vector3 q)
    {
        float mottle = 0.06f * Noise.Fractal(q * 40) + 0.025f * Noise.Value(q * 400);
        return look.SkinColour * (0.97f + mottle);
    }

    private Vector3 Face(Vector3 q, Vector3 n, BodyPart part)
    {
        var skin = Skin(q);
        if (part == BodyPart.Nose)
        {
            bool nostril = MathF.Abs(MathF.Abs(q.X) - 0.008f) < 0.004f && MathF.Abs(q.Y - 1.607f) < 0.003f && n.Y < -0.2f;
            return nostril ? skin * 0.35f : skin * new Vector3(1.02f, 0.98f, 0.97f);
        }
        if (part == BodyPart.Ear || n.Z < 0.15f || q.Z < 0.03f) return skin;
        float x = MathF.Abs(q.X);
        // Eyes: white, iris with a darker rim, pupil, a glint, and the lash line above.
        float ex = (x - 0.031f) / 0.0135f, ey = (q.Y - 1.641f) / 0.0072f;
        float eye = ex * ex + ey * ey;
        if (eye < 1)
        {
            float iris = MathF.Sqrt((x - 0.031f) * (x - 0.031f) + (q.Y - 1.641f) * (q.Y - 1.641f)) / 0.0064f;
            if (iris < 0.42f) return (x - 0.028f) * (x - 0.028f) + (q.Y - 1.6435f) * (q.Y - 1.6435f) < 0.0000025f ? new Vector3(0.95f) : new Vector3(0.03f);
            if (iris < 1) return look.EyeColour * (0.7f + 0.5f * (1 - iris) + 0.15f * Noise.Value(q * 3000));
            return new Vector3(0.92f, 0.9f, 0.87f) * (ey > 0.4f ? 0.8f : 1f);
        }
        if (eye < 1.9f && q.Y > 1.641f) return look.HairColour * 0.35f; // lashes and lid crease
        if (eye < 1.6f) return skin * 0.82f;
        // Brows: an arc over each eye.
        float bx = (x - 0.034f) / 0.021f;
        if (MathF.Abs(bx) < 1 && MathF.Abs(q.Y - (1.662f + 0.005f * (1 - bx * bx))) < 0.0027f * (1.2f - 0.5f * bx))
            return look.HairColour * (0.6f + 0.2f * Noise.Value(q * 2500));
        // Lips: upper and lower with the line between them.
        float lx = q.X / 0.022f, line = 1.5975f - 0.0016f * (1 - lx * lx);
        if (MathF.Abs(lx) < 1)
        {
            float half = 0.0068f * MathF.Sqrt(1 - lx * lx);
            if (MathF.Abs(q.Y - line) < 0.0007f) return look.LipColour * 0.45f;
            if (q.Y > line && q.Y < line + half * 0.9f) return look.LipColour * 0.92f;
            if (q.Y < line && q.Y > line - half * 1.2f) return look.LipColour;
        }
        // Cheeks: a little warmth.
        float cheek = MathF.Max(0, 1 - (MathF.Pow((x - 0.045f) / 0.022f, 2) + MathF.Pow((q.Y - 1.615f) / 0.018f, 2)));
        return Vector3.Lerp(skin, skin * new Vector3(1.08f, 0.86f, 0.84f), 0.6f * cheek);
    }

    private Vector3 Hair(Vector3 q, Vector3 n)
    {
        // Strands: fine streaks that run from the crown, with a sheen where the hair faces up.
        float angle = MathF.Atan2(q.X, q.Z - 0.0f);
        float streak = Noise.Value(new Vector3(angle * 60, q.Y * 6, 0)) * 0.6f + Noise.Value(new Vector3(angle * 240, q.Y * 20, 1)) * 0.4f;
        float sheen = MathF.Pow(MathF.Max(0, n.Y), 3) * 0.25f;
        return look.HairColour * (0.7f + 0.5f * streak) + new Vector3(sheen);
    }

    private Vector3 Trunk(Vector3 q, Vector3 n)
    {
        float waist = 0.995f;
        if (q.Y < waist) return Bottom(q, q.Y > waist - 0.03f);
        float x = MathF.Abs(q.X);
        bool front = q.Z > 0;
        // Necklines: a scoop for tees and tanks, a crew for long sleeves; tank straps leave the shoulders bare.
        float neckline = look.Top == TopStyle.LongSleeve ? 1.43f - 0.02f * (1 - MathF.Min(1, x / 0.07f)) : 1.41f - (front ? 0.06f : 0.02f) * MathF.Max(0, 1 - x / 0.1f);
        if (q.Y > neckline && x < 0.1f) return Skin(q);
        if (look.Top == TopStyle.Tank && x > 0.105f && q.Y > 1.33f) return Skin(q);
        var cloth = Fabric(q, look.TopColour);
        if (q.Y > neckline - 0.012f && x < 0.11f) return look.TopTrim * Weave(q); // collar rib
        if (q.Y < waist + 0.025f) return cloth * 0.9f; // hem
        if (MathF.Abs(x - 0.16f) < 0.002f && MathF.Abs(n.X) > 0.6f) return cloth * 0.7f; // side seams
        return look.TopPattern switch
        {
            1 when Frac(q.Y * 14) < 0.32f => look.TopTrim * Weave(q),
            2 when Frac(q.Y * 9 + x * 7) < 0.22f => look.TopTrim * Weave(q),
            3 when front && Emblem(q) => look.TopTrim * Weave(q),
            _ => cloth,
        };
    }

    // A ring with a bar through it on the chest: the band's mark.
    private static bool Emblem(Vector3 q)
    {
        float r = MathF.Sqrt(q.X * q.X + (q.Y - 1.29f) * (q.Y - 1.29f));
        return MathF.Abs(r - 0.045f) < 0.008f || (MathF.Abs(q.Y - 1.29f) < 0.006f && MathF.Abs(q.X) < 0.06f);
    }

    private Vector3 Bottom(Vector3 q, bool waistband)
    {
        var cloth = Fabric(q, look.BottomColour);
        if (waistband) return cloth * 0.75f;
        // A fly seam at the front and a pocket line at each hip.
        if (q.Z > 0.05f && MathF.Abs(q.X) < 0.004f && q.Y > 0.86f) return cloth * 0.7f;
        if (q.Z > 0.03f && MathF.Abs(MathF.Abs(q.X) - 0.1f - (0.99f - q.Y) * 0.5f) < 0.0025f && q.Y > 0.9f) return cloth * 0.72f;
        return cloth;
    }

    private Vector3 Sleeve(Vector3 q, BodyShape.Region region)
    {
        var cloth = Fabric(q, look.TopColour);
        bool nearEnd = region.Part == BodyPart.Forearm ? region.Along > 0.84f : look.Top == TopStyle.Tee && region.Along > 0.45f;
        if (nearEnd) return look.TopTrim * Weave(q);
        return look.TopPattern == 1 && Frac(q.Y * 14) < 0.32f ? look.TopTrim * Weave(q) : cloth;
    }

    private Vector3 Legwear(Vector3 q, BodyShape.Region region)
    {
        var cloth = Fabric(q, look.BottomColour);
        bool hem = region.Part == BodyPart.Thigh ? look.Bottom == BottomStyle.Shorts && region.Along > 0.36f
            : look.Bottom == BottomStyle.Leggings ? region.Along > 0.8f : region.Along > 0.92f;
        if (hem) return cloth * 0.78f;
        // The outer seam down each leg, with a stripe on leggings.
        float outer = MathF.Abs(MathF.Abs(q.X) - (0.16f - 0.05f * (0.9f - q.Y)));
        if (look.Bottom == BottomStyle.Leggings && outer < 0.01f) return look.TopTrim * Weave(q);
        return outer < 0.0025f ? cloth * 0.72f : cloth;
    }

    private Vector3 Shoe(Vector3 q, Vector3 n)
    {
        if (q.Y < 0.028f) return new Vector3(0.9f, 0.89f, 0.86f) * (q.Y < 0.012f ? 0.55f : 1f); // sole
        // Laces over the instep, a stripe along the side.
        if (n.Y > 0.5f && MathF.Abs(MathF.Abs(q.X) - 0.12f) < 0.012f && Frac(q.Z * 70) < 0.45f && q.Z > 0.03f) return new Vector3(0.95f);
        if (MathF.Abs(n.X) > 0.6f && MathF.Abs(q.Y - 0.05f - 0.2f * (q.Z - 0.02f)) < 0.008f) return look.ShoeTrim;
        return look.ShoeColour * (0.9f + 0.1f * Noise.Value(q * 800));
    }

    private static Vector3 Fabric(Vector3 q, Vector3 colour)
    {
        // Folds (broad, soft shading) over the knit.
        float folds = 0.9f + 0.14f * Noise.Fractal(q * new Vector3(18, 9, 18));
        return colour * folds * Weave(q);
    }

    // The knit at a millimetre scale: rows of small loops.
    private static float Weave(Vector3 q)
    {
        float a = MathF.Sin(q.Y * 1400) * MathF.Sin((q.X + q.Z) * 1400);
        return 0.95f + 0.05f * a + 0.03f * Noise.Value(q * 900);
    }

    private static void Dilate(Vector3[] rgb, bool[] painted, int size)
    {
        for (int pass = 0; pass < Gutter; pass++)
        {
            var next = (bool[])painted.Clone();
            Parallel.For(0, size, y =>
            {
                for (int x = 0; x < size; x++)
                {
                    int i = y * size + x;
                    if (painted[i]) continue;
                    var sum = Vector3.Zero;
                    int count = 0;
                    for (int dy = -1; dy <= 1; dy++)
                        for (int dx = -1; dx <= 1; dx++)
                        {
                            int nx = x + dx, ny = y + dy;
                            if (nx < 0 || ny < 0 || nx >= size || ny >= size || !painted[ny * size + nx]) continue;
                            sum += rgb[ny * size + nx];
                            count++;
                        }
                    if (count == 0) continue;
                    rgb[i] = sum / count;
                    next[i] = true;
                }
            });
            Array.Copy(next, painted, painted.Length);
        }
    }

    private static Vector2 Texel(BodyMesh mesh, int v, int size) => new(mesh.Uvs[2 * v] * size, mesh.Uvs[2 * v + 1] * size);
    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
    private static float Frac(float x) => x - MathF.Floor(x);

    // Linear colour to an sRGB-ish byte (a plain gamma of 2.2).
    private static byte ToByte(float linear) => (byte)Math.Clamp((int)(MathF.Pow(Math.Clamp(linear, 0, 1), 1 / 2.2f) * 255 + 0.5f), 0, 255);
}
