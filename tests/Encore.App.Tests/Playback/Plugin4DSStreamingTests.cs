/*
 * Plays a short sequence through Plugin4DS, mostly from loopback servers that stall, trickle or
 * send on demand, and checks how the player opens and seeks. Two clocks are at work: the
 * runtime's, which the tests move by hand with Time.Advance and which decides time-outs, and real
 * time, in which the sockets and the decoder run. Tests therefore wait in real time for network
 * progress, then run a frame so that the player notices it. The sequence is written and read into
 * memory once per test, and the servers hand out those bytes.
 */
using Encore.Engine.Logging;
using Encore.TestKit;

namespace Encore.App.Tests.Playback;

/// <summary>The player over the network: an open that never holds up a frame, and seeks that land while paused.</summary>
public sealed class Plugin4DSStreamingTests : IDisposable
{
    private readonly PlaybackFixture _fx = new();
    private readonly byte[] _bytes;
    private readonly List<RangeFileServer> _servers = [];

    public Plugin4DSStreamingTests()
    {
        _fx.Files.Write("take.4ds", new TestSequence(frameCount: 60, textureSize: 32, frameRate: 30f));
        _bytes = File.ReadAllBytes(Path.Combine(_fx.Files.Folder, "take.4ds"));
    }

    /// <summary>
    /// The fixture goes first, so the players are gone before the servers they read from.
    /// </summary>
    public void Dispose()
    {
        _fx.Dispose();
        foreach (var server in _servers) server.Dispose();
    }

    /// <summary>
    /// Returns the server and not just its address, because a test may need its request count.
    /// </summary>
    private RangeFileServer Serve(ServerBehaviour behaviour)
    {
        var server = new RangeFileServer(new() { ["take.4ds"] = _bytes }, behaviour);
        _servers.Add(server);
        return server;
    }

    /// <summary>
    /// The callback runs before the object is activated, so handlers attached in it are in place
    /// when the open begins.
    /// </summary>
    private Plugin4DS NetworkPlayer(string url, Action<Plugin4DS>? configure = null) =>
        _fx.Add<Plugin4DS>(p =>
        {
            p._sequenceName = url;
            p._sourceType = SOURCE_TYPE.Network;
            configure?.Invoke(p);
        });

    [Fact]
    public void An_open_against_a_stalled_server_never_holds_up_a_frame_and_fails_after_its_time_out_on_the_runtime_clock()
    {
        var server = Serve(new ServerBehaviour(Stalls: true));
        string url = server.BaseUrl + "take.4ds";
        var notFound = 0;
        var player = NetworkPlayer(url, p => p.OnModelNotFound += () => notFound++);
        _fx.Host.Step();
        // Waits in real time for the request to arrive, so the time-out is tested on an open that
        // has really reached the server.
        Assert.True(SpinWait.SpinUntil(() => server.Requests > 0, TimeSpan.FromMinutes(1)), "the open never asked the server");

        // The server never answers; frames go on, and the open waits 10 s of the runtime's time, however long that takes.
        _fx.Host.Step(5);
        // Stops at 9.8 s of the 10 s limit, where the open must still be pending; the later 0.2 s
        // carries it over.
        _fx.Host.Time.Advance(SequenceOpenWatch.Limit.TotalSeconds - 0.2);
        _fx.Host.RunFrame();
        Assert.Equal(0, notFound);
        Assert.False(player.IsInitialized);
        Assert.Empty(_fx.Log.Messages(LogLevel.Error));

        _fx.Host.Time.Advance(0.2);
        _fx.Host.RunFrame();
        Assert.Equal(1, notFound);
        Assert.False(player.IsInitialized);
        string port = new Uri(url).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The whole list is compared, so the cause must come first, then the address, then the
        // notification, with no other error logged.
        Assert.Equal(new[]
        {
            $"Sequence {url} refused: no answer from 127.0.0.1:{port} within 10 s",
            "FDV Error: cannot find data source at " + url,
            "Model not found invoke",
        }, _fx.Log.Messages(LogLevel.Error));
        Assert.Null(player._uploader?.Meshes);
        // The given-up open is no longer work in flight, so waiting hosts step on.
        Assert.True(_fx.Host.RunUntil(() => _fx.Runtime.Background.InFlight == 0, maxFrames: 5));
    }

    /// <summary>
    /// The limit measures silence. A byte arrives at 9 s, and 9 s later, 18 s after the start, the
    /// open is still alive; another 1.2 s makes 10.2 s without a byte and it fails.
    /// </summary>
    [Fact]
    public async Task The_open_times_out_after_10_s_without_a_byte_not_10_s_after_it_began()
    {
        // Holds the server's answer back until the test has advanced the clock.
        using var sendSome = new SemaphoreSlim(0);
        await using var server = new RawHttpServer(async (request, stream, stop) =>
        {
            await sendSome.WaitAsync(stop);
            // Only a status line is sent, never a complete header, so a partial answer is enough
            // to count as progress.
            await stream.WriteAsync("HTTP/1.1 206 Partial Content\r\n"u8.ToArray(), stop);
            await stream.FlushAsync(stop);
            await RawHttpServer.StallAsync(stop);
        });
        var notFound = 0;
        var player = NetworkPlayer(server.Url("take.4ds"), p => p.OnModelNotFound += () => notFound++);
        _fx.Host.Step();
        // The source is reachable here only while the open is in progress; its key gives access to
        // the count of bytes received.
        int key = player._openingSource!.FDVUUID;

        _fx.Host.Time.Advance(9);
        _fx.Host.RunFrame();
        sendSome.Release();
        Assert.True(SpinWait.SpinUntil(() => Bridge4DS.GetSequenceReceived(key) > 0, TimeSpan.FromMinutes(1)), "no byte came");
        // Lets the player see the byte at 9 s on the runtime's clock, before the next advance
        // moves it to 18 s.
        _fx.Host.RunFrame();
        _fx.Host.Time.Advance(9);
        _fx.Host.RunFrame();
        Assert.Equal(0, notFound);

        _fx.Host.Time.Advance(1.2);
        _fx.Host.RunFrame();
        Assert.Equal(1, notFound);
        Assert.Contains(_fx.Log.Messages(LogLevel.Error), line => line.EndsWith("within 10 s", StringComparison.Ordinal));
    }

    /// <summary>
    /// Auto-play is honoured before there is anything to play: after one step the player counts as
    /// playing but not as initialised. No routine is running either, so the pending open does not
    /// depend on one.
    /// </summary>
    [Fact]
    public void A_network_sequence_initialises_on_a_later_frame_and_plays_as_asked_meanwhile()
    {
        // The header and index come at 4 KB a second: the open takes a good part of a second.
        var server = Serve(new ServerBehaviour(BytesPerSecond: 4000));
        var player = NetworkPlayer(server.BaseUrl + "take.4ds", p => p._autoPlay = true);
        var uploads = 0;
        player.OnNewModel += () => uploads++;
        _fx.Host.Step();
        Assert.False(player.IsInitialized);
        Assert.True(player.IsPlaying);
        Assert.Equal(0, _fx.Runtime.RunningRoutines);

        Assert.True(_fx.Host.RunUntil(() => uploads > 0, maxFrames: 20_000));
        Assert.True(player.IsInitialized);
        Assert.True(player._isSequenceTriggerON);
        Assert.Equal(0, player._lastModelId);
        Assert.Empty(_fx.Log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// The handler is attached after the open, so it records only what the seek brings. The frame
    /// comes from the decoder some steps later, and its upload must clear the pending seek without
    /// starting playback.
    /// </summary>
    [Fact]
    public void A_seek_while_paused_shows_its_frame_when_it_arrives()
    {
        var player = _fx.Player("take.4ds");
        _fx.Host.Step();
        Assert.True(player.IsInitialized);
        var shown = new List<int>();
        player.OnNewModel += () => shown.Add(player._lastModelId);

        player.GotoFrame(42);
        Assert.True(_fx.Host.RunUntil(() => shown.Count > 0, maxFrames: 2000));
        Assert.Equal(new[] { 42 }, shown);
        Assert.False(player.IsPlaying);
        Assert.False(player._seekPending);

        // Paused, nothing else arrives.
        _fx.Host.Step(20);
        Assert.Equal(new[] { 42 }, shown);
    }
}
