/*
 * Generates mesh frames purely from the frame number, so tests can work out sizes in advance and
 * repeated calls give equal data. GetFrame builds a grid of vertices, joins its cells into
 * triangles and fills an RGBA texture; the vertex count changes over a cycle of five frames.
 */
using System.Numerics;
using Encore.Authoring.Volumetric;

namespace Encore.App.Tests.Playback;

/// <summary>
/// A small deterministic sequence whose frames are easy to predict: frame f is a grid of 8 × (6 + f % 5)
/// vertices shifted by f, with a texture whose colours depend on f.
/// </summary>
internal sealed class TestSequence(int frameCount, int textureSize = 16, float frameRate = 30f) : IMeshSequenceSource
{
    public int FrameCount => frameCount;
    public float FrameRate => frameRate;
    public int TextureSize => textureSize;
    /// <summary>
    /// The bounds are fixed for all frames: x reaches about 1.63 at frame 40, y at most 1.79, and z
    /// stays within 0.9 of zero.
    /// </summary>
    public Vector3 BoundsMin => new(-1f, -1f, -1f);
    public Vector3 BoundsMax => new(2f, 3f, 1f);

    public MeshFrame GetFrame(int f)
    {
        // Frame 7 has 6 + 2 = 8 rows and so 64 vertices; the range is 48 to 80.
        int columns = 8, rows = 6 + f % 5;
        int vertices = columns * rows;
        var positions = new float[vertices * 3];
        var uvs = new float[vertices * 2];
        var normals = new float[vertices * 3];
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < columns; c++)
            {
                int v = r * columns + c;
                positions[v * 3] = -1f + c * 0.37f + f * 0.001f;
                positions[v * 3 + 1] = -1f + r * 0.31f;
                positions[v * 3 + 2] = MathF.Sin(c + r + f * 0.1f) * 0.9f;
                uvs[v * 2] = c / (columns - 1f);
                uvs[v * 2 + 1] = r / (rows - 1f);
                // The constant 0.5 keeps the vector from having zero length, which could not be
                // normalised.
                var n = Vector3.Normalize(new Vector3(MathF.Cos(c + f), 0.5f, MathF.Sin(r + 1f)));
                normals[v * 3] = n.X; normals[v * 3 + 1] = n.Y; normals[v * 3 + 2] = n.Z;
            }
        }
        var indices = new List<int>();
        for (int r = 0; r < rows - 1; r++)
            for (int c = 0; c < columns - 1; c++)
            {
                int p = r * columns + c;
                // Splits each cell into two triangles along the diagonal from p + 1 to p +
                // columns.
                indices.AddRange([p, p + 1, p + columns, p + 1, p + columns + 1, p + columns]);
            }
        var rgba = new byte[textureSize * textureSize * 4];
        for (int i = 0; i < textureSize * textureSize; i++)
        {
            rgba[i * 4] = (byte)(f * 37 + i);
            // Evaluated left to right, i / textureSize is the whole row number, which is then
            // multiplied by 9.
            rgba[i * 4 + 1] = (byte)(f * 11 + i / textureSize * 9);
            rgba[i * 4 + 2] = (byte)(200 - f * 5);
            rgba[i * 4 + 3] = 255;
        }
        return new MeshFrame(positions, uvs, normals, indices.ToArray(), rgba);
    }
}
