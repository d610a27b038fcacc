using System.Diagnostics;
using System.Globalization;
using Encore.TestKit;

namespace Encore.Bench;

/// <summary>
/// Streams a performer sequence (20,000 vertices, 1024² BC1) through the sequence player in a headless runtime paced
/// at 60 frames per second, from loopback servers, and measures what a fan meets:
/// <list type="bullet">
/// <item>a link of 1.5 and 0.7 times the bitrate (206 answers): the first model, and the share of frames shown once
/// playing after a 2 s start-up buffer, counting only frames read after play started (the buffer is left out);</item>
/// <item>servers that answer 206 chunked, ignore Range (200) or ignore it chunked, at 1.5x: the same figures;</item>
/// <item>seeks while playing, over the 1.5x link and from a local file: whether the next model shown is the frame
/// sought, and the time until it is;</item>
/// <item>stop, seek, close and loop with full buffers: the frame in which the player does it;</item>
/// <item>a server that accepts and never answers: the frames while the open waits, and its outcome.</item>
/// </list>
/// Every case prints the longest frame of the player's own work (the update and any call into it, no pacing), with
/// what the main thread spent in it (its CPU time, page faults, waits for a lock or a call, preemptions by the
/// machine's other work, collections), and the longest frame that was not preempted: a loaded machine takes the CPU
/// from a frame for milliseconds, which no change of the player's can take off it, while a wait or an allocation
/// burst shows in the frames it was not taken from.
/// </summary>
public sealed class StreamingBenchmark : IBenchmark
{
    private const int Vertices = 20_000;
    private const int TextureSize = 1024;
    private const float FrameRate = 30f;
    private const int DefaultFrames = 300;
    private const double BufferSeconds = 2;
    private const int Seeks = 10;

    public string Name => "streaming";

    public string Description =>
        $"sequence player over links and servers of each kind: frames shown, first model, seeks, longest frame [frames, default {DefaultFrames}] [links servers seeks buffers never: only these]";

    public Task RunAsync(IReadOnlyList<string> arguments)
    {
        int frames = arguments.Count > 0 ? int.Parse(arguments[0], CultureInfo.InvariantCulture) : DefaultFrames;
        using var performer = new PerformerFile(Name, frames, FrameRate, TextureSize, Vertices);
        var bytes = File.ReadAllBytes(performer.FilePath);
        double seconds = frames / FrameRate;
        double bitrate = bytes.Length / seconds;
        Print($"{frames} frames ({seconds:0.0} s), {bytes.Length / 1e6:0.0} MB, {bitrate * 8 / 1e6:0.0} Mbit/s to play in real time; load {Load()}");

        bool Runs(string part) => arguments.Count < 2 || arguments.Skip(1).Contains(part);
        if (Runs("links"))
            foreach (double ratio in new[] { 1.5, 0.7 })
                Share(performer.Folder, bytes, frames, $"206, link {ratio:0.0}x", new ServerBehaviour(BytesPerSecond: ratio * bitrate), ratio);
        if (Runs("servers"))
            foreach (var (name, behaviour) in new[]
                     {
                         ("206 chunked", new ServerBehaviour(Chunked: true, BytesPerSecond: 1.5 * bitrate)),
                         ("200, Range ignored", new ServerBehaviour(HonoursRange: false, BytesPerSecond: 1.5 * bitrate)),
                         ("200 chunked, Range ignored", new ServerBehaviour(HonoursRange: false, Chunked: true, BytesPerSecond: 1.5 * bitrate)),
                     })
                Share(performer.Folder, bytes, frames, name + ", link 1.5x", behaviour, 1.5);
        if (Runs("seeks"))
        {
            using (var server = new RangeFileServer(new() { [PerformerFile.FileName] = bytes }, new ServerBehaviour(BytesPerSecond: 1.5 * bitrate)))
                SeekWhilePlaying(performer.Folder, server.BaseUrl + PerformerFile.FileName, network: true, frames, "206, link 1.5x");
            SeekWhilePlaying(performer.Folder, PerformerFile.FileName, network: false, frames, "local file");
        }
        if (Runs("buffers")) FullBuffers(performer.Folder, frames);
        if (Runs("never")) NeverAnswers(performer.Folder);
        return Task.CompletedTask;
    }

    // The first model, then frames shown once playing after the start-up buffer; at 0.7 against what the link carries.
    private static void Share(string folder, byte[] bytes, int frames, string name, ServerBehaviour behaviour, double ratio)
    {
        using var server = new RangeFileServer(new() { [PerformerFile.FileName] = bytes }, behaviour);
        string url = server.BaseUrl + PerformerFile.FileName;
        double firstModel = FirstModelSeconds(folder, url);

        using var run = new PlayerRun(folder, url, network: true, autoPlay: false);
        run.Until(() => run.Player.IsInitialized, 60);
        if (!run.Player.IsInitialized) throw new InvalidOperationException("The player could not open the stream.");
        run.For(BufferSeconds);
        // What was read before play started is left out: only frames fetched while playing count.
        int buffered = run.Player.MeshBufferSize + run.Player.ChunkBufferSize;
        run.Player.Play(true);
        int before = run.Uploads;
        double playSeconds = frames / FrameRate;
        run.For(playSeconds);
        int shown = Math.Max(0, run.Uploads - before - buffered);

        double linkFrames = ratio * FrameRate * playSeconds;
        string share = ratio >= 1
            ? $"frames shown {shown} of {frames - buffered} read while playing: {shown / (double)(frames - buffered):0.000} (goal >= 0.98)"
            : $"frames shown {shown / playSeconds:0.0} a second, the link carries {linkFrames / playSeconds:0.0}: {shown / linkFrames:0.000} (goal >= 0.8)";
        Print($"{name}: first model after {firstModel:0.000} s; {buffered} frames buffered before play; {share}; {run.Longest}");
    }

    // Seeks to frames spread over the sequence while playing: the next model shown must be the one sought.
    private static void SeekWhilePlaying(string folder, string sequence, bool network, int frames, string name)
    {
        using var run = new PlayerRun(folder, sequence, network, autoPlay: true);
        run.Until(() => run.Uploads > 0, 60);
        run.For(BufferSeconds);
        int landed = 0;
        var times = new List<double>();
        for (int i = 0; i < Seeks; i++)
        {
            int target = (int)((i * 0.37 + 0.11) % 1 * frames);
            int firstShown = -1;
            run.Call(() => run.Player.GotoFrame(target));
            int uploads = run.Uploads;
            var clock = Stopwatch.StartNew();
            run.Until(() =>
            {
                if (firstShown < 0 && run.Uploads > uploads) firstShown = run.Player.CurrentFrame;
                return firstShown >= 0;
            }, 20);
            times.Add(clock.Elapsed.TotalSeconds);
            if (firstShown == target) landed++;
            run.For(0.5);
        }
        Print($"seeks ({name}): {landed} of {Seeks} land on the frame sought first; time to it mean {times.Average():0.000} s, longest {times.Max():0.000} s; {run.Longest}");
    }

    // A local file fills the buffers (180 records, 10 models): stop, seek, loop and close each in a frame of their own.
    private static void FullBuffers(string folder, int frames)
    {
        using var run = new PlayerRun(folder, PerformerFile.FileName, network: false, autoPlay: true);
        run.Until(() => run.Uploads > 0, 60);
        run.Player.Play(false);
        run.For(1.5);
        string Filled() => $"{run.Player.ChunkBufferSize} records and {run.Player.MeshBufferSize} models buffered";
        string before = Filled();
        double stop = run.Call(run.Player.Stop);
        run.For(1.5);
        double seek = run.Call(() => run.Player.GotoFrame(frames / 2));
        run.For(1.5);
        run.Call(() => run.Player.GotoFrame(frames - 15));
        run.Player.Play(true);
        int shownBefore = run.Uploads;
        run.Until(() => run.Uploads > shownBefore + 20 && run.Player.CurrentFrame < 10, 20);
        string loop = run.Longest;
        run.Player.Play(false);
        run.For(1.5);
        double close = run.Call(run.Player.Close);
        Print($"full buffers (local file, {before}): Stop {stop * 1000:0.00} ms, GotoFrame {seek * 1000:0.00} ms, Close {close * 1000:0.00} ms; through the loop point {loop}; overall {run.Longest} (goal < 2 ms)");
    }

    // A server that accepts and never answers: the open gives up after its time-out without holding a frame.
    private static void NeverAnswers(string folder)
    {
        using var server = new RangeFileServer(new() { [PerformerFile.FileName] = [] }, new ServerBehaviour(Stalls: true));
        int notFound = 0;
        using var run = new PlayerRun(folder, server.BaseUrl + PerformerFile.FileName, network: true, autoPlay: true);
        run.Player.OnModelNotFound += () => notFound++;
        var clock = Stopwatch.StartNew();
        run.Until(() => notFound > 0, 20);
        Print($"a server that never answers: {(notFound > 0 ? $"model not found after {clock.Elapsed.TotalSeconds:0.0} s" : "still opening after 20 s")}, initialised {run.Player.IsInitialized}; {run.Longest}");
    }

    // From the player's activation to its first upload, playing at once.
    private static double FirstModelSeconds(string folder, string url)
    {
        using var run = new PlayerRun(folder, url, network: true, autoPlay: true);
        var clock = Stopwatch.StartNew();
        run.Until(() => run.Uploads > 0, 60);
        if (run.Uploads == 0) throw new InvalidOperationException("No model came from the stream.");
        return clock.Elapsed.TotalSeconds;
    }

    private static void Print(string line) => Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{line}"));

    private static string Load() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "unknown";

    /// <summary>A headless runtime with one player, run in frames paced to the wall clock.</summary>
    private sealed class PlayerRun : IDisposable
    {
        private readonly HeadlessPerformer _rig;
        private readonly Stopwatch _pace = Stopwatch.StartNew();
        private TimeSpan _longestPoll, _longestUpload, _longestCall;
        // What the thread spent in the longest frames: its CPU time and whether it waited or was preempted.
        private ThreadUsage _longestPollUsage, _longestUploadUsage;
        private int _longestPollCollections, _longestUploadCollections;
        // The longest frame the machine did not take the CPU from: the player's own work, waits included.
        private TimeSpan _longestOwn;
        private ThreadUsage _longestOwnUsage;
        private int _frames;

        public PlayerRun(string folder, string sequence, bool network, bool autoPlay)
        {
            _rig = new HeadlessPerformer(folder);
            Player = _rig.Player;
            Player.SequenceName = sequence;
            Player.SourceType = network ? SOURCE_TYPE.Network : SOURCE_TYPE.Local;
            if (!network) Player.SequenceDataPath = folder + "/";
            Player.AutoPlay = autoPlay;
            Player.OnNewModel += () => Uploads++;
            _rig.Performer.SetActive(true);
        }

        public Plugin4DS Player { get; }

        public int Uploads { get; private set; }

        /// <summary>The longest frames of the player's work: polling only, with an upload, and a call into it.</summary>
        public string Longest => string.Create(CultureInfo.InvariantCulture,
            $"longest frame polling {_longestPoll.TotalMilliseconds:0.00} ms ({_longestPollUsage}, {_longestPollCollections} GCs), " +
            $"with an upload {_longestUpload.TotalMilliseconds:0.00} ms ({_longestUploadUsage}, {_longestUploadCollections} GCs), of a call {_longestCall.TotalMilliseconds:0.00} ms; " +
            $"longest frame not preempted {_longestOwn.TotalMilliseconds:0.00} ms ({_longestOwnUsage}; goal < 2 ms)");

        public void Until(Func<bool> condition, double maxSeconds)
        {
            var clock = Stopwatch.StartNew();
            while (!condition() && clock.Elapsed.TotalSeconds < maxSeconds) Frame();
        }

        public void For(double seconds)
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < seconds) Frame();
        }

        /// <summary>Calls into the player between frames, as a script's event would, and returns how long it took.</summary>
        public double Call(Action call)
        {
            var watch = Stopwatch.StartNew();
            call();
            var took = watch.Elapsed;
            if (took > _longestCall) _longestCall = took;
            return took.TotalSeconds;
        }

        // One frame, timed, then a wait to the next frame's slot at the target rate. The frame that finishes the
        // open builds the player's meshes and textures once; it is not counted.
        private void Frame()
        {
            int uploads = Uploads;
            bool initialized = Player.IsInitialized;
            int collections = GC.CollectionCount(0);
            var usage = ThreadUsage.Now();
            var frame = Stopwatch.StartNew();
            _rig.Host.Step();
            var took = frame.Elapsed;
            usage = ThreadUsage.Now() - usage;
            collections = GC.CollectionCount(0) - collections;
            if (initialized == Player.IsInitialized)
            {
                if (usage.Preemptions == 0 && took > _longestOwn) (_longestOwn, _longestOwnUsage) = (took, usage);
                if (Uploads == uploads && took > _longestPoll) (_longestPoll, _longestPollUsage, _longestPollCollections) = (took, usage, collections);
                else if (Uploads != uploads && took > _longestUpload) (_longestUpload, _longestUploadUsage, _longestUploadCollections) = (took, usage, collections);
            }
            _frames++;
            var wait = _frames * _rig.Host.FrameSeconds - _pace.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            else _frames = (int)(_pace.Elapsed.TotalSeconds / _rig.Host.FrameSeconds);
        }

        public void Dispose() => _rig.Dispose();
    }
}
