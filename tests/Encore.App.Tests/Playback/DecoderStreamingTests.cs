using System.Diagnostics;
using Encore.TestKit;

namespace Encore.App.Tests.Playback;

/// <summary>The decoder's HTTP source against throttled, range-ignoring, chunked, faulty and stalling loopback servers.</summary>
public sealed class DecoderStreamingTests : IDisposable
{
    private const int Frames = 240;
    private const float FrameRate = 30f;

    private readonly SequenceFiles _files = new();
    private readonly string _localPath;
    private readonly byte[] _bytes;
    /// <summary>
    /// Servers started by the running test. xUnit builds a new instance for each test case, so
    /// neither these nor the files are shared between cases.
    /// </summary>
    private readonly List<RangeFileServer> _servers = [];

    public DecoderStreamingTests()
    {
        _localPath = _files.Write("take.4ds", new TestSequence(Frames, textureSize: 64, FrameRate));
        _bytes = File.ReadAllBytes(_localPath);
    }

    public void Dispose()
    {
        foreach (var server in _servers) server.Dispose();
        _files.Dispose();
    }

    // Bytes a second the sequence needs to play in real time.
    private double Bitrate => _bytes.Length / (Frames / FrameRate);

    private string Serve(ServerBehaviour behaviour)
    {
        var server = new RangeFileServer(new() { ["take.4ds"] = _bytes }, behaviour);
        _servers.Add(server);
        return server.BaseUrl + "take.4ds";
    }

    /// <summary>
    /// Opens without blocking and waits up to 20 s for the key to leave OPENING. The error text is
    /// compared before the state, so a failed open reports its cause and not just a wrong state
    /// number. The session returned takes over the key, and the caller disposes it.
    /// </summary>
    private static DecoderSession OpenWhenReady(string url)
    {
        int key = Bridge4DS.OpenSequence(url, 0, -1, 0);
        Assert.NotEqual(0, key);
        Assert.True(SpinWait.SpinUntil(() => Bridge4DS.GetSequenceState(key) != Bridge4DS.OPENING, TimeSpan.FromSeconds(20)));
        Assert.Equal("", Bridge4DS.GetSequenceError(key));
        Assert.Equal(Bridge4DS.OPEN, Bridge4DS.GetSequenceState(key));
        return new DecoderSession(key);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public void The_first_model_comes_after_its_own_bytes_and_the_frames_follow_in_order(bool honoursRange, bool chunked)
    {
        // At twice the sequence's bitrate the whole file takes 4 s to come: the first model needs a few kilobytes.
        var url = Serve(new ServerBehaviour(honoursRange, chunked, BytesPerSecond: 2 * Bitrate));
        double wholeFileSeconds = _bytes.Length / (2 * Bitrate);
        // Started before the open, so the time to the first model includes fetching whatever the
        // open itself needs.
        var watch = Stopwatch.StartNew();
        using var remote = OpenWhenReady(url);
        Bridge4DS.Play(remote.Key, true);
        Assert.Equal(0, remote.Next(wholeFileSeconds));
        double firstModel = watch.Elapsed.TotalSeconds;
        // The limit is half of the 4 s download, so a source that fetched the whole file before
        // decoding would miss it.
        Assert.True(firstModel < wholeFileSeconds / 2, $"first model after {firstModel:F2} s; the whole file takes {wholeFileSeconds:F2} s");

        // The same frame decoded from disk is the reference: streaming must not change a vertex or
        // a texture byte.
        using var local = DecoderSession.Open(_localPath);
        Assert.Equal(0, local.Next());
        Assert.Equal(local.Vertices, remote.Vertices);
        Assert.Equal(local.Texture, remote.Texture);

        // A link faster than the sequence shows its frames in order (a busy machine may make some late).
        var ids = remote.Collect(1.5);
        Assert.Equal(ids.Order(), ids);
        // Sorting alone would let a repeated frame through, so repeats are ruled out separately.
        Assert.Equal(ids.Distinct().Count(), ids.Count);
        Assert.True(ids.Count >= 8, $"{ids.Count} models in 1.5 s: {string.Join(",", ids)}");
    }

    [Fact]
    public void A_link_slower_than_the_sequence_shows_the_frames_that_arrive_in_order()
    {
        // At 0.6 of the bitrate the link carries 18 frames a second of the 30 the clock asks for.
        var server = new RangeFileServer(new() { ["take.4ds"] = _bytes }, new ServerBehaviour(BytesPerSecond: 0.6 * Bitrate));
        _servers.Add(server);
        using var remote = OpenWhenReady(server.BaseUrl + "take.4ds");
        // The same sequence from disk plays beside it: what this machine decodes meanwhile, however busy it is.
        using var local = DecoderSession.Open(_localPath);
        Bridge4DS.Play(remote.Key, true);
        int first = remote.Next(10);
        Assert.NotEqual(-1, first);
        Bridge4DS.Play(local.Key, true);
        var sentBefore = server.BodyBytes;
        var (ids, decoded) = CollectBoth(remote, local, 4);
        // What the link really carried meanwhile, in frames (a starved server sends less than its rate).
        double carried = (server.BodyBytes - sentBefore) / (double)(_bytes.Length / Frames);
        Assert.Equal(ids.Order(), ids);
        double shown = Math.Min(carried, decoded);
        Assert.True(ids.Count >= 0.5 * shown,
            $"{ids.Count} models in 4 s where the link carried {carried:F0} frames and the machine decoded {decoded} from disk: {string.Join(",", ids)}");
        // The frames shown keep up with the clock (which runs from the first model) instead of falling ever further behind.
        double clock = first + 4 * FrameRate;
        Assert.True(ids[^1] >= clock - 1.2 * FrameRate, $"showing frame {ids[^1]} when the clock is at {clock:F0}");
    }

    // The models both sessions hand out during the same seconds: the first one's ids, and how many the second gave.
    private static (List<int> Ids, int Other) CollectBoth(DecoderSession session, DecoderSession other, double seconds)
    {
        var ids = new List<int>();
        var others = 0;
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            int id = session.Update();
            if (id != -1) ids.Add(id);
            bool otherCame = other.Update() != -1;
            if (otherCame) others++;
            if (id == -1 && !otherCame) Thread.Sleep(1);
        }
        return (ids, others);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void After_a_seek_the_next_model_is_the_frame_asked_for_and_the_clock_runs_on_from_it(bool remote)
    {
        // Over a link with 300 ms of latency a sought frame comes nine frame periods later: the clock waits for it.
        using var session = remote
            ? OpenWhenReady(Serve(new ServerBehaviour(BytesPerSecond: 4 * Bitrate, LatencyMs: 300)))
            : DecoderSession.Open(_localPath);
        Bridge4DS.Play(session.Key, true);
        Assert.Equal(0, session.Next(10));
        // The targets go forwards and backwards, with one short hop from 80 to 90.
        foreach (int target in new[] { 150, 12, 80, 90, 200, 3 })
        {
            Bridge4DS.GotoFrame(session.Key, target);
            Assert.Equal(target, session.Next(10));
            int following = session.Next(10);
            // Six frames are 0.2 s, less than the nine frame periods of latency. A clock that ran
            // on during the wait would put the following model beyond this range.
            Assert.InRange(following, target + 1, target + 6);
        }
    }

    [Fact]
    public void A_poll_during_a_seek_on_a_slow_link_returns_at_once()
    {
        // 3 KB a second: the sought frame takes about a second to come.
        using var session = OpenWhenReady(Serve(new ServerBehaviour(BytesPerSecond: 3000)));
        Bridge4DS.Play(session.Key, true);
        // The seek comes before the first poll, so the first model returned has to be frame 200
        // and not frame 0.
        Bridge4DS.GotoFrame(session.Key, 200);
        var polls = Stopwatch.StartNew();
        var polling = TimeSpan.Zero;
        int id = -1, calls = 0;
        while (id == -1 && polls.Elapsed.TotalSeconds < 30)
        {
            var one = Stopwatch.StartNew();
            id = session.Update();
            // Only the time inside Update is added up; the 10 ms sleeps between polls are left
            // out.
            polling += one.Elapsed;
            calls++;
            Thread.Sleep(10);
        }
        Assert.Equal(200, id);
        Assert.True(calls > 10, $"the frame came after only {calls} polls");
        // Allows 20 ms a poll plus half a second in all: 100 polls may take 2.5 s. One poll that
        // waited for the frame would use up that margin.
        Assert.True(polling.TotalSeconds < 0.02 * calls + 0.5, $"{calls} polls spent {polling.TotalSeconds:F2} s");
    }

    [Theory]
    [InlineData(RangeFault.NotFound, "the server answered 404 Not Found")]
    [InlineData(RangeFault.NoContentRange, "the server answered 206 without a Content-Range")]
    [InlineData(RangeFault.WrongLength, "does not match its range")]
    public void A_refused_answer_names_its_cause(RangeFault fault, string cause)
    {
        var url = Serve(new ServerBehaviour(Fault: fault));
        // The blocking open returns key 0 and leaves its cause in GetOpenError. The open in the
        // background gives a key first, and the cause is then read from that key.
        Assert.Equal(0, Bridge4DS.CreateSequence(0, url, 0, -1, 0));
        Assert.Contains(cause, Bridge4DS.GetOpenError());

        int key = Bridge4DS.OpenSequence(url, 0, -1, 0);
        Assert.True(SpinWait.SpinUntil(() => Bridge4DS.GetSequenceState(key) == Bridge4DS.FAILED, TimeSpan.FromSeconds(20)));
        Assert.Contains(cause, Bridge4DS.GetSequenceError(key));
        Assert.Equal(0, Bridge4DS.GetSequenceNbFrames(key));
        // A failed key keeps its state and error text until it is destroyed; after that its state
        // reads 0.
        Bridge4DS.DestroySequence(key);
        Assert.Equal(0, Bridge4DS.GetSequenceState(key));
    }

    [Fact]
    public void Destroying_a_sequence_whose_server_stalls_returns_at_once()
    {
        var stalled = new RangeFileServer(new() { ["take.4ds"] = _bytes }, new ServerBehaviour(Stalls: true));
        _servers.Add(stalled);
        int key = Bridge4DS.OpenSequence(stalled.BaseUrl + "take.4ds", 0, -1, 0);
        // Waits for the request to reach the server, so that the destroy meets a transfer in
        // progress and not one still to start.
        Assert.True(SpinWait.SpinUntil(() => stalled.Requests > 0, TimeSpan.FromSeconds(10)));
        Assert.Equal(Bridge4DS.OPENING, Bridge4DS.GetSequenceState(key));
        var watch = Stopwatch.StartNew();
        Bridge4DS.DestroySequence(key);
        Assert.True(watch.Elapsed.TotalSeconds < 2, $"destroying took {watch.Elapsed.TotalSeconds:F1} s");
    }
}
