namespace Encore.Engine.Audio.Output;

/// <summary>Where audio players send their sound: a sound device, or nowhere when there is none.</summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>Whether sound really reaches a device.</summary>
    bool IsAudible { get; }

    IAudioVoice OpenVoice(AudioClip clip);
}

/// <summary>One audio player's channel on an output, fed from the player's own position.</summary>
public interface IAudioVoice : IDisposable
{
    void Start(int samplePosition);

    /// <summary>Called once per frame while playing, with the engine's position of the player.</summary>
    void Feed(int samplePosition, bool loop, float volume);

    void Pause();
}
