using System.Diagnostics;
using System.Runtime.InteropServices;
using Encore.Engine.AR.Cameras;
using Encore.Engine.Logging;
using Encore.Engine.Vision.Sources;
using Encore.Engine.Vision.Tracking;
using OpenCvSharp;

namespace Encore.Engine.Vision;

/// <summary>
/// An open camera on two threads of its own: one reads frames as the source delivers them and keeps only the
/// newest; the other tracks the newest it has not seen and publishes it with its findings. A tracker slower
/// than the camera skips frames instead of falling behind, and nothing here waits for the frame loop or makes
/// it wait. Frames live in memory only.
/// </summary>
internal sealed class CameraPipeline : IARCamera
{
    // Published frames' pixel buffers are reused in turn; the frame loop copies the newest within one frame.
    private const int Buffers = 4;

    private readonly IFrameSource _source;
    private readonly ImageTracker _tracker;
    private readonly CameraModel _lens;
    private readonly CameraIntrinsics _nominal;
    private readonly Log _log;
    private readonly object _gate = new();
    private readonly Thread _capture;
    private readonly Thread _tracking;
    private readonly byte[][] _pixels = new byte[Buffers][];
    private Mat _pending = new();
    private long _pendingSequence;
    private long _pendingTimestamp;
    private bool _hasPending;
    private bool _stopping;
    private ARCameraFrame? _latest;

    public CameraPipeline(string description, IFrameSource source, CameraModel lens, ImageTracker tracker, Log log)
    {
        _lens = lens;
        // The size the source announces, until the first frame shows the real one.
        var (width, height) = source.Size;
        _nominal = width > 0 && height > 0 ? lens.At(width, height) : lens.At(640, 480);
        Description = description;
        _source = source;
        _tracker = tracker;
        _log = log;
        _capture = new Thread(Capture) { IsBackground = true, Name = "AR camera capture" };
        _tracking = new Thread(Track) { IsBackground = true, Name = "AR camera tracking" };
        _capture.Start();
        _tracking.Start();
    }

    public string Description { get; }

    public CameraIntrinsics Intrinsics => Latest is { } frame && (frame.Width != _nominal.Width || frame.Height != _nominal.Height)
        ? _lens.At(frame.Width, frame.Height)
        : _nominal;

    public ARCameraFrame? Latest => Volatile.Read(ref _latest);

    /// <summary>Frames captured so far.</summary>
    public long Captured => Interlocked.Read(ref _pendingSequence);

    private void Capture()
    {
        var frame = new Mat();
        long sequence = 0;
        while (!Volatile.Read(ref _stopping))
        {
            if (!_source.Read(frame))
            {
                if (!Volatile.Read(ref _stopping)) _log.Warning($"AR camera {Description} gave no more frames");
                break;
            }
            lock (_gate)
            {
                (_pending, frame) = (frame, _pending);
                _pendingTimestamp = Stopwatch.GetTimestamp();
                Interlocked.Exchange(ref _pendingSequence, ++sequence);
                _hasPending = true;
                Monitor.Pulse(_gate);
            }
        }
        frame.Dispose();
    }

    private void Track()
    {
        var work = new Mat();
        using var rgba = new Mat();
        var next = 0;
        while (true)
        {
            long sequence, timestamp;
            lock (_gate)
            {
                while (!_hasPending && !_stopping) Monitor.Wait(_gate);
                if (_stopping) break;
                (_pending, work) = (work, _pending);
                _hasPending = false;
                sequence = _pendingSequence;
                timestamp = _pendingTimestamp;
            }
            var images = _tracker.Track(work, (double)timestamp / Stopwatch.Frequency);
            Cv2.CvtColor(work, rgba, ColorConversionCodes.BGR2RGBA);
            var length = rgba.Width * rgba.Height * 4;
            if (_pixels[next]?.Length != length) _pixels[next] = new byte[length];
            Marshal.Copy(rgba.Data, _pixels[next], 0, length);
            Volatile.Write(ref _latest, new ARCameraFrame(sequence, timestamp, rgba.Width, rgba.Height, _pixels[next], images));
            next = (next + 1) % Buffers;
        }
        work.Dispose();
    }

    /// <summary>Stops both threads and closes the source.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _stopping = true;
            Monitor.PulseAll(_gate);
        }
        _capture.Join();
        _tracking.Join();
        _source.Dispose();
        _tracker.Dispose();
        _pending.Dispose();
    }
}
