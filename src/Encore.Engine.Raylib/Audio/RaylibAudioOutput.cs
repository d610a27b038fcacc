using System.Runtime.InteropServices;
using Encore.Engine.Audio;
using Encore.Engine.Audio.Output;
using Encore.Engine.Logging;
using Encore.Engine.Windowing.Hosting;
using Raylib_cs;

namespace Encore.Engine.Windowing.Audio;

/// <summary>
/// Sound through Raylib's audio device, one stream per audio player. Streams are filled from the player's
/// position and never more than a few chunks ahead of it, so a device that pulls faster than real time
/// (ALSA's null device) cannot run the sound ahead of the engine clock.
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput
{
    private const int ChunkFrames = 2048;
    private const string NullDeviceConfig = "pcm.!default { type null }\nctl.!default { type hw card 0 }\n";

    private RaylibAudioOutput()
    {
    }

    public bool IsAudible => true;

    /// <summary>Opens the device; none when it cannot start (the caller falls back to silence).</summary>
    public static RaylibAudioOutput? TryOpen(Log log)
    {
        UseNullDeviceWithoutSoundCard(log);
        Raylib.SetAudioStreamBufferSizeDefault(ChunkFrames);
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady()) return new RaylibAudioOutput();
        log.Warning("Audio device could not be started; audio plays silently");
        return null;
    }

    public IAudioVoice OpenVoice(AudioClip clip) => new StreamVoice(clip);

    public void Dispose() => Raylib.CloseAudioDevice();

    // ALSA reads its configuration from the C environment.
    private static void UseNullDeviceWithoutSoundCard(Log log)
    {
        if (!OperatingSystem.IsLinux() || Directory.Exists("/dev/snd") || Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH") is not null) return;
        var config = Path.Combine(Path.GetTempPath(), "encore-alsa-null.conf");
        File.WriteAllText(config, NullDeviceConfig);
        NativeEnvironment.SetDefault("ALSA_CONFIG_PATH", config);
        log.Info("No sound card: audio goes to ALSA's null device");
    }

    private sealed unsafe class StreamVoice : IAudioVoice
    {
        private readonly AudioClip _clip;
        private readonly int _channels;
        private readonly float[] _chunk;
        private AudioStream _stream;
        private long _cursor;

        public StreamVoice(AudioClip clip)
        {
            _clip = clip;
            _channels = Math.Min(clip.Channels, 2);
            _chunk = new float[ChunkFrames * _channels];
            _stream = Raylib.LoadAudioStream((uint)clip.Frequency, 32, (uint)_channels);
        }

        public void Start(int samplePosition)
        {
            _cursor = samplePosition;
            Raylib.PlayAudioStream(_stream);
        }

        public void Feed(int samplePosition, bool loop, float volume)
        {
            Raylib.SetAudioStreamVolume(_stream, volume);
            if (_cursor < samplePosition || _cursor > samplePosition + 4L * ChunkFrames) _cursor = samplePosition;
            while (_cursor <= samplePosition + 2L * ChunkFrames && Raylib.IsAudioStreamProcessed(_stream))
            {
                Fill(loop);
                fixed (float* data = _chunk) Raylib.UpdateAudioStream(_stream, data, ChunkFrames);
                _cursor += ChunkFrames;
            }
        }

        public void Pause() => Raylib.PauseAudioStream(_stream);

        public void Dispose() => Raylib.UnloadAudioStream(_stream);

        private void Fill(bool loop)
        {
            var source = _clip.Data;
            var samples = _clip.Samples;
            for (var i = 0; i < ChunkFrames; i++)
            {
                var frame = _cursor + i;
                if (loop && samples > 0) frame %= samples;
                for (var c = 0; c < _channels; c++)
                    _chunk[i * _channels + c] = frame < samples ? source[(int)frame * _clip.Channels + c] : 0f;
            }
        }
    }
}
