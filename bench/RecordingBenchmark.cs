using System.Diagnostics;
using System.Numerics;
using Encore.Engine.Configuration;
using Encore.Engine.Core;
using Encore.Engine.Hosting;
using Encore.Engine.Media;
using Encore.Engine.Platform;
using Encore.Engine.Recording;
using Encore.Engine.Rendering;
using Encore.Engine.Scenes;
using Encore.Engine.Windowing.Hosting;
using Encore.Engine;

namespace Encore.Bench;

/// <summary>
/// Frame time of a scene with screen recording on against the same scene with it off, in alternated rounds
/// of a wall-clock paced loop at 60 frames per second, at the phone size 540x960. Headless, frames come from
/// a <see cref="PatternFrameSource"/> (a copy of a prepared picture), so the cost measured is the recorder's
/// own: pacing, the hand-off to the writer thread and the encoder competing for the machine. With
/// <c>window</c> the scene draws in a real window (run it under xvfb-run without a display) and frames are
/// the window's GPU read-back. Prints both frame times, the recording's share of the frame budget (goal:
/// under 25%), frames dropped, and the MP4's frame count against the frames due.
/// </summary>
public sealed class RecordingBenchmark : IBenchmark
{
    private const int Width = 540;
    private const int Height = 960;
    private const int FrameRate = 60;
    private const int Rounds = 3;
    private const double DefaultRoundSeconds = 3;
    private const int SpinningObjects = 2000;

    public string Name => "recording";

    public string Description => $"frame time with screen recording on vs. off at {Width}x{Height} [seconds per round, default {DefaultRoundSeconds}] [window]";

    public Task RunAsync(IReadOnlyList<string> arguments)
    {
        var roundSeconds = arguments.Count > 0 ? double.Parse(arguments[0], System.Globalization.CultureInfo.InvariantCulture) : DefaultRoundSeconds;
        var inWindow = arguments.Contains("window");
        var folder = Directory.CreateTempSubdirectory("encore-bench-recording-").FullName;
        try
        {
            var settings = new Settings(EngineSettings.Catalog);
            settings.Set(PlatformSettings.DataFolder, folder);
            settings.Set(MediaSettings.GalleryFolder, Path.Combine(folder, "Gallery"));
            var log = new Encore.Engine.Logging.Log();
            using var window = inWindow ? RaylibWindow.Open(new WindowOptions { Title = "Encore recording benchmark", Width = Width, Height = Height, Resizable = false }, log) : null;
            using var runtime = new Runtime(new RuntimeOptions { Settings = settings, Log = log, Backends = window?.Backends ?? HostBackends.Headless });
            if (window is not null) runtime.AppInfo.SetScreenSize(window.Width, window.Height);
            var scene = runtime.Scenes.CreateScene("Bench");
            new SceneObject("Camera", scene).AddComponent<Camera>();
            for (var i = 0; i < SpinningObjects; i++) new SceneObject($"Spinner {i}", scene).AddComponent<Spinner>();

            var recorder = runtime.Recorder;
            if (!inWindow) recorder.FrameSource = new PatternFrameSource(Width, Height, rowsBottomUp: true);
            var failures = new List<string>();
            var outputs = new List<string>();
            recorder.RecordingStateChanged += (state, message) =>
            {
                if (state == RecordingState.Failed) failures.Add(message);
                if (state == RecordingState.Available) outputs.Add(message);
            };
            var loop = new PacedLoop(runtime);

            Console.WriteLine($"{(inWindow ? "Window, GPU read-back" : "Headless, pattern frame source")}; scene: a camera and {SpinningObjects} spinning objects; recording {Width}x{Height} at {recorder.Options.FrameRate} fps; " +
                              $"{Rounds} alternated rounds of {roundSeconds:F1} s at {FrameRate} fps (budget {1000.0 / FrameRate:F2} ms).");
            loop.Run(0.5, null);
            var off = new List<double>();
            var on = new List<double>();
            var dropped = 0;
            long due = 0;
            long written = 0;
            for (var round = 0; round < Rounds; round++)
            {
                off.AddRange(loop.Run(roundSeconds, null));
                recorder.StartRecording(microphone: false);
                var started = runtime.Clock.RealTime;
                on.AddRange(loop.Run(roundSeconds, null));
                due += (long)Math.Floor((runtime.Clock.RealTime - started) * recorder.Options.FrameRate) + 1;
                dropped += recorder.DroppedFrames;
                recorder.StopRecording();
                loop.Run(30, () => outputs.Count + failures.Count > round);
                // Probed now: the next recording replaces this preview.
                if (outputs.Count > round) written += MediaInfo.ProbeAsync("ffprobe", outputs[round]).GetAwaiter().GetResult().Video?.FrameCount ?? 0;
            }

            var budget = 1000.0 / FrameRate;
            var meanOff = off.Average();
            var meanOn = on.Average();
            Console.WriteLine($"Recording off: mean {meanOff:F3} ms, p95 {Percentile(off, 0.95):F3} ms over {off.Count} frames");
            Console.WriteLine($"Recording on:  mean {meanOn:F3} ms, p95 {Percentile(on, 0.95):F3} ms over {on.Count} frames");
            Console.WriteLine($"Recording cost: {meanOn - meanOff:F3} ms per frame = {(meanOn - meanOff) / budget:P1} of the frame budget (goal < 25%); " +
                              $"frame time ratio on/off {meanOn / meanOff:F2}");
            Console.WriteLine($"Captures dropped: {dropped}; MP4 frames {written} of {due} due; failures: {(failures.Count == 0 ? "none" : string.Join("; ", failures))}");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
        return Task.CompletedTask;
    }

    private static double Percentile(List<double> values, double p)
    {
        var sorted = values.Order().ToArray();
        return sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
    }

    /// <summary>Runs frames on the wall clock at the target rate; returns each frame's working time in milliseconds.</summary>
    private sealed class PacedLoop
    {
        private readonly Runtime _runtime;
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private double _last;

        public PacedLoop(Runtime runtime) => _runtime = runtime;

        public List<double> Run(double seconds, Func<bool>? stopWhen)
        {
            var times = new List<double>();
            var end = _clock.Elapsed.TotalSeconds + seconds;
            while (_clock.Elapsed.TotalSeconds < end && stopWhen?.Invoke() != true)
            {
                var now = _clock.Elapsed.TotalSeconds;
                var work = Stopwatch.StartNew();
                _runtime.Frame(now - _last, now);
                times.Add(work.Elapsed.TotalMilliseconds);
                _last = now;
                var wait = now + 1.0 / FrameRate - _clock.Elapsed.TotalSeconds;
                if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
            return times;
        }
    }

    /// <summary>A little per-frame work, so the scene costs something without recording.</summary>
    public sealed class Spinner : Component
    {
        protected override void OnUpdate() =>
            Transform.LocalRotation = Quaternion.Normalize(Transform.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, Runtime.Clock.DeltaTime));
    }
}
