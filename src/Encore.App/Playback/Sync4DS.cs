using System.Globalization;
using Encore.App;
using Encore.Engine.Audio;
using Encore.Engine.Configuration;
using Encore.Engine.Rendering;
using Encore.Engine.Scenes;
using Encore.Engine.Serialization;

/// <summary>
/// Keeps audio and animations in step with the sequence player on the same object. The sequence is the clock:
/// audio players jump to the matching sample when they drift by more than the precision and pause when the
/// sequence does not play or the clip has no sample for the frame; animations follow each new model.
/// </summary>
public sealed class Sync4DS : Component
{
    internal Plugin4DS? _sequence;
    [Serialized] internal int _audioPrecisionInMsec = 100;
    internal float _audioSynchroPrecision;
    [Serialized] internal AudioSource4DS[] _audioSources = { new() };
    [Serialized] internal AnimationSource4DS[] _animationSources = { new() };
    internal float _animationNormalizer;
    [Serialized] internal bool _debugInfo;

    /// <summary>The sample of <paramref name="source"/>'s clip that plays <paramref name="frame"/> frames after its start frame.</summary>
    public int SeqToClipSample(AudioSource source, int frame) =>
        (int)(frame * source.clip!.Frequency / (_sequence?.GetFrameRate() ?? 0f));

    /// <summary>One pass over the audio entries: pause, jump or start each to match the player's frame.</summary>
    public void SyncAudioSources()
    {
        if (_sequence is null) return;
        var frame = _sequence.GetCurrentFrame();
        foreach (var entry in _audioSources)
        {
            var audio = entry.audioSource;
            if (audio?.clip is null) continue;
            if (!_sequence._isPlaying)
            {
                audio.Pause();
                continue;
            }
            var clip = audio.clip;
            var target = SeqToClipSample(audio, frame - entry.startOnFrame);
            if (target < 0 || target >= clip.Length * clip.Frequency)
            {
                audio.Pause();
                continue;
            }
            if (Math.Abs(target - audio.TimeSamples) / (float)clip.Frequency > _audioSynchroPrecision) audio.TimeSamples = target;
            if (!audio.IsPlaying) audio.Play();
        }
    }

    /// <summary>Moves every animation driver to the normalised time of the player's frame.</summary>
    public void SyncAnimationSources()
    {
        if (_sequence is null) return;
        var time = _sequence.GetCurrentFrame() / _animationNormalizer;
        foreach (var entry in _animationSources) entry.animationSource?.PlayCurrentStateAt(time);
    }

    protected override void OnCreated() => _sequence = GetComponent<Plugin4DS>();

    protected override void OnFirstFrame()
    {
        _audioSynchroPrecision = _audioPrecisionInMsec / 1000f;
        foreach (var entry in _animationSources)
            if (entry.animationSource is { } animator) animator.speed = 0;
        _animationNormalizer = Math.Max(1, (_sequence?.GetSequenceNbFrames() ?? 0) - 1);
        if (_sequence is not null) _sequence.OnNewModel += SyncAnimationSources;
    }

    protected override void OnUpdate() => SyncAudioSources();

    protected override void OnDestroyed()
    {
        if (_sequence is not null) _sequence.OnNewModel -= SyncAnimationSources;
    }

    protected override void OnOverlay()
    {
        if (!(_debugInfo || Runtime.Settings.GetBool(AppSettings.PlaybackDebugInfo)) || _sequence is null) return;
        var frame = _sequence.GetCurrentFrame();
        var frameRate = _sequence.GetFrameRate();
        for (var i = 0; i < _audioSources.Length; i++)
        {
            var n = i + 1;
            var entry = _audioSources[i];
            if (entry.audioSource?.clip is not { } clip) continue;
            var drift = (float)(frame - entry.startOnFrame) / frameRate - (float)entry.audioSource.TimeSamples / clip.Frequency;
            var text = "Audio Sync " + n.ToString("00", CultureInfo.InvariantCulture) + ": "
                       + drift.ToString("00.00", CultureInfo.InvariantCulture) + "sec\n";
            Runtime.Overlay.Label(new Rect(10, 20 + 18 * n, 200, 20), text);
        }
    }
}
