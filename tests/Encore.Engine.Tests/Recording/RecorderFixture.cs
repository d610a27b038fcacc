using Encore.Engine.Configuration;
using Encore.Engine.Core;
using Encore.Engine.Hosting;
using Encore.Engine.Logging;
using Encore.Engine.Media;
using Encore.Engine.Platform;
using Encore.Engine.Recording;

namespace Encore.Engine.Tests.Recording;

/// <summary>
/// A headless runtime whose back end hands every frame to the screen recorder, a pattern frame source (or the
/// runtime's own screen capture), a gallery folder of its own and a URL opener that only notes what it was given.
/// </summary>
public sealed class RecorderFixture : IDisposable
{
    public RecorderFixture(int width = 160, int height = 120, bool rowsBottomUp = false, string? ffmpeg = null, bool pattern = true)
    {
        DataFolder = Directory.CreateTempSubdirectory("encore-recorder-").FullName;
        GalleryFolder = Path.Combine(DataFolder, "Gallery");
        var settings = new Settings();
        settings.Set(SettingKeys.AppDataFolder, Path.Combine(DataFolder, "App"));
        settings.Set(MediaSettingKeys.GalleryFolder, GalleryFolder);
        if (ffmpeg is not null) settings.Set(MediaSettingKeys.Ffmpeg, ffmpeg);
        Runtime = new Runtime(new RuntimeOptions { Log = new Log(Captured), Settings = settings, UrlOpener = Opened });
        Host = new HeadlessHost(Runtime);
        Recorder = Runtime.Recorder;
        Source = new PatternFrameSource(width, height, rowsBottomUp);
        if (pattern) Recorder.FrameSource = Source;
        Recorder.RecordingStateChanged += (state, message) => States.Add((state, message));
    }

    public string DataFolder { get; }

    public string GalleryFolder { get; }

    public CapturingLogSink Captured { get; } = new();

    public NotingUrlOpener Opened { get; } = new();

    public Runtime Runtime { get; }

    public HeadlessHost Host { get; }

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

    public void Dispose()
    {
        Runtime.Dispose();
        Directory.Delete(DataFolder, recursive: true);
    }
}

/// <summary>Notes the URLs the app asks the desktop to open.</summary>
public sealed class NotingUrlOpener : IUrlOpener
{
    public List<Uri> Urls { get; } = new();

    public void Open(Uri url) => Urls.Add(url);
}
