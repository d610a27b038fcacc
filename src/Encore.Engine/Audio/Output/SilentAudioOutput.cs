namespace Encore.Engine.Audio.Output;

/// <summary>The output of the headless host and of machines without a sound device: positions advance, nothing sounds.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    public bool IsAudible => false;

    public IAudioVoice OpenVoice(AudioClip clip) => new SilentVoice();

    public void Dispose()
    {
    }

    private sealed class SilentVoice : IAudioVoice
    {
        public void Start(int samplePosition)
        {
        }

        public void Feed(int samplePosition, bool loop, float volume)
        {
        }

        public void Pause()
        {
        }

        public void Dispose()
        {
        }
    }
}
