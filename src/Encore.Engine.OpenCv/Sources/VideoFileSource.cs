using OpenCvSharp;

namespace Encore.Engine.Vision.Sources;

/// <summary>A video file played as the camera at its own frame rate, from the start again when it ends.</summary>
internal sealed class VideoFileSource : IFrameSource
{
    private readonly VideoCapture _capture;
    private readonly FramePacer _pacer;

    private VideoFileSource(VideoCapture capture, double framesPerSecond)
    {
        _capture = capture;
        _pacer = new FramePacer(framesPerSecond);
    }

    /// <summary>The opened file, or null with the reason when it cannot be decoded.</summary>
    public static VideoFileSource? Open(string path, out string? error)
    {
        var capture = new VideoCapture(path, VideoCaptureAPIs.FFMPEG);
        if (!capture.IsOpened())
        {
            capture.Dispose();
            error = $"{path} is not a video OpenCV can decode";
            return null;
        }
        var fps = capture.Fps;
        error = null;
        return new VideoFileSource(capture, fps is > 0 and < 1000 ? fps : 30);
    }

    public (int Width, int Height) Size => ((int)_capture.Get(VideoCaptureProperties.FrameWidth), (int)_capture.Get(VideoCaptureProperties.FrameHeight));

    public bool Read(Mat into)
    {
        _pacer.WaitForNextFrame();
        if (_capture.Read(into) && !into.Empty()) return true;
        _capture.Set(VideoCaptureProperties.PosFrames, 0);
        return _capture.Read(into) && !into.Empty();
    }

    public void Dispose() => _capture.Dispose();
}
