using System.Diagnostics;

namespace Encore.App.Tests.Playback;

public sealed class DecoderPlaybackTests : IDisposable
{
    private const int Loop = 0, Reverse = 1, Stop = 2, Hide = 3;
    private readonly SequenceFiles _files = new();
    private readonly string _path;

    public DecoderPlaybackTests() => _path = _files.Write("p.4ds", new TestSequence(frameCount: 60, textureSize: 8));

    public void Dispose() => _files.Dispose();

    [Fact]
    public void Paused_sequence_hands_out_its_first_frame_and_no_other()
    {
        using var session = DecoderSession.Open(_path, 10, -1);
        Assert.Equal(10, session.Next());
        Assert.Empty(session.Collect(0.2));
    }

    [Fact]
    public void Play_moves_forward_in_order_and_pause_holds()
    {
        using var session = DecoderSession.Open(_path);
        Assert.Equal(0, session.Next());
        Bridge4DS.Play(session.Key, true);
        var ids = session.Collect(5, max: 8);
        Assert.True(ids.Count >= 3, $"only {ids.Count} models while playing");
        Assert.Equal(ids.OrderBy(i => i), ids);
        Bridge4DS.Play(session.Key, false);
        // What was due before the pause may still come (late on a busy machine); after that, nothing.
        var watch = Stopwatch.StartNew();
        while (session.Collect(0.1).Count > 0 && watch.Elapsed.TotalSeconds < 5) { }
        Assert.Empty(session.Collect(0.2));
    }

    [Fact]
    public void Speed_scales_the_playback_clock()
    {
        using var session = DecoderSession.Open(_path, mode: Stop);
        Assert.Equal(0, session.Next());
        Bridge4DS.SetSpeed(session.Key, 0f);
        Bridge4DS.Play(session.Key, true);
        Assert.Empty(session.Collect(0.2));

        // At 4 × 30 fps the clock passes 120 frames a second: soon a frame comes that 1× (30 a second) could not
        // have reached yet, however late a busy machine decodes it, and none comes ahead of the 4× clock.
        var watch = Stopwatch.StartNew();
        Bridge4DS.SetSpeed(session.Key, 4f);
        int frame = 0;
        double at = 0;
        while (frame <= 30 * at + 5 && watch.Elapsed.TotalSeconds < 10)
        {
            int id = session.Update();
            if (id == -1) { Thread.Sleep(1); continue; }
            (frame, at) = (id, watch.Elapsed.TotalSeconds);
            Assert.True(frame <= 120 * at + 2, $"frame {frame} at {at:0.000} s is ahead of the 4x clock");
        }
        Assert.True(frame > 30 * at + 5, $"frame {frame} at {at:0.000} s is no faster than normal speed");
    }

    [Fact]
    public void Goto_frame_while_playing_continues_from_that_frame()
    {
        using var session = DecoderSession.Open(_path);
        Bridge4DS.Play(session.Key, true);
        session.Next();
        Bridge4DS.GotoFrame(session.Key, 40);
        Assert.Equal(40, session.Next());
        var ids = session.Collect(0.2);
        Assert.NotEmpty(ids);
        Assert.All(ids, id => Assert.InRange(id, 41, 59));
    }

    [Fact]
    public void Stop_returns_to_the_start_of_the_range()
    {
        using var session = DecoderSession.Open(_path, 5, 30);
        Bridge4DS.GotoFrame(session.Key, 20);
        Assert.Equal(20, session.Next());
        Bridge4DS.Stop(session.Key);
        Assert.Equal(5, session.Next());
    }

    [Fact]
    public void Loop_plays_the_range_again_from_its_start()
    {
        var ids = PlayRange(Loop, 1.2);
        Assert.All(ids, id => Assert.InRange(id, 2, 5));
        Assert.Contains(Pairs(ids), p => p.Previous == 5 && p.Next == 2);
        // Reverse play steps back by one as often as it steps forward by one; a loop steps back by one only when
        // a busy machine skips two late frames at a wrap (4, 3 skips 5 and 2), so such steps stay rare.
        var forward = Pairs(ids).Count(p => p.Next == p.Previous + 1 || (p.Previous == 5 && p.Next == 2));
        var back = Pairs(ids).Count(p => p.Next == p.Previous - 1);
        Assert.True(back * 2 < forward, $"{back} steps back by one against {forward} forward: {string.Join(",", ids)}");
    }

    [Fact]
    public void Reverse_plays_back_and_forth_within_the_range()
    {
        var ids = PlayRange(Reverse, 1.2);
        Assert.All(ids, id => Assert.InRange(id, 2, 5));
        // Steps back by one happen only in reverse (a loop only ever jumps back to the start); frames that are
        // late on a busy machine may be skipped, so a single turn may also jump.
        Assert.Contains(Pairs(ids), p => p.Next == p.Previous - 1);
        Assert.Contains(Pairs(ids), p => p.Next == p.Previous + 1);
    }

    [Fact]
    public void Stop_mode_holds_the_last_frame_of_the_range()
    {
        var ids = PlayRange(Stop, 0.8);
        Assert.Equal(5, ids[^1]);
        Assert.Equal(ids.OrderBy(i => i), ids);
    }

    [Fact]
    public void Hide_mode_ends_with_an_empty_model_after_the_range()
    {
        using var session = DecoderSession.Open(_path, 2, 5, Hide);
        Bridge4DS.SetSpeed(session.Key, 2f);
        Bridge4DS.Play(session.Key, true);
        var ids = session.Collect(0.8);
        Assert.Equal(6, ids[^1]);
        Assert.Equal(0, session.VertexCount);
        Assert.Equal(0, session.TriangleCount);
        Assert.All(session.Triangles, index => Assert.Equal(0, index));
    }

    [Fact]
    public void Buffer_levels_stay_within_their_caps()
    {
        using var session = DecoderSession.Open(_path);
        Bridge4DS.SetMeshBufferMaxSize(session.Key, 3);
        Bridge4DS.SetChunkBufferMaxSize(session.Key, 4);
        Assert.Equal(3, Bridge4DS.GetMeshBufferMaxSize(session.Key));
        var watch = Stopwatch.StartNew();
        // The reader and the decoder fill their buffers on threads of their own: wait for both.
        while ((Bridge4DS.GetChunkBufferSize(session.Key) < 4 || Bridge4DS.GetMeshBufferSize(session.Key) < 1) && watch.Elapsed.TotalSeconds < 5)
            Thread.Sleep(2);
        Assert.Equal(4, Bridge4DS.GetChunkBufferSize(session.Key));
        Assert.InRange(Bridge4DS.GetMeshBufferSize(session.Key), 1, 3);
        session.Next();
        Thread.Sleep(50);
        Assert.InRange(Bridge4DS.GetMeshBufferSize(session.Key), 0, 3);
        Assert.InRange(Bridge4DS.GetChunkBufferSize(session.Key), 0, 4);
    }

    private List<int> PlayRange(int mode, double seconds)
    {
        using var session = DecoderSession.Open(_path, 2, 5, mode);
        Bridge4DS.SetSpeed(session.Key, 2f); // 60 frames per second: one model every 16 ms
        Bridge4DS.Play(session.Key, true);
        return session.Collect(seconds);
    }

    private static IEnumerable<(int Previous, int Next)> Pairs(List<int> ids) => ids.Zip(ids.Skip(1));
}
