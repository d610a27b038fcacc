using System.Globalization;

namespace Encore.Engine.Vision.Sources;

/// <summary>What an <c>ar.camera</c> value names: a camera device by index, a video file or a folder of pictures.</summary>
public sealed record CameraSource(CameraSourceKind Kind, int DeviceIndex, string Path)
{
    /// <summary>
    /// Reads <c>webcam</c> (device 0), <c>webcam:N</c>, or a path: a folder is a picture sequence, anything
    /// else a video file. Null, with the reason, for a value that names none of these.
    /// </summary>
    public static CameraSource? Parse(string value, out string? error)
    {
        error = null;
        var text = value.Trim();
        if (text.Equals("webcam", StringComparison.OrdinalIgnoreCase)) return new CameraSource(CameraSourceKind.Device, 0, "");
        if (text.StartsWith("webcam:", StringComparison.OrdinalIgnoreCase))
        {
            if (int.TryParse(text.AsSpan(7), NumberStyles.None, CultureInfo.InvariantCulture, out var index))
                return new CameraSource(CameraSourceKind.Device, index, "");
            error = $"\"{text}\" is not webcam:N with a device number N";
            return null;
        }
        if (Directory.Exists(text)) return new CameraSource(CameraSourceKind.PictureFolder, -1, System.IO.Path.GetFullPath(text));
        if (File.Exists(text)) return new CameraSource(CameraSourceKind.VideoFile, -1, System.IO.Path.GetFullPath(text));
        error = $"\"{text}\" is neither webcam, webcam:N, a video file nor a folder of pictures";
        return null;
    }

    public override string ToString() => Kind switch
    {
        CameraSourceKind.Device => $"webcam {DeviceIndex}",
        CameraSourceKind.VideoFile => $"video file {Path}",
        _ => $"picture folder {Path}",
    };
}

public enum CameraSourceKind
{
    Device,
    VideoFile,
    PictureFolder,
}
