using OpenCvSharp;

namespace Encore.Engine.Vision.Sources;

/// <summary>Raw frames of a camera source, for tools that need the pictures rather than the tracker (the calibration).</summary>
public static class CameraFrames
{
    /// <summary>
    /// Opens <paramref name="source"/> (an <c>ar.camera</c> value) and hands each frame (8-bit BGR) to
    /// <paramref name="onFrame"/> until it returns false, <paramref name="maxFrames"/> were read or the source
    /// ends; false, with the reason, when the source does not open. A folder is read once, as fast as it reads.
    /// </summary>
    public static bool ReadEach(string source, int maxFrames, Func<Mat, bool> onFrame, out string? error)
    {
        var parsed = CameraSource.Parse(source, out error);
        if (parsed is null) return false;
        using IFrameSource? frames = parsed.Kind switch
        {
            CameraSourceKind.Device => DeviceSource.Open(parsed.DeviceIndex, out error),
            CameraSourceKind.VideoFile => VideoFileSource.Open(parsed.Path, out error),
            _ => PictureFolderSource.Open(parsed.Path, 1000, out error),
        };
        if (frames is null) return false;
        var limit = frames is PictureFolderSource folder ? Math.Min(maxFrames, folder.Count) : maxFrames;
        using var frame = new Mat();
        for (var read = 0; read < limit && frames.Read(frame); read++)
            if (!onFrame(frame)) break;
        return true;
    }
}
