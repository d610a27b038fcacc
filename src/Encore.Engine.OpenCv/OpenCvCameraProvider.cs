/*
 * Turns a camera request into a running pipeline. The public Open parses the source text and turns
 * a missing native library into a logged error; the private Open chooses the lens, opens the
 * matching frame source, loads the targets into a tracker and hands them to a CameraPipeline. A
 * null result means the reason is already in the log. Settings are consulted at each opening, not
 * in the constructor.
 */
using Encore.Engine.AR.Cameras;
using Encore.Engine.Configuration;
using Encore.Engine.Logging;
using Encore.Engine.Vision.Sources;
using Encore.Engine.Vision.Tracking;
using OpenCvSharp;

namespace Encore.Engine.Vision;

/// <summary>
/// Opens cameras through OpenCV: a Video4Linux device, a video file or a folder of pictures, with the pictures
/// to track; the lens comes from <see cref="VisionSettings"/>. Whatever stops a camera from opening is logged as
/// a warning naming the cause, and nothing opens.
/// </summary>
public sealed class OpenCvCameraProvider : IARCameraProvider
{
    private readonly Settings _settings;

    public OpenCvCameraProvider(Settings settings) => _settings = settings;

    public IARCamera? Open(ARCameraRequest request, Log log)
    {
        var source = CameraSource.Parse(request.Source, out var error);
        if (source is null)
        {
            log.Warning($"AR camera: {error}");
            return null;
        }
        // OpenCV is called inside this block, so a native library that cannot load surfaces here,
        // wrapped in a type initializer failure. Other exceptions pass to the caller.
        try
        {
            return Open(source, request.Targets, log);
        }
        catch (TypeInitializationException ex) when (ex.InnerException is DllNotFoundException missing)
        {
            log.Error($"AR camera: OpenCV's native library did not load ({missing.Message}); scripts/deps.sh installs what it needs", ex);
            return null;
        }
    }

    private IARCamera? Open(CameraSource source, IReadOnlyList<ARImageTarget> targets, Log log)
    {
        // Tracking keeps to its own thread: the frame loop and the decoder need the other cores.
        Cv2.SetNumThreads(1);
        var lens = Lens(log);
        string? error;
        // DeviceIndex counts only for a device, where Path is empty. Pictures carry no frame rate,
        // so a folder takes its rate from the settings.
        IFrameSource? frames = source.Kind switch
        {
            CameraSourceKind.Device => DeviceSource.Open(source.DeviceIndex, out error),
            CameraSourceKind.VideoFile => VideoFileSource.Open(source.Path, out error),
            _ => PictureFolderSource.Open(source.Path, VisionSettings.GetNumber(_settings, VisionSettings.FolderFramesPerSecond), out error),
        };
        if (frames is null)
        {
            log.Warning($"AR camera: {error}");
            return null;
        }
        var tracker = new ImageTracker(lens);
        foreach (var target in targets)
        {
            using var picture = Cv2.ImRead(target.PicturePath, ImreadModes.Color);
            // ImRead returns an empty Mat instead of throwing, so this test must come before
            // AddTarget. A bad picture costs only its own target; the camera still opens.
            if (picture.Empty()) log.Warning($"AR camera: the picture of {target.Name} is not at {target.PicturePath}; it is not tracked");
            else if (!tracker.AddTarget(target.Name, target.Size, picture, out var refused)) log.Warning($"AR camera: {refused}; it is not tracked");
        }
        log.Info($"AR camera: {source} with {lens}, tracking {string.Join(", ", targets.Select(t => t.Name))}");
        // The pipeline's constructor starts its threads, so targets are added before this. Its
        // Dispose also disposes the frame source and the tracker.
        return new CameraPipeline(source.ToString(), frames, lens, tracker, log);
    }

    private CameraModel Lens(Log log)
    {
        var path = _settings.GetString(VisionSettings.Calibration);
        if (path.Length > 0)
        {
            // Load rethrows malformed JSON as InvalidDataException, so the filter below covers it
            // along with missing and unreadable files.
            try
            {
                return CameraModel.FromCalibration(CameraCalibration.Load(path));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                log.Warning($"AR camera: the calibration {path} is not used ({ex.Message}); the field of view decides", ex);
            }
        }
        return CameraModel.FromFieldOfView(VisionSettings.GetNumber(_settings, VisionSettings.FieldOfView));
    }
}
