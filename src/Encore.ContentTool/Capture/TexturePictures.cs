using StbImageSharp;

namespace Encore.ContentTool.Capture;

/// <summary>
/// Decodes capture textures (PNG, JPEG) to RGBA and resamples them to the sequence's square edge. The few most
/// recent pictures are kept, so a texture that many frames share is decoded once and is the very same array in
/// each of them (the writer stores it once), while per-frame textures do not pile up in memory.
/// </summary>
public sealed class TexturePictures(int size)
{
    private const int Kept = 8;

    private readonly LinkedList<(string Key, Lazy<byte[]> Rgba)> _recent = new();

    public int Size => size;

    /// <summary>The edge and height of an encoded picture, read from its header.</summary>
    public static (int Width, int Height) Measure(CaptureTexture texture)
    {
        var info = ImageInfo.FromStream(new MemoryStream(texture.ReadBytes()));
        return info is { } i ? (i.Width, i.Height) : throw new CaptureException($"the texture {texture.Key} does not decode: not a PNG or JPEG picture");
    }

    public byte[] Get(CaptureTexture texture)
    {
        Lazy<byte[]> entry;
        lock (_recent)
        {
            var node = _recent.First;
            while (node is not null && node.Value.Key != texture.Key) node = node.Next;
            if (node is not null) _recent.Remove(node);
            else node = new LinkedListNode<(string, Lazy<byte[]>)>((texture.Key, new Lazy<byte[]>(() => Decode(texture))));
            _recent.AddFirst(node);
            if (_recent.Count > Kept) _recent.RemoveLast();
            entry = node.Value.Rgba;
        }
        return entry.Value;
    }

    private byte[] Decode(CaptureTexture texture)
    {
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(texture.ReadBytes(), ColorComponents.RedGreenBlueAlpha);
        }
        // StbImageSharp reports a picture it cannot read as a plain Exception; it is told on with the file's name.
        catch (Exception ex) when (ex is not CaptureException and not OutOfMemoryException)
        {
            throw new CaptureException($"the texture {texture.Key} does not decode: {ex.Message}");
        }
        return Resample(image.Data, image.Width, image.Height, size);
    }

    /// <summary>Bilinear resampling of an RGBA picture to <paramref name="edge"/> × <paramref name="edge"/>.</summary>
    public static byte[] Resample(byte[] rgba, int width, int height, int edge)
    {
        if (width == edge && height == edge) return rgba;
        var result = new byte[edge * edge * 4];
        System.Threading.Tasks.Parallel.For(0, edge, y =>
        {
            float sy = Math.Clamp((y + 0.5f) * height / edge - 0.5f, 0, height - 1);
            int y0 = (int)sy, y1 = Math.Min(y0 + 1, height - 1);
            float fy = sy - y0;
            for (int x = 0; x < edge; x++)
            {
                float sx = Math.Clamp((x + 0.5f) * width / edge - 0.5f, 0, width - 1);
                int x0 = (int)sx, x1 = Math.Min(x0 + 1, width - 1);
                float fx = sx - x0;
                for (int c = 0; c < 4; c++)
                {
                    float top = rgba[(y0 * width + x0) * 4 + c] * (1 - fx) + rgba[(y0 * width + x1) * 4 + c] * fx;
                    float bottom = rgba[(y1 * width + x0) * 4 + c] * (1 - fx) + rgba[(y1 * width + x1) * 4 + c] * fx;
                    result[(y * edge + x) * 4 + c] = (byte)Math.Clamp(MathF.Round(top * (1 - fy) + bottom * fy), 0, 255);
                }
            }
        });
        return result;
    }
}
