using System.Diagnostics;
using System.Globalization;
using Encore.Authoring.Demo;
using Encore.Authoring.Demo.Album;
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
/// included), the swap (the end of the frame, where a software renderer rasterises) and the upload (frames that upload a
/// model against the frames between them, which show the same one). Needs a display: run it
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
            // The full version's body and texture, over fewer frames than the album's: the draw is the same. Twice
            // the frames measured, so a slow machine (whose player goes by the clock) does not reach the end panel.
            var sequence = new PerformerSequence(2 * (WarmUpFrames + frames), DemoPerformers.FrameRate, DemoPerformers.FullTexture,
                DemoPerformers.FullVertices, DemoPerformers.StyleOf(vellmoor.Track));
            var log = new Log();
            using var window = RaylibWindow.Open(new WindowOptions { Title = "frame benchmark", Resizable = false }, log);
            var phases = new PhaseTimer(window.Backends.Frame);
            using var scene = PlacedScene.Open(folder, project, "frame", sequence, window.Backends with { Frame = phases });
            var player = scene.Runtime.Scenes.FindComponents<Plugin4DS>().Single();
            var models = 0;
            player.OnNewModel += () => models++;

            scene.Run(WarmUpFrames);
            if (screenshot is not null) SaveScreenshot(scene, phases, screenshot);
            // The sequence runs at half the frame rate: about every other frame uploads a model, and the frames
            // between show the same one. Their difference is the upload.
            var uploaded = new List<bool>(frames);
            var seen = models;
            phases.Clear();
            var times = scene.Run(frames, () =>
            {
                uploaded.Add(models != seen);
                seen = models;
            });
            var withModel = Pick(times, uploaded, true);
            var without = Pick(times, uploaded, false);
            var frame = Percentile(times, 0.5);
            var draw = Percentile(Pick(phases.Draws, uploaded, false), 0.5);
            var swap = Percentile(Pick(phases.Swaps, uploaded, false), 0.5);
            var upload = Percentile(withModel, 0.5) - Percentile(without, 0.5);
            var rest = Percentile(without, 0.5) - draw - swap;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"performer: {sequence.GetFrame(0).VertexCount} vertices of the album's Vellmoor body, {DemoPerformers.FullTexture}x{DemoPerformers.FullTexture} DXT1 texture; window {window.Width}x{window.Height}; renderer {window.Renderer}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"window frame, performer placed and playing: median {frame:0.00} ms = {frame / BudgetMs:0.00} of the {BudgetMs:0.0} ms budget (goal <= 0.60); 95th percentile {Percentile(times, 0.95):0.00} ms ({Percentile(times, 0.95) / BudgetMs:0.00}); {withModel.Count} of {frames} frames uploaded a model"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"split (medians): draw {draw:0.00} ms ({draw / BudgetMs:0.00}), upload {upload:0.00} ms ({upload / BudgetMs:0.00}), swap {swap:0.00} ms ({swap / BudgetMs:0.00}), the rest of the frame {rest:0.00} ms ({rest / BudgetMs:0.00})"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"frames that upload a model: median {Percentile(withModel, 0.5):0.00} ms; frames between: {Percentile(without, 0.5):0.00} ms (draw and swap are theirs). Upload = the difference."));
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

    private static List<double> Pick(IReadOnlyList<double> values, List<bool> uploaded, bool upload) =>
        values.Where((_, i) => i < uploaded.Count && uploaded[i] == upload).ToList();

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
