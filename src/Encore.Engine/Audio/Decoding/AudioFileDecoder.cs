namespace Encore.Engine.Audio.Decoding;

/// <summary>Picks the decoder of an audio file by its content: RIFF WAVE or Ogg Vorbis.</summary>
public static class AudioFileDecoder
{
    /// <exception cref="AudioFormatException">The file is neither, or broken.</exception>
    /// <exception cref="FileNotFoundException">No file at <paramref name="path"/>.</exception>
    public static DecodedAudio DecodeFile(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.AsSpan().StartsWith("RIFF"u8)) return WavDecoder.Decode(bytes, path);
        if (bytes.AsSpan().StartsWith("OggS"u8)) return OggDecoder.Decode(new MemoryStream(bytes, writable: false), path);
        throw new AudioFormatException($"{path}: neither a WAVE nor an Ogg Vorbis file");
    }
}
