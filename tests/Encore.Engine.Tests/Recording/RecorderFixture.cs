using Encore.Engine.Core;
using Encore.Engine.Hosting;
using Encore.Engine.Logging;
using Encore.Engine.Media;
using Encore.Engine.Platform;
using Encore.Engine.Recording;
using Encore.TestKit;

namespace Encore.Engine.Tests.Recording;

/// <summary>
/// A headless runtime whose back end hands every frame to the screen recorder, a pattern frame source (or the
/// runtime's own screen capture), a gallery folder of its own and a URL opener that only notes what it was given.
/// </summary>
public sealed class RecorderFixture : IDisposable
{
    private readonly TestRuntime _test;

    /// <param name="dataFolder">The app data folder (on a disk of the test's own, say); data/ in the fixture's folder when null.</param>
    public RecorderFixture(int width = 160, int height = 120, bool rowsBottomUp = false, string? ffmpeg = null, bool pattern = true, string? dataFolder = null)
    {
        _test = new TestRuntime((settings, folder) =>
        {
            settings.Set(MediaSettings.GalleryFolder, folder.File("Gallery"));
            if (ffmpeg is not null) settings.Set(MediaSettings.Ffmpeg, ffmpeg);
        }, new TempFolder("encore-recorder-"), dataFolder, urlOpener: Opened);
        Recorder = Runtime.Recorder;
        Source = new PatternFrameSource(width, height, rowsBottomUp);
        if (pattern) Recorder.FrameSource = Source;
        Recorder.RecordingStateChanged += (state, message) => States.Add((state, message));
    }

    /// <summary>The gallery, beside the app data folder in the fixture's own folder.</summary>
    public string GalleryFolder => _test.Folder.File("Gallery");

    public CapturingLogSink Captured => _test.Captured;

    public NotedUrls Opened { get; } = new();

    public Runtime Runtime => _test.Runtime;

    public HeadlessHost Host => _test.Host;

    public ScreenRecorder Recorder { get; }

    public PatternFrameSource Source { get; }

    public List<(RecordingState State, string Message)> States { get; } = new();

    /// <summary>Records <paramref name="frames"/> frames at the host's rate, giving the encoder time to keep up, and waits for the file.</summary>
    public string RecordFrames(int frames, bool microphone = false)
    {
        Recorder.StartRecording(microphone);
        for (var i = 0; i < frames; i++)
        {
            Host.Step();
            Thread.Sleep(4);
        }
        Recorder.StopRecording();
        Assert.True(Host.RunUntil(() => States.Any(s => s.State is RecordingState.Available or RecordingState.Failed), maxFrames: 10_000));
        Assert.Equal(RecordingState.Available, States[^1].State);
        return Recorder.PreviewPath!;
    }

    public void Dispose() => _test.Dispose();
}
