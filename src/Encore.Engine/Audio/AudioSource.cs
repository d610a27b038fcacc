using Encore.Engine.Audio.Output;
using Encore.Engine.Scenes;

namespace Encore.Engine.Audio;

/// <summary>
/// Plays one clip. The play position is the engine's own clock: it advances with game time once per frame,
/// whatever the sound device consumes (a device without a card pulls far faster than real time), and the
/// device is fed from that position.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;

    /// <summary>Start playing when enabled.</summary>
    public bool playOnAwake = true;

    /// <summary>Start again from the first sample after the last.</summary>
    public bool loop;

    /// <summary>Linear volume, 0 to 1.</summary>
    public float volume = 1f;

    /// <summary>Mixer whose <see cref="mixerVolumeParameter"/> scales the volume; none = unscaled.</summary>
    public AudioMixer? outputAudioMixer;

    public string mixerVolumeParameter = "";

    private double _position;
    private bool _isPlaying;
    private IAudioVoice? _voice;
    private AudioClip? _voiceClip;

    public bool IsPlaying => _isPlaying;

    /// <summary>The play position in samples per channel; writes are clamped to the clip.</summary>
    public int TimeSamples
    {
        get => (int)_position;
        set => _position = clip is null ? 0 : Math.Clamp(value, 0, clip.Samples);
    }

    /// <summary>The play position in seconds.</summary>
    public float Time
    {
        get => clip is null ? 0f : (float)(_position / clip.Frequency);
        set => TimeSamples = clip is null ? 0 : (int)(value * clip.Frequency);
    }

    /// <summary>The volume after the mixer's gain.</summary>
    public float EffectiveVolume =>
        volume * (outputAudioMixer is null || mixerVolumeParameter.Length == 0 ? 1f : outputAudioMixer.Gain(mixerVolumeParameter));

    /// <summary>Plays from the current position (the start after <see cref="Stop"/> or the end of the clip).</summary>
    public void Play()
    {
        if (clip is null) return;
        _isPlaying = true;
        // A voice plays the clip it was opened with: another clip needs its own.
        if (_voiceClip != clip)
        {
            _voice?.Dispose();
            _voice = null;
        }
        _voice ??= Runtime.Audio.Output.OpenVoice(clip);
        _voiceClip = clip;
        _voice.Start(TimeSamples);
    }

    /// <summary>Holds the position.</summary>
    public void Pause()
    {
        _isPlaying = false;
        _voice?.Pause();
    }

    /// <summary>Ends playback and returns to the first sample.</summary>
    public void Stop()
    {
        Pause();
        _position = 0;
    }

    protected override void OnEnabled()
    {
        if (playOnAwake) Play();
    }

    protected override void OnUpdate()
    {
        if (!_isPlaying || clip is null) return;
        var from = _position;
        _position += Runtime.Clock.DeltaTime * (double)clip.Frequency;
        Runtime.Audio.Tap?.Played(clip, from, _position, loop, EffectiveVolume);
        if (_position >= clip.Samples)
        {
            if (loop && clip.Samples > 0) _position %= clip.Samples;
            else
            {
                Stop();
                return;
            }
        }
        _voice?.Feed(TimeSamples, loop, EffectiveVolume);
    }

    protected override void OnDisabled() => Pause();

    protected override void OnDestroyed()
    {
        _voice?.Dispose();
        _voice = null;
        _voiceClip = null;
    }
}
