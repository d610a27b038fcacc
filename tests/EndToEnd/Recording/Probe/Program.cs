using Encore.Engine.Configuration;
using Encore.Engine.Core;
using Encore.Engine.Hosting;
using Encore.Engine.Logging;
using Encore.Engine.Platform;
using Encore.Engine.Recording;
using Encore.Engine.Rendering;
using Encore.Engine.Scenes;
using Encore.Engine.Windowing.Hosting;
using Encore.Engine;

// One window per process: records what the window shows for <seconds> of real time through the screen
// recorder, then copies the finished MP4 to <output>. Exit code 0 when the recording became available.
// Usage: RecordingProbe <seconds> <output.mp4>
if (args.Length != 2 || !double.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var seconds))
{
    Console.Error.WriteLine("Usage: RecordingProbe <seconds> <output.mp4>");
    return 2;
}

var data = Directory.CreateTempSubdirectory("encore-recording-probe-").FullName;
try
{
    var settings = new Settings(EngineSettings.Catalog);
    settings.Set(PlatformSettings.DataFolder, data);
    var log = new Log(new ConsoleLogSink());
    using var window = RaylibWindow.Open(new WindowOptions { Title = "Encore recording probe", Width = 480, Height = 640, Resizable = false }, log);
    using var runtime = new Runtime(new RuntimeOptions { Log = log, Settings = settings, Backends = window.Backends });
    var host = new WindowHost(runtime, window);

    var scene = runtime.Scenes.CreateScene("Probe");
    var camera = new SceneObject("Camera", scene).AddComponent<Camera>();
    camera.SceneObject.AddComponent<ColourCycle>();

    string? available = null;
    string? failure = null;
    runtime.Recorder.RecordingStateChanged += (state, message) =>
    {
        if (state == RecordingState.Available) available = message;
        if (state == RecordingState.Failed) failure = message;
    };

    host.Run(() => runtime.Clock.FrameCount >= 2);
    runtime.Recorder.StartRecording(microphone: false);
    // The recording begins with the first frame after the start, which starting ffmpeg may delay on a busy machine:
    // the seconds are counted from that frame, whose time the recorder takes as the recording's start.
    var first = runtime.Clock.FrameCount + 1;
    host.Run(() => runtime.Clock.FrameCount >= first || failure is not null);
    var started = runtime.Clock.RealTime;
    host.Run(() => runtime.Clock.RealTime - started >= seconds || failure is not null);
    var dropped = runtime.Recorder.DroppedFrames;
    runtime.Recorder.StopRecording();
    var stopped = runtime.Clock.RealTime;
    host.Run(() => available is not null || failure is not null || runtime.Clock.RealTime - stopped > 30);

    if (available is null)
    {
        Console.Error.WriteLine($"Recording failed: {failure ?? "not finished within 30 s"}");
        return 1;
    }
    File.Copy(available, args[1], overwrite: true);
    Console.WriteLine($"Recorded {args[1]} ({runtime.AppInfo.ScreenWidth}x{runtime.AppInfo.ScreenHeight}, {dropped} captures dropped)");
    return 0;
}
finally
{
    Directory.Delete(data, recursive: true);
}

/// <summary>Changes the camera's clear colour every frame, so the recording moves.</summary>
internal sealed class ColourCycle : Component
{
    protected override void OnUpdate()
    {
        var t = (float)Runtime.Clock.Time;
        // Sine and cosine are scaled from -1..1 to 0..1; at t = 0 the colour is (0.5, 0.3, 1).
        GetComponent<Camera>()!.BackgroundColor = new Color(0.5f + 0.5f * MathF.Sin(t * 2), 0.3f, 0.5f + 0.5f * MathF.Cos(t * 3));
    }
}
