namespace Encore.Engine.Audio;

/// <summary>
/// Hears what every audio player plays, frame by frame, and mixes it into 48 kHz stereo: the app's own sound
/// for a screen recording. Players report the stretch of their clip each frame covered; <see cref="Mix"/>
/// turns the stretches reported since the last call into samples.
/// </summary>
public sealed class AudioTap
{
    public const int SampleRate = 48000;
    public const int Channels = 2;

    private readonly List<(AudioClip Clip, double From, double To, bool Loop, float Volume)> _played = new();

    internal void Played(AudioClip clip, double from, double to, bool loop, float volume)
    {
        if (to > from && clip.Samples > 0) _played.Add((clip, from, to, loop, volume));
    }

    /// <summary>
    /// Writes <paramref name="frames"/> stereo samples (interleaved, 16-bit) of what was played since the last
    /// mix: each stretch is spread over those samples, so the sound keeps its place in time; then forgets it.
    /// </summary>
    public void Mix(Span<short> into, int frames)
    {
        if (into.Length < frames * Channels) throw new ArgumentException("the buffer is too small for the samples asked", nameof(into));
        for (var i = 0; i < frames; i++)
        {
            float left = 0, right = 0;
            foreach (var (clip, from, to, loop, volume) in _played)
            {
                var position = from + (to - from) * i / frames;
                var sample = (long)position;
                if (sample >= clip.Samples)
                {
                    if (!loop) continue;
                    sample %= clip.Samples;
                }
                var data = clip.Data;
                var at = (int)sample * clip.Channels;
                var l = data[at];
                var r = clip.Channels > 1 ? data[at + 1] : l;
                left += l * volume;
                right += r * volume;
            }
            into[i * 2] = ToPcm(left);
            into[i * 2 + 1] = ToPcm(right);
        }
        _played.Clear();
    }

    private static short ToPcm(float value) => (short)Math.Clamp(value * 32767f, short.MinValue, short.MaxValue);
}
