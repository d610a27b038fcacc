using System.Diagnostics;
using System.Globalization;
using Encore.ContentServer.Hosting;
using Encore.Authoring.Demo;
using Encore.Engine.Media;

namespace Encore.Bench;

/// <summary>
/// The road's waits a user feels, in the real window on a fresh data folder each run: launch to the menu's first
/// frame, the full version's download tap to the first frame of the track's scene, and that tap to the first
/// frame of the placed performer, leaving out the user's own part (scanning the floor and tapping it). The app
/// talks to a content server of this process through a <see cref="TransferClock"/>, so each time is printed
/// with the server's transfer time within it and the time without it (what the app itself spends).
/// </summary>
public sealed class RoadBenchmark : IBenchmark
{
    private const int DefaultRuns = 3;
    private const string Token = "bench-road-token";
    private const string Bucket = "encore-demo";
    private const double MenuGoalSeconds = 3;
    /// <summary>
    /// Used both as the app's --until text and as the text Moments looks for, so the app's stopping
    /// point and the last stamp stay the same event.
    /// </summary>
    private const string FirstPerformerFrame = ": first frame shown";

    // The script's lines whose start marks a moment: the menu text was seen, the download tapped, the scene seen,
    // the floor tapped. The app stops at the performer's first frame (--until).
    private const string Script = """
        wait "NUMMERS BEKIJKEN" 120
        tap "NUMMERS BEKIJKEN"
        wait "MEER OVER HET ALBUM" 60
        tap Vellmoor
        wait "VOLLEDIG (" 120
        sleep 0.5
        tap "VOLLEDIG ("
        wait "Drag to look around" 300
        wait "Tap the floor" 90
        sleep 1.5
        tap 270 470
        sleep 120
        """;
    private const int MenuSeenLine = 2;
    private const int DownloadTapLine = 7;
    private const int SceneSeenLine = 9;
    private const int PlaceTapLine = 11;

    public string Name => "road";

    public string Description =>
        $"launch to the menu's first frame, download to the track's and to the performer's first frame, each without the server's transfer time [runs, default {DefaultRuns}]";

    public async Task RunAsync(IReadOnlyList<string> arguments)
    {
        var runs = arguments.Count > 0 ? int.Parse(arguments[0], CultureInfo.InvariantCulture) : DefaultRuns;
        var folder = Directory.CreateTempSubdirectory("encore-bench-road-").FullName;
        try
        {
            var content = Path.Combine(folder, "content");
            Console.WriteLine("Writing the demo album once ...");
            // Done before any launch, so making the content is not part of a measured time.
            await DemoContent.WriteAsync(content, Bucket, new MediaTools("ffmpeg", "ffprobe"));
            await using var server = await ContentServerHost.StartAsync(new ContentServerOptions
            {
                ContentFolder = content,
                Port = 0,
                AccessToken = Token,
                BucketName = Bucket,
            });
            await using var clock = new TransferClock(server.Port);
            using var display = Display.Open();
            var script = Path.Combine(folder, "road.script");
            File.WriteAllText(script, Script);

            var menu = new List<Share>();
            var scene = new List<Share>();
            var performer = new List<Share>();
            for (var run = 1; run <= runs; run++)
            {
                // A folder of its own keeps downloads of an earlier run from shortening this one.
                // Launch returns after the app has exited, so the stamps are complete.
                var moments = Launch(Path.Combine(folder, $"data{run}"), script, clock.Port, display);
                var (tapped, seen, placed, shown) =
                    (moments.Line(DownloadTapLine), moments.Line(SceneSeenLine), moments.Line(PlaceTapLine), moments.PerformerShown);
                menu.Add(new Share(clock, (moments.Launched, moments.Line(MenuSeenLine))));
                scene.Add(new Share(clock, (tapped, seen)));
                // Two spans leave the user's part out: with the tap at 10 s, the scene at 14 s,
                // the floor tap at 30 s and the performer at 31 s, the total is 4 + 1 = 5 s.
                performer.Add(new Share(clock, (tapped, seen), (placed, shown)));
                Console.WriteLine($"run {run}: launch to menu {menu[^1]}; download to Vellmoor's first frame {scene[^1]}; " +
                                  $"download to the performer's first frame {performer[^1]}, after a scan and tap of {Seconds(placed - seen)} s left out");
            }

            var menuMedian = Median(menu);
            Console.WriteLine($"launch to the menu's first frame (median of {runs}): {menuMedian}");
            Console.WriteLine($"download tap to Vellmoor's first frame (median of {runs}): {Median(scene)}");
            Console.WriteLine($"download tap to the performer's first frame, the scan and the placing tap left out (median of {runs}): {Median(performer)}");
            Console.WriteLine($"goal: the menu's first frame within {MenuGoalSeconds} s of launch: " +
                (menuMedian.Total <= MenuGoalSeconds ? "met" : "missed") + $" ({menuMedian.Total.ToString("0.00", CultureInfo.InvariantCulture)} s)");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Picks a whole run by its total, so the transfer time printed beside it comes from the same
    /// run. With an even count it takes the upper of the middle two, for 4 runs the third shortest;
    /// an empty list throws.
    /// </summary>
    private static Share Median(List<Share> shares) => shares.OrderBy(s => s.Total).ElementAt(shares.Count / 2);

    private static Moments Launch(string data, string script, int port, Display display)
    {
        var moments = new Moments(Stopwatch.GetTimestamp());
        ScriptedApp.Run(display, data, script, port, port, Token, Bucket, ["--until", FirstPerformerFrame], moments.Seen, () => moments.Output);
        return moments;
    }

    /// <summary>When the app's script lines started, as this process read them.</summary>
    private sealed class Moments(long launched)
    {
        /// <summary>
        /// Guarded, like the performer's stamp, by the lock on _output, because the output handlers
        /// run on other threads than the reader of the results.
        /// </summary>
        private readonly Dictionary<int, long> _lines = new();
        private long? _performerShown;
        private readonly List<string> _output = new();

        public long Launched { get; } = launched;

        public string Output
        {
            get { lock (_output) return string.Join('\n', _output); }
        }

        public void Seen(string? line)
        {
            // A null line marks the end of a stream.
            if (line is null) return;
            // Taken before the lock, so waiting for the other stream's handler does not make the
            // stamp late.
            var now = Stopwatch.GetTimestamp();
            lock (_output)
            {
                _output.Add(line);
                // The first match wins, here and for script lines below, so a repeated line does
                // not move a stamp.
                if (line.Contains(FirstPerformerFrame, StringComparison.Ordinal)) _performerShown ??= now;
                const string prefix = "[info] Script line ";
                if (!line.StartsWith(prefix, StringComparison.Ordinal)) return;
                var digits = new string(line[prefix.Length..].TakeWhile(char.IsDigit).ToArray());
                if (int.TryParse(digits, out var number)) _lines.TryAdd(number, now);
            }
        }

        /// <summary>When the line of the performer's first frame was read.</summary>
        public long PerformerShown
        {
            get
            {
                // Output takes the same lock again, which works because a thread may re-enter a
                // lock it holds.
                lock (_output) return _performerShown ?? throw new InvalidOperationException($"the performer's first frame was never logged:\n{Output}");
            }
        }

        /// <summary>
        /// Throws with the app's output when the line never started, so a script that got stuck is
        /// not reported as a time.
        /// </summary>
        public long Line(int number)
        {
            lock (_output)
                return _lines.TryGetValue(number, out var at) ? at : throw new InvalidOperationException($"script line {number} never started:\n{Output}");
        }
    }

    /// <summary>
    /// Stopwatch ticks have their own frequency and are not TimeSpan ticks, hence the division.
    /// </summary>
    private static string Seconds(long ticks) => (ticks / (double)Stopwatch.Frequency).ToString("0.00", CultureInfo.InvariantCulture);

    /// <summary>A stretch of the road, in one or more spans: its length, the server's transfer time within it, and the rest.</summary>
    private sealed class Share(TransferClock clock, params (long From, long To)[] spans)
    {
        public double Total { get; } = spans.Sum(s => (s.To - s.From) / (double)Stopwatch.Frequency);

        /// <summary>
        /// Summed over the same spans as Total, so transfers in the part left out are not
        /// subtracted from it.
        /// </summary>
        public double Network { get; } = spans.Sum(s => clock.BusySeconds(s.From, s.To));

        public override string ToString() => string.Format(CultureInfo.InvariantCulture,
            "{0:0.00} s, of which the server's transfers {1:0.00} s, without them {2:0.00} s", Total, Network, Total - Network);
    }
}
