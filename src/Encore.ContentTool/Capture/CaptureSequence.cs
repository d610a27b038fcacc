using System.Numerics;
using Encore.Authoring.Progress;
using Encore.Authoring.Volumetric;

namespace Encore.ContentTool.Capture;

/// <summary>
/// A capture as the 4DS writer takes it. Opening reads every frame once, to check it and find the bounds and the
/// texture edge; the writer then reads each again as it encodes, so memory does not grow with the frame count.
/// Missing normals are computed from the faces; textures are resampled to one square edge (the first picture's
/// larger side, rounded up to a multiple of 4, at most the format's limit, or the edge asked for).
/// </summary>
public sealed class CaptureSequence : IMeshSequenceSource
{
    private readonly ICaptureFrames _frames;
    private readonly CaptureTexture? _sharedTexture;
    private readonly TexturePictures? _pictures;
    private readonly RecentArrays<float> _floats = new();
    private readonly RecentArrays<int> _ints = new();
    private readonly RecentArrays<byte> _bytes = new();

    private CaptureSequence(ICaptureFrames frames, CaptureTexture? sharedTexture, int textureSize, Vector3 min, Vector3 max)
    {
        _frames = frames;
        _sharedTexture = sharedTexture;
        TextureSize = textureSize;
        _pictures = textureSize > 0 ? new TexturePictures(textureSize) : null;
        BoundsMin = min;
        BoundsMax = max;
    }

    public int FrameCount => _frames.Count;

    public float FrameRate => _frames.FrameRate;

    public int TextureSize { get; }

    public Vector3 BoundsMin { get; }

    public Vector3 BoundsMax { get; }

    /// <summary>Checks every frame of <paramref name="frames"/> and measures the sequence.</summary>
    /// <param name="frames">The capture's frames.</param>
    /// <param name="sharedTexture">One picture for every frame, in place of the meshes' own; or null.</param>
    /// <param name="textureSize">The texture edge to encode at; 0 picks it from the first picture.</param>
    /// <param name="step">Advanced once a frame read.</param>
    /// <exception cref="CaptureException">A frame is broken or past the format's limits, or frames disagree on having a texture.</exception>
    public static CaptureSequence Open(ICaptureFrames frames, CaptureTexture? sharedTexture, int textureSize, IProgressStep step)
    {
        if (frames.Count == 0) throw new CaptureException("the capture has no frames");
        if (textureSize < 0 || textureSize % 4 != 0 || textureSize > FourDsWriter.MaxTextureSize)
            throw new CaptureException($"a texture edge of {textureSize} is no multiple of 4 up to {FourDsWriter.MaxTextureSize}");
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var textured = new bool[frames.Count];
        var gate = new object();
        Parallel(frames, index =>
        {
            var mesh = frames.Read(index);
            if (mesh.VertexCount > FourDsWriter.MaxVertices || mesh.Indices.Length / 3 > FourDsWriter.MaxTriangles)
                throw new CaptureException($"{mesh.VertexCount} vertices and {mesh.Indices.Length / 3} triangles are more than the format's " +
                    $"{FourDsWriter.MaxVertices} and {FourDsWriter.MaxTriangles}");
            var (low, high) = Bounds(mesh.Positions);
            textured[index] = mesh.Texture is not null;
            lock (gate) (min, max) = (Vector3.Min(min, low), Vector3.Max(max, high));
            step.Advance();
        });
        if (sharedTexture is null)
        {
            int odd = Array.FindIndex(textured, t => t != textured[0]);
            if (odd >= 0) throw new CaptureException($"{frames.Describe(odd)} {(textured[odd] ? "has" : "has no")} texture, unlike frame 0");
        }
        var first = sharedTexture ?? (textured[0] ? frames.Read(0).Texture : null);
        if (first is not null && textureSize == 0)
        {
            int width, height;
            try
            {
                (width, height) = TexturePictures.Measure(first);
            }
            catch (CaptureException ex)
            {
                throw new CaptureException($"{(sharedTexture is null ? frames.Describe(0) : "--texture")}: {ex.Message}");
            }
            textureSize = Math.Min(FourDsWriter.MaxTextureSize, (Math.Max(width, height) + 3) / 4 * 4);
        }
        return new CaptureSequence(frames, sharedTexture, first is null ? 0 : textureSize, min, max);
    }

    public MeshFrame GetFrame(int index)
    {
        var mesh = Read(_frames, index);
        var normals = mesh.Normals ?? FaceNormals(mesh.Positions, mesh.Indices);
        var uvs = mesh.Uvs ?? new float[mesh.VertexCount * 2];
        var texture = _sharedTexture ?? mesh.Texture;
        byte[] rgba = [];
        if (_pictures is not null)
        {
            try
            {
                rgba = _pictures.Get(texture!);
            }
            catch (CaptureException ex)
            {
                throw new CaptureException($"{_frames.Describe(index)}: {ex.Message}");
            }
        }
        return new MeshFrame(_floats.Intern(mesh.Positions), _floats.Intern(uvs), _floats.Intern(normals), _ints.Intern(mesh.Indices), _pictures is null ? rgba : _bytes.Intern(rgba));
    }

    /// <summary>Frame <paramref name="index"/> as read, its errors naming the frame.</summary>
    public static CaptureMesh Read(ICaptureFrames frames, int index)
    {
        try
        {
            return frames.Read(index);
        }
        catch (CaptureException ex)
        {
            throw new CaptureException($"{frames.Describe(index)}: {ex.Message}");
        }
    }

    // Reads frames on all cores; a broken file stops the run and the earliest broken frame is the one named.
    private static void Parallel(ICaptureFrames frames, Action<int> body)
    {
        var failures = new System.Collections.Concurrent.ConcurrentDictionary<int, IOException>();
        System.Threading.Tasks.Parallel.For(0, frames.Count, (i, loop) =>
        {
            try
            {
                body(i);
            }
            catch (IOException ex)
            {
                failures[i] = ex;
                loop.Break();
            }
        });
        if (failures.IsEmpty) return;
        int first = failures.Keys.Min();
        throw new CaptureException($"{frames.Describe(first)}: {failures[first].Message}");
    }

    private static (Vector3 Min, Vector3 Max) Bounds(float[] positions)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i + 2 < positions.Length; i += 3)
        {
            var p = new Vector3(positions[i], positions[i + 1], positions[i + 2]);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }

    // Area-weighted face normals summed at each vertex.
    private static float[] FaceNormals(float[] positions, int[] indices)
    {
        var sums = new Vector3[positions.Length / 3];
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            var (a, b, c) = (indices[t], indices[t + 1], indices[t + 2]);
            var pa = new Vector3(positions[a * 3], positions[a * 3 + 1], positions[a * 3 + 2]);
            var pb = new Vector3(positions[b * 3], positions[b * 3 + 1], positions[b * 3 + 2]);
            var pc = new Vector3(positions[c * 3], positions[c * 3 + 1], positions[c * 3 + 2]);
            var n = Vector3.Cross(pb - pa, pc - pa);
            sums[a] += n;
            sums[b] += n;
            sums[c] += n;
        }
        var normals = new float[positions.Length];
        for (int v = 0; v < sums.Length; v++)
        {
            var n = sums[v].LengthSquared() > 0 ? Vector3.Normalize(sums[v]) : Vector3.UnitY;
            (normals[v * 3], normals[v * 3 + 1], normals[v * 3 + 2]) = (n.X, n.Y, n.Z);
        }
        return normals;
    }
}
