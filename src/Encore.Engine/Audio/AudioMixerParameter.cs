namespace Encore.Engine.Audio;

/// <summary>A named level of a mixer in decibels (0 dB = unchanged, -80 dB = silent).</summary>
[Serializable]
public sealed class AudioMixerParameter
{
    public string name = "";

    public float decibels;
}
