/*
 * Opens OpenCvCameraProvider on picture folders, missing devices and unusable files, and checks
 * the frames, lens values and warnings that come out. Frames writes the start of the standard
 * video to a temporary folder, which the provider then plays as if it were a camera. Frames arrive
 * while the test runs on, so WaitFor polls Latest until a suitable one appears. xUnit makes a new
 * instance per test, so folder, settings and captured log lines are not shared between tests.
 */
using System.Diagnostics;
using Encore.Engine;
using Encore.Engine.AR;
using Encore.Engine.AR.Cameras;
using Encore.Engine.Configuration;
using Encore.Engine.Logging;
using Encore.Engine.Vision.Synthetic;
using Encore.TestKit;
using OpenCvSharp;

namespace Encore.Engine.Vision.Tests;

public sealed class OpenCvCameraProviderTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly CapturingLogSink _captured = new();
    private readonly Settings _settings = new(EngineSettings.Catalog.With(VisionSettings.Definitions));

    /// <summary>
    /// A new Log is made at each use, but they write to the same sink, so Warnings sees the lines
    /// of them all.
    /// </summary>
    private Log Log => new(_captured);

    private static ARImageTarget Target => new(Cover.Name, Cover.Size, Cover.PicturePath);

    private IEnumerable<string> Warnings => _captured.Lines.Where(l => l.Level == Encore.Engine.Logging.LogLevel.Warning).Select(l => l.Message);

    // The first frames of the standard video, as a folder of pictures: no cover, then the cover coming into view.
    private string Frames(int count)
    {
        var folder = Directory.CreateDirectory(_folder.File("frames")).FullName;
        using var picture = Cover.Picture();
        using var video = new CoverVideo(picture, Cover.Size, Cover.Camera);
        // File names are padded to four digits so that sorting by name keeps the video's order:
        // frame 60 becomes 0060.png.
        foreach (var frame in video.Frames(TrackingScenario.Shots(video)).Take(count))
            using (frame)
                Cv2.ImWrite(Path.Combine(folder, $"{frame.Index:D4}.png"), frame.Image);
        return folder;
    }

    [Fact]
    public void A_folder_played_as_the_camera_gives_frames_with_the_cover_found_in_them_and_stops_when_closed()
    {
        _settings.Set(VisionSettings.FolderFramesPerSecond, "120");
        var folder = Frames(80);
        using var expected = Cv2.ImRead(Path.Combine(folder, "0060.png"));

        var camera = new OpenCvCameraProvider(_settings).Open(new ARCameraRequest(folder, [Target]), Log)!;
        Assert.NotNull(camera);
        Assert.Equal(Cover.Camera, camera.Intrinsics);
        var found = WaitFor(camera, f => f.Images.Any(i => i.Name == Cover.Name && i.State == TrackingState.Tracking));
        Assert.Equal((640, 480, 640 * 480 * 4), (found.Width, found.Height, found.Rgba.Length));
        // Sequence counts from 1 while the pictures count from 0, so 41 belongs to 0040.png. A
        // find in an earlier picture fails the test.
        Assert.InRange(found.Sequence, 41, long.MaxValue);
        // The pixels are the picture's, as RGBA, top row first.
        var frame = WaitFor(camera, f => f.Sequence % 80 == 61);
        // OpenCV stores blue, green, red, and At takes the row before the column. Row 100, column
        // 200 starts at byte (100 * 640 + 200) * 4 = 256800 of the RGBA frame, so Item2, the red,
        // is compared with the first byte there.
        var bgr = expected.At<Vec3b>(100, 200);
        var at = (100 * 640 + 200) * 4;
        Assert.Equal((bgr.Item2, bgr.Item1, bgr.Item0, (byte)255), (frame.Rgba[at], frame.Rgba[at + 1], frame.Rgba[at + 2], frame.Rgba[at + 3]));

        camera.Dispose();
        // Latest stays readable after Dispose. The 50 ms wait spans six frames at 120 a second,
        // enough for a player that was still running to raise the sequence.
        var last = camera.Latest!.Sequence;
        Thread.Sleep(50);
        Assert.Equal(last, camera.Latest!.Sequence);
        Assert.Contains(_captured.Lines, l => l.Message.StartsWith($"AR camera: picture folder {folder} with a 60° horizontal field of view, tracking AlbumCover"));
    }

    /// <summary>
    /// This case needs a machine that has no device number 9.
    /// </summary>
    [Theory]
    [InlineData("webcam:9", "AR camera: /dev/video9 did not open (no such camera, or no permission to use it)")]
    [InlineData("webcam:x", "AR camera: \"webcam:x\" is not webcam:N with a device number N")]
    public void A_camera_that_does_not_open_is_named_in_a_warning(string source, string warning)
    {
        Assert.Null(new OpenCvCameraProvider(_settings).Open(new ARCameraRequest(source, [Target]), Log));
        Assert.Contains(warning, Warnings);
    }

    [Fact]
    public void A_folder_without_pictures_and_a_file_that_is_no_video_open_nothing()
    {
        var empty = Directory.CreateDirectory(_folder.File("empty")).FullName;
        var notVideo = _folder.File("notes.mp4");
        File.WriteAllText(notVideo, "not a video");
        var provider = new OpenCvCameraProvider(_settings);
        Assert.Null(provider.Open(new ARCameraRequest(empty, [Target]), Log));
        Assert.Null(provider.Open(new ARCameraRequest(notVideo, [Target]), Log));
        Assert.Contains($"AR camera: {empty} holds no PNG, JPEG or BMP pictures", Warnings);
        Assert.Contains($"AR camera: {notVideo} is not a video OpenCV can decode", Warnings);
    }

    [Fact]
    public void A_broken_calibration_is_named_and_the_field_of_view_decides_and_a_missing_cover_is_not_tracked()
    {
        var calibration = _folder.File("calibration.json");
        // The closing brace is missing, so the text does not parse as JSON. The camera must still
        // open, with its lens taken from the field of view set below.
        File.WriteAllText(calibration, "{\"width\": 640, \"height\": 480, \"fx\": 500");
        _settings.Set(VisionSettings.Calibration, calibration);
        // 70 differs from the 60° that the folder test finds without setting anything, so the lens
        // check proves that this setting was used.
        _settings.Set(VisionSettings.FieldOfView, "70");
        var folder = Frames(1);
        using var camera = new OpenCvCameraProvider(_settings).Open(new ARCameraRequest(folder, [Target with { PicturePath = _folder.File("none.png") }]), Log);
        Assert.NotNull(camera);
        Assert.Equal(CameraIntrinsics.FromHorizontalFieldOfView(640, 480, 70), camera.Intrinsics);
        Assert.Contains(Warnings, w => w.StartsWith($"AR camera: the calibration {calibration} is not used ({calibration} is not a camera calibration"));
        Assert.Contains($"AR camera: the picture of AlbumCover is not at {_folder.File("none.png")}; it is not tracked", Warnings);
    }

    [Fact]
    public void A_calibration_gives_the_lens_scaled_to_the_frames()
    {
        var calibration = _folder.File("calibration.json");
        // The calibration was made at 1280x960 and the frames are 640x480, so the lens values are
        // halved: 1000 to 500, 1010 to 505, 650 to 325 and 470 to 235.
        new CameraCalibration(1280, 960, 1000, 1010, 650, 470, [0.1, -0.2, 0, 0, 0], 0.3).Save(calibration);
        _settings.Set(VisionSettings.Calibration, calibration);
        using var camera = new OpenCvCameraProvider(_settings).Open(new ARCameraRequest(Frames(1), [Target]), Log);
        Assert.Equal(new CameraIntrinsics(640, 480, 500, 505, 325, 235), camera!.Intrinsics);
    }

    // Waits for the camera to publish a frame that passes; bounded, so a broken pipeline fails instead of hanging.
    private static ARCameraFrame WaitFor(IARCamera camera, Func<ARCameraFrame, bool> passes)
    {
        var bound = Stopwatch.StartNew();
        while (true)
        {
            // Latest is read once into a local, so the frame returned is the one that passed, even
            // if the camera publishes another in the meantime.
            if (camera.Latest is { } frame && passes(frame)) return frame;
            Assert.True(bound.Elapsed < TimeSpan.FromSeconds(120), "the camera published no such frame");
            Thread.Sleep(1);
        }
    }

    public void Dispose() => _folder.Dispose();
}
