namespace Encore.Engine.Audio.Decoding;

/// <summary>Decoded PCM: interleaved 32-bit float samples in [-1, 1].</summary>
public sealed record DecodedAudio(float[] Samples, int Channels, int SampleRate)
{
    /// <summary>Samples per channel.</summary>
    public int FrameCount => Samples.Length / Channels;
}
