using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Encore.Authoring.Demo;
using Encore.ContentServer.Hosting;
using Encore.Engine.Media;
using Encore.TestKit;

namespace Encore.Bench;

/// <summary>
/// Tamrisk's full version played through the app's own download, in its window on a fresh data folder each run, with
/// the storage bucket behind a loopback relay paced at a ratio of the sequence's bitrate (bytes over duration). Per
/// run it prints, as ratios: the time from the download tap to the performer's first frame over the time from the
/// tap to the end of the whole transfer, the frames the player showed over the frames due while it played (its
/// "frames shown in S s of play" lines), and whether the file on disk matches the bucket's byte for byte. The last
/// run holds the link for a few seconds once the performer shows: the buffering notice must show (a screenshot and
/// a UI check of it are taken) and go again.
/// </summary>
public sealed class StreamedTrackBenchmark : IBenchmark
{
    private const string Token = "bench-streamed-token";
    private const string Bucket = "encore-demo";
    private const string Sequence = "tamrisk.4ds";
    private const string FirstFrame = "Sequence " + Sequence + ": first frame shown";
    private const string TransferDone = "Completed downloading volumetric";
    private const string Notice = "Het optreden laadt nog";
    private static readonly Regex PlayedLine = new(@"Sequence tamrisk\.4ds: (\d+) frames shown in ([\d.]+) s of play", RegexOptions.CultureInvariant);

    // The menu to the full version's download; the tap is line 7. The track's scene plays the performer at once
    // (the cover is in view), and Escape leaves it after the transfer and some play, which logs what it showed.
    private const string MenuToDownload = """
        wait "NUMMERS BEKIJKEN" 120
        tap "NUMMERS BEKIJKEN"
        wait "MEER OVER HET ALBUM" 60
        tap Tamrisk
        wait "VOLLEDIG (" 120
        sleep 0.5
        tap "VOLLEDIG ("
        """;
    private const int TapLine = 7;

    public string Name => "streamed-track";

    public string Description =>
        "a track played through the app's own download at 1.5x and 0.7x the bitrate: tap to first frame over the transfer, frames shown over due, the file intact; then a stalled link and its notice [screenshot folder] [stall: that run only]";

    public async Task RunAsync(IReadOnlyList<string> arguments)
    {
        var folder = Directory.CreateTempSubdirectory("encore-bench-streamed-").FullName;
        var shots = arguments.Count > 0 ? Path.GetFullPath(arguments[0]) : folder;
        try
        {
            var content = Path.Combine(folder, "content");
            Console.WriteLine("Writing the demo album once ...");
            await DemoContent.WriteAsync(content, Bucket, new MediaTools("ffmpeg", "ffprobe"));
            var stored = Directory.EnumerateFiles(content, Sequence, SearchOption.AllDirectories).Single(p => p.Contains("main", StringComparison.Ordinal));
            var bytes = File.ReadAllBytes(stored);
            var figures = SequenceFigures.Read(bytes) ?? throw new InvalidOperationException(stored + " cannot play from its first bytes");
            var bitrate = bytes.Length / figures.DurationSeconds;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{Sequence}: {bytes.Length / 1e6:0.0} MB, {figures.DurationSeconds:0.0} s, {bitrate * 8 / 1e6:0.0} Mbit/s to play in real time; load {Load()}"));

            await using var server = await ContentServerHost.StartAsync(new ContentServerOptions
            {
                ContentFolder = content,
                Port = 0,
                AccessToken = Token,
                BucketName = Bucket,
            });
            using var display = Display.Open();
            var run = 0;
            var stallOnly = arguments.Count > 1 && arguments[1] == "stall";
            foreach (var ratio in stallOnly ? [] : new[] { 1.5, 0.7 })
                await RunAsync(new Run(folder, shots, ++run, server.Port, bytes, figures, ratio), display, stall: false);
            await RunAsync(new Run(folder, shots, ++run, server.Port, bytes, figures, 1.5), display, stall: true);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static async Task RunAsync(Run run, Display display, bool stall)
    {
        var shot = Path.Combine(run.Shots, "streamed-track-stalled.png");
        await using var relay = new MeteredProxy(run.ServerPort, (long)run.BytesPerSecond);
        // After the tap: the transfer and as long again of play, then out of the scene. A stalled run waits for the
        // notice, keeps it, and has the link held until the step after the shot starts.
        var afterTap = stall
            ? $"wait \"{Notice}\" 60\nscreenshot {shot}\ncheck buffering\nsleep {Seconds(run.TransferSeconds * 2 + 4)}\n"
            : $"sleep {Seconds(run.TransferSeconds * 2 + 4)}\n";
        var resumeLine = TapLine + 4;
        var script = Path.Combine(run.Folder, $"run{run.Number}.script");
        File.WriteAllText(script, MenuToDownload + "\n" + afterTap + "key Escape 0.2\nsleep 2\nquit\n");

        long held = 0, resumed = 0;
        var moments = new Moments(line =>
        {
            if (!stall) return;
            if (held == 0 && line.Contains(FirstFrame, StringComparison.Ordinal))
            {
                relay.Pause();
                held = Stopwatch.GetTimestamp();
            }
            if (resumed == 0 && line.StartsWith($"[info] Script line {resumeLine}:", StringComparison.Ordinal))
            {
                relay.Resume();
                resumed = Stopwatch.GetTimestamp();
            }
        });
        var data = Path.Combine(run.Folder, $"data{run.Number}");
        try
        {
            ScriptedApp.Run(display, data, script, run.ServerPort, relay.Port, Token, Bucket, [], moments.Seen, () => moments.Output);
        }
        finally
        {
            // What the app saw, kept past the run's folder: its log, and the window of a step that failed.
            File.Copy(Path.Combine(data, "encore.log"), Path.Combine(run.Shots, $"streamed-track-run{run.Number}.log"), overwrite: true);
            var failed = Path.ChangeExtension(script, ".failed.png");
            if (File.Exists(failed)) File.Copy(failed, Path.Combine(run.Shots, $"streamed-track-run{run.Number}.failed.png"), overwrite: true);
        }

        var tap = moments.Line(TapLine);
        var first = moments.At(FirstFrame);
        var done = moments.At(TransferDone);
        var (shown, played) = moments.Played();
        var due = played * DemoPerformers.FrameRate;
        var intact = File.ReadAllBytes(Path.Combine(data, Sequence)).AsSpan().SequenceEqual(run.Bytes);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"run {run.Number}, link {run.Ratio:0.0}x{(!stall ? "" : $", held {Seconds(resumed - held)} s once the performer shows")}: " +
            $"tap to first frame {Seconds(first - tap)} s, to the end of the transfer {Seconds(done - tap)} s: {(first - tap) / (double)(done - tap):0.000}" +
            $"{(run.Ratio >= 1 ? " (goal < 0.3)" : "")}; frames shown {shown} of {due:0} due in {played:0.0} s of play: {shown / due:0.000}" +
            $"{(run.Ratio >= 1 && !stall ? " (goal >= 0.98)" : "")}; the file {(intact ? "matches" : "DIFFERS")}; load {Load()}"));
        Console.WriteLine("  the app: " + moments.Decision);
        if (stall)
            Console.WriteLine($"  the notice showed {Seconds(moments.Line(TapLine + 2) - first)} s after the first frame and the link's hold; screenshot {shot}; {moments.UiCheck}");
    }

    private static string Seconds(double seconds) => seconds.ToString("0.00", CultureInfo.InvariantCulture);

    private static string Seconds(long ticks) => Seconds(ticks / (double)Stopwatch.Frequency);

    private static string Load() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "unknown";

    /// <summary>One run's set-up: its number, its folder and where its screenshot and log go, the server, the sequence's bytes and the link's ratio of its bitrate.</summary>
    private sealed record Run(string Folder, string Shots, int Number, int ServerPort, byte[] Bytes, SequenceFigures Figures, double Ratio)
    {
        public double BytesPerSecond => Ratio * Bytes.Length / Figures.DurationSeconds;

        /// <summary>The sequence's transfer at the link's rate.</summary>
        public double TransferSeconds => Figures.DurationSeconds / Ratio;
    }

    /// <summary>What the app wrote and when this process read it; a hook sees each line as it comes.</summary>
    private sealed class Moments(Action<string> hook)
    {
        private readonly List<(long At, string Line)> _lines = new();

        public string Output
        {
            get { lock (_lines) return string.Join('\n', _lines.Select(l => l.Line)); }
        }

        public void Seen(string line)
        {
            var now = Stopwatch.GetTimestamp();
            lock (_lines) _lines.Add((now, line));
            hook(line);
        }

        /// <summary>When the first line holding <paramref name="text"/> was read.</summary>
        public long At(string text)
        {
            lock (_lines)
                return _lines.FirstOrDefault(l => l.Line.Contains(text, StringComparison.Ordinal)) is { Line: not null } found
                    ? found.At
                    : throw new InvalidOperationException($"'{text}' was never logged:\n{Output}");
        }

        public long Line(int number) => At($"[info] Script line {number}:");

        /// <summary>The frames shown and the seconds of play over every play of the sequence.</summary>
        public (int Shown, double Seconds) Played()
        {
            lock (_lines)
            {
                var plays = _lines.Select(l => PlayedLine.Match(l.Line)).Where(m => m.Success).ToList();
                return (plays.Sum(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)),
                    plays.Sum(m => double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture)));
            }
        }

        /// <summary>The app's line on whether it plays the sequence while it downloads.</summary>
        public string Decision
        {
            get
            {
                lock (_lines)
                    return _lines.FirstOrDefault(l => l.Line.Contains("times its bitrate", StringComparison.Ordinal)).Line ?? "no decision logged";
            }
        }

        public string UiCheck
        {
            get
            {
                lock (_lines)
                    return _lines.LastOrDefault(l => l.Line.Contains("UI check of buffering", StringComparison.Ordinal)).Line ?? "no UI check logged";
            }
        }
    }
}
