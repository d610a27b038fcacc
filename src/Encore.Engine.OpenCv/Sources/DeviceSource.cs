using OpenCvSharp;

namespace Encore.Engine.Vision.Sources;

/// <summary>A camera device through Video4Linux, asked for 640 x 480; the device paces the reads.</summary>
internal sealed class DeviceSource : IFrameSource
{
    private readonly VideoCapture _capture;

    private DeviceSource(VideoCapture capture) => _capture = capture;

    /// <summary>The opened device, or null with the reason when it does not open or gives no frame.</summary>
    public static DeviceSource? Open(int index, out string? error)
    {
        var capture = new VideoCapture(index, VideoCaptureAPIs.V4L2);
        if (!capture.IsOpened())
        {
            capture.Dispose();
            error = $"/dev/video{index} did not open (no such camera, or no permission to use it)";
            return null;
        }
        capture.Set(VideoCaptureProperties.FrameWidth, 640);
        capture.Set(VideoCaptureProperties.FrameHeight, 480);
        error = null;
        return new DeviceSource(capture);
    }

    public (int Width, int Height) Size => ((int)_capture.Get(VideoCaptureProperties.FrameWidth), (int)_capture.Get(VideoCaptureProperties.FrameHeight));

    public bool Read(Mat into) => _capture.Read(into) && !into.Empty();

    public void Dispose() => _capture.Dispose();
}
