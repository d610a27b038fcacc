using OpenCvSharp;

namespace Encore.Engine.Vision.Sources;

/// <summary>The pictures of a folder (PNG, JPEG, BMP) in name order, played as the camera at a set rate, looping.</summary>
internal sealed class PictureFolderSource : IFrameSource
{
    private static readonly string[] Extensions = [".png", ".jpg", ".jpeg", ".bmp"];
    private readonly string[] _files;
    private readonly FramePacer _pacer;
    private int _next;

    private PictureFolderSource(string[] files, double framesPerSecond, (int, int) size)
    {
        Size = size;
        _files = files;
        _pacer = new FramePacer(framesPerSecond);
    }

    /// <summary>The folder's pictures, or null with the reason when it holds none.</summary>
    public static PictureFolderSource? Open(string folder, double framesPerSecond, out string? error)
    {
        var files = Directory.EnumerateFiles(folder)
            .Where(f => Extensions.Contains(Path.GetExtension(f), StringComparer.OrdinalIgnoreCase))
            .Order(StringComparer.Ordinal)
            .ToArray();
        if (files.Length == 0)
        {
            error = $"{folder} holds no PNG, JPEG or BMP pictures";
            return null;
        }
        using var first = Cv2.ImRead(files[0], ImreadModes.Color);
        if (first.Empty())
        {
            error = $"{files[0]} is not a picture OpenCV can read";
            return null;
        }
        error = null;
        return new PictureFolderSource(files, framesPerSecond, (first.Width, first.Height));
    }

    public (int Width, int Height) Size { get; }

    /// <summary>Pictures in the folder.</summary>
    public int Count => _files.Length;

    /// <summary>Reads the next picture; a file that cannot be decoded ends the source.</summary>
    public bool Read(Mat into)
    {
        _pacer.WaitForNextFrame();
        using var picture = Cv2.ImRead(_files[_next], ImreadModes.Color);
        _next = (_next + 1) % _files.Length;
        if (picture.Empty()) return false;
        picture.CopyTo(into);
        return true;
    }

    public void Dispose()
    {
    }
}
