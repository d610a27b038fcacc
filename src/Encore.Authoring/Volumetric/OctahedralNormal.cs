namespace Encore.Authoring.Volumetric;

/// <summary>Unit vectors in two bytes: the octahedral mapping the container stores normals in.</summary>
public static class OctahedralNormal
{
    /// <summary>Encodes a direction (need not be normalised; zero gives +z).</summary>
    public static (byte A, byte B) Encode(float x, float y, float z)
    {
        float sum = MathF.Abs(x) + MathF.Abs(y) + MathF.Abs(z);
        if (sum < 1e-12f) return (ToByte(0), ToByte(0));
        float px = x / sum, py = y / sum;
        if (z < 0)
        {
            float fx = (1 - MathF.Abs(py)) * (px >= 0 ? 1 : -1);
            float fy = (1 - MathF.Abs(px)) * (py >= 0 ? 1 : -1);
            px = fx;
            py = fy;
        }
        return (ToByte(px), ToByte(py));
    }

    private static byte ToByte(float value) => (byte)Math.Clamp((int)MathF.Round((value + 1f) * 127.5f), 0, 255);
}
