using Encore.Engine.Assets;
using Encore.Engine.Audio.Decoding;

namespace Encore.Engine.Audio;

/// <summary>
/// Decoded sound an audio player plays. As a shared asset its document names the WAV or OGG file
/// (<see cref="file"/>: absolute, or relative to the document's source, a bundle or the shipped data folder),
/// which is decoded when loaded.
/// </summary>
public sealed class AudioClip : SharedAsset
{
    /// <summary>The sound file: absolute, or relative to the source of the clip's document.</summary>
    public string file = "";

    private DecodedAudio _audio = new(Array.Empty<float>(), 1, 44100);

    /// <summary>Decodes a WAV or OGG file.</summary>
    /// <exception cref="AudioFormatException">The file is not a readable sound file.</exception>
    public static AudioClip FromFile(string path) => new() { file = path, _audio = AudioFileDecoder.DecodeFile(path) };

    /// <summary>A clip over interleaved samples made in code.</summary>
    public static AudioClip FromSamples(float[] interleaved, int channels, int sampleRate)
    {
        if (channels <= 0 || sampleRate <= 0 || interleaved.Length % channels != 0)
            throw new ArgumentException($"{interleaved.Length} samples do not make {channels}-channel audio at {sampleRate} Hz");
        return new AudioClip { _audio = new DecodedAudio(interleaved, channels, sampleRate) };
    }

    /// <summary>Sample rate in samples per second per channel.</summary>
    public int Frequency => _audio.SampleRate;

    public int Channels => _audio.Channels;

    /// <summary>Samples per channel.</summary>
    public int Samples => _audio.FrameCount;

    /// <summary>Duration in seconds.</summary>
    public float Length => (float)Samples / Frequency;

    /// <summary>The interleaved samples, <see cref="Channels"/> per sample position.</summary>
    public ReadOnlySpan<float> Data => _audio.Samples;

    protected internal override void OnLoaded()
    {
        if (System.IO.Path.IsPathRooted(file))
        {
            _audio = AudioFileDecoder.DecodeFile(file);
            return;
        }
        // A clip packed in a bundle is read from the bundle; otherwise from the shipped data folder.
        if (Source is not null && Source.TryReadBytes(file, out var bytes))
        {
            _audio = AudioFileDecoder.Decode(bytes, $"{Source.Label}:{file}");
            return;
        }
        var shipped = Runtime?.AppInfo.ShippedDataFolder ?? AppContext.BaseDirectory;
        _audio = AudioFileDecoder.DecodeFile(System.IO.Path.Combine(shipped, file));
    }
}
