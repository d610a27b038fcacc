namespace Encore.Engine.Audio.Decoding;

/// <summary>Picks the decoder of an audio file by its content: RIFF WAVE or Ogg Vorbis.</summary>
public static class AudioFileDecoder
{
    /// <exception cref="AudioFormatException">The file is neither, or broken.</exception>
    /// <exception cref="FileNotFoundException">No file at <paramref name="path"/>.</exception>
    public static DecodedAudio DecodeFile(string path) => Decode(File.ReadAllBytes(path), path);

    /// <summary>Decodes the bytes of a sound file; <paramref name="label"/> names it in errors.</summary>
    /// <exception cref="AudioFormatException">The bytes are neither, or broken.</exception>
    public static DecodedAudio Decode(byte[] bytes, string label)
    {
        if (bytes.AsSpan().StartsWith("RIFF"u8)) return WavDecoder.Decode(bytes, label);
        if (bytes.AsSpan().StartsWith("OggS"u8)) return OggDecoder.Decode(new MemoryStream(bytes, writable: false), label);
        throw new AudioFormatException($"{label}: neither a WAVE nor an Ogg Vorbis file");
    }
}
