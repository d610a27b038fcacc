namespace Encore.Authoring.Volumetric;

/// <summary>One frame of a mesh sequence: vertex attributes, triangles and the frame texture.</summary>
/// <param name="Positions">x, y, z per vertex.</param>
/// <param name="Uvs">u, v per vertex, each in [0, 1]; v = 0 is the first texture row.</param>
/// <param name="Normals">x, y, z per vertex (any length, normalised when written).</param>
/// <param name="Indices">three vertex indices per triangle.</param>
/// <param name="TextureRgba">the texture as RGBA bytes, row by row (size × size × 4), or empty without a texture.</param>
public sealed record MeshFrame(float[] Positions, float[] Uvs, float[] Normals, int[] Indices, byte[] TextureRgba)
{
    /// <summary>Number of vertices.</summary>
    public int VertexCount => Positions.Length / 3;

    /// <summary>Number of triangles.</summary>
    public int TriangleCount => Indices.Length / 3;
}
