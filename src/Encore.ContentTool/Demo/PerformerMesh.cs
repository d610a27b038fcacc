/*
 * Builds one frame of a figure from separate closed shapes, one for each entry of Parts. The
 * constructor splits a vertex target into a base segment count per part; Build varies those counts
 * by frame, sizes the arrays exactly, and lets AddPart fill them one part after another. The
 * cursors v and t run through all the parts, so the counting in Build and the loops in AddPart
 * must agree. An entry's index also picks its atlas tile, which PerformerTexture paints by the
 * same number.
 */
using System.Numerics;
using Encore.ContentTool.Volumetric;

namespace Encore.ContentTool.Demo;

/// <summary>
/// Builds the figure's mesh for a pose: each body part is a deformed, wobbling ellipsoid spanned between two
/// joints, with its own tile of the texture atlas. The grid resolution of the parts changes from frame to
/// frame, so vertex and triangle counts vary as in a real capture.
/// </summary>
public sealed class PerformerMesh
{
    /// <summary>Tiles per row of the texture atlas (the atlas holds TilesPerRow² tiles).</summary>
    public const int TilesPerRow = 4;

    /// <summary>
    /// Share of a tile left free on each side, so that texture filtering at a part's edge doesn't
    /// pick up the neighbouring tile.
    /// </summary>
    private const float TileMargin = 0.04f;

    /// <summary>
    /// From and To read the end points from a pose; Weight is the part's share of the vertex
    /// target, relative to the sum of the weights.
    /// </summary>
    private readonly record struct Part(Func<PerformerPose, Vector3> From, Func<PerformerPose, Vector3> To, float Radius, float Weight);

    /// <summary>
    /// Order matters: the index selects the tile, and PerformerTexture paints the face on index 1,
    /// the head. The 16 entries fill the 4 × 4 atlas, so another entry would need more tiles.
    /// </summary>
    private static readonly Part[] Parts =
    [
        new(p => p.Pelvis, p => p.Neck, 0.17f, 3f),
        new(p => p.Head - new Vector3(0, 0.09f, 0), p => p.Head + new Vector3(0, 0.09f, 0), 0.11f, 2f),
        new(p => p.ShoulderL, p => p.ElbowL, 0.055f, 1f),
        new(p => p.ShoulderR, p => p.ElbowR, 0.055f, 1f),
        new(p => p.ElbowL, p => p.HandL, 0.045f, 1f),
        new(p => p.ElbowR, p => p.HandR, 0.045f, 1f),
        new(p => p.HandL, p => p.HandL + 0.04f * Vector3.Normalize(p.HandL - p.ElbowL), 0.05f, 0.6f),
        new(p => p.HandR, p => p.HandR + 0.04f * Vector3.Normalize(p.HandR - p.ElbowR), 0.05f, 0.6f),
        new(p => p.HipL, p => p.KneeL, 0.085f, 1.5f),
        new(p => p.HipR, p => p.KneeR, 0.085f, 1.5f),
        new(p => p.KneeL, p => p.AnkleL, 0.06f, 1.2f),
        new(p => p.KneeR, p => p.AnkleR, 0.06f, 1.2f),
        new(p => p.AnkleL, p => p.ToeL, 0.05f, 0.7f),
        new(p => p.AnkleR, p => p.ToeR, 0.05f, 0.7f),
        new(p => p.Pelvis - new Vector3(0, 0.05f, 0), p => p.Pelvis + new Vector3(0, 0.08f, 0), 0.2f, 1.5f),
        new(p => p.Neck - new Vector3(0, 0.02f, 0), p => p.Neck + new Vector3(0, 0.06f, 0), 0.05f, 0.5f),
    ];

    private readonly int[] _baseSegments;

    /// <summary>Sizes the part grids so that a frame has about <paramref name="vertexTarget"/> vertices.</summary>
    public PerformerMesh(int vertexTarget)
    {
        if (vertexTarget < 500) throw new ArgumentOutOfRangeException(nameof(vertexTarget), "At least 500 vertices.");
        float totalWeight = Parts.Sum(p => p.Weight);
        // A part has half as many rings as segments, so about s²/2 vertices, hence s = sqrt(2 ×
        // share). With a target of 5000 the first part gets 3/19 of it, about 789 vertices, and so
        // 40 segments. The floor of 8 keeps small parts round.
        _baseSegments = Parts.Select(p => Math.Max(8, (int)MathF.Round(MathF.Sqrt(2f * vertexTarget * p.Weight / totalWeight)))).ToArray();
    }

    /// <summary>Number of atlas tiles in use (one per body part).</summary>
    public static int PartCount => Parts.Length;

    /// <summary>Builds frame <paramref name="frame"/> at <paramref name="seconds"/> with the given texture.</summary>
    public MeshFrame Build(int frame, float seconds, byte[] textureRgba)
    {
        var pose = PerformerPose.At(seconds);
        var grids = new (int Rings, int Segments)[Parts.Length];
        int vertices = 0, triangles = 0;
        for (int k = 0; k < Parts.Length; k++)
        {
            // Adds 0, 2 or 4 segments in a cycle of three frames, shifted by part: a base of 40 at
            // k = 0 gives 40, 42, 44.
            int segments = _baseSegments[k] + 2 * ((frame + k) % 3);
            int rings = Math.Max(4, segments / 2);
            grids[k] = (rings, segments);
            // One more row and column than there are quads: the last column repeats the first
            // position with a different texture coordinate.
            vertices += (rings + 1) * (segments + 1);
            triangles += 2 * rings * segments;
        }
        var positions = new float[vertices * 3];
        var uvs = new float[vertices * 2];
        var normals = new float[vertices * 3];
        var indices = new int[triangles * 3];
        int v = 0, t = 0;
        for (int k = 0; k < Parts.Length; k++)
            AddPart(Parts[k], k, grids[k].Rings, grids[k].Segments, pose, seconds, positions, uvs, normals, indices, ref v, ref t);
        return new MeshFrame(positions, uvs, normals, indices, textureRgba);
    }

    private static void AddPart(Part part, int k, int rings, int segments, PerformerPose pose, float seconds,
        float[] positions, float[] uvs, float[] normals, int[] indices, ref int v, ref int t)
    {
        Vector3 a = part.From(pose), b = part.To(pose);
        Vector3 axis = b - a;
        float length = axis.Length();
        // Coinciding end points have no direction, so up stands in and no division by zero occurs.
        Vector3 u = length > 1e-6f ? axis / length : Vector3.UnitY;
        // The helper axis changes when u is nearly vertical, as the cross product with a parallel
        // vector would vanish.
        Vector3 e1 = Vector3.Normalize(Vector3.Cross(u, MathF.Abs(u.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        Vector3 e2 = Vector3.Cross(u, e1);
        Vector3 centre = (a + b) / 2;
        // Reaches 0.6 radii past each end, so parts that meet at a joint overlap instead of
        // showing a gap.
        float half = length / 2 + part.Radius * 0.6f;
        float tileU = k % TilesPerRow, tileV = k / TilesPerRow;

        int first = v;
        for (int i = 0; i <= rings; i++)
        {
            float theta = MathF.PI * i / rings;
            // Rounding can make the sine at the last ring slightly negative, and Pow with a
            // fractional exponent would then return NaN.
            float along = -MathF.Cos(theta), around = MathF.Max(0f, MathF.Sin(theta));
            for (int j = 0; j <= segments; j++)
            {
                float phi = MathF.Tau * j / segments;
                // Three bulges of up to 7% travel round the part; multiplying by around fades them
                // out at the poles, and k puts the parts out of step.
                float wobble = 1f + 0.07f * MathF.Sin(3 * phi + 4 * seconds + k) * around;
                float radius = part.Radius * wobble * MathF.Pow(around, 0.7f);
                Vector3 radial = e1 * MathF.Cos(phi) + e2 * MathF.Sin(phi);
                Vector3 position = centre + u * (along * half) + radial * radius;
                // The gradient of the plain ellipsoid: each component is the offset divided by its
                // squared semi-axis. The wobble and the 0.7 exponent don't enter into it.
                Vector3 normal = Vector3.Normalize(u * (along / half) + radial * (around / part.Radius) + 1e-6f * radial);
                positions[v * 3] = position.X; positions[v * 3 + 1] = position.Y; positions[v * 3 + 2] = position.Z;
                normals[v * 3] = normal.X; normals[v * 3 + 1] = normal.Y; normals[v * 3 + 2] = normal.Z;
                // Tile column 1 maps j = 0 to 0.26 and j = segments to 0.49, inside its range of
                // 0.25 to 0.5.
                uvs[v * 2] = (tileU + TileMargin + (1 - 2 * TileMargin) * j / segments) / TilesPerRow;
                uvs[v * 2 + 1] = (tileV + TileMargin + (1 - 2 * TileMargin) * i / rings) / TilesPerRow;
                v++;
            }
        }
        for (int i = 0; i < rings; i++)
        {
            for (int j = 0; j < segments; j++)
            {
                // r and s lie one ring further on. With 8 segments and first = 0, the first quad
                // is 0, 1, 9, 10. Both triangles run counter-clockwise seen from outside.
                int p = first + i * (segments + 1) + j, q = p + 1, r = p + segments + 1, s = r + 1;
                indices[t++] = p; indices[t++] = q; indices[t++] = r;
                indices[t++] = q; indices[t++] = s; indices[t++] = r;
            }
        }
    }
}
