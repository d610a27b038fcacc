/*
 * Feeds AR tests from memory instead of a device. Open records each request, then either logs a
 * warning and returns null or hands out a ScriptedCamera with the given intrinsics. The test picks
 * that camera up from Opened and calls Show, which paints a predictable frame and leaves it in
 * Latest until the next Show replaces it.
 */
using Encore.Engine.AR.Cameras;
using Encore.Engine.Logging;

namespace Encore.Engine.Tests.AR.Cameras;

/// <summary>A camera provider whose camera shows whatever frame the test hands it; or one that opens nothing.</summary>
public sealed class ScriptedCameras : IARCameraProvider
{
    private readonly CameraIntrinsics _intrinsics;
    private readonly bool _opens;

    public ScriptedCameras(CameraIntrinsics intrinsics, bool opens = true)
    {
        _intrinsics = intrinsics;
        _opens = opens;
    }

    public List<ARCameraRequest> Requests { get; } = new();

    /// <summary>
    /// Stays null until an Open succeeds; a later success replaces it with a new camera.
    /// </summary>
    public ScriptedCamera? Opened { get; private set; }

    public IARCamera? Open(ARCameraRequest request, Log log)
    {
        Requests.Add(request);
        if (!_opens)
        {
            log.Warning("AR camera: /dev/video0 did not open");
            return null;
        }
        return Opened = new ScriptedCamera(_intrinsics);
    }
}

public sealed class ScriptedCamera : IARCamera
{
    public ScriptedCamera(CameraIntrinsics intrinsics) => Intrinsics = intrinsics;

    public string Description => "scripted camera";

    public CameraIntrinsics Intrinsics { get; }

    public ARCameraFrame? Latest { get; set; }

    public bool Disposed { get; private set; }

    /// <summary>A frame whose pixel at (x, y) holds (x % 256, y % 256, sequence % 256, 255).</summary>
    public ARCameraFrame Show(long sequence, params ImageObservation[] images)
    {
        int w = Intrinsics.Width, h = Intrinsics.Height;
        var rgba = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                // Rows are packed without padding, four bytes a pixel: at a width of 640, pixel
                // (2, 1) starts at (640 + 2) * 4 = 2568.
                var i = (y * w + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = ((byte)x, (byte)y, (byte)sequence, 255);
            }
        return Latest = new ARCameraFrame(sequence, 0, w, h, rgba, images);
    }

    public void Dispose() => Disposed = true;
}
