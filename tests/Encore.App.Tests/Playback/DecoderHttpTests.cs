/*
 * Checks that the decoder reads a sequence over HTTP just as it does from disk. The constructor
 * writes one twelve-frame file and hands the same bytes to a local server, so the two sessions can
 * be compared array by array. The last two tests cover addresses that give no sequence, where the
 * key comes back as zero.
 */
using Encore.TestKit;

namespace Encore.App.Tests.Playback;

public sealed class DecoderHttpTests : IDisposable
{
    private readonly SequenceFiles _files = new();
    private readonly string _localPath;
    private readonly RangeFileServer _server;

    public DecoderHttpTests()
    {
        _localPath = _files.Write("net.4ds", new TestSequence(frameCount: 12));
        _server = new RangeFileServer(new() { ["net.4ds"] = File.ReadAllBytes(_localPath) });
    }

    public void Dispose()
    {
        // The cached streaming case has already disposed the server by now, so its Dispose must
        // stand a second call.
        _server.Dispose();
        _files.Dispose();
    }

    [Theory]
    [InlineData(10_000_000, false)]
    [InlineData(700, false)]
    [InlineData(700, true)]
    public void Streaming_gives_the_same_models_as_the_local_file(int downloadSize, bool keepInCache)
    {
        using var local = DecoderSession.Open(_localPath);
        using var remote = DecoderSession.Open(_server.BaseUrl + "net.4ds");
        // Both settings need the key, so they can be made only once the stream is open and reading
        // may have begun.
        Bridge4DS.SetHTTPDownloadSize(remote.Key, downloadSize);
        Bridge4DS.SetHTTPKeepInCache(remote.Key, keepInCache);
        Assert.Equal(downloadSize, Bridge4DS.GetHTTPDownloadSize(remote.Key));
        Assert.Equal(keepInCache, Bridge4DS.GetHTTPKeepInCache(remote.Key));
        Assert.Equal(Bridge4DS.GetSequenceNbFrames(local.Key), Bridge4DS.GetSequenceNbFrames(remote.Key));
        Assert.Equal(Bridge4DS.GetSequenceMaxVertices(local.Key), Bridge4DS.GetSequenceMaxVertices(remote.Key));

        // Forward jumps, one seek back and a return to 11, so data is needed both ahead of and
        // behind the reading position.
        foreach (int f in new[] { 0, 5, 11, 3, 11 })
        {
            Bridge4DS.GotoFrame(local.Key, f);
            Bridge4DS.GotoFrame(remote.Key, f);
            // A poll answers -1 for the model already shown; with -1 as the last id, whichever
            // frame is sought counts as new.
            local.LastModelId = remote.LastModelId = -1;
            Assert.Equal(f, local.Next());
            Assert.Equal(f, remote.Next());
            Assert.Equal(local.VertexCount, remote.VertexCount);
            Assert.Equal(local.TriangleCount, remote.TriangleCount);
            Assert.Equal(local.Vertices, remote.Vertices);
            Assert.Equal(local.Uvs, remote.Uvs);
            Assert.Equal(local.Normals, remote.Normals);
            Assert.Equal(local.Triangles, remote.Triangles);
            Assert.Equal(local.Texture, remote.Texture);
        }
        if (!keepInCache)
        {
            // The seek back from 11 to 3 lies behind the answer in progress: its bytes are asked for again.
            Assert.True(_server.RangeRequests >= 2, $"{_server.RangeRequests} range requests");
            return;
        }
        // Every record the seeks read came after the cache was switched on, so they come back with the server gone.
        // (How many ranges were asked for depends on how far the reader had read when it was switched on.)
        _server.Dispose();
        // These frames were all sought above. A frame that was not, such as 7, may never have been
        // read and is no fair test of the cache.
        foreach (int f in new[] { 3, 11, 0 })
        {
            Bridge4DS.GotoFrame(remote.Key, f);
            remote.LastModelId = -1;
            Assert.Equal(f, remote.Next());
        }
    }

    [Fact]
    public void Playing_a_stream_loops_like_a_local_file()
    {
        using var remote = DecoderSession.Open(_server.BaseUrl + "net.4ds");
        Bridge4DS.SetHTTPDownloadSize(remote.Key, 2000);
        // Four times 30 frames a second runs through twelve frames in 0.1 s, so one second leaves
        // room for about ten loops. A wrap shows as an id lower than the one before it, such as 11
        // then 0.
        Bridge4DS.SetSpeed(remote.Key, 4f);
        Bridge4DS.Play(remote.Key, true);
        var ids = remote.Collect(1.0);
        Assert.Contains(ids.Zip(ids.Skip(1)), p => p.Second < p.First);
    }

    [Theory]
    [InlineData("missing.4ds")]
    [InlineData("")]
    public void A_missing_remote_file_returns_zero(string name)
    {
        Assert.Equal(0, Bridge4DS.CreateSequence(0, _server.BaseUrl + name, 0, -1, 0));
    }

    [Fact]
    public void A_server_that_is_not_there_returns_zero()
    {
        // Port 0 lets the system pick a free port. Stopping the listener then leaves a well-formed
        // address with nobody behind it.
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Assert.Equal(0, Bridge4DS.CreateSequence(0, $"http://127.0.0.1:{port}/net.4ds", 0, -1, 0));
    }
}
