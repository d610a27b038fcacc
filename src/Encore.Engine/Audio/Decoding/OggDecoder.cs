/*
 * Decodes a whole Ogg Vorbis stream into memory as interleaved floats, turning the decoder's usual
 * failures into AudioFormatException. The caller keeps ownership of the stream.
 */
using NVorbis;

namespace Encore.Engine.Audio.Decoding;

/// <summary>Reads Ogg Vorbis files through the managed NVorbis decoder.</summary>
public static class OggDecoder
{
    public static DecodedAudio Decode(Stream file, string label)
    {
        try
        {
            using var reader = new VorbisReader(file, closeOnDispose: false);
            if (reader.Channels <= 0 || reader.SampleRate <= 0)
                throw new AudioFormatException($"{label}: Ogg Vorbis stream without channels or sample rate");
            // The reported length only sets the initial capacity; the loop decides how many
            // samples are kept.
            var samples = new List<float>(checked((int)Math.Max(0, reader.TotalSamples * reader.Channels)));
            // A multiple of the channel count, so each read asks for whole frames: 8192 floats for
            // stereo.
            var buffer = new float[reader.Channels * 4096];
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
                samples.AddRange(buffer.AsSpan(0, read));
            return new DecodedAudio(samples.ToArray(), reader.Channels, reader.SampleRate);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidDataException or InvalidOperationException or EndOfStreamException)
        {
            // The format exception thrown above is not among the filtered types, so it passes
            // through unwrapped.
            throw new AudioFormatException($"{label}: not a readable Ogg Vorbis file ({ex.Message})", ex);
        }
    }
}
