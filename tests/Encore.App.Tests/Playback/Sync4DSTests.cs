/*
 * Checks that Sync4DS makes audio clips and animators follow the frame of a Plugin4DS. Most tests
 * bypass playback: Build sets the play flag directly, and At writes _lastModelId and runs one
 * audio sync, so each position can be worked out by hand. At 3000 Hz and 30 frames per second,
 * frame f belongs to sample 100 × (f - startOnFrame). Other tests step the host to cover pausing,
 * animation and the debug overlay.
 */
using Encore.Engine.Animation;
using Encore.Engine.Assets;
using Encore.Engine.Audio;
using Encore.Engine.Configuration;
using Encore.Engine.Scenes;

namespace Encore.App.Tests.Playback;

public sealed class Sync4DSTests : IDisposable
{
    // 3000 Hz at 30 frames per second: 100 samples per sequence frame.
    private const int Rate = 3000;
    private readonly PlaybackFixture _fx = new();

    public Sync4DSTests() => _fx.Files.Write("take.4ds", new TestSequence(frameCount: 40, frameRate: 30f));

    public void Dispose() => _fx.Dispose();

    private (Plugin4DS Player, Sync4DS Sync, AudioSource Audio) Build(int startOnFrame = 0, float clipSeconds = 10f, string file = "take.4ds", Animator? animator = null)
    {
        var speaker = new SceneObject("Speaker", _fx.Scene);
        var audio = speaker.AddComponent<AudioSource>();
        // Only the sync may start the audio; a source that played by itself would spoil the checks
        // on when it starts.
        audio.playOnAwake = false;
        // Silent mono samples are enough because only positions are checked; the default 10
        // seconds give 30000 samples, or 300 frames.
        audio.clip = AudioClip.FromSamples(new float[(int)(Rate * clipSeconds)], 1, Rate);
        Sync4DS sync = null!;
        var player = _fx.Player(file, alongside: obj =>
        {
            sync = obj.AddComponent<Sync4DS>();
            // The first entry has no audio source, so each test also checks that the sync passes
            // over empty entries.
            sync._audioSources = [new AudioSource4DS(), new AudioSource4DS { audioSource = audio, startOnFrame = startOnFrame }];
            sync._animationSources = [new AnimationSource4DS { animationSource = animator }];
        });
        _fx.Host.Step();
        // Sets the flag without calling Play, so no polling routine starts and overwrites the
        // frame numbers the tests set.
        player._isPlaying = true;
        return (player, sync, audio);
    }

    private static void At(Plugin4DS player, Sync4DS sync, int frame)
    {
        player._lastModelId = frame;
        sync.SyncAudioSources();
    }

    [Fact]
    public void The_clip_waits_for_its_start_frame_and_then_plays_from_sample_zero()
    {
        var (player, sync, audio) = Build(startOnFrame: 100);
        At(player, sync, 99);
        Assert.False(audio.IsPlaying);
        At(player, sync, 100);
        Assert.True(audio.IsPlaying);
        Assert.Equal(0, audio.TimeSamples);
        // 0.1 seconds is 300 samples here, or three sequence frames; the drift tests rely on this
        // tolerance.
        Assert.Equal(0.1f, sync._audioSynchroPrecision);
    }

    [Fact]
    public void A_clip_shorter_than_the_sequence_pauses_past_its_end_until_the_frame_comes_back()
    {
        // One second is 3000 samples, which covers frames 0 to 29. Frame 30 maps to sample 3000,
        // just past the end.
        var (player, sync, audio) = Build(clipSeconds: 1f);
        At(player, sync, 29);
        Assert.True(audio.IsPlaying);
        At(player, sync, 30);
        Assert.False(audio.IsPlaying);
        At(player, sync, 35);
        Assert.False(audio.IsPlaying);
        At(player, sync, 10);
        Assert.True(audio.IsPlaying);
        // Coming back to frame 10 places the clip at 10 × 100 = 1000, not where it had paused.
        Assert.Equal(1000, audio.TimeSamples);
    }

    /// <summary>
    /// Frame 10 belongs to sample 1000. A drift of exactly 300 samples either way is tolerated, so
    /// 700 and 1300 stay; 330 exceeds it and the audio moves to 1000.
    /// </summary>
    [Theory]
    [InlineData(300, 1000 - 300)]
    [InlineData(330, 1000)]
    [InlineData(-300, 1000 + 300)]
    public void Drift_beyond_the_precision_moves_the_audio_to_the_frame(int behind, int expected)
    {
        var (player, sync, audio) = Build();
        At(player, sync, 0);
        audio.TimeSamples = 1000 - behind;
        At(player, sync, 10);
        Assert.Equal(expected, audio.TimeSamples);
    }

    [Fact]
    public void Pausing_the_sequence_pauses_the_audio_and_resuming_corrects_it_from_its_kept_position()
    {
        var (player, sync, audio) = Build();
        player._lastModelId = 3;
        _fx.Host.Step(2);
        Assert.True(audio.IsPlaying);
        player._isPlaying = false;
        _fx.Host.Step();
        Assert.False(audio.IsPlaying);
        // The position must hold still through the five paused steps that follow.
        var kept = audio.TimeSamples;
        _fx.Host.Step(5);
        Assert.Equal(kept, audio.TimeSamples);

        player._isPlaying = true;
        // Frame 3 maps to sample 300, within tolerance of the kept position, so resuming does not
        // jump. Frame 20 maps to 2000, which is too far off and forces a correction.
        At(player, sync, 3);
        Assert.True(audio.IsPlaying);
        Assert.Equal(kept, audio.TimeSamples);
        At(player, sync, 20);
        Assert.Equal(2000, audio.TimeSamples);
    }

    /// <summary>
    /// The divisor is frames - 1, so the last of 300 frames gets 299 / 299 = 1. A single frame uses
    /// 1 instead of 0, which avoids a division by zero.
    /// </summary>
    [Theory]
    [InlineData(1, 1f)]
    [InlineData(300, 299f)]
    public void The_animation_normalizer_spans_the_frames(int frames, float normalizer)
    {
        _fx.Files.Write("n.4ds", new TestSequence(frameCount: frames));
        var (_, sync, _) = Build(file: "n.4ds");
        Assert.Equal(normalizer, sync._animationNormalizer);
    }

    [Fact]
    public void Animations_are_frozen_and_follow_each_new_model()
    {
        var animator = Animated();
        var (player, _, _) = Build(animator: animator);
        // At speed 0 the animator does not advance by itself, so its time comes from the sync
        // alone.
        Assert.Equal(0f, animator.speed);
        player.GotoFrame(13);
        Assert.True(_fx.Host.RunUntil(() => player._totalFramesPlayed > 0 || Poll(player), maxFrames: 500));
        // The animation follows on the frame after a model arrives (the player may upload after the sync ran):
        // step until a frame brings no new model, then the two agree.
        var settled = false;
        for (var i = 0; i < 200 && !settled; i++)
        {
            var model = player._lastModelId;
            _fx.Host.Step();
            settled = player._lastModelId == model;
        }
        Assert.True(settled);
        // With 40 frames the divisor is 39, so model 13 stands at 13 / 39 = 0.3333 of the state.
        Assert.Equal(player._lastModelId / 39f, animator.GetCurrentStateInfo(0).NormalizedTime, 4);
    }

    [Fact]
    public void Without_an_open_sequence_the_normalizer_is_one_and_time_is_the_frame_number()
    {
        var animator = Animated();
        var (player, sync, _) = Build(file: "absent.4ds", animator: animator);
        Assert.Equal(1f, sync._animationNormalizer);
        player._lastModelId = 3;
        sync.SyncAnimationSources();
        // With a divisor of 1 the frame number passes through unchanged: 3 / 1 = 3.
        Assert.Equal(3f, animator.GetCurrentStateInfo(0).NormalizedTime);
    }

    [Fact]
    public void Drift_lines_count_every_entry_and_show_those_with_audio()
    {
        var (player, sync, audio) = Build();
        sync._debugInfo = true;
        player._lastModelId = 10;
        audio.TimeSamples = 600;
        // Playback is off so that the step draws the drift without correcting it; 400 samples
        // would be beyond the tolerance.
        player._isPlaying = false;
        _fx.Host.Step();
        var line = Assert.Single(_fx.Runtime.Overlay.DrawnItems);
        // Frame 10 expects sample 1000 and the audio is at 600, so the drift is 400 / 3000 = 0.133
        // seconds. The label says 02 because the empty first entry is counted too.
        Assert.Equal("Audio Sync 02: 00.13sec\n", line.Text);
        Assert.Equal(new Encore.Engine.Rendering.Rect(10, 56, 200, 20), line.Rect);
    }

    [Fact]
    public void The_debug_setting_shows_the_drift_lines_and_the_player_s_panel_while_it_is_on()
    {
        Build();
        // The setting changes while the objects are live, so the next step must pick it up without
        // a rebuild.
        _fx.Runtime.Settings.Set(AppSettings.PlaybackDebugInfo, "true");
        _fx.Host.Step();
        var texts = _fx.Runtime.Overlay.DrawnItems.Select(i => i.Text).ToList();
        Assert.Contains("Sequence ", texts);
        Assert.Contains(texts, t => t.StartsWith("Audio Sync 02: ", StringComparison.Ordinal));

        _fx.Runtime.Settings.Set(AppSettings.PlaybackDebugInfo, "false");
        _fx.Host.Step();
        Assert.Empty(_fx.Runtime.Overlay.DrawnItems);
    }

    /// <summary>
    /// Writes a one-state controller to disk and loads it through the asset system; the folder must
    /// be registered as a source before Load can find the file.
    /// </summary>
    private Animator Animated()
    {
        var folder = Path.Combine(_fx.Files.Folder, "assets");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "spin.controller.json"), """
            { "type": "AnimationController", "fields": { "layers": [ { "name": "Base", "defaultState": "Spin", "states": [ { "name": "Spin", "clip": { "length": 2 } } ] } ] } }
            """);
        _fx.Runtime.Assets.AddSource(new FolderSource(folder));
        var animator = new SceneObject("Animated", _fx.Scene).AddComponent<Animator>();
        animator.controller = _fx.Runtime.Assets.Load<AnimationController>("spin.controller.json");
        return animator;
    }

    private static bool Poll(Plugin4DS player)
    {
        // Asks for the sought model again and returns false, so it can stand after || in a wait
        // without ending it.
        player.UpdateMesh();
        return false;
    }
}
