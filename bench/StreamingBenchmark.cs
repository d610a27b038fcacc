using System.Diagnostics;
using System.Globalization;
using Encore.TestKit;

namespace Encore.Bench;

/// <summary>
/// Streams a performer sequence (20,000 vertices, 1024² BC1) through the sequence player in a headless runtime
/// paced at 60 frames per second, from a loopback server whose link carries 1.5 and 0.7 times the sequence's
/// bitrate. For each it measures the time to the first model, the share of frames shown when playback starts
/// after a 2 s start-up buffer (at 0.7 as frames shown a second against the frames the link carries), and the
/// longest frame in which the player only polled the decoder: the frame loop's stall caused by the decoder.
/// </summary>
public sealed class StreamingBenchmark : IBenchmark
{
    private const int Vertices = 20_000;
    private const int TextureSize = 1024;
    private const float FrameRate = 30f;
    private const int DefaultFrames = 300;
    private const double BufferSeconds = 2;

    public string Name => "streaming";

    public string Description => $"sequence player over a link of 1.5x and 0.7x the bitrate: frames shown, first model, decoder stall [frames, default {DefaultFrames}]";

    public Task RunAsync(IReadOnlyList<string> arguments)
    {
        int frames = arguments.Count > 0 ? int.Parse(arguments[0], CultureInfo.InvariantCulture) : DefaultFrames;
        using var performer = new PerformerFile(Name, frames, FrameRate, TextureSize, Vertices);
        var bytes = File.ReadAllBytes(performer.FilePath);
        double seconds = frames / FrameRate;
        double bitrate = bytes.Length / seconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{frames} frames ({seconds:0.0} s), {bytes.Length / 1e6:0.0} MB, {bitrate * 8 / 1e6:0.0} Mbit/s to play in real time"));
        foreach (double ratio in new[] { 1.5, 0.7 }) Measure(performer.Folder, bytes, frames, ratio * bitrate, ratio);
        return Task.CompletedTask;
    }

    private static void Measure(string folder, byte[] bytes, int frames, double bytesPerSecond, double ratio)
    {
        using var server = new RangeFileServer(new() { [PerformerFile.FileName] = bytes }, new ServerBehaviour(BytesPerSecond: bytesPerSecond));
        string url = server.BaseUrl + PerformerFile.FileName;
        double firstModel = FirstModelSeconds(folder, url);

        using var run = new PlayerRun(folder, url, autoPlay: false);
        run.Until(() => run.Player.IsInitialized, 60);
        if (!run.Player.IsInitialized) throw new InvalidOperationException("The player could not open the stream.");
        run.For(BufferSeconds);
        run.Player.Play(true);
        int before = run.Uploads;
        double playSeconds = frames / FrameRate;
        run.For(playSeconds);
        int shown = run.Uploads - before;

        double linkFrames = ratio * FrameRate * playSeconds;
        string share = ratio >= 1
            ? $"frames shown {shown} of {frames}: {shown / (double)frames:0.000} (goal >= 0.95)"
            : $"frames shown {shown / playSeconds:0.0} a second, the link carries {linkFrames / playSeconds:0.0}: {shown / linkFrames:0.000} (goal >= 0.8)";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"link {ratio:0.0}x ({bytesPerSecond * 8 / 1e6:0.0} Mbit/s): first model after {firstModel:0.000} s; after a {BufferSeconds:0} s buffer {share}; " +
            $"longest frame polling the decoder {run.LongestPollFrame.TotalMilliseconds:0.00} ms (goal < 2), longest frame with an upload {run.LongestUploadFrame.TotalMilliseconds:0.00} ms, frame building the buffers {run.BuildFrame.TotalMilliseconds:0.00} ms"));
    }

    // From the player's activation to its first upload, playing at once.
    private static double FirstModelSeconds(string folder, string url)
    {
        using var run = new PlayerRun(folder, url, autoPlay: true);
        var clock = Stopwatch.StartNew();
        run.Until(() => run.Uploads > 0, 60);
        if (run.Uploads == 0) throw new InvalidOperationException("No model came from the stream.");
        return clock.Elapsed.TotalSeconds;
    }

    /// <summary>A headless runtime with one network player, run in frames paced to the wall clock.</summary>
    private sealed class PlayerRun : IDisposable
    {
        private readonly HeadlessPerformer _rig;
        private readonly Stopwatch _pace = Stopwatch.StartNew();
        private int _frames;

        public PlayerRun(string folder, string url, bool autoPlay)
        {
            _rig = new HeadlessPerformer(folder);
            Player = _rig.Player;
            Player.SequenceName = url;
            Player.SourceType = SOURCE_TYPE.Network;
            Player.AutoPlay = autoPlay;
            Player.OnNewModel += () => Uploads++;
            _rig.Performer.SetActive(true);
        }

        public Plugin4DS Player { get; }

        public int Uploads { get; private set; }

        public TimeSpan LongestPollFrame { get; private set; }

        public TimeSpan LongestUploadFrame { get; private set; }

        public TimeSpan BuildFrame { get; private set; }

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

        // One frame, timed, then a wait to the next frame's slot at the target rate.
        private void Frame()
        {
            int uploads = Uploads;
            bool initialized = Player.IsInitialized;
            var frame = Stopwatch.StartNew();
            _rig.Host.Step();
            var took = frame.Elapsed;
            // The frame that finishes the open builds the player's meshes and textures: the player's own work.
            if (initialized != Player.IsInitialized) BuildFrame = took;
            else if (Uploads == uploads) LongestPollFrame = took > LongestPollFrame ? took : LongestPollFrame;
            else LongestUploadFrame = took > LongestUploadFrame ? took : LongestUploadFrame;
            _frames++;
            var wait = _frames * _rig.Host.FrameSeconds - _pace.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }

        public void Dispose() => _rig.Dispose();
    }
}
