namespace Encore.ContentTool.Capture;

/// <summary>
/// One captured frame as read from its file: positions, optional per-vertex UVs (v = 0 at the texture's top row)
/// and normals, triangles, and the texture the mesh names, if any.
/// </summary>
public sealed record CaptureMesh(float[] Positions, float[]? Uvs, float[]? Normals, int[] Indices, CaptureTexture? Texture)
{
    public int VertexCount => Positions.Length / 3;
}

/// <summary>An encoded picture (PNG or JPEG) a frame uses; <see cref="Key"/> is the same for the same picture.</summary>
public sealed record CaptureTexture(string Key, Func<byte[]> ReadBytes)
{
    public static CaptureTexture FromFile(string path)
    {
        var full = Path.GetFullPath(path);
        return new CaptureTexture(full, () => File.Exists(full) ? File.ReadAllBytes(full) : throw new CaptureException($"the texture {full} does not exist"));
    }
}

/// <summary>A capture file or texture that cannot be encoded; the message names the file and, where known, the frame.</summary>
public sealed class CaptureException(string message) : IOException(message);
