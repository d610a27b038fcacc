/*
 * Checks how an audio source moves through its clip as the headless host steps, and how volume and
 * mixer settings combine. Player builds a configured source and Clip a silent one whose 600 Hz
 * rate makes positions easy to count: each frame moves 10 samples. Tests play, pause or disable
 * the source, step, and compare the playing flag together with the sample position; the mixer
 * tests need no steps.
 */
using Encore.Engine.Audio;
using Encore.Engine.Tests.Support;

namespace Encore.Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    public void Dispose() => _engine.Dispose();

    // One second of mono at 600 Hz: 10 samples per frame at the headless host's 60 frames per second.
    private static AudioClip Clip(float seconds = 1f) => AudioClip.FromSamples(new float[(int)(600 * seconds)], 1, 600);

    private AudioSource Player(AudioClip? clip, bool playOnAwake = false, bool loop = false)
    {
        var obj = _engine.Create("Speaker");
        // The object stays off until the clip and flags are set, because activating it is what
        // triggers play on awake.
        obj.SetActive(false);
        var source = obj.AddComponent<AudioSource>();
        source.clip = clip;
        source.playOnAwake = playOnAwake;
        source.loop = loop;
        obj.SetActive(true);
        return source;
    }

    [Fact]
    public void The_position_advances_with_game_time_only_while_playing()
    {
        var source = Player(Clip());
        _engine.Host.Step(6);
        Assert.Equal((false, 0), (source.IsPlaying, source.TimeSamples));

        source.Play();
        _engine.Host.Step(6);
        Assert.Equal((true, 60), (source.IsPlaying, source.TimeSamples));
        Assert.Equal(0.1f, source.Time, 4);

        source.Pause();
        _engine.Host.Step(6);
        Assert.Equal((false, 60), (source.IsPlaying, source.TimeSamples));

        // Play after Pause carries on from the kept position: 60 + 3 × 10 = 90.
        source.Play();
        _engine.Host.Step(3);
        Assert.Equal(90, source.TimeSamples);
    }

    [Fact]
    public void Play_on_awake_starts_when_enabled()
    {
        var source = Player(Clip(), playOnAwake: true);
        // Checked before any step, so playback must begin with the activation itself.
        Assert.True(source.IsPlaying);
        _engine.Host.Step(2);
        Assert.Equal(20, source.TimeSamples);
    }

    [Theory]
    [InlineData(false, false, 0)]
    [InlineData(true, true, 20)]
    public void At_the_end_a_clip_stops_at_the_start_or_loops(bool loop, bool playing, int position)
    {
        var source = Player(Clip(0.5f), loop: loop);
        // Half a second is 300 samples. Three frames from 290 reach 320, which wraps to 20 when
        // looping; otherwise the source stops and goes back to 0.
        source.TimeSamples = 290;
        source.Play();
        _engine.Host.Step(3);
        Assert.Equal((playing, position), (source.IsPlaying, source.TimeSamples));
    }

    [Theory]
    [InlineData(-5, 0)]
    [InlineData(250, 250)]
    [InlineData(10_000, 600)]
    public void Written_positions_are_clamped_to_the_clip(int written, int kept)
    {
        var source = Player(Clip());
        source.TimeSamples = written;
        // The upper limit is the sample count itself, 600, one past the last sample.
        Assert.Equal(kept, source.TimeSamples);
    }

    [Fact]
    public void Without_a_clip_play_does_nothing()
    {
        var source = Player(null);
        source.Play();
        _engine.Host.Step();
        Assert.Equal((false, 0), (source.IsPlaying, source.TimeSamples));
    }

    [Fact]
    public void Disabling_pauses_and_keeps_the_position()
    {
        var source = Player(Clip());
        source.Play();
        _engine.Host.Step(2);
        // Only the component is switched off, with the object left active; the 20 samples from the
        // first two frames must remain.
        source.Enabled = false;
        _engine.Host.Step(2);
        Assert.Equal((false, 20), (source.IsPlaying, source.TimeSamples));
    }

    [Fact]
    public void The_headless_runtime_plays_silently()
    {
        Player(Clip()).Play();
        Assert.False(_engine.Runtime.Audio.Output.IsAudible);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-80f, 0f)]
    public void Mixer_parameters_in_decibels_scale_the_volume(float decibels, float gain)
    {
        var mixer = new AudioMixer { parameters = [new AudioMixerParameter { name = "Music", decibels = 0f }] };
        var source = Player(Clip());
        source.volume = 0.8f;
        source.outputAudioMixer = mixer;
        source.mixerVolumeParameter = "Music";
        Assert.True(mixer.SetFloat("Music", decibels));
        // Decibels become a factor of 10^(dB / 20), so -6.0206 halves the 0.8 to 0.4. At -80 that
        // formula gives 0.0001, which vanishes at three decimals, so the test accepts a tiny gain
        // as well as true silence.
        Assert.Equal(0.8f * gain, source.EffectiveVolume, 3);
    }

    [Fact]
    public void Mixer_overrides_clear_back_to_the_document_value_and_unknown_names_are_refused()
    {
        var mixer = new AudioMixer { parameters = [new AudioMixerParameter { name = "Voice", decibels = -3f }] };
        // An unknown name returns false instead of creating a parameter.
        Assert.False(mixer.SetFloat("Nope", 1f));
        Assert.False(mixer.GetFloat("Nope", out _));
        mixer.SetFloat("Voice", -12f);
        Assert.True(mixer.GetFloat("Voice", out var set) && set == -12f);
        // Clearing removes the value that was set, so reading gives the document's -3 again
        // instead of -12.
        Assert.True(mixer.ClearFloat("Voice"));
        Assert.True(mixer.GetFloat("Voice", out var back) && back == -3f);
    }
}
