using System.Diagnostics;
using System.Globalization;
using Encore.ContentTool.Demo;
using Encore.ContentTool.Demo.Album;
using Encore.Engine.Core;
using Encore.Engine.Hosting;
using Encore.Engine.Logging;
using Encore.Engine.Recording;
using Encore.Engine.Windowing.Hosting;
using StbImageWriteSharp;

namespace Encore.Bench;

/// <summary>
/// The window frame with a performer placed: the Vellmoor scene in the app's 540x960 window, its performer
/// (the album's own Vellmoor body and texture) placed and playing, frames paced at 60 per second. Prints the
/// median frame as a share of the 16.7 ms budget and splits it: the draw (the scene's GL calls, vertex work
/// included), the swap (the end of the frame, where a software renderer rasterises) and the upload (the same
/// frames with the player paused on one model, measured in the same run, subtracted). Needs a display: run it
/// under xvfb-run -a. LP_NUM_THREADS in the environment overrides the window's own choice of rasteriser threads.
/// </summary>
public sealed class WindowFrameBenchmark : IBenchmark
{
    private const int DefaultFrames = 600;
    private const int WarmUpFrames = 60;
    private const double BudgetMs = 1000.0 / 60;

    public string Name => "frame";

    public string Description => $"window frame with the performer placed (540x960) over the 16.7 ms budget, split into draw, upload and swap [frames, default {DefaultFrames}] [--screenshot PATH]";

    public Task RunAsync(IReadOnlyList<string> arguments)
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 })
        {
            Console.Error.WriteLine("The frame benchmark needs a display: run it under xvfb-run -a.");
            return Task.CompletedTask;
        }
        var screenshot = arguments.SkipWhile(a => a != "--screenshot").Skip(1).FirstOrDefault();
        var frames = arguments.Count > 0 && arguments[0] != "--screenshot" ? int.Parse(arguments[0], CultureInfo.InvariantCulture) : DefaultFrames;
        var folder = Directory.CreateTempSubdirectory("encore-bench-frame-").FullName;
        try
        {
            var project = PlacedScene.CopyProject(folder, 60);
            var vellmoor = new DemoSequence(DemoAlbum.Vellmoor, "vellmoor/main/vellmoor.4ds", true);
            // The full version's body and texture, over fewer frames than the album's: the draw is the same.
            var sequence = new PerformerSequence(WarmUpFrames + frames, DemoPerformers.FrameRate, DemoPerformers.FullTexture,
                DemoPerformers.FullVertices, DemoPerformers.StyleOf(vellmoor.Track));
            var log = new Log();
            using var window = RaylibWindow.Open(new WindowOptions { Title = "frame benchmark", Resizable = false }, log);
            var phases = new PhaseTimer(window.Backends.Frame);
            using var scene = PlacedScene.Open(folder, project, "frame", sequence, window.Backends with { Frame = phases });
            var player = scene.Runtime.Scenes.FindComponents<Plugin4DS>().Single();
            var models = 0;
            player.OnNewModel += () => models++;

            scene.Run(WarmUpFrames);
            var playing = Measure(scene, phases, frames);
            if (screenshot is not null) SaveScreenshot(scene, phases, screenshot);
            var shown = models;
            player.Play(false);
            scene.Run(WarmUpFrames);
            models = 0;
            var paused = Measure(scene, phases, frames);

            var upload = playing.Frame - paused.Frame;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"performer: {sequence.GetFrame(0).VertexCount} vertices of the album's Vellmoor body, {DemoPerformers.FullTexture}x{DemoPerformers.FullTexture} DXT1 texture; window {window.Width}x{window.Height}; renderer {window.Renderer}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"window frame, performer placed and playing: median {playing.Frame:0.00} ms = {playing.Frame / BudgetMs:0.00} of the {BudgetMs:0.0} ms budget (goal <= 0.60); 95th percentile {playing.P95:0.00} ms ({playing.P95 / BudgetMs:0.00}); {shown} models shown over {frames} frames"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"split (medians): draw {paused.Draw:0.00} ms ({paused.Draw / BudgetMs:0.00}), upload {upload:0.00} ms ({upload / BudgetMs:0.00}), swap {paused.Swap:0.00} ms ({paused.Swap / BudgetMs:0.00}), the rest of the frame {paused.Frame - paused.Draw - paused.Swap:0.00} ms ({(paused.Frame - paused.Draw - paused.Swap) / BudgetMs:0.00})"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"paused on one model: median frame {paused.Frame:0.00} ms ({models} models shown); playing: draw {playing.Draw:0.00} ms, swap {playing.Swap:0.00} ms. Upload = playing frame - paused frame."));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
        return Task.CompletedTask;
    }

    // The next frame's picture, read before its end (where the window presents it).
    private static void SaveScreenshot(PlacedScene scene, PhaseTimer phases, string path)
    {
        var capture = new ScreenFrameCapture(scene.Runtime.Graphics);
        var rgba = new byte[capture.Width * capture.Height * 4];
        phases.BeforeEnd = () => capture.TryCapture(rgba);
        scene.Run(1);
        phases.BeforeEnd = null;
        int width = capture.Width, height = capture.Height;
        // The capture's rows run bottom-up; a PNG's top-down.
        var image = new byte[rgba.Length];
        for (int y = 0; y < height; y++) rgba.AsSpan((height - 1 - y) * width * 4, width * 4).CopyTo(image.AsSpan(y * width * 4));
        for (int i = 3; i < image.Length; i += 4) image[i] = 255;
        using (var file = File.Create(path))
            new ImageWriter().WritePng(image, width, height, ColorComponents.RedGreenBlueAlpha, file);
        Console.WriteLine($"screenshot of a playing frame: {path}");
    }

    private sealed record Medians(double Frame, double P95, double Draw, double Swap);

    private static Medians Measure(PlacedScene scene, PhaseTimer phases, int frames)
    {
        phases.Clear();
        var times = scene.Run(frames);
        return new Medians(Median(times), Percentile(times, 0.95), Median(phases.Draws), Median(phases.Swaps));
    }

    private static double Median(IEnumerable<double> values) => Percentile(values, 0.5);

    private static double Percentile(IEnumerable<double> values, double share)
    {
        var sorted = values.Order().ToArray();
        return sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * share))];
    }

    /// <summary>The window's frame back end, timing its drawing pass and its end of frame.</summary>
    private sealed class PhaseTimer(IFrameBackend window) : IFrameBackend
    {
        private readonly Stopwatch _clock = new();

        public List<double> Draws { get; } = new();

        public List<double> Swaps { get; } = new();

        public void Clear()
        {
            Draws.Clear();
            Swaps.Clear();
        }

        public void PollInput(Runtime runtime) => window.PollInput(runtime);

        public void Render(Runtime runtime)
        {
            _clock.Restart();
            window.Render(runtime);
            Draws.Add(_clock.Elapsed.TotalMilliseconds);
        }

        public void BeginOverlay(Runtime runtime) => window.BeginOverlay(runtime);

        /// <summary>Runs at the end of the next frames, before the window presents them.</summary>
        public Action? BeforeEnd { get; set; }

        public void EndFrame(Runtime runtime)
        {
            BeforeEnd?.Invoke();
            _clock.Restart();
            window.EndFrame(runtime);
            Swaps.Add(_clock.Elapsed.TotalMilliseconds);
        }
    }
}
