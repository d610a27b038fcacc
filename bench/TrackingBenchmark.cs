/*
 * Times the cover tracker in two ways over one list of synthetic frames. RunAsync renders that
 * list up front, lends it to TrackingTimes and then to Latency, and disposes it once both are
 * done. TrackingTimes calls the tracker directly on the images in memory, so its figures hold no
 * camera or frame loop cost. Latency writes the same images to a temporary folder and lets the
 * runtime play them as its camera, measuring from each frame's capture stamp. Both turn Stopwatch
 * ticks into milliseconds and summarise them with the two helpers at the end.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Encore.Engine;
using Encore.Engine.AR;
using Encore.Engine.AR.Cameras;
using Encore.Engine.Configuration;
using Encore.Engine.Core;
using Encore.Engine.Hosting;
using Encore.Engine.Rendering;
using Encore.Engine.Scenes;
using Encore.Engine.Vision;
using Encore.Engine.Vision.Synthetic;
using Encore.Engine.Vision.Tracking;
using OpenCvSharp;

namespace Encore.Bench;

/// <summary>
/// The cover tracker on the made-up camera video (640 x 480): its time per frame on one core as a share of the
/// 33 ms between a webcam's frames, beside the fixed cost of each frame (grey and RGBA conversions); then the
/// whole pipeline played from a folder at 30 frames a second into a headless runtime at 60, and the time from a
/// frame's capture to the frame loop pass that draws the performer on it.
/// </summary>
public sealed class TrackingBenchmark : IBenchmark
{
    /// <summary>
    /// The unit for the printed shares: a mean of 10 ms over 33.33 ms prints as 0.300, just within
    /// the goal.
    /// </summary>
    private const double CameraFrameMs = 1000.0 / 30;

    public string Name => "tracking";

    public string Description => "cover tracking time per camera frame on one core (share of 33 ms), and capture-to-drawn latency [picture of the cover, default the desktop's]";

    public Task RunAsync(IReadOnlyList<string> arguments)
    {
        var picturePath = arguments.Count > 0 ? arguments[0] : Path.Combine(AppContext.BaseDirectory, "Data/AR/AlbumCover.png");
        // OpenCV's thread count holds for the whole process, so it is set before any image work
        // and Latency runs under it too.
        Cv2.SetNumThreads(1);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"machine load (1 min average): {File.ReadAllText("/proc/loadavg").Split(' ')[0]} on {Environment.ProcessorCount} cores"));
        using var picture = Cv2.ImRead(picturePath, ImreadModes.Color);
        // ImRead gives an empty Mat instead of throwing, so a missing file and one that cannot be
        // decoded both end here.
        if (picture.Empty()) throw new FileNotFoundException($"No picture at {picturePath}");
        // The video, the tracker's target and the reference image all take this one size; the
        // cover drawn and the cover searched for must agree.
        var size = new Vector2(0.3f, 0.3f);
        // The 60 degrees must match the field of view TrackingTimes gives its tracker.
        var camera = CameraIntrinsics.FromHorizontalFieldOfView(640, 480, 60);
        using var video = new CoverVideo(picture, size, camera);
        // Held as a list because the frames are gone through three times: two tracking passes and
        // the writing to disk.
        var frames = video.Frames(TrackingScenario.Shots(video)).ToList();
        try
        {
            TrackingTimes(picture, size, frames);
            Latency(picturePath, size, frames);
        }
        finally
        {
            foreach (var frame in frames) frame.Dispose();
        }
        return Task.CompletedTask;
    }

    private static void TrackingTimes(Mat picture, Vector2 size, List<SyntheticFrame> frames)
    {
        using var tracker = new ImageTracker(CameraModel.FromFieldOfView(60));
        tracker.AddTarget("AlbumCover", size, picture, out _);
        var tracking = new List<double>();
        var followed = new List<double>();
        var fixedCost = new List<double>();
        using var grey = new Mat();
        using var rgba = new Mat();
        var wasSeen = false;
        // The first pass only warms up the code and the tracker; with N frames the tracker sees
        // 2N, and N are recorded.
        for (var pass = 0; pass < 2; pass++)
            foreach (var frame in frames)
            {
                var start = Stopwatch.GetTimestamp();
                var seen = tracker.Track(frame.Image, frame.Index / 30.0);
                var tracked = Stopwatch.GetTimestamp();
                // Converted after the tracked stamp is taken, so this cost stays out of the
                // tracking time.
                Cv2.CvtColor(frame.Image, grey, ColorConversionCodes.BGR2GRAY);
                Cv2.CvtColor(frame.Image, rgba, ColorConversionCodes.BGR2RGBA);
                var converted = Stopwatch.GetTimestamp();
                if (pass == 0) continue;
                var ms = Milliseconds(tracked - start);
                tracking.Add(ms);
                // Tested before wasSeen moves on, as a followed frame needs the cover tracked in
                // the recorded frame before it and in this one. Seen, seen, lost, seen gives one
                // followed frame and three searched.
                if (wasSeen && seen.Any(s => s.State == TrackingState.Tracking)) followed.Add(ms);
                wasSeen = seen.Any(s => s.State == TrackingState.Tracking);
                fixedCost.Add(Milliseconds(converted - tracked));
            }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"tracking, one core, {tracking.Count} frames: mean {tracking.Average():0.00} ms = {tracking.Average() / CameraFrameMs:0.000} of a camera frame (goal <= 0.3), median {Percentile(tracking, 0.5):0.00} ms, 95th percentile {Percentile(tracking, 0.95):0.00} ms = {Percentile(tracking, 0.95) / CameraFrameMs:0.000}, worst {tracking.Max():0.00} ms"));
        // The searched mean comes from what the followed frames leave over: 300 ms in 60 frames
        // less 200 ms in 50 gives 100 / 10 = 10 ms. Math.Max avoids dividing by zero when no frame
        // was searched.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  frames followed from the last one: {followed.Count}, mean {followed.Average():0.00} ms = {followed.Average() / CameraFrameMs:0.000}; frames searched by features: {tracking.Count - followed.Count}, mean {(tracking.Sum() - followed.Sum()) / Math.Max(1, tracking.Count - followed.Count):0.00} ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  beside it, each frame's grey and RGBA conversions: mean {fixedCost.Average():0.00} ms; tracking is {tracking.Average() / fixedCost.Average():0.0} times that"));
    }

    // The desktop's way: the folder played as the camera through the provider, the AR origin of a runtime at 60
    // frames a second showing it; the latency of a frame is the time from its capture to the pass that shows it.
    private static void Latency(string picturePath, Vector2 size, List<SyntheticFrame> frames)
    {
        var folder = Directory.CreateTempSubdirectory("encore-bench-tracking-").FullName;
        try
        {
            // Padded to four digits so that names sort in frame order: 0002 comes before 0010.
            foreach (var frame in frames) Cv2.ImWrite(Path.Combine(folder, $"{frame.Index:D4}.png"), frame.Image);
            var settings = new Settings(EngineSettings.Catalog.With(VisionSettings.Definitions));
            settings.Set(ARSettings.Camera, folder);
            var data = Path.Combine(folder, "data");
            settings.Set(Engine.Platform.PlatformSettings.DataFolder, data);
            var time = new ManualTimeSource();
            using var runtime = new Runtime(new RuntimeOptions { Settings = settings, Time = time, Backends = HostBackends.Headless with { Cameras = new PathCameras(settings, picturePath) } });
            var scene = runtime.Scenes.CreateScene("Tracking");
            var origin = new SceneObject("AR Origin", scene);
            new SceneObject("Device Camera", origin.Transform).AddComponent<Camera>();
            var images = origin.AddComponent<ARTrackedImageManager>();
            images.referenceLibrary = new ReferenceImageLibrary { images = { new ReferenceImage { name = "AlbumCover", size = size, texture = "AlbumCover.png" } } };
            var ar = origin.AddComponent<AROrigin>();
            var background = origin.GetComponentInChildren<ARCameraBackground>()!;
            var host = new HeadlessHost(runtime);
            var latencies = new List<double>();
            long shown = 0;
            var tracked = 0;
            host.RunRealTime(() =>
            {
                // The loop runs at twice the camera's rate, so a frame can stay up for several
                // passes; only the pass where the sequence number changes is measured.
                if (background.ShownSequence != shown && ar.CameraFrame is { } frame)
                {
                    shown = background.ShownSequence;
                    latencies.Add(Milliseconds(Stopwatch.GetTimestamp() - frame.CapturedTimestamp));
                    if (images.trackables.Any(t => t.TrackingState == TrackingState.Tracking)) tracked++;
                }
                // Compares the sequence number, not the count of latencies, so a skipped frame
                // does not hold up the end: after 1, 2, 4 shown is 4 with three latencies.
                return shown >= frames.Count;
            });
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"capture to the frame loop pass that draws it (60 fps loop, 30 fps camera, {latencies.Count} frames shown of {frames.Count}, {tracked} with the cover tracked): median {Percentile(latencies, 0.5):0.0} ms, 95th percentile {Percentile(latencies, 0.95):0.0} ms, worst {latencies.Max():0.0} ms"));
        }
        finally
        {
            // The runtime is disposed on leaving the try block, before its camera folder and the
            // data folder inside it are deleted.
            Directory.Delete(folder, recursive: true);
        }
    }

    // The desktop's provider, with the reference picture taken from where the bench was pointed.
    private sealed class PathCameras(Settings settings, string picturePath) : IARCameraProvider
    {
        private readonly OpenCvCameraProvider _provider = new(settings);

        /// <summary>
        /// Every target gets the same picture, which fits because Latency's library holds a single
        /// image.
        /// </summary>
        public IARCamera? Open(ARCameraRequest request, Engine.Logging.Log log) =>
            _provider.Open(request with { Targets = request.Targets.Select(t => t with { PicturePath = picturePath }).ToArray() }, log);
    }

    private static double Milliseconds(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>
    /// Takes a value by rank, without interpolating: for 20 values a share of 0.5 gives index 10,
    /// the eleventh smallest. The cap keeps a share of 1 on the last value; the list must not be
    /// empty.
    /// </summary>
    private static double Percentile(List<double> values, double share)
    {
        var sorted = values.Order().ToArray();
        return sorted[Math.Min(sorted.Length - 1, (int)(share * sorted.Length))];
    }
}
