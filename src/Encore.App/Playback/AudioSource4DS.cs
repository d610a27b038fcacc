using Encore.Engine.Audio;

/// <summary>An audio player kept in step with a sequence, and the sequence frame its clip's first sample plays at.</summary>
[Serializable]
public sealed class AudioSource4DS
{
    public AudioSource? audioSource;

    public int startOnFrame;
}
