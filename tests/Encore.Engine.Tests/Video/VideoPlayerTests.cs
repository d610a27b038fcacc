/*
 * Plays a generated clip through VideoPlayer and compares its frame numbers, times, events and
 * texture bytes with what ffmpeg decoded. The clip is made once and shared by the tests, while
 * each test gets its own engine. Preparing takes real time, so tests step the host with RunUntil
 * until a state is reached. Where exact frame counts matter they use StepWhenDecoded, which keeps
 * game time from overtaking the decoder.
 */
using System.Text.Json;
using Encore.Engine.Assets;
using Encore.Engine.Logging;
using Encore.Engine.Media;
using Encore.Engine.Tests.Support;
using Encore.Engine.Video;

namespace Encore.Engine.Tests.Video;

public sealed class VideoPlayerTests : IClassFixture<ClipFixture>, IDisposable
{
    /// <summary>Frames (each with a millisecond's pause) to wait for ffprobe and ffmpeg on a busy machine.</summary>
    private const int Patience = 10_000;

    private readonly ClipFixture _clip;
    private readonly EngineFixture _engine = new();

    public VideoPlayerTests(ClipFixture clip) => _clip = clip;

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Prepare_probes_the_clip_and_shows_its_first_frame()
    {
        var player = NewPlayer(playOnAwake: false);
        var prepared = 0;
        player.Prepared += _ => prepared++;

        player.Prepare();
        // Prepare only starts the work; the player becomes ready during later host steps.
        Assert.False(player.IsPrepared);
        Assert.True(_engine.Host.RunUntil(() => player.IsPrepared, maxFrames: Patience));

        Assert.Equal(1, prepared);
        Assert.False(player.IsPlaying);
        Assert.Equal(30f, player.FrameRate);
        Assert.Equal(ClipFixture.Frames, player.FrameCount);
        Assert.Equal(0, player.Frame);
        Assert.Equal((ClipFixture.Width, ClipFixture.Height), (player.Texture!.Width, player.Texture.Height));
        Assert.True(_clip.TextureBytes(0).AsSpan().SequenceEqual(player.Texture.GetRawTextureData()));
    }

    [Fact]
    public void Playing_shows_the_frame_due_by_game_time_and_ends_once_on_the_last_frame()
    {
        var player = NewPlayer(playOnAwake: false);
        var ended = new List<long>();
        player.ClipEnded += p => ended.Add(p.Frame);
        player.Play();
        Assert.True(_engine.Host.RunUntil(() => player.IsPlaying, maxFrames: Patience));

        var seen = new List<(long Frame, double Time)>();
        // Two seconds at 60 steps each make about 120 steps, so 200 leaves room and still stops a
        // player that never ends.
        for (var step = 0; step < 200 && ended.Count == 0; step++)
        {
            StepWhenDecoded(player);
            // The step that ends the clip is left out: time has then reached about 2.0, for which
            // the formula below gives frame 60, yet the player stays on 59.
            if (ended.Count == 0) seen.Add((player.Frame, player.Time));
        }

        // At 0.05 s the product is 1.5, so frame 1 is due. The small addition keeps a time such as
        // 0.1 s, should it come out just under 3, from being floored to 2.
        Assert.All(seen, s => Assert.Equal((long)Math.Floor(s.Time * 30 + 1e-6), s.Frame));
        Assert.Equal(ClipFixture.Frames - 1, seen[^1].Frame);
        Assert.Equal([ClipFixture.Frames - 1], ended);
        Assert.False(player.IsPlaying);
        Assert.True(player.Time >= 2.0 - 1e-9);
        Assert.True(_clip.TextureBytes(ClipFixture.Frames - 1).AsSpan().SequenceEqual(player.Texture!.GetRawTextureData()));

        // One more step past the end shows that ClipEnded is not raised again.
        StepWhenDecoded(player);
        Assert.Single(ended);
    }

    [Fact]
    public void Seeking_by_frame_shows_that_frame_and_plays_on_from_it()
    {
        var player = NewPlayer(playOnAwake: false);
        player.Prepare();
        Assert.True(_engine.Host.RunUntil(() => player.IsPrepared, maxFrames: Patience));

        player.Frame = 45;
        Assert.Equal(45, player.Frame);
        Assert.Equal(1.5, player.Time, 9);
        // Frame and Time report the new position at once, but the picture arrives only after the
        // decoder has caught up, so the texture has to be waited for.
        Assert.True(_engine.Host.RunUntil(() => _clip.TextureBytes(45).AsSpan().SequenceEqual(player.Texture!.GetRawTextureData()), maxFrames: Patience));
        Assert.Equal(45, player.Frame);

        player.Play();
        // Four steps of 1/60 s are two clip frames at 30 fps, which leads from 45 to 47.
        for (var i = 0; i < 4; i++) StepWhenDecoded(player);
        Assert.Equal(47, player.Frame);
        Assert.True(_clip.TextureBytes(47).AsSpan().SequenceEqual(player.Texture!.GetRawTextureData()));
    }

    [Fact]
    public void Play_on_awake_starts_when_the_object_becomes_active()
    {
        var obj = _engine.Create("Screen");
        // The object is inactive while the url is set, so activating it is what starts playback.
        // playOnAwake is not set here, so the test also relies on its default being true.
        obj.SetActive(false);
        var player = obj.AddComponent<VideoPlayer>();
        player.Url = _clip.ClipPath;

        obj.SetActive(true);

        Assert.True(_engine.Host.RunUntil(() => player.IsPlaying, maxFrames: Patience));
        Assert.True(_engine.Host.RunUntil(() => player.Frame >= 3, maxFrames: Patience));
    }

    [Fact]
    public void Pause_keeps_the_frame_shown()
    {
        var player = NewPlayer(playOnAwake: false);
        player.Play();
        Assert.True(_engine.Host.RunUntil(() => player.Frame >= 5, maxFrames: Patience));

        player.Pause();
        var frame = player.Frame;
        // Ten steps would move a running clip on by five frames.
        for (var i = 0; i < 10; i++) StepWhenDecoded(player);

        Assert.Equal(frame, player.Frame);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void A_scene_document_sets_the_location_and_play_on_awake()
    {
        var folder = Path.Combine(_engine.DataFolder, "Content");
        Directory.CreateDirectory(Path.Combine(folder, "Scenes"));
        // Serializing adds the quotes and escapes backslashes, so a Windows path stays valid JSON;
        // the template below therefore puts no quotes around it.
        var url = JsonSerializer.Serialize(_clip.ClipPath);
        File.WriteAllText(Path.Combine(folder, "Scenes", "Clip.scene.json"), $$"""
            { "objects": [ { "name": "Screen", "components": [
                { "type": "VideoPlayer", "fields": { "url": {{url}}, "playOnAwake": true } } ] } ] }
            """);
        _engine.Runtime.Scenes.AddSource(new FolderSource(folder));

        var load = _engine.Runtime.Scenes.LoadSceneAsync("Clip");
        Assert.True(_engine.Host.RunUntil(() => load.IsDone, maxFrames: Patience));
        var player = _engine.Runtime.Scenes.Find("Screen")!.GetComponent<VideoPlayer>()!;

        Assert.Equal(_clip.ClipPath, player.Url);
        Assert.True(_engine.Host.RunUntil(() => player.IsPlaying, maxFrames: Patience));
    }

    /// <summary>
    /// Each row holds a file, an ffprobe path and part of the expected message. "clip" selects the
    /// real clip, so that row fails on ffprobe alone; an empty path leaves the setting untouched.
    /// </summary>
    public static TheoryData<string, string, string> Failures => new()
    {
        { "missing.mp4", "", "No media file at" },
        { "clip", "/nonexistent/ffprobe", "install ffmpeg" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_clip_that_cannot_be_played_is_reported_and_the_app_runs_on(string file, string ffprobe, string reason)
    {
        if (ffprobe.Length > 0) _engine.Runtime.Settings.Set(MediaSettings.Ffprobe, ffprobe);
        var url = file == "clip" ? _clip.ClipPath : Path.Combine(_engine.DataFolder, file);
        var player = NewPlayer(playOnAwake: false, url);
        var errors = new List<string>();
        player.ErrorReceived += (_, message) => errors.Add(message);

        player.Play();
        Assert.True(_engine.Host.RunUntil(() => errors.Count > 0, maxFrames: Patience));
        // Further steps would bring out a repeated error, which the Assert.Single calls below
        // would catch.
        _engine.Host.Step(5);

        Assert.Contains(reason, Assert.Single(errors));
        Assert.False(player.IsPrepared);
        var line = Assert.Single(_engine.Captured.Lines, l => l.Level == LogLevel.Error);
        Assert.StartsWith($"VideoPlayer on 'Screen' cannot play '{url}': ", line.Message);
    }

    /// <summary>
    /// The object name matters: the failure test expects 'Screen' in the logged line.
    /// </summary>
    private VideoPlayer NewPlayer(bool playOnAwake, string? url = null)
    {
        var player = _engine.Create("Screen").AddComponent<VideoPlayer>();
        player.playOnAwake = playOnAwake;
        player.Url = url ?? _clip.ClipPath;
        return player;
    }

    /// <summary>
    /// One frame, once the decoder has the next picture ready. A step moves at most one clip frame on (60 steps
    /// per second, 30 clip frames), so the frame due is always decoded, however busy the machine is.
    /// </summary>
    private void StepWhenDecoded(VideoPlayer player)
    {
        // Waits in real time without stepping, so game time stands still until the picture is
        // ready; after ten seconds the test fails instead of hanging.
        Assert.True(SpinWait.SpinUntil(() => player.IsNextFrameReady, TimeSpan.FromSeconds(10)), "the decoder stalled");
        _engine.Host.Step();
    }
}
